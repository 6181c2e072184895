/*
 * Registers a builder for each ground unit, helicopter, car and shot, then assembles them from
 * small shared helpers. A typical builder makes the body, adds child points such as a muzzle, adds
 * the controller and its numbers, then the shooter, drops, collider and spawn region. Builders
 * load the templates they refer to by path, so a car brings in the gunman, and the gunman its
 * bullet; such chains must not loop back. Load returns null for a path that gives nothing, and
 * lists skip such entries, while single references are left null.
 */
using Skyvar.Content.Art;
using Skyvar.Content.Data;

namespace Skyvar.Content.Templates;

/// <summary>
/// The gunman, the tank with its gunner, the missile launcher, the three helicopters, the two cars and their
/// shots. Ground units stand on the road with their feet at the root; helicopters and shots are centred.
/// </summary>
internal static class GroundUnitTemplates
{
    /// <summary>
    /// BuildingTemplates spells out this path and the launcher's as literals of its own. Rename
    /// them in both places, or roofs will lose those occupants without an error, since a row whose
    /// template does not load is left out.
    /// </summary>
    public const string GunmanPath = "Prefab/Enemy/Security_Gunman";
    public const string TankGunnerPath = "Prefab/Enemy/Army_TankGunner";
    public const string TankPath = "Prefab/Enemy/Army_Tank";
    public const string LauncherPath = "Prefab/Enemy/SAM_Launcher";
    public const string ArmedHeliPath = "Prefab/Enemy/Heli_Armed";
    public const string MediaHeliPath = "Prefab/Enemy/Heli_Media";
    public const string SupporterHeliPath = "Prefab/Enemy/Heli_Supporter";
    public const string CivilianCarPath = "Prefab/Vehicle/Car_Civilian";
    public const string SecurityCarPath = "Prefab/Vehicle/Car_Security";
    public const string SecurityBulletPath = "Prefab/Projectile/Bullet_Security";
    public const string ShellPath = "Prefab/Projectile/Shell_Tank";
    public const string MissilePath = "Prefab/Projectile/Missile_SAM";
    public const string HeliBulletPath = "Prefab/Projectile/Bullet_Heli";

    // Spawn regions (viewport rectangles to the right of or above the screen).
    static readonly (Vector2 Min, Vector2 Max) GroundRegion = (new(1.05f, 0.05f), new(1.15f, 0.2167f));
    /// <summary>
    /// Starts further right than the region for foot units because tanks and cars are much wider
    /// and should not appear partly inside the view.
    /// </summary>
    static readonly (Vector2 Min, Vector2 Max) VehicleRegion = (new(1.2f, 0.05f), new(1.3f, 0.2167f));
    /// <summary>
    /// Here x lies within the screen and y above its top edge at 1, so helicopters come in from
    /// above.
    /// </summary>
    static readonly (Vector2 Min, Vector2 Max) HelicopterRegion = (new(0.45f, 1.12f), new(0.85f, 1.18f));

    /// <summary>
    /// Shared by the gunman, the tank and the launcher so that they drift with the street at one
    /// pace. Cars use higher speeds, and the tank gunner gets no mover.
    /// </summary>
    const float StreetScrollSpeed = 3.2f;

    /// <summary>
    /// Only delegates are stored here, so a builder may load a path registered further down or by
    /// another template class, as long as it is there by the time the builder runs.
    /// </summary>
    public static void Register(Skyvar.Engine.Engine engine)
    {
        var r = engine.Resources;
        r.Register(SecurityBulletPath, () => Bullet("Bullet_Security", "Proj_Bullet", 0.35f, 0.12f));
        r.Register(ShellPath, () => Bullet("Shell_Tank", "Proj_Shell", 0.4f, 0.1f));
        r.Register(MissilePath, BuildMissile);
        r.Register(HeliBulletPath, () => Bullet("Bullet_Heli", "Proj_HeliBullet", 0.3f, 0.08f));
        r.Register(GunmanPath, BuildGunman);
        r.Register(TankGunnerPath, BuildTankGunner);
        r.Register(TankPath, BuildTank);
        r.Register(LauncherPath, BuildLauncher);
        r.Register(ArmedHeliPath, () => BuildHelicopter("Heli_Armed", HelicopterEnemyType.Armed));
        r.Register(MediaHeliPath, () => BuildHelicopter("Heli_Media", HelicopterEnemyType.Media));
        r.Register(SupporterHeliPath, () => BuildHelicopter("Heli_Supporter", HelicopterEnemyType.Supporter));
        r.Register(CivilianCarPath, () => BuildCar("Car_Civilian", false));
        r.Register(SecurityCarPath, () => BuildCar("Car_Security", true));
    }

