/*
 * Checks the paths by which damage reaches actors: the radiation debuff that ticks on one entity,
 * the sweeps over the scene or the camera view, and the projectile that lasers can shoot down.
 * RecordingEntity notes accepted hits before passing them to the real damage code, so tests can
 * compare count, time and content as well as the health left. Each test creates its GameFixture
 * before any object, and debuff time advances only through RunFor or Tick.
 */
namespace Skyvar.Game.Tests.Foundation;

/// <summary>Every hit an entity took, with the game time it came at.</summary>
sealed class RecordingEntity : GameplayEntity
{
    public readonly List<(float time, GameplayDamageInfo info)> hits = new();

    public override void ApplyGameplayDamage(GameplayDamageInfo damageInfo)
    {
        // Asked before the base call, because that call can kill the entity; the killing hit is
        // thus recorded, while hits refused by a dead or protected entity are not.
        if (CanTakeGameplayDamage) hits.Add((Time.time, damageInfo));
        base.ApplyGameplayDamage(damageInfo);
    }
}

public class EntityRadiationDebuffTests
{
    const float Dt = 1f / 60f;

    /// <summary>An entity that falls out of the picture when it dies, so it stays active a while.</summary>
    static RecordingEntity Entity(float health = 1000f, Vector3? at = null)
    {
        var go = new GameObject("E");
        go.transform.position = at ?? new Vector3(1f, 2f, 0f);
        var e = go.AddComponent<RecordingEntity>();
        e.maxHealth = e.currentHealth = health;
        return e;
    }

    [Theory]
    // frames per second, duration, damage per second, interval, expected tick times (a partial interval at the end deals nothing)
    [InlineData(60, 1f, 10f, 0.2f, new[] { 0.2f, 0.4f, 0.6f, 0.8f, 1.0f })]
    [InlineData(25, 1f, 10f, 0.2f, new[] { 0.2f, 0.4f, 0.6f, 0.8f, 1.0f })]  // summed frame times drift below 1.0 here
    [InlineData(32, 1f, 10f, 0.1f, new[] { 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f, 1.0f })]
    [InlineData(60, 1f, 10f, 0.3f, new[] { 0.3f, 0.6f, 0.9f })]
    [InlineData(60, 0.3f, 10f, 0.01f, new[] { 0.05f, 0.1f, 0.15f, 0.2f, 0.25f, 0.3f })] // interval floor 0.05
    public void Ticks_deal_damage_per_second_times_the_interval_until_the_duration_has_passed(int fps, float duration, float dps, float interval, float[] expected)
    {
        // Hides the class constant, so that each row runs at its own frame rate.
        float Dt = 1f / fps;
        using var f = new GameFixture();
        var e = Entity();
        var source = new GameObject("Blast");
        float start = f.Engine.Time.time;
        Assert.NotNull(EntityRadiationDebuff.ApplyTo(e, duration, dps, interval, source));
        // The extra half second gives the debuff time to remove itself and would expose a tick too
        // many in the count.
        f.Engine.RunFor(duration + 0.5f, Dt);
        Assert.Null(e.GetComponent<EntityRadiationDebuff>());
        // The floor matters in the last row: 0.01 becomes 0.05, so a tick deals 10 × 0.05 = 0.5
        // and six of them fit into 0.3 s. At 0.2 a tick deals 2.
        float each = dps * Mathf.Max(0.05f, interval);
        Assert.Equal(expected.Length, e.hits.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            var (time, info) = e.hits[i];
            // A tick can only land on a frame, so it may be one frame off the ideal time; the
            // extra hundredth of a frame absorbs float rounding.
            Assert.InRange(time - start, expected[i] - Dt * 1.01f, expected[i] + Dt * 1.01f);
            Assert.Equal(each, info.Damage, 4);
            Assert.Equal(GameplayDamageType.Radiation, info.DamageType);
            Assert.Same(source, info.SourceObject);
            Assert.Equal(new Vector2(1f, 2f), info.HitPoint);
        }
        Assert.Equal(1000f - each * expected.Length, e.CurrentHealth, 3);
    }

