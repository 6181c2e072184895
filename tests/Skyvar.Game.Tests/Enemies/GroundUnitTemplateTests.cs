/*
 * Boots the gameplay scene and checks the ground units, helicopters, vehicles and shots that
 * content registers as templates under resource paths. Most tests load a template and compare its
 * parts and numbers with expected values, or look it up in the director's spawn rows. The last two
 * place a copy in the running scene, force its drop chance to 1, kill it and follow the people
 * thrown out until they land. Settings are changed on those copies only, while the templates are
 * just read.
 */
using Skyvar.Content;

namespace Skyvar.Game.Tests.Enemies;

public class GroundUnitTemplateTests
{
    static GameFixture Boot() => GameFixture.BootScene(SkyvarContent.GameplayScene);

    /// <summary>
    /// Each row gives the path, the exact entity type, the health and the base score on death.
    /// Health serves for both the maximum and the starting value.
    /// </summary>
    public static TheoryData<string, Type, float, int> Units => new()
    {
        { "Prefab/Enemy/Security_Gunman", typeof(SecurityMercenaryController), 20f, 20 },
        { "Prefab/Enemy/Army_TankGunner", typeof(SecurityMercenaryController), 20f, 20 },
        { "Prefab/Enemy/Army_Tank", typeof(TankEnemyController), 120f, 80 },
        { "Prefab/Enemy/SAM_Launcher", typeof(SurfaceToAirMissileController), 40f, 40 },
        { "Prefab/Enemy/Heli_Armed", typeof(HelicopterEnemyController), 80f, 60 },
        { "Prefab/Enemy/Heli_Media", typeof(HelicopterEnemyController), 60f, 20 },
        { "Prefab/Enemy/Heli_Supporter", typeof(HelicopterEnemyController), 60f, 20 },
        { "Prefab/Vehicle/Car_Civilian", typeof(GameplayEntity), 40f, 30 },
        { "Prefab/Vehicle/Car_Security", typeof(GameplayEntity), 50f, 40 },
    };

