/*
 * Boots the real gameplay scene and checks that its hero, templates and collision layers fit
 * together. Boot gives each test a fresh engine, and Hero looks the player up by object name, so
 * it works only after the scene has been built. One test plays through a laser kill from mouse
 * input to score and fall; the others read the loaded objects and the physics settings. The layer
 * numbers in the hero, laser and template checks must agree with ContactPairs.
 */
using Skyvar.Content;
using Skyvar.Content.Scenes;
using Skyvar.Content.Templates;

namespace Skyvar.Game.Tests.Scenes;

public class FlightGameplayHeroTests
{
    static GameFixture Boot() => GameFixture.BootScene(SkyvarContent.GameplayScene);

    /// <summary>
    /// Find returns null when no active object has the name, so a renamed or inactive hero makes
    /// this line throw.
    /// </summary>
    static PlayerController Hero() => GameObject.Find(FlightGameplayHero.HeroObjectName).GetComponent<PlayerController>();

    [Fact]
    public void The_level_holds_the_hero_with_his_controls_found_by_name()
    {
        using var f = Boot();
        var hero = Hero();
        Assert.Equal(new Vector3(-4f, 0.5f, 0f), hero.transform.position);
        Assert.Equal(2, hero.gameObject.layer);
        Assert.Same(hero.NormalState, hero.CurrentState);
        var bridge = hero.GetComponent<PlayerTouchInputBridge>();
        Assert.Equal("Fixed Joystick", bridge.fixedJoystick.name);
        Assert.Equal("Dynamic Joystick", bridge.dynamicJoystick.name);
        Assert.Equal("近战", bridge.meleeButton.name);
        Assert.NotNull(bridge.gameplayUiController);
        Assert.Equal("EyePoint", hero.Aim.EyePoint.name);
        Assert.Equal("Laser", hero.Laser.laserLine.name);
        // As bits, -261 is the complement of 260 = 4 + 256, so the laser hits every layer except
        // 2, the hero's own, and 8, the debris.
        Assert.Equal(-261, hero.Laser.laserHitMask);
        Assert.Equal(-7.5f, hero.Movement.MinReachableX, 4);
        Assert.Equal(1.9f, hero.Movement.MaxReachableX, 4);
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void A_practice_target_killed_by_the_laser_awards_its_score_and_falls()
    {
        using var f = Boot();
        var hero = Hero();
        var director = Object.FindObjectOfType<ConnectedLevelDirector>();
        // Only the target may score here: no waves, and none of the first one left.
        director.entitySpawnEntries.Clear();
        // Iterates over a copy, so the loop does not depend on whether destroying an entity
        // changes the collection.
        foreach (var e in GameplayEntity.AllWoken.ToArray()) Object.Destroy(e.gameObject);
        Assert.True(director.TrySpawnEntityFromPrefabRegion(Resources.Load<GameObject>(PracticeTargetTemplate.ResourcePath), out var spawned));
        var target = spawned.GetComponent<GameplayEntity>();
        var eye = hero.Aim.EyePoint.position;
        // At eye height the beam runs level, and x = 8 puts the target between the hero and the
        // aim point at x = 9.
        target.transform.position = new Vector3(8f, eye.y, 0f);
        // The target spawns protected until it is on screen. This frame lets it notice its new
        // position; otherwise the laser would do no damage.
        f.Tick();
        Assert.False(target.GetComponent<ScreenEntryInvulnerability>().IsInvulnerable);

        var cam = Camera.main;
        // The mouse works in screen pixels, so the aim point in the world has to go through the
        // camera first.
        var aim = cam.WorldToScreenPoint(new Vector3(9f, eye.y, 0f));
        f.Input.SetMouse(new Vector2(aim.x, aim.y));
        f.Input.SetMouseButton(0, true);
        f.Tick();
        Assert.True(hero.Laser.IsFiring);
        var draw = f.Engine.BuildDrawList();
        bool beamDrawn = false;
        // Looks for the beam among the items actually drawn, since a laser that reports firing
        // could still be invisible.
        for (int i = 0; i < draw.itemCount; i++)
            if (draw.items[i].source is LineRenderer line && line.gameObject.name == "Laser") beamDrawn = true;
        Assert.True(beamDrawn);

        Assert.True(f.Engine.RunUntil(() => target.IsDead, 3f));
        Assert.Equal(20, hero.Player.Score);
        // The label is checked as well as the player's score, which proves that the score reaches
        // the interface.
        Assert.Equal("20", Object.FindObjectOfType<GameplayUiController>().scoreText.text);
        Assert.NotNull(target.GetComponent<EntityDeathFallMotion>());
        // The fall outlasts the death: the object stays active with its fall motion and is
        // switched off only afterwards.
        f.Engine.RunFor(3f);
        Assert.False(target.gameObject.activeSelf);
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void The_templates_carry_what_the_data_rules_ask()
    {
        using var f = Boot();
        var heroT = Resources.Load<GameObject>(HeroTemplate.ResourcePath);
        foreach (var name in new[] { "EyePoint", "HeadAimOrigin", "Laser", "MilkVfxPoint", "LaserFadeVfxPoint" })
            Assert.NotNull(heroT.transform.Find(name));
        Assert.NotNull(heroT.transform.Find("Laser/StartVFX").GetComponent<ParticleSystem>());
        Assert.NotNull(heroT.transform.Find("Laser/EndVFX").GetComponent<ParticleSystem>());
        // Passing true includes inactive children, so a part that is switched on later cannot sit
        // on another layer unnoticed.
        Assert.All(heroT.GetComponentsInChildren<Transform>(true), t => Assert.Equal(2, t.gameObject.layer));
        Assert.True(heroT.GetComponent<BoxCollider2D>().isTrigger);
        Assert.Equal(RigidbodyType2D.Kinematic, heroT.GetComponent<Rigidbody2D>().bodyType);

        var drone = Resources.Load<GameObject>(PracticeTargetTemplate.ResourcePath);
        var entity = drone.GetComponent<GameplayEntity>();
        // Compares the exact type, because GetComponent would also accept a subclass.
        Assert.Equal(typeof(GameplayEntity), entity.GetType());
        Assert.Equal(entity.maxHealth, entity.currentHealth);
        Assert.Equal(7, drone.layer);
        Assert.Single(drone.GetComponentsInChildren<Collider2D>(true));
        Assert.True(drone.GetComponent<Collider2D>().isTrigger);
        Assert.Equal(RigidbodyType2D.Kinematic, drone.GetComponent<Rigidbody2D>().bodyType);
        Assert.NotNull(drone.GetComponent<WorldScrollMovement>());
        Assert.NotNull(drone.GetComponent<PrefabSpawnRegion2D>());
        var frames = drone.GetComponent<SpriteFrameAnimator>();
        Assert.All(new[] { frames.idleClip, frames.hurtClip, frames.deathClip }, c => Assert.True(c.HasFrames));
    }

    // The pairs that report contacts; every other pair of named layers is off.
    static readonly (int a, int b)[] ContactPairs =
    {
        (2, 2),  // the hero with pickups and bullets
        (2, 11), // the hero with tentacle segments
        (2, 10), // the hero with missiles
        (8, 9),  // debris lands
        (8, 7),  // debris hurts actors
    };

    [Fact]
    public void The_contact_matrix_reports_only_the_listed_pairs()
    {
        using var f = Boot();
        // Every ordered pair of these nine layers is checked, including a layer with itself, so
        // (7, 7) has to be off.
        int[] named = { 0, 2, 5, 6, 7, 8, 9, 10, 11 };
        foreach (int a in named)
            foreach (int b in named)
            {
                // A pair counts in either order: (8, 7) in the list also covers a = 7, b = 8. The
                // engine stores the opposite sense, ignored instead of reported, hence the
                // negation below.
                bool listed = ContactPairs.Any(p => (p.a == a && p.b == b) || (p.a == b && p.b == a));
                Assert.True(listed == !Physics2D.GetIgnoreLayerCollision(a, b), $"layers {a} and {b}: listed {listed}");
            }
    }
}