    [Theory]
    [InlineData(-1f, 10f)]
    [InlineData(0f, 10f)]
    [InlineData(1f, 0f)]
    [InlineData(1f, -5f)]
    [InlineData(float.NaN, 10f)]
    public void Nothing_starts_without_a_duration_or_damage(float duration, float dps)
    {
        using var f = new GameFixture();
        var e = Entity();
        // A refused start returns null and must not leave a component behind, which the next check
        // covers.
        Assert.Null(EntityRadiationDebuff.ApplyTo(e, duration, dps, 0.2f, null));
        Assert.Null(e.GetComponent<EntityRadiationDebuff>());
    }

    [Fact]
    public void Nothing_starts_on_a_missing_or_dead_entity()
    {
        using var f = new GameFixture();
        Assert.Null(EntityRadiationDebuff.ApplyTo(null, 1f, 10f, 0.2f, null));
        var e = Entity(5f);
        // Killed first but still active while it falls, so the refusal comes from being dead and
        // not from an inactive object.
        e.Kill(new GameplayDamageInfo(1f, GameplayDamageType.Melee, null, Vector2.zero));
        Assert.Null(EntityRadiationDebuff.ApplyTo(e, 1f, 10f, 0.2f, null));
        Assert.Null(e.GetComponent<EntityRadiationDebuff>());
    }

    [Fact]
    public void A_second_application_starts_over_with_the_new_values()
    {
        using var f = new GameFixture();
        var e = Entity();
        var first = EntityRadiationDebuff.ApplyTo(e, 1f, 10f, 0.2f, null);
        // Ticks at 0.2 and 0.4 s have landed and about 0.1 s of the next interval has passed; the
        // second application must drop that part, hence the zero timers below.
        f.Engine.RunFor(0.5f, Dt);
        Assert.Equal(2, e.hits.Count);
        var second = EntityRadiationDebuff.ApplyTo(e, 0.4f, 20f, 0.1f, null);
        Assert.Same(first, second);
        Assert.Equal(0f, second.ElapsedTime);
        Assert.Equal(0f, second.TickTimer);
        // The new run gives 0.4 / 0.1 = 4 ticks, which with the 2 before makes 6. Each deals 20 ×
        // 0.1 = 2.
        f.Engine.RunFor(1f, Dt);
        Assert.Equal(6, e.hits.Count);
        Assert.All(e.hits.Skip(2), h => Assert.Equal(2f, h.info.Damage, 4));
        Assert.Null(e.GetComponent<EntityRadiationDebuff>());
    }

    [Fact]
    public void Debuff_removes_itself_when_its_entity_dies_of_something_else()
    {
        using var f = new GameFixture();
        var e = Entity();
        EntityRadiationDebuff.ApplyTo(e, 5f, 10f, 0.2f, null);
        // Far short of the 5 s duration, so only the death can explain the removal that is checked
        // after one frame.
        f.Engine.RunFor(0.3f, Dt);
        e.Kill(new GameplayDamageInfo(1f, GameplayDamageType.Melee, null, Vector2.zero));
        f.Tick();
        Assert.Null(e.GetComponent<EntityRadiationDebuff>());
    }