    // ----- shots -----

    static GameObject Bullet(string name, string sprite, float hitRadius, float colliderRadius, int layer = PhysicsLayers.IgnoreRaycast)
    {
        // The layer decides what can find the shot: the plain bullets keep the default, and only
        // the missile passes another one.
        var go = new GameObject(name) { layer = layer };
        var bullet = go.AddComponent<EnemyBullet>();
        // Separate from the collider radius and larger for each shot here, for example 0.35
        // against 0.12 for the security bullet. Changing one does not change the other.
        bullet.hitRadius = hitRadius;
        bullet.destroyOnHit = true;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = ArtLibrary.Get(sprite);
        sr.sortingLayerName = "Projectiles";
        sr.sortingOrder = 0;
        var col = go.AddComponent<CircleCollider2D>();
        col.isTrigger = true;
        col.radius = colliderRadius;
        KinematicBody(go);
        return go;
    }

    // The hero's laser can shoot it down.
    static GameObject BuildMissile()
    {
        // Starts as an ordinary bullet, so it keeps the EnemyBullet component that the launcher's
        // shooter asks for, and then gains health and a trail.
        var go = Bullet("Missile_SAM", "Proj_Missile", 0.4f, 0.1f, PhysicsLayers.Projectile);
        var target = go.AddComponent<LaserDestructibleProjectile>();
        target.maxHealth = 10f;
        target.laserHitBehavior = LaserHitBehavior.Block;
        target.destroyObjectOnDeath = true;
        target.destroyVfxPrefab = Vfx("Vfx_MissilePop");
        var trail = go.AddComponent<EnemyProjectileVfxSpawner>();
        trail.vfxPrefab = Vfx("Vfx_SmokeTrail");
        trail.localOffset = new Vector3(-0.3f, 0f, 0f);
        return go;
    }

    // ----- foot units -----

    static GameObject BuildGunman()
    {
        var go = SuperPowerTemplates.Actor("Security_Gunman", "Idle", "Move", "Attack", "Hurt", "Death");
        var firePoint = Child(go.transform, "FirePoint", new Vector3(-0.45f, 1.0f, 0f));
        // Loaded once and given to both the controller and the shooter, so the two always name the
        // same projectile.
        var bullet = Load<EnemyBullet>(SecurityBulletPath);

        var gunman = go.AddComponent<SecurityMercenaryController>();
        Entity(gunman, 20f, 20);
        gunman.initialState = EnemyInitialState.Move;
        gunman.attackRange = 12f;
        gunman.useEntryRun = true;
        // At the speed on the next line, 5 units take one second.
        gunman.entryRunDistance = 5f;
        gunman.entryRunSpeed = 5f;
        gunman.firePattern = SecurityMercenaryController.FirePattern.Burst;
        gunman.firePoint = firePoint;
        gunman.bulletPrefab = bullet;
        // Shooter returns the component it added, which lets the hit effect be set in the same
        // statement; the two numbers are speed, then damage.
        Shooter(go, bullet, firePoint, 8f, 8f).playerHitVfxPrefab = Vfx("Vfx_BulletHit");

        go.AddComponent<WorldScrollMovement>().scrollSpeed = StreetScrollSpeed;
        DropTables.AddTo(go, DropTables.Drop_Common);
        SuperPowerTemplates.Box(go, 0.7f, 1.5f);
        Region(go, GroundRegion);
        return go;
    }

