/*
 * Checks the installed content for the super-powered enemies: template settings, the beam and
 * light ball assets, the director's spawn lists and the guard against a second live named enemy,
 * then lets two of them act in the level. Tests that only need templates or hand-placed copies
 * start from Install; those that need the director or the hero start from Level, which also boots
 * the gameplay scene and switches off two spawners. Templates are fetched by path through
 * Resources, so the content has to be installed before the first load. Each test owns its fixture
 * and disposes it at the end.
 */
using Skyvar.Content;
using Skyvar.Content.Templates;
using State = Skyvar.Game.Enemies.SuperPowerEnemyController.SuperPowerActionState;

namespace Skyvar.Game.Tests.Enemies;

public class SuperPowerContentTests
{
    /// <summary>
    /// The caller owns the fixture and must dispose it. No scene is booted here, so a test that
    /// looks for the director or the level's hero needs Level instead.
    /// </summary>
    static GameFixture Install()
    {
        var f = new GameFixture();
        SkyvarContent.Install(f.Engine);
        return f;
    }

    /// <summary>The level scene with nothing spawning by itself, so an actor placed by hand meets the hero alone.</summary>
    static GameFixture Level()
    {
        var f = new GameFixture(camera: false);
        SkyvarContent.Install(f.Engine);
        f.Engine.Boot(SkyvarContent.GameplayScene);
        f.Tick();
        // The spawners are disabled rather than destroyed, because a later test still finds the
        // director and reads its spawn entries. If either is missing from the scene, the null
        // reference stops the test here, during set-up.
        Object.FindObjectOfType<ConnectedLevelDirector>().enabled = false;
        Object.FindObjectOfType<BuildingSpawnManager>().enabled = false;
        return f;
    }

    /// <summary>
    /// Each row holds the template path, the exact controller type, the health, the score on death
    /// and the clips as kind and frame count: "Idle:4" asks for an Idle clip of four frames. The
    /// kind is parsed as a SpriteFrameAnimationKind, so a misspelt name throws instead of being
    /// skipped. The three grunts share one type and the same figures.
    /// </summary>
    public static TheoryData<string, Type, float, int, string[]> Actors => new()
    {
        { SuperPowerTemplates.VelrixPath, typeof(VelrixEnemyController), 120f, 150, new[] { "Idle:4", "Move:4", "JumpAttack:4", "Hurt:2", "Death:5" } },
        { SuperPowerTemplates.SayunePath, typeof(SayuneEnemyController), 100f, 150, new[] { "Idle:4", "Charge:4", "Fire:3", "Hurt:2", "Death:5" } },
        { SuperPowerTemplates.LumethPath, typeof(LumethEnemyController), 100f, 150, new[] { "Idle:4", "Attack:4", "Hurt:2", "Death:5" } },
        { SuperPowerTemplates.GruntRedPath, typeof(ColorVariantSuperPowerEnemyController), 40f, 60, new[] { "Idle:4", "Move:4", "Attack:4", "Hurt:2", "Death:5" } },
        { SuperPowerTemplates.GruntGreenPath, typeof(ColorVariantSuperPowerEnemyController), 40f, 60, new[] { "Idle:4", "Move:4", "Attack:4", "Hurt:2", "Death:5" } },
        { SuperPowerTemplates.GruntVioletPath, typeof(ColorVariantSuperPowerEnemyController), 40f, 60, new[] { "Idle:4", "Move:4", "Attack:4", "Hurt:2", "Death:5" } },
    };