    [Fact]
    public void Ticks_kill_and_stop_once_the_entity_is_dead()
    {
        using var f = new GameFixture();
        var e = Entity(5f);
        EntityRadiationDebuff.ApplyTo(e, 5f, 10f, 0.2f, null);
        // One second has room for five ticks, so a count of three shows that the ticking ends with
        // the entity: health goes 5, 3, 1, dead.
        f.Engine.RunFor(1f, Dt);
        Assert.True(e.IsDead);
        Assert.Equal(3, e.hits.Count); // 2 + 2 + the killing 2
        Assert.Null(e.GetComponent<EntityRadiationDebuff>());
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void A_tick_on_an_entity_protected_at_screen_entry_is_lost()
    {
        using var f = new GameFixture();
        // The view reaches only about 10.7 units to either side (6 × 16 / 9), so x = 40 is well
        // outside and the entry protection holds.
        var e = Entity(at: new Vector3(40f, 0f, 0f));
        e.gameObject.AddComponent<ScreenEntryInvulnerability>().Initialize(f.Camera);
        EntityRadiationDebuff.ApplyTo(e, 0.5f, 10f, 0.1f, null);
        // The ticks at 0.1 and 0.2 s fall due under protection. They are used up, not saved for
        // later.
        f.Engine.RunFor(0.25f, Dt);
        Assert.Empty(e.hits);
        // it comes into view: the ticks left land
        e.transform.position = Vector3.zero;
        f.Engine.RunFor(0.5f, Dt);
        // At most the ticks at 0.3, 0.4 and 0.5 s remain. The range lets one of them go missing,
        // and the health check uses the count really seen, at 1 per tick.
        Assert.InRange(e.hits.Count, 2, 3);
        Assert.Equal(1000f - e.hits.Count * 1f, e.CurrentHealth, 3);
    }

    [Fact]
    public void Designer_values_are_clamped_on_edit()
    {
        using var f = new GameFixture();
        var d = new GameObject("D").AddComponent<EntityRadiationDebuff>();
        d.duration = -3f;
        d.damagePerSecond = -1f;
        d.tickInterval = 0f;
        // Each field has its own floor; the one for the interval is the same 0.05 that a running
        // debuff keeps to.
        d.Validate();
        Assert.Equal(0.01f, d.duration);
        Assert.Equal(0f, d.damagePerSecond);
        Assert.Equal(0.05f, d.tickInterval);
    }
}

/// <summary>
/// Covers two sweeps: one over the whole scene, which ignores the camera, and one limited to what a
/// given camera sees. Targets have 100 health, so a single sweep leaves them alive unless a test
/// lowers it.
/// </summary>
public class GameplayAreaDamageUtilityTests
{
    static RecordingEntity Entity(Vector3 at, string name = "E")
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var e = go.AddComponent<RecordingEntity>();
        e.maxHealth = e.currentHealth = 100f;
        e.useDeathFallMotion = false;
        return e;
    }

    /// <summary>World x of a viewport x for the fixture camera (size 6 at the origin, 16:9).</summary>
    static float ViewX(Camera cam, float vx) => cam.ViewportToWorldPoint(new Vector3(vx, 0.5f, 10f)).x;