    // Only ever seated on a tank, which carries it: no mover of its own.
    static GameObject BuildTankGunner()
    {
        var go = SuperPowerTemplates.Actor("Army_TankGunner", "Idle", "Driver", "Attack", "Hurt", "Death");
        var firePoint = Child(go.transform, "FirePoint", new Vector3(-0.4f, 0.65f, 0f));
        // The rocket belongs to SoldierTemplates, so that class has to be registered as well for
        // the gunner to have a shot.
        var rocket = Load<EnemyBullet>(SoldierTemplates.RocketPath);

        var gunner = go.AddComponent<SecurityMercenaryController>();
        Entity(gunner, 20f, 20);
        // Idle, with the entry run off, because walking would take the gunner off the seat.
        gunner.initialState = EnemyInitialState.Idle;
        gunner.useEntryRun = false;
        gunner.useDriverIdleAnimation = true;
        gunner.firePattern = SecurityMercenaryController.FirePattern.SingleProjectile;
        gunner.firePoint = firePoint;
        gunner.bulletPrefab = rocket;
        Shooter(go, rocket, firePoint, 8f, 8f);

        SuperPowerTemplates.Box(go, 0.7f, 0.9f);
        Region(go, GroundRegion);
        return go;
    }

    // ----- the tank -----

    static GameObject BuildTank()
    {
        var go = new GameObject("Army_Tank") { layer = PhysicsLayers.Actor };
        // The hull turns to face the hero; the seat is its sibling, so the gunner is mirrored only by himself.
        var hull = Child(go.transform, "Hull", Vector3.zero);
        var anim = go.AddComponent<SpriteFrameAnimator>();
        // The animator sits on the root but draws through the hull's renderer, so turning the hull
        // turns the picture and leaves the root alone.
        anim.spriteRenderer = BodyRenderer(hull.gameObject);
        // Each word is used twice, as an enum name and as the art slot. Enum.Parse is
        // case-sensitive and throws on an unknown name, so a misspelt slot stops the tank from
        // being built.
        foreach (var slot in new[] { "Idle", "Move", "Attack", "Hurt", "Death" })
            anim.GetClip(Enum.Parse<SpriteFrameAnimationKind>(slot)).frames = ArtLibrary.GetFrames("Army_Tank", slot).ToArray();
        anim.spriteRenderer.sprite = anim.idleClip.GetFrame(0);
        // Hangs under the hull, not the root, so the tracks turn with it.
        Part(hull, "Tracks", "Army_Tank/Tracks", SpriteFrameAnimationKind.Wheel);
        // Also under the hull, so shells leave from the side the tank faces: if the hull is
        // mirrored, x goes from -1.6 to 1.6.
        var muzzle = Child(hull, "Muzzle", new Vector3(-1.6f, 1.3f, 0f));
        var seat = Child(go.transform, "Seat", new Vector3(0.2f, 1.6f, 0f));

        var tank = go.AddComponent<TankEnemyController>();
        Entity(tank, 120f, 80);
        tank.canBeMeleeKnockedBack = false;
        tank.initialState = EnemyInitialState.Idle;
        tank.attackInterval = 2f;
        tank.attackFireFrameIndex = 0;
        // Must be the hull and not the root, or turning the tank would mirror the seat too.
        tank.visualRoot = hull;
        // This is the template only, not a seated unit; with the chance below, about one tank in
        // four carries a gunner.
        tank.seatedSecurityPrefab = Load<GameObject>(TankGunnerPath);
        tank.seatedSecuritySpawnPoint = seat;
        tank.seatedSecuritySpawnChance = 0.25f;
        // The muzzle is the fire point; shells travel at 9 and deal 14.
        Shooter(go, Load<EnemyBullet>(ShellPath), muzzle, 9f, 14f);

        var dropper = go.AddComponent<VehicleSecurityBurstDropper>();
        dropper.enableSecurityDrop = true;
        dropper.securityPrefab = Load<GameObject>(SoldierTemplates.SoldierPath);
        dropper.dropChance = 0.45f;
        dropper.securityCountRange = new Vector2Int(1, 2);
        dropper.drivingTrailVfxPrefab = Vfx("Vfx_DrivingDust");
        dropper.destroyVfxPrefab = Vfx("Vfx_ExplosionLarge");

        go.AddComponent<WorldScrollMovement>().scrollSpeed = StreetScrollSpeed;
        DropTables.AddTo(go, DropTables.Drop_Rich);
        // The height of 1.6 matches the seat's height, so move the seat if the hull's box changes.
        SuperPowerTemplates.Box(go, 3.0f, 1.6f);
        Region(go, VehicleRegion);
        return go;
    }