    [Theory]
    [MemberData(nameof(Units))]
    public void Each_unit_is_an_actor_with_one_trigger_a_kinematic_body_its_region_and_drawn_clips(string path, Type kind, float health, int score)
    {
        using var f = Boot();
        var t = Resources.Load<GameObject>(path);
        Assert.NotNull(t);
        var entity = t.GetComponent<GameplayEntity>();
        // The type must match exactly, as a subclass would fail. The cars therefore have to carry
        // a plain GameplayEntity and no enemy controller.
        Assert.IsType(kind, entity);
        Assert.Equal(GameplayEntityTeam.Enemy, entity.team);
        Assert.Equal((health, health, score), (entity.maxHealth, entity.currentHealth, entity.baseScoreOnDeath));
        Assert.Equal(PhysicsLayers.Actor, t.layer);

        // The search covers inactive children too, and fails on none as well as on two. A collider
        // added to a turret or wheel part would break this, and the next check puts the single one
        // on the root.
        var collider = Assert.Single(t.GetComponentsInChildren<Collider2D>(true));
        Assert.Same(t, collider.gameObject);
        Assert.True(collider.isTrigger);
        Assert.Equal(RigidbodyType2D.Kinematic, t.GetComponent<Rigidbody2D>().bodyType);
        Assert.NotNull(t.GetComponent<PrefabSpawnRegion2D>());

        var anim = t.GetComponent<SpriteFrameAnimator>();
        Assert.True(anim.idleClip.HasFrames);
        Assert.True(anim.deathClip.HasFrames);
        Assert.Equal(EnemyYSortingController.DefaultSortingLayerName, anim.spriteRenderer.sortingLayerName);
        Assert.NotNull(anim.spriteRenderer.sprite);
        // The two cars are not enemy controllers, so they skip this check.
        if (entity is EnemyController enemy) Assert.True(enemy.defaultFacesLeft);
        // Child parts such as tracks have animators of their own. Each needs frames for the clip
        // it starts with, whichever kind that is.
        foreach (var part in t.GetComponentsInChildren<SpriteFrameAnimator>(true).Where(a => a != anim))
            Assert.True(part.GetClip(part.playOnEnableAnimation).HasFrames, part.name);
        // Shooting units carry the clips that end a shot on their death.
        if (t.GetComponent<EnemyProjectileShooter>() is EnemyProjectileShooter shooter)
        {
            Assert.NotNull(shooter.projectilePrefab);
            Assert.NotNull(shooter.firePoint);
        }
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void Every_shooting_enemy_template_has_hurt_and_death_clips()
    {
        using var f = Boot();
        // Scanning the registered paths, not a fixed list, brings a newly added shooter under this
        // rule without a change here. Resources that are not game objects become null in the cast
        // and drop out.
        var shooters = f.Engine.Resources.Paths.Where(p => p.StartsWith("Prefab/", StringComparison.Ordinal))
            .Select(p => (path: p, go: f.Engine.Resources.Load(p) as GameObject))
            .Where(t => t.go != null && (t.go.GetComponent<EnemyProjectileShooter>() != null || t.go.GetComponent<SayuneEnemyController>() != null))
            .ToList();
        // These two known shooters guard the scan: if the filter found nothing, the loop below
        // would pass without checking anything.
        Assert.Contains(shooters, t => t.path == "Prefab/Enemy/Army_Tank");
        Assert.Contains(shooters, t => t.path == "Prefab/Enemy/Heli_Armed");
        foreach (var (path, go) in shooters)
        {
            var anim = go.GetComponent<SpriteFrameAnimator>();
            Assert.True(anim.hurtClip.HasFrames, path + " has no Hurt clip");
            Assert.True(anim.deathClip.HasFrames, path + " has no Death clip");
        }
    }

    [Theory]
    [InlineData("Prefab/Projectile/Bullet_Security", PhysicsLayers.IgnoreRaycast, 0.35f, false)]
    [InlineData("Prefab/Projectile/Shell_Tank", PhysicsLayers.IgnoreRaycast, 0.4f, false)]
    [InlineData("Prefab/Projectile/Missile_SAM", PhysicsLayers.Projectile, 0.4f, true)]
    [InlineData("Prefab/Projectile/Bullet_Heli", PhysicsLayers.IgnoreRaycast, 0.3f, false)]
    public void Each_shot_is_a_trigger_on_its_layer_and_only_the_missile_can_be_shot_down(string path, int layer, float hitRadius, bool destructible)
    {
        using var f = Boot();
        var t = Resources.Load<GameObject>(path);
        Assert.Equal(layer, t.layer);
        var bullet = t.GetComponent<EnemyBullet>();
        Assert.Equal(hitRadius, bullet.hitRadius);
        Assert.True(bullet.destroyOnHit);
        Assert.NotNull(t.GetComponent<SpriteRenderer>().sprite);
        Assert.Equal("Projectiles", t.GetComponent<SpriteRenderer>().sortingLayerName);
        Assert.True(t.GetComponent<CircleCollider2D>().isTrigger);
        Assert.Equal(destructible, t.GetComponent<LaserDestructibleProjectile>() != null);
        // The component alone does not let the hero hit a shot; its layer's bit must also be in
        // his hit mask. Both have to agree, set for the missile and clear for the other three.
        Assert.Equal(destructible, (PhysicsLayers.HeroHitMask & (1 << layer)) != 0);
        // What follows concerns effects that only a shot that can be shot down has to carry.
        if (!destructible) return;
        Assert.NotNull(t.GetComponent<LaserDestructibleProjectile>().destroyVfxPrefab);
        Assert.NotNull(t.GetComponent<EnemyProjectileVfxSpawner>().vfxPrefab);
    }

    /// <summary>
    /// Sorting by ordinal makes the comparison independent of table order, while a missing, extra
    /// or repeated name still fails.
    /// </summary>
    static string[] Names(IEnumerable<GameObject> templates) => templates.Select(t => t.name).OrderBy(n => n, StringComparer.Ordinal).ToArray();

    [Fact]
    public void Wrecks_throw_the_people_their_tables_name()
    {
        using var f = Boot();
        VehicleSecurityBurstDropper Dropper(string path) => Resources.Load<GameObject>(path).GetComponent<VehicleSecurityBurstDropper>();
        HelicopterEnemyController Heli(string path) => Resources.Load<GameObject>(path).GetComponent<HelicopterEnemyController>();

        var car = Dropper("Prefab/Vehicle/Car_Civilian");
        // The civilian car throws only civilians, one or two with certainty. The security car
        // below is the reverse: a gunman at 0.45 and a human chance of 0.
        Assert.False(car.enableSecurityDrop);
        Assert.Equal(new[] { "Civilian_Casual", "Civilian_Office", "Civilian_Tourist" }, Names(car.humanPrefabs));
        Assert.Equal((1f, new Vector2Int(1, 2)), (car.humanDropChance, car.humanCountRange));
        Assert.Equal("Exhaust", car.drivingTrailVfxPoint.name);

        var security = Dropper("Prefab/Vehicle/Car_Security");
        Assert.Equal(("Security_Gunman", 0.45f, 0f), (security.securityPrefab.name, security.dropChance, security.humanDropChance));
        Assert.Equal("Army_Soldier", Dropper("Prefab/Enemy/Army_Tank").securityPrefab.name);
        Assert.Equal("Army_TankGunner", Resources.Load<GameObject>("Prefab/Enemy/Army_Tank").GetComponent<TankEnemyController>().seatedSecurityPrefab.name);

        Assert.Equal(new[] { "Army_Soldier" }, Names(Heli("Prefab/Enemy/Heli_Armed").crashDropPrefabs));
        Assert.Equal(new[] { "Supporter_Fan" }, Names(Heli("Prefab/Enemy/Heli_Supporter").crashDropPrefabs));
        // The media helicopter throws nobody, yet it still needs a crash effect like the other
        // two.
        Assert.Empty(Heli("Prefab/Enemy/Heli_Media").crashDropPrefabs);
        Assert.All(new[] { "Heli_Armed", "Heli_Media", "Heli_Supporter" }, n => Assert.NotNull(Heli("Prefab/Enemy/" + n).destroyVfxPrefab));
    }

    [Fact]
    public void Every_unit_joins_the_director_s_waves()
    {
        using var f = Boot();
        var director = Object.FindObjectOfType<ConnectedLevelDirector>();
        foreach (var path in new[] { "Prefab/Enemy/Security_Gunman", "Prefab/Enemy/Army_Tank", "Prefab/Enemy/SAM_Launcher",
                     "Prefab/Enemy/Heli_Armed", "Prefab/Enemy/Heli_Media", "Prefab/Enemy/Heli_Supporter",
                     "Prefab/Vehicle/Car_Civilian", "Prefab/Vehicle/Car_Security" })
        {
            var t = Resources.Load<GameObject>(path);
            // The row must hold the very template that loading returns; an equal-looking copy
            // would not match.
            Assert.Contains(director.entitySpawnEntries, r => r.prefab == t);
        }
        // A template may fill several rows, and each launcher row must keep to building tops. The
        // loop above has already shown that there is at least one, so this check is not empty.
        var launcherRows = director.entitySpawnEntries.Where(r => r.prefab == Resources.Load<GameObject>("Prefab/Enemy/SAM_Launcher"));
        Assert.All(launcherRows, r => Assert.True(r.OnlySpawnOnBuildingTop));
    }

    [Fact]
    public void A_level_tank_carries_its_gunner_in_the_hatch_and_its_wreck_throws_soldiers_to_the_road()
    {
        using var f = Boot();
        var hero = Object.FindObjectOfType<Player>();
        var tank = Object.Instantiate(Resources.Load<GameObject>("Prefab/Enemy/Army_Tank"), new Vector3(6f, -4.5f, 0f), Quaternion.identity);
        var controller = tank.GetComponent<TankEnemyController>();
        // The copy is switched off and on again so that it comes on with the certain chances. The
        // gunner is read right afterwards, with no tick between.
        tank.SetActive(false);
        controller.seatedSecuritySpawnChance = 1f;
        tank.GetComponent<VehicleSecurityBurstDropper>().dropChance = 1f;
        tank.SetActive(true);
        // Scrolling is stopped so that it does not carry the tank along during the 1.5 s run.
        tank.GetComponent<WorldScrollMovement>().enabled = false;

        var gunner = controller.ActiveSeatedSecurity.GetComponent<SecurityMercenaryController>();
        Assert.Equal(tank.transform.Find("Seat").position, gunner.transform.position);
        f.Engine.RunFor(1.5f);
        Assert.Equal(SpriteFrameAnimationKind.Driver, gunner.GetComponent<SpriteFrameAnimator>().CurrentKind);
        var tracks = tank.transform.Find("Hull/Tracks").GetComponent<SpriteFrameAnimator>();
        Assert.Equal(SpriteFrameAnimationKind.Wheel, tracks.CurrentKind);
        Assert.True(tracks.IsPlaying);

        int score = hero.Score;
        controller.Kill(new GameplayDamageInfo(1000f, GameplayDamageType.Laser, null, Vector2.zero));
        Assert.True(gunner.IsDead);
        // The wreck pays for both: 80 for the tank and 20 for the gunner who dies with it make
        // 100. The check is a lower bound, so extra points do not fail it.
        Assert.True(hero.Score >= score + 100);
        var soldiers = Object.FindObjectsOfType<HumanBurstLandingMotion>();
        Assert.InRange(soldiers.Length, 1, 2);
        f.Engine.RunFor(1f);
        foreach (var s in soldiers)
        {
            // The soldiers must come down between the tank's own height, -4.5, and -5.4, and have
            // their controllers working again after the throw.
            Assert.InRange(s.transform.position.y, -5.4f, -4.5f);
            Assert.True(s.GetComponent<SecurityMercenaryController>().enabled);
        }
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void A_shot_down_gunship_throws_soldiers_from_its_hover_height_down_to_the_road()
    {
        using var f = Boot();
        var template = Resources.Load<GameObject>("Prefab/Enemy/Heli_Armed");
        var heli = Object.Instantiate(template, new Vector3(3f, 7.8f, 0f), Quaternion.identity).GetComponent<HelicopterEnemyController>();
        heli.crashDropChance = 1f;
        // The kill waits for the end of the descent, from 7.8 to about 3.8, so that the throw
        // starts at hover height. A descent longer than 2 s fails here.
        Assert.True(f.Engine.RunUntil(() => !heli.IsDescending, 2f));
        Assert.InRange(heli.transform.position.y, 3.7f, 3.9f);
        heli.Kill(new GameplayDamageInfo(1000f, GameplayDamageType.Laser, null, Vector2.zero));
        // The soldiers are looked up with no tick after the kill, so they must be thrown within
        // the call itself.
        var thrown = Object.FindObjectsOfType<HumanBurstLandingMotion>();
        Assert.InRange(thrown.Length, 1, 2);
        f.Engine.RunFor(1f);
        // From about 3.8 down to between -3.4 and -5.4 is a fall of roughly 7 to 9 units, which
        // must be over within the second.
        Assert.All(thrown, s => Assert.InRange(s.transform.position.y, -5.4f, -3.4f));
        Assert.Empty(f.Faults);
    }
}