    [Fact]
    public void Scene_wide_damage_hits_every_damageable_on_screen_or_not_except_the_protected()
    {
        using var f = new GameFixture();
        var source = new GameObject("Slash");
        var near = Entity(new Vector3(1f, 1f, 0f));
        var farLeft = Entity(new Vector3(-100f, 0f, 0f));
        var entering = Entity(new Vector3(40f, 0f, 0f));
        entering.gameObject.AddComponent<ScreenEntryInvulnerability>().Initialize(f.Camera);
        var hidden = Entity(Vector3.zero);
        // It stands in the middle of the view, so only being inactive can spare it.
        hidden.gameObject.SetActive(false);
        // Starts with 10 health, so 30 brings it down, and shows that the sweep reaches
        // damageables other than the recording entities.
        var projectile = new GameObject("Missile").AddComponent<LaserDestructibleProjectile>();

        GameplayAreaDamageUtility.ApplyFullScreenDamage(30f, source);

        Assert.Equal(70f, near.CurrentHealth);
        Assert.Equal(70f, farLeft.CurrentHealth);
        Assert.Equal(100f, entering.CurrentHealth);
        Assert.Equal(100f, hidden.CurrentHealth);
        Assert.True(projectile.IsDestroyed);
        var info = Assert.Single(near.hits).info;
        Assert.Equal(GameplayDamageType.ItemArea, info.DamageType);
        Assert.Same(source, info.SourceObject);
        // The hit point is the target's own position, not that of the source.
        Assert.Equal(new Vector2(1f, 1f), info.HitPoint);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void No_damage_hits_nothing(float damage)
    {
        using var f = new GameFixture();
        var e = Entity(Vector3.zero);
        GameplayAreaDamageUtility.ApplyFullScreenDamage(damage, null);
        // The entity stands at the centre of the view, so only the damage value can be the reason
        // for no hit.
        GameplayAreaDamageUtility.ApplyCameraViewDamage(damage, null, f.Camera, GameplayDamageType.AreaBurst, 0f);
        Assert.Empty(e.hits);
    }

    /// <summary>
    /// Padding widens the view on each side in viewport units: 0.1 accepts about -0.1 to 1.1, so
    /// 1.05 is hit and 1.2 is not, while with no padding 1.05 is already outside.
    /// </summary>
    [Theory]
    // viewport x, world z, padding, hit
    [InlineData(0.5f, 0f, 0.1f, true)]
    [InlineData(1.05f, 0f, 0.1f, true)]
    [InlineData(-0.05f, 0f, 0.1f, true)]
    [InlineData(1.2f, 0f, 0.1f, false)]
    [InlineData(1.05f, 0f, 0f, false)]
    [InlineData(1.05f, 0f, -1f, false)]   // a negative padding counts as none
    [InlineData(0.5f, -20f, 0.1f, false)] // behind the camera
    [InlineData(0.5f, -10f, 0.1f, false)] // level with the camera: not in front of it
    public void View_damage_hits_only_positions_inside_the_widened_view(float vx, float z, float padding, bool hit)
    {
        using var f = new GameFixture();
        var e = Entity(new Vector3(ViewX(f.Camera, vx), 0f, z));
        GameplayAreaDamageUtility.ApplyCameraViewDamage(10f, null, f.Camera, GameplayDamageType.AreaBurst, padding);
        Assert.Equal(hit ? 1 : 0, e.hits.Count);
        if (hit) Assert.Equal(GameplayDamageType.AreaBurst, e.hits[0].info.DamageType);
    }

    [Fact]
    public void View_damage_spares_the_source_object_only()
    {
        using var f = new GameFixture();
        var source = Entity(Vector3.zero, "Ironhelm");
        var child = Entity(new Vector3(0.5f, 0f, 0f), "Part");
        // The source is compared as an object, not as a hierarchy: a part parented to it is still
        // hit.
        child.transform.SetParent(source.transform, true);
        var other = Entity(new Vector3(2f, 0f, 0f));
        GameplayAreaDamageUtility.ApplyCameraViewDamage(10f, source.gameObject, f.Camera, GameplayDamageType.AreaBurst, 0f);
        Assert.Empty(source.hits);
        Assert.Single(child.hits);
        Assert.Single(other.hits);
        Assert.Same(source.gameObject, other.hits[0].info.SourceObject);
    }

    [Fact]
    public void View_damage_without_a_camera_does_nothing()
    {
        using var f = new GameFixture();
        var e = Entity(Vector3.zero);
        // The fixture has a camera and the entity is in its view, so an empty list shows that no
        // other camera steps in for the null one.
        GameplayAreaDamageUtility.ApplyCameraViewDamage(10f, null, null, GameplayDamageType.AreaBurst, 0f);
        Assert.Empty(e.hits);
    }

    [Fact]
    public void Deaths_during_a_sweep_that_spawn_and_hide_actors_do_not_disturb_it()
    {
        using var f = new GameFixture();
        var first = Entity(new Vector3(-1f, 0f, 0f), "First");
        // Only this one dies from 10 damage; the others keep 90 of their 100.
        first.maxHealth = first.currentHealth = 5f;
        var second = Entity(new Vector3(1f, 0f, 0f), "Second");
        var third = Entity(new Vector3(2f, 0f, 0f), "Third");
        RecordingEntity spawned = null;
        // the first one dies in the sweep: it spawns a newcomer and hides the third
        first.Died += _ =>
        {
            spawned = Entity(Vector3.zero, "Spawned");
            third.gameObject.SetActive(false);
        };
        // Relies on First being reached before Third, otherwise Third would hold a hit before it
        // is hidden. Third is then skipped because it is inactive when its turn comes, and the
        // newcomer because it was not among the targets when the sweep began.
        GameplayAreaDamageUtility.ApplyFullScreenDamage(10f, null);
        Assert.True(first.IsDead);
        Assert.Single(second.hits);
        Assert.Empty(third.hits);
        Assert.NotNull(spawned);
        Assert.Empty(spawned.hits);
        Assert.Empty(f.Faults);
    }
}

/// <summary>
/// These tests rely on the projectile's default of 10 health. Laser damage and ordinary damage are
/// both used and must lead to the same destruction, which either destroys the object or only
/// switches it off for reuse.
/// </summary>
public class LaserDestructibleProjectileTests
{
    /// <summary>
    /// Has no behaviour; it lets the tests find and count the burst effects in the scene.
    /// </summary>
    sealed class PopMarker : Component { }