    // ----- the launcher -----

    static GameObject BuildLauncher()
    {
        // No Move or Attack slot is asked for, since the launcher starts idle and stays where it
        // is put.
        var go = SuperPowerTemplates.Actor("SAM_Launcher", "Idle", "Hurt", "Death");
        var rail = Child(go.transform, "Rail", new Vector3(-0.3f, 0.9f, 0f));

        var launcher = go.AddComponent<SurfaceToAirMissileController>();
        Entity(launcher, 40f, 40);
        launcher.canBeMeleeKnockedBack = false;
        launcher.initialState = EnemyInitialState.Idle;
        // One after the other, the 1.2 second charge and the 1.5 second cooldown leave at least
        // 2.7 seconds between missiles.
        launcher.chargeSeconds = 1.2f;
        launcher.postFireCooldownSeconds = 1.5f;
        var shooter = Shooter(go, Load<EnemyBullet>(MissilePath), rail, 6f, 15f);
        // At speed 6 this allows a path of about 30 units. Turning 120 degrees a second, the
        // missile needs 1.5 seconds to reverse and flies a circle of roughly 2.9 units radius, so
        // a target that slips inside it can be missed.
        shooter.projectileLifetime = 5f;
        shooter.enableHoming = true;
        shooter.homingTurnDegreesPerSecond = 120f;

        // Roofs switch it off.
        go.AddComponent<WorldScrollMovement>().scrollSpeed = StreetScrollSpeed;
        DropTables.AddTo(go, DropTables.Drop_Common);
        SuperPowerTemplates.Box(go, 1.2f, 1.0f);
        Region(go, GroundRegion);
        return go;
    }

    // ----- helicopters -----

    static GameObject BuildHelicopter(string name, HelicopterEnemyType type)
    {
        // Only the armed type asks for Attack and Hurt frames; the other two have Idle and Death
        // alone.
        var go = type == HelicopterEnemyType.Armed
            ? SuperPowerTemplates.Actor(name, "Idle", "Attack", "Hurt", "Death")
            : SuperPowerTemplates.Actor(name, "Idle", "Death");
        // The template's name doubles as the art key, for example Heli_Armed/Rotor, so renaming a
        // helicopter means renaming its art too.
        Part(go.transform, "Rotor", name + "/Rotor", SpriteFrameAnimationKind.Propeller);

        var heli = go.AddComponent<HelicopterEnemyController>();
        heli.helicopterType = type;
        heli.canBeMeleeKnockedBack = false;
        // From the spawn band above the screen down into the top of the view.
        heli.descendDistance = 4f;
        // Covers the 4 units of descent in about 1.3 seconds.
        heli.descendSpeed = 3f;
        heli.destroyVfxPrefab = Vfx("Vfx_ExplosionLarge");
        // From the hover height down to the road.
        heli.crashDropLandingOffsetYRange = new Vector2(-8.2f, -7.2f);
        // Health, score, weapons and drops differ by type, so each case must call Entity itself;
        // without it the helicopter would not be put on the enemy team here.
        switch (type)
        {
            case HelicopterEnemyType.Armed:
                Entity(heli, 80f, 60);
                heli.armedAttackInterval = 1.5f;
                heli.armedBurstShotCount = 4;
                heli.armedAttackFireFrameIndex = 1;
                var gun = Child(go.transform, "Gun", new Vector3(-1.2f, -0.3f, 0f));
                // Each shot deals 6, so a full burst of four deals 24 if all of them hit.
                Shooter(go, Load<EnemyBullet>(HeliBulletPath), gun, 10f, 6f);
                AddIfSet(heli.crashDropPrefabs, Load<GameObject>(SoldierTemplates.SoldierPath));
                heli.crashDropChance = 0.5f;
                heli.crashDropCountRange = new Vector2Int(1, 2);
                DropTables.AddTo(go, DropTables.Drop_Rich);
                break;
            // Gets no shooter. It costs the player score while it stays and carries a multiplier
            // of 10 for its destruction.
            case HelicopterEnemyType.Media:
                Entity(heli, 60f, 20);
                heli.scoreMultiplierOnDeath = 10f;
                heli.scorePenaltyPerSecond = 5f;
                DropTables.AddTo(go, DropTables.Drop_Rich);
                break;
            // Handles the supporter type, and would also catch any type added to the enum later.
            // It gets neither a shooter nor a drop table, only a certain crash drop.
            default:
                Entity(heli, 60f, 20);
                heli.supporterStaySeconds = 10f;
                AddIfSet(heli.crashDropPrefabs, Load<GameObject>(PeopleTemplates.SupporterFan));
                heli.crashDropChance = 1f;
                heli.crashDropCountRange = new Vector2Int(1, 2);
                break;
        }

        // Centred art: the box is centred too.
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        // Reaches 1.3 to each side and 0.5 up and down from the root, which keeps the gun point at
        // (-1.2, -0.3) just inside.
        box.size = new Vector2(2.6f, 1.0f);
        KinematicBody(go);
        Region(go, HelicopterRegion);
        return go;
    }

