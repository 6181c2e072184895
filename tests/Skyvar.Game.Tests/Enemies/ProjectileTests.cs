/*
 * Tests of enemy bullets and of the shooter that aims them. The bullet tests create an EnemyBullet
 * directly, initialise it and let the engine move it, while the shooter tests call ShootAtPlayer
 * and inspect the bullets it leaves in the scene. Most expected numbers follow from the shooter's
 * fire offset of 0.45 sideways and 0.1 up.
 */
namespace Skyvar.Game.Tests.Enemies;

public class ProjectileTests
{
    static Player Hero(Vector3 at)
    {
        var p = new GameObject("Skyvar").AddComponent<Player>();
        p.transform.position = at;
        return p;
    }

    [Fact]
    public void Initialize_normalises_and_clamps()
    {
        using var f = new GameFixture();
        var b = EnemyBullet.CreateRuntimeBullet(new Vector3(1, 2, 5));
        Assert.Equal("EnemyBullet_Runtime", b.name);
        Assert.Equal(new Vector3(1, 2, 0), b.transform.position);
        // A zero direction falls back to left, negative speed and damage become 0, and the
        // lifetime is held at 0.01 or more.
        b.Initialize(Vector2.zero, -3f, -1f, 0f, null);
        Assert.Equal(new Vector2(-1f, 0f), b.Direction);
        Assert.Equal((0f, 0f, 0.01f), (b.speed, b.damage, b.lifetime));
        b.Initialize(new Vector2(0f, 2f), 1f, 1f, 1f, null);
        Assert.Equal(90f, b.transform.eulerAngles.z, 3);
    }

    [Fact]
    public void A_bullet_within_its_radius_hits_once_even_without_contact()
    {
        using var f = new GameFixture();
        var hero = Hero(Vector3.zero);
        // At 8 units a second the bullet goes from x = 2 to x = -2 in half a second, passing 0.2
        // above the hero's position.
        var b = EnemyBullet.CreateRuntimeBullet(new Vector3(2f, 0.2f, 0f));
        b.Initialize(Vector2.left, 8f, 10f, 5f, null);
        // The bullet has to outlive its hit, or a second hit could not be ruled out. The full 2 s
        // run stays inside its 5 s lifetime.
        b.destroyOnHit = false;
        f.Engine.RunFor(0.5f);
        Assert.True(b.HasHit);
        Assert.Equal(90f, hero.CurrentHealth);
        f.Engine.RunFor(1.5f);
        Assert.Equal(90f, hero.CurrentHealth);
        Assert.True(b.IsAlive());
    }

    [Fact]
    public void A_bullet_destroys_itself_when_its_lifetime_ends_and_homes_toward_its_target()
    {
        using var f = new GameFixture();
        var hero = Hero(new Vector3(0f, 5f, 0f));
        hero.TakeUnavoidableDamage(1000f); // a dead hero is never hit
        var b = EnemyBullet.CreateRuntimeBullet(Vector3.zero);
        b.Initialize(Vector2.left, 2f, 10f, 1f, null);
        // Turning 90 degrees a second for 0.5 s swings the bullet about 45 degrees from left
        // towards up, near (-0.7, 0.7).
        b.ConfigureHoming(true, hero.transform, 90f);
        f.Engine.RunFor(0.5f);
        Assert.True(b.Direction.y > 0.5f);
        Assert.True(b.Direction.x < 0f);
        f.Engine.RunFor(0.6f);
        Assert.False(b.IsAlive());
    }

    static EnemyProjectileShooter Shooter(float spread = 0f)
    {
        var go = new GameObject("Shooter");
        var s = go.AddComponent<EnemyProjectileShooter>();
        s.spreadAngle = spread;
        return s;
    }

    [Fact]
    public void Shots_aim_at_the_hero_respect_the_range_and_mirror_the_fire_offset()
    {
        using var f = new GameFixture();
        var hero = Hero(new Vector3(-6f, 0.1f, 0f));
        var s = Shooter();
        Assert.Equal(new Vector3(-0.45f, 0.1f, 0f), s.GetFirePointPosition(-1f));
        Assert.Equal(new Vector3(0.45f, 0.1f, 0f), s.GetFirePointPosition(1f));
        Assert.True(s.ShootAtPlayer(hero, 0f, -1f, s.gameObject));
        var bullet = Object.FindObjectOfType<EnemyBullet>();
        Assert.Equal(-1f, bullet.Direction.x, 4);
        Assert.Same(hero.transform, bullet.HomingTarget);
        // The range is measured from the fire point: -0.45 to -6 is 5.55, so 5 refuses the shot
        // and 5.6 allows it. A range of 0, as above, sets no limit.
        Assert.False(s.ShootAtPlayer(hero, 5f, -1f, s.gameObject));
        Assert.True(s.ShootAtPlayer(hero, 5.6f, -1f, s.gameObject));
    }

    [Fact]
    public void A_hero_at_the_origin_is_shot_along_the_facing()
    {
        using var f = new GameFixture();
        // Exactly the fire point for facing right, so there is no direction to aim along. The
        // bullet's own fallback would be left, so a result of right shows that the shooter
        // supplies the facing.
        var hero = Hero(new Vector3(0.45f, 0.1f, 0f));
        var s = Shooter();
        Assert.True(s.ShootAtPlayer(hero, 1f, 1f, null));
        Assert.Equal(new Vector2(1f, 0f), Object.FindObjectOfType<EnemyBullet>().Direction);
    }

    [Fact]
    public void Spread_turns_each_shot_by_at_most_its_angle()
    {
        using var f = new GameFixture();
        // Level with the fire point, so an unspread shot would fly exactly left and the measured
        // angle is the spread alone.
        var hero = Hero(new Vector3(-10f, 0.1f, 0f));
        var s = Shooter(3f);
        float maxDev = 0f;
        for (int i = 0; i < 60; i++) s.ShootAtPlayer(hero, 0f, -1f, null);
        foreach (var b in Object.FindObjectsOfType<EnemyBullet>())
            maxDev = MathF.Max(maxDev, Vector2.Angle(Vector2.left, b.Direction));
        // The lower bound shows that the shots do vary; the upper one allows for rounding.
        Assert.InRange(maxDev, 0.5f, 3.0001f);
    }

    [Fact]
    public void Each_looping_bullet_gets_a_key_of_its_own()
    {
        using var f = new GameFixture();
        var hero = Hero(new Vector3(-6f, 0f, 0f));
        var s = Shooter();
        s.ShootAtPlayer(hero, 0f, -1f, null, "敌人_地对空导弹_飞行_SFX", "敌人_地对空导弹_命中_SFX");
        s.ShootAtPlayer(hero, 0f, -1f, null, "敌人_地对空导弹_飞行_SFX", "敌人_地对空导弹_命中_SFX");
        s.ShootAtPlayer(hero, 0f, -1f, null);
        var keys = Object.FindObjectsOfType<EnemyBullet>().Select(b => b.RuntimeLoopKey).ToArray();
        // A shot without a flight sound takes no key. The comparison relies on bullets being found
        // in the order they were made.
        Assert.Equal(new[] { "Loop_EnemyBullet_0", "Loop_EnemyBullet_1", null }, keys);
    }
}