    [Theory]
    [MemberData(nameof(Actors))]
    public void Each_actor_template_follows_the_entity_rules(string path, Type kind, float health, int score, string[] clips)
    {
        using var f = Install();
        var t = Resources.Load<GameObject>(path);
        Assert.NotNull(t);
        var e = (EnemyController)t.GetComponent(kind);
        // GetComponent would also accept a subclass, so the exact type is compared on its own.
        Assert.Equal(kind, e.GetType());
        Assert.Equal(GameplayEntityTeam.Enemy, e.team);
        // The row's health is expected twice, as maximum and as current value: a template has to
        // be stored at full health.
        Assert.Equal((health, health, score), (e.maxHealth, e.currentHealth, e.baseScoreOnDeath));
        Assert.True(e.defaultFacesLeft);
        Assert.Equal(PhysicsLayers.Actor, t.layer);
        Assert.True(t.GetComponent<Collider2D>().isTrigger);
        Assert.Equal(RigidbodyType2D.Kinematic, t.GetComponent<Rigidbody2D>().bodyType);
        Assert.Equal("GameplayYSort", t.GetComponent<SpriteRenderer>().sortingLayerName);
        var region = t.GetComponent<PrefabSpawnRegion2D>();
        // In viewport units the screen runs from 0 to 1, so x from 1.04 to 1.10 lies just past the
        // right edge, and y from 0.35 to 0.88 keeps the spawn off the lowest third and the very
        // top.
        Assert.Equal((new Vector2(1.04f, 0.35f), new Vector2(1.10f, 0.88f)), (region.viewportMin, region.viewportMax));
        var anim = t.GetComponent<SpriteFrameAnimator>();
        foreach (var c in clips)
        {
            var parts = c.Split(':');
            var clip = anim.GetClip(Enum.Parse<SpriteFrameAnimationKind>(parts[0]));
            Assert.Equal(int.Parse(parts[1]), clip.FrameCount);
        }
        // This checks both directions: the three named enemies must have an ItemDropper and the
        // grunts must not.
        Assert.Equal(kind != typeof(ColorVariantSuperPowerEnemyController), t.GetComponent<ItemDropper>() != null);
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void The_named_templates_carry_their_points_effects_and_movers()
    {
        using var f = Install();
        var v = Resources.Load<GameObject>(SuperPowerTemplates.VelrixPath).GetComponent<VelrixEnemyController>();
        Assert.Equal((18f, 11.2f), (v.attackRange, v.preJumpHorizontalDistanceFromPlayer));
        Assert.False(v.canBeMeleeKnockedBack);
        Assert.Equal(("Vfx_VelrixDashLoop", "Vfx_VelrixJumpDust"), (v.dashLoopVfxPrefab.name, v.jumpGroundVfxPrefab.name));
        // Velrix and the grunts must have no scroll mover, while Sayune and Lumeth must have one,
        // at speeds 1 and 1.2. Adding the component to a shared base template would break this.
        Assert.Null(v.GetComponent<WorldScrollMovement>());

        var s = Resources.Load<GameObject>(SuperPowerTemplates.SayunePath).GetComponent<SayuneEnemyController>();
        Assert.Equal("CannonTip", s.chargePoint.name);
        // The negative x puts the tip on the left, the side the actors face by default.
        Assert.Equal(new Vector3(-0.7f, 0.9f, 0f), s.chargePoint.localPosition);
        Assert.Equal(("Beam_Sayune", "Vfx_SayuneCharge", 20f, 16f), (s.laserPrefab.name, s.gunChargeVfxPrefab.name, s.laserThickness, s.attackRange));
        Assert.Equal(1f, s.GetComponent<WorldScrollMovement>().scrollSpeed);

        var l = Resources.Load<GameObject>(SuperPowerTemplates.LumethPath).GetComponent<LumethEnemyController>();
        Assert.Equal("OrbPoint", l.chargePoint.name);
        Assert.Equal(("Vfx_LumethCharge", "Vfx_LumethBodyLoop"), (l.lightBallChargeVfxPrefab.name, l.bodyLoopVfxPrefab.name));
        Assert.Equal(1.2f, l.GetComponent<WorldScrollMovement>().scrollSpeed);
        var shooter = l.GetComponent<EnemyProjectileShooter>();
        // The controller must point at the shooter on its own object; otherwise the speed and
        // damage checked below would not be the ones it shoots with.
        Assert.Same(shooter, l.projectileShooter);
        Assert.Equal(("LightBall_Lumeth", 6f, 10f), (shooter.projectilePrefab.name, shooter.projectileSpeed, shooter.projectileDamage));

        var g = Resources.Load<GameObject>(SuperPowerTemplates.GruntVioletPath).GetComponent<ColorVariantSuperPowerEnemyController>();
        Assert.Equal(("Vfx_GruntHitA", "Vfx_GruntHitB", "Vfx_GruntDashTrail"), (g.playerHitVfxPrefab1.name, g.playerHitVfxPrefab2.name, g.dashTrailVfxPrefab.name));
        Assert.Null(g.GetComponent<WorldScrollMovement>());
        // The mode is read from an instantiated copy, unlike the template fields above, so that
        // anything set while the enemy wakes is included.
        Assert.Equal(EnemyShadowController.EnemyShadowMode.GroundProjection,
            Object.Instantiate(g.gameObject).GetComponent<EnemyShadowController>().shadowMode);
    }

    [Fact]
    public void The_beam_and_the_light_ball()
    {
        using var f = Install();
        var beam = Resources.Load<GameObject>(SuperPowerTemplates.SayuneBeamPath);
        var line = beam.GetComponent<LineRenderer>();
        // Two points make one straight segment, and with world space on they are scene positions
        // that the beam's own transform does not shift.
        Assert.Equal((2, true), (line.positionCount, line.useWorldSpace));
        Assert.Equal("Mat_EnemyBeam", line.sharedMaterial.name);
        Assert.Same(Shader.Find("Skyvar/Beam"), line.sharedMaterial.shader);
        // The level test below reads the beam's width through this property, so a shader without
        // it would leave Sayune's thickness setting without effect.
        Assert.True(line.sharedMaterial.HasProperty("_LaserThickness"));
        Assert.Equal(("Projectiles", 10), (line.sortingLayerName, line.sortingOrder));
        var end = beam.transform.Find("EndVFX");
        // With playOnAwake the end effect starts by itself when the beam is activated, with no
        // call to Play.
        Assert.True(end.GetComponent<ParticleSystem>().main.playOnAwake);

        var ball = Resources.Load<GameObject>(SuperPowerTemplates.LightBallPath);
        var bullet = ball.GetComponent<EnemyBullet>();
        Assert.Equal((0.4f, true), (bullet.hitRadius, bullet.destroyOnHit));
        // Raycasts that use the default mask skip this layer, so a ball in flight does not block
        // them.
        Assert.Equal(PhysicsLayers.IgnoreRaycast, ball.layer);
        Assert.Equal("Proj_LightBall", ball.GetComponent<SpriteRenderer>().sprite.name);
        Assert.Equal("Vfx_LightMotes", ball.GetComponent<EnemyProjectileVfxSpawner>().vfxPrefab.name);
        Assert.True(ball.GetComponent<Collider2D>().isTrigger);
    }

    [Fact]
    public void The_director_takes_them_into_its_waves_and_boss_companions()
    {
        using var f = Level();
        var director = Object.FindObjectOfType<ConnectedLevelDirector>();
        // Assert.Single makes a missing or a doubled entry fail just as a wrong stage does.
        // Prefabs are matched by reference, which relies on Resources.Load giving the same object
        // for the same path each time.
        foreach (var (path, stage) in new[]
                 {
                     (SuperPowerTemplates.VelrixPath, ConnectedLevelSpawnStage.Both),
                     (SuperPowerTemplates.LumethPath, ConnectedLevelSpawnStage.FirstLevelOnly),
                     (SuperPowerTemplates.SayunePath, ConnectedLevelSpawnStage.SecondLevelOnly),
                 })
            Assert.Equal(stage, Assert.Single(director.entitySpawnEntries, r => r.prefab == Resources.Load<GameObject>(path)).spawnStage);
        // The sequences are compared element by element, so the director's list must keep the
        // order of GruntPaths as well as its contents.
        Assert.Equal(SuperPowerTemplates.GruntPaths.Select(p => Resources.Load<GameObject>(p)), director.bossColorVariantMinionPrefabs);
        Assert.Same(Resources.Load<GameObject>(SuperPowerTemplates.SayunePath), director.sayunePrefab);
        Assert.Same(Resources.Load<GameObject>(SuperPowerTemplates.LumethPath), director.lumethPrefab);
    }

    [Fact]
    public void Only_one_live_named_enemy_of_each_kind_while_grunts_are_never_held_back()
    {
        using var f = Install();
        var velrix = Resources.Load<GameObject>(SuperPowerTemplates.VelrixPath);
        var sayune = Resources.Load<GameObject>(SuperPowerTemplates.SayunePath);
        var lumeth = Resources.Load<GameObject>(SuperPowerTemplates.LumethPath);
        var grunt = Resources.Load<GameObject>(SuperPowerTemplates.GruntRedPath);
        // The template is loaded but nothing is instantiated yet: a template must not count as a
        // live enemy, or the first spawn would be blocked.
        Assert.False(UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(velrix));

        var live = Object.Instantiate(velrix, new Vector3(5f, 0f, 0f), Quaternion.identity).GetComponent<VelrixEnemyController>();
        Object.Instantiate(grunt, new Vector3(5f, 1f, 0f), Quaternion.identity);
        Assert.True(UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(velrix));
        // The live Velrix blocks its own kind only, and the live grunt does not block another
        // grunt.
        Assert.False(UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(sayune));
        Assert.False(UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(lumeth));
        Assert.False(UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(grunt));

        Object.Instantiate(lumeth, new Vector3(5f, 2f, 0f), Quaternion.identity);
        Assert.True(UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(lumeth));
        live.Kill(default);
        // No tick runs between the kill and this question, so a dead enemy has to stop counting at
        // once and not when its object goes away.
        Assert.False(UniqueSceneEntitySpawnGuard.ShouldBlockSpawn(velrix));
    }

    [Fact]
    public void In_the_level_sayune_hits_and_thins_the_hero_and_lumeth_throws_its_light_balls()
    {
        using var f = Level();
        var hero = Object.FindObjectOfType<Player>();
        var laser = hero.GetComponent<PlayerLaser>();
        var sayune = Object.Instantiate(Resources.Load<GameObject>(SuperPowerTemplates.SayunePath), new Vector3(6f, -0.5f, 0f), Quaternion.identity);
        // Scrolling is switched off so that it cannot carry Sayune away from x 6 before the beam
        // is fired.
        sayune.GetComponent<WorldScrollMovement>().enabled = false;
        sayune.GetComponent<GameplayEntity>().ResetEntity();
        var s = sayune.GetComponent<SayuneEnemyController>();
        // The run stops as soon as the beam exists, and the hero is checked without another tick:
        // the damage and the thinning must come together with the beam.
        Assert.True(f.Engine.RunUntil(() => s.ActiveLaser != null, 2f));
        Assert.True(hero.CurrentHealth < hero.MaxHealth);
        Assert.True(laser.HasTemporaryThicknessDebuff);
        // The 20 is Sayune's laserThickness, checked here where the shader reads it.
        Assert.Equal(20f, s.ActiveLaser.GetComponent<LineRenderer>().sharedMaterial.GetFloat("_LaserThickness"));
        // Sayune is stopped so that it takes no further part while Lumeth is being watched.
        s.enabled = false;

        var lumeth = Object.Instantiate(Resources.Load<GameObject>(SuperPowerTemplates.LumethPath), new Vector3(5f, 1f, 0f), Quaternion.identity);
        lumeth.GetComponent<GameplayEntity>().ResetEntity();
        var l = lumeth.GetComponent<LumethEnemyController>();
        Assert.NotNull(l.BodyLoopVfx);
        // The street's own gunmen shoot too; count only Lumeth's.
        EnemyBullet[] Balls() => Object.FindObjectsOfType<EnemyBullet>().Where(b => b.Owner == lumeth).ToArray();
        // Both balls must be alive at the same moment; if the first were gone before the second
        // appeared, the count would never reach two.
        Assert.True(f.Engine.RunUntil(() => Balls().Length == 2, 2f));
        // Only the start of the name is compared, since instantiating adds a suffix to it.
        Assert.All(Balls(), b => Assert.StartsWith("LightBall_Lumeth", b.name));
        // Idle alone would also fit an enemy that has not attacked yet; the running cooldown shows
        // that the attack is over.
        Assert.True(f.Engine.RunUntil(() => l.ActionState == State.Idle && l.CooldownRemaining > 0f, 1f));
        Assert.Empty(f.Faults);
    }
}