    // ----- cars -----

    static GameObject BuildCar(string name, bool security)
    {
        var go = SuperPowerTemplates.Actor(name, "Idle", "Death");
        Part(go.transform, "Wheels", name + "/Wheels", SpriteFrameAnimationKind.Wheel);
        // On the right, which is the rear of a car driving left, and half the 2.4 unit box width
        // from the middle.
        var exhaust = Child(go.transform, "Exhaust", new Vector3(1.2f, 0.3f, 0f));

        // A plain entity: it drives left faster than the street and neither turns nor shoots.
        var car = go.AddComponent<GameplayEntity>();
        if (security) Entity(car, 50f, 40);
        else Entity(car, 40f, 30);
        car.canBeMeleeKnockedBack = false;

        var dropper = go.AddComponent<VehicleSecurityBurstDropper>();
        // The two cars drop different people: the security car may release gunmen and never
        // civilians, the other always releases civilians and no guards. Each branch therefore also
        // switches the other kind off.
        if (security)
        {
            dropper.enableSecurityDrop = true;
            dropper.securityPrefab = Load<GameObject>(GunmanPath);
            dropper.dropChance = 0.45f;
            dropper.securityCountRange = new Vector2Int(1, 2);
            dropper.humanDropChance = 0f;
        }
        else
        {
            dropper.enableSecurityDrop = false;
            // A civilian template that does not load is skipped, so the list holds no empty
            // entries to pick from.
            foreach (var path in PeopleTemplates.Civilians) AddIfSet(dropper.humanPrefabs, Load<GameObject>(path));
            dropper.humanDropChance = 1f;
            dropper.humanCountRange = new Vector2Int(1, 2);
        }
        dropper.drivingTrailVfxPrefab = Vfx("Vfx_DrivingDust");
        dropper.drivingTrailVfxPoint = exhaust;
        dropper.destroyVfxPrefab = Vfx("Vfx_ExplosionMedium");

        // Against a street moving at 3.2, the security car gains 2.3 units a second and the
        // civilian car 1.8.
        go.AddComponent<WorldScrollMovement>().scrollSpeed = security ? 5.5f : 5.0f;
        // Of the builders here, only this one adds sorting and a shadow by hand; the car has a
        // plain GameplayEntity where the others have an enemy controller.
        go.AddComponent<EnemyYSortingController>();
        go.AddComponent<EnemyShadowController>();
        DropTables.AddTo(go, DropTables.Drop_Common);
        SuperPowerTemplates.Box(go, 2.4f, 1.0f);
        Region(go, VehicleRegion);
        return go;
    }

    // ----- pieces -----

    static SpriteRenderer BodyRenderer(GameObject go)
    {
        // Hull and moving parts share this sorting layer, so a part is not drawn in a different
        // layer from its body.
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sortingLayerName = EnemyYSortingController.DefaultSortingLayerName;
        return sr;
    }