    static LaserDestructibleProjectile Projectile(GameFixture f, bool destroyObject = true, GameObject vfx = null)
    {
        var go = new GameObject("Missile");
        go.transform.position = new Vector3(3f, -1f, 0f);
        go.transform.rotation = Quaternion.Euler(0f, 0f, 30f);
        var p = go.AddComponent<LaserDestructibleProjectile>();
        p.destroyObjectOnDeath = destroyObject;
        p.destroyVfxPrefab = vfx;
        return p;
    }

    static GameObject PopTemplate(GameFixture f)
    {
        // Loaded as a resource and not built in the scene: the checks for a single PopMarker need
        // the template itself to stay out of the search.
        f.Engine.Resources.Register("Test/Pop", () =>
        {
            var go = new GameObject("Pop");
            go.AddComponent<PopMarker>();
            return go;
        });
        return f.Engine.Resources.Load<GameObject>("Test/Pop");
    }

    [Fact]
    public void Laser_shoots_it_down_at_zero_health_and_it_bursts_into_its_effect()
    {
        using var f = new GameFixture();
        var parent = new GameObject("Launcher").transform;
        var p = Projectile(f, vfx: PopTemplate(f));
        // The launcher parent and the 30 degree turn are there to be ignored: the effect takes the
        // projectile's position but neither its rotation nor its parent.
        p.transform.SetParent(parent, true);
        Assert.Equal(LaserHitBehavior.Block, p.HitBehavior);
        p.ApplyLaserDamage(9.5f);
        Assert.False(p.IsDestroyed);
        Assert.Equal(0.5f, p.CurrentHealth, 4);
        // Brings health from 0.5 to exactly 0, which must already count as destroyed.
        p.ApplyLaserDamage(0.5f);
        Assert.True(p.IsDestroyed);
        Assert.Equal(LaserHitBehavior.Ignore, p.HitBehavior);
        Assert.False(p.CanTakeGameplayDamage);
        Assert.False(p.gameObject.IsAlive());
        var pop = Assert.Single(Object.FindObjectsOfType<PopMarker>());
        Assert.Equal(new Vector3(3f, -1f, 0f), pop.transform.position);
        Assert.Equal(Quaternion.identity, pop.transform.rotation);
        Assert.Null(pop.transform.parent);
        // once down it takes nothing more and never bursts twice
        p.ApplyGameplayDamage(new GameplayDamageInfo(5f, GameplayDamageType.Melee, null, Vector2.zero));
        Assert.Single(Object.FindObjectsOfType<PopMarker>());
    }

    [Fact]
    public void Pooled_projectile_is_only_deactivated_and_refills_its_health_when_enabled_again()
    {
        using var f = new GameFixture();
        var p = Projectile(f, destroyObject: false);
        p.laserHitBehavior = LaserHitBehavior.AttenuateAndPassThrough;
        p.ApplyGameplayDamage(new GameplayDamageInfo(50f, GameplayDamageType.AreaBurst, null, Vector2.zero));
        Assert.True(p.gameObject.IsAlive());
        Assert.False(p.gameObject.activeSelf);
        // Enabling is what resets it: health returns to 10, the destroyed state clears, and the
        // configured laser behaviour replaces the Ignore that a destroyed projectile reports.
        p.gameObject.SetActive(true);
        Assert.False(p.IsDestroyed);
        Assert.Equal(10f, p.CurrentHealth);
        Assert.Equal(LaserHitBehavior.AttenuateAndPassThrough, p.HitBehavior);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void Hits_of_no_damage_change_nothing(float damage)
    {
        using var f = new GameFixture();
        var p = Projectile(f);
        // Plain subtraction would heal on -2 and turn the health into NaN on NaN, so such hits
        // have to be dropped first.
        p.ApplyLaserDamage(damage);
        Assert.Equal(10f, p.CurrentHealth);
        Assert.False(p.IsDestroyed);
    }

    [Fact]
    public void Health_has_a_floor_of_a_hundredth()
    {
        using var f = new GameFixture();
        var p = Projectile(f);
        p.maxHealth = -4f;
        p.Validate();
        Assert.Equal(0.01f, p.maxHealth);
        p.maxHealth = 0f;
        // Health is refilled on enable, so the toggle makes the raw 0 take effect without
        // Validate. The floor must hold on this path as well, or the projectile would come up with
        // no health.
        p.enabled = false;
        p.enabled = true;
        Assert.Equal(0.01f, p.CurrentHealth);
        Assert.True(p.CanTakeGameplayDamage);
    }
}