    /// <summary>A moving part (rotor, wheels, tracks) drawn in the body's cell, with its own looping animator.</summary>
    static void Part(Transform parent, string name, string actor, SpriteFrameAnimationKind kind)
    {
        // Placed at zero because the part's frames fill the same cell as the body's and line up
        // without an offset.
        var part = Child(parent, name, Vector3.zero).gameObject;
        var sr = BodyRenderer(part);
        var anim = part.AddComponent<SpriteFrameAnimator>();
        anim.spriteRenderer = sr;
        var clip = anim.GetClip(kind);
        // The kind's name is also the art slot, so the tank's tracks come from Army_Tank/Tracks,
        // slot Wheel. Renaming an enum member would break the lookup.
        clip.frames = ArtLibrary.GetFrames(actor, kind.ToString()).ToArray();
        anim.playOnEnableAnimation = kind;
        // Shows the first frame until the animator runs, or nothing when the part has no art.
        sr.sprite = clip.HasFrames ? clip.frames[0] : null;
    }

    /// <summary>
    /// Copies the parent's layer as it is now, so give the parent its layer before adding children.
    /// </summary>
    static Transform Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name) { layer = parent.gameObject.layer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go.transform;
    }

    /// <summary>
    /// Fills current health along with the maximum, so a unit starts undamaged. Callers set the
    /// remaining controller fields themselves.
    /// </summary>
    static void Entity(GameplayEntity entity, float health, int score)
    {
        entity.team = GameplayEntityTeam.Enemy;
        entity.maxHealth = health;
        entity.currentHealth = health;
        entity.baseScoreOnDeath = score;
        // The art is drawn facing left, and turning code needs to know that. Cars are not an
        // EnemyController, so they skip this line.
        if (entity is EnemyController enemy) enemy.defaultFacesLeft = true;
    }

    /// <summary>
    /// Speed comes before damage, and both are plain floats, so a swapped pair would compile
    /// unnoticed. The component is returned so that callers can add homing, lifetime or a hit
    /// effect.
    /// </summary>
    static EnemyProjectileShooter Shooter(GameObject go, EnemyBullet projectile, Transform firePoint, float speed, float damage)
    {
        var shooter = go.AddComponent<EnemyProjectileShooter>();
        shooter.projectilePrefab = projectile;
        shooter.firePoint = firePoint;
        shooter.projectileSpeed = speed;
        shooter.projectileDamage = damage;
        return shooter;
    }

    /// <summary>
    /// Needed on shots and helicopters so that scripts alone move them; gravity would otherwise
    /// have no place in their flight.
    /// </summary>
    static void KinematicBody(GameObject go)
    {
        var body = go.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.gravityScale = 0f;
    }

    /// <summary>
    /// Replaces no earlier region, so call it once per template. The corners are fractions of the
    /// view, where 0 to 1 is on screen, and the zero offset leaves the chosen point as it is.
    /// </summary>
    static void Region(GameObject go, (Vector2 Min, Vector2 Max) viewport)
    {
        var region = go.AddComponent<PrefabSpawnRegion2D>();
        region.viewportMin = viewport.Min;
        region.viewportMax = viewport.Max;
        region.worldOffset = Vector2.zero;
    }

    static void AddIfSet(List<GameObject> list, GameObject template)
    {
        if (template != null) list.Add(template);
    }

    /// <summary>
    /// A GameObject is not a component of itself, so that type is returned directly and any other
    /// is looked up on the template's root. The result is null when the path gives nothing.
    /// </summary>
    static T Load<T>(string path) where T : class
    {
        var go = Resources.Load<GameObject>(path);
        if (go == null) return null;
        if (typeof(T) == typeof(GameObject)) return go as T;
        return go.GetComponent<T>();
    }

    /// <summary>
    /// Takes the bare effect name and lets VfxTemplates turn it into a path, so the folder is known
    /// in one place.
    /// </summary>
    static GameObject Vfx(string name) => Resources.Load<GameObject>(VfxTemplates.PathOf(name));
}
