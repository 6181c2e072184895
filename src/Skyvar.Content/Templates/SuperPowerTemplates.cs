/*
 * Builds the templates of three named enemies and three grunts, together with the light ball and
 * beam two of them use. Each enemy builder follows the same path: Actor makes the root with
 * renderer and clips, Box or Circle adds the collider and a kinematic body, Entity fills in the
 * common fights-and-score values, and the builder then sets what is special to that enemy.
 * Projectile, beam and effects are found by resource path while an enemy is being built, so those
 * paths must be registered by then. The beam's strip textures are the one thing cached here, in a
 * static dictionary guarded by a lock.
 */
using Skyvar.Content.Art;
using Skyvar.Content.Data;

namespace Skyvar.Content.Templates;

/// <summary>
/// The super-powered enemies: the named Velrix, Sayune and Lumeth, the three grunt colours, Lumeth's light ball
/// and Sayune's beam.
/// </summary>
public static class SuperPowerTemplates
{
    public const string VelrixPath = "Prefab/Enemy/Velrix";
    public const string SayunePath = "Prefab/Enemy/Sayune";
    public const string LumethPath = "Prefab/Enemy/Lumeth";
    public const string GruntRedPath = "Prefab/Enemy/Grunt_Red";
    public const string GruntGreenPath = "Prefab/Enemy/Grunt_Green";
    public const string GruntVioletPath = "Prefab/Enemy/Grunt_Violet";
    public const string LightBallPath = "Prefab/Projectile/LightBall_Lumeth";
    public const string SayuneBeamPath = "Prefab/Beam/Beam_Sayune";
    public const string EnemyBeamMaterialName = "Mat_EnemyBeam";

    /// <summary>
    /// The last part of each path also serves as the object name and as the actor name for the art
    /// lookup, so a new grunt needs frames stored under exactly that name.
    /// </summary>
    public static readonly string[] GruntPaths = { GruntRedPath, GruntGreenPath, GruntVioletPath };

    static readonly Color SayuneViolet = new(0.75f, 0.45f, 1f, 1f);

    public static void Register(Skyvar.Engine.Engine engine)
    {
        var r = engine.Resources;
        // Ball and beam come before the enemies, whose builders load them by path.
        r.Register(LightBallPath, BuildLightBall);
        r.Register(SayuneBeamPath, () => BuildEnemyBeam("Beam_Sayune", SayuneViolet));
        r.Register(VelrixPath, BuildVelrix);
        r.Register(SayunePath, BuildSayune);
        r.Register(LumethPath, BuildLumeth);
        foreach (var path in GruntPaths)
        {
            // Declared inside the loop, so each factory captures its own name:
            // "Prefab/Enemy/Grunt_Red" builds with "Grunt_Red".
            string actor = path[(path.LastIndexOf('/') + 1)..];
            r.Register(path, () => BuildGrunt(actor));
        }
    }

    // ================================================================ actors

    static GameObject BuildVelrix()
    {
        var go = Actor("Velrix", "Idle", "Move", "JumpAttack", "Hurt", "Death");
        Box(go, 0.8f, 1.4f);
        var v = go.AddComponent<VelrixEnemyController>();
        Entity(v, 120f, 150);
        // Its first charge starts from the spawn point.
        v.attackRange = 18f;
        // The run-up stops one arc's length (14 × 0.8) right of the hero, so the arc comes down on him.
        v.preJumpHorizontalDistanceFromPlayer = 11.2f;
        v.dashLoopVfxPrefab = Vfx("Vfx_VelrixDashLoop");
        v.jumpGroundVfxPrefab = Vfx("Vfx_VelrixJumpDust");
        DropTables.AddTo(go, DropTables.Drop_Rich);
        FlyerRegion(go);
        return go;
    }

    static GameObject BuildSayune()
    {
        var go = Actor("Sayune", "Idle", "Charge", "Fire", "Hurt", "Death");
        Box(go, 0.8f, 1.5f);
        // The box is 0.8 wide, so its left edge is at −0.4 and the tip sits 0.3 in front of it, on
        // the side the art faces.
        var tip = Child(go, "CannonTip", new Vector3(-0.7f, 0.9f, 0f));
        var s = go.AddComponent<SayuneEnemyController>();
        Entity(s, 100f, 150);
        s.attackRange = 16f;
        s.chargePoint = tip.transform;
        s.gunChargeVfxPrefab = Vfx("Vfx_SayuneCharge");
        s.laserPrefab = Resources.Load<GameObject>(SayuneBeamPath);
        // The same number that EnemyBeamMaterial writes into the shader's "_LaserThickness"; keep
        // the two equal when changing the beam's width.
        s.laserThickness = 20f;
        // It never moves by itself; the world carries it in.
        go.AddComponent<WorldScrollMovement>().scrollSpeed = 1f;
        DropTables.AddTo(go, DropTables.Drop_Rich);
        FlyerRegion(go);
        return go;
    }

    static GameObject BuildLumeth()
    {
        var go = Actor("Lumeth", "Idle", "Attack", "Hurt", "Death");
        Circle(go, 0.5f);
        var orb = Child(go, "OrbPoint", new Vector3(-0.4f, 0.2f, 0f));
        var shooter = go.AddComponent<EnemyProjectileShooter>();
        // If the ball's template is not found this stays null, and the enemy is still built.
        shooter.projectilePrefab = Resources.Load<GameObject>(LightBallPath)?.GetComponent<EnemyBullet>();
        shooter.projectileSpeed = 6f;
        shooter.projectileDamage = 10f;
        shooter.playerHitVfxPrefab = Vfx("Vfx_BulletHit");
        var l = go.AddComponent<LumethEnemyController>();
        Entity(l, 100f, 150);
        l.attackRange = 16f;
        l.chargePoint = orb.transform;
        // The shooter is created before the controller because the controller needs the reference
        // here.
        l.projectileShooter = shooter;
        l.lightBallChargeVfxPrefab = Vfx("Vfx_LumethCharge");
        l.bodyLoopVfxPrefab = Vfx("Vfx_LumethBodyLoop");
        // The world takes back the drift to the right after each throw.
        go.AddComponent<WorldScrollMovement>().scrollSpeed = 1.2f;
        DropTables.AddTo(go, DropTables.Drop_Rich);
        FlyerRegion(go);
        return go;
    }

    static GameObject BuildGrunt(string actor)
    {
        var go = Actor(actor, "Idle", "Move", "Attack", "Hurt", "Death");
        Circle(go, 0.45f);
        var g = go.AddComponent<ColorVariantSuperPowerEnemyController>();
        Entity(g, 40f, 60);
        // Entity has just set this to false, so the line must stay after that call for grunts to
        // be knocked back.
        g.canBeMeleeKnockedBack = true;
        g.meleeDamage = 10f;
        g.playerHitVfxPrefab1 = Vfx("Vfx_GruntHitA");
        g.playerHitVfxPrefab2 = Vfx("Vfx_GruntHitB");
        g.dashTrailVfxPrefab = Vfx("Vfx_GruntDashTrail");
        // Unlike the three named enemies, a grunt is given no drop table.
        FlyerRegion(go);
        return go;
    }

    // ================================================================ projectile and beam

    static GameObject BuildLightBall()
    {
        var go = new GameObject("LightBall_Lumeth") { layer = PhysicsLayers.IgnoreRaycast };
        var bullet = go.AddComponent<EnemyBullet>();
        bullet.hitRadius = 0.4f;
        bullet.destroyOnHit = true;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = ArtLibrary.Get("Proj_LightBall");
        sr.sortingLayerName = "Projectiles";
        sr.sortingOrder = 0;
        var col = go.AddComponent<CircleCollider2D>();
        col.isTrigger = true;
        // Smaller than the bullet's hitRadius of 0.4, which is set separately above.
        col.radius = 0.18f;
        Kinematic(go);
        go.AddComponent<EnemyProjectileVfxSpawner>().vfxPrefab = Vfx("Vfx_LightMotes");
        return go;
    }

    /// <summary>
    /// An enemy beam: a two-point world-space line on "Mat_EnemyBeam" (white core, glow of the given colour) with
    /// sparks of that colour at its end ("EndVFX"), playing from creation.
    /// </summary>
    internal static GameObject BuildEnemyBeam(string name, Color glow)
    {
        var go = new GameObject(name);
        var line = go.AddComponent<LineRenderer>();
        line.positionCount = 2;
        line.SetPosition(0, Vector3.zero);
        line.SetPosition(1, Vector3.left);
        // In world space the two points do not follow the object's transform, so moving the beam
        // means setting both points. The values above are only a one-unit line to the left.
        line.useWorldSpace = true;
        line.loop = false;
        line.numCapVertices = 4;
        line.colorGradient = BeamGradient();
        line.sortingLayerName = "Projectiles";
        line.sortingOrder = 10;
        line.sharedMaterial = EnemyBeamMaterial(glow);

        // The name comes from the controller's constant, so a rename there reaches this child as
        // well.
        var end = new GameObject(SayuneEnemyController.EndVfxName);
        end.transform.SetParent(go.transform, false);
        var ps = end.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.playOnAwake = true;
        main.looping = true;
        main.duration = 1f;
        main.startLifetime = new ParticleSystem.MinMaxCurve(0.12f, 0.28f);
        main.startSpeed = new ParticleSystem.MinMaxCurve(1.2f, 3.6f);
        main.startSize = new ParticleSystem.MinMaxCurve(0.12f, 0.3f);
        main.startRotation = new ParticleSystem.MinMaxCurve(0f, 360f);
        main.startColor = new ParticleSystem.MinMaxColor(glow, Color.Lerp(glow, Color.white, 0.6f));
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        // At 110 sparks per second living at most 0.28 s, about 31 exist at once, so the cap of 48
        // is not reached. Raising rate or lifetime needs a new look at this number.
        main.maxParticles = 48;
        ps.emission.rateOverTime = 110f;
        ps.shape.shapeType = ParticleSystemShapeType.Circle;
        ps.shape.radius = 0.08f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = SparkFade(glow);
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.size = AnimationCurve.Linear(0f, 1f, 1f, 0.25f);
        // Takes the renderer if the particle system brought one along and adds it otherwise.
        var pr = end.GetOrAddComponent<ParticleSystemRenderer>();
        pr.sprite = ArtLibrary.Get("Tex_Spark");
        pr.sortingLayerName = "Projectiles";
        // One above the line's order of 10, so the sparks cover the end of the beam.
        pr.sortingOrder = 11;
        return go;
    }

    /// <summary>"Mat_EnemyBeam": the beam shader with a strip that is white in the middle and glows in the colour.</summary>
    internal static Material EnemyBeamMaterial(Color glow)
    {
        // Each call makes a new material, so its properties can be changed without touching
        // another beam's; only the strip texture is shared between calls with the same colour.
        var m = new Material(Shader.Find("Skyvar/Beam")) { name = EnemyBeamMaterialName, mainTexture = BeamStrip(glow) };
        m.SetFloat("_LaserThickness", 20f);
        return m;
    }

    // The strips never change, so every engine shares one per colour.
    static readonly Dictionary<Color, Texture2D> strips = new();

    static Texture2D BeamStrip(Color glow)
    {
        // A Dictionary must not be read while another thread writes to it. The lock is held during
        // painting too, so a second caller wanting the same colour waits and receives the finished
        // texture instead of painting its own.
        lock (strips)
        {
            if (strips.TryGetValue(glow, out var made)) return made;
            const int rows = 64;
            // One pixel wide, since the colour changes only across the beam. Clamp keeps bilinear
            // filtering from mixing the top row with the bottom row.
            var t = new Texture2D(1, rows) { name = "Tex_EnemyBeam", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
            for (int y = 0; y < rows; y++)
            {
                // Sampled at row centres, so d runs from 1/64 in the two middle rows (31 and 32)
                // to 63/64 in rows 0 and 63, and the strip is symmetric.
                float d = MathF.Abs((y + 0.5f) / rows - 0.5f) * 2f; // 0 in the middle, 1 at either edge
                Color c;
                // Three bands from the middle outwards. With 64 rows, the 12 middle rows are
                // white, the next 14 (7 on each side) blend into the glow colour, and the
                // remaining 38 fade out.
                if (d <= 0.18f) c = Color.white;
                else if (d <= 0.4f) c = Color.Lerp(Color.white, glow, (d - 0.18f) / 0.22f);
                else
                {
                    // Rescales the outer band to 0..1, so alpha falls from about 0.9 to almost 0
                    // at the edge; halfway, at k = 0.5, it is 0.9 × 0.5^1.6, about 0.3. The glow
                    // colour's own alpha is replaced in this band.
                    float k = (d - 0.4f) / 0.6f;
                    c = glow;
                    c.a = 0.9f * MathF.Pow(1f - k, 1.6f);
                }
                t.SetPixel(0, y, c);
            }
            t.Apply();
            // Stored only after painting and Apply, so a failure on the way leaves no half-made
            // strip in the cache.
            strips[glow] = t;
            return t;
        }
    }

    /// <summary>Full strength at the cannon, a little fainter where it leaves the screen.</summary>
    static Gradient BeamGradient()
    {
        var g = new Gradient();
        g.SetKeys(
            new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.85f, 1f) });
        return g;
    }

    static Gradient SparkFade(Color glow)
    {
        // Sparks begin white and take on the glow colour, keeping 0.8 of their alpha up to half
        // their life and losing the rest in the second half.
        var g = new Gradient();
        g.SetKeys(
            new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(glow, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.8f, 0.5f), new GradientAlphaKey(0f, 1f) });
        return g;
    }

    // ================================================================ shared parts

    /// <summary>The root of an actor on "Actor": body renderer on "GameplayYSort" and the frame animator with its clips.</summary>
    internal static GameObject Actor(string actor, params string[] slots)
    {
        var go = new GameObject(actor) { layer = PhysicsLayers.Actor };
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sortingLayerName = "GameplayYSort";
        var anim = go.AddComponent<SpriteFrameAnimator>();
        anim.spriteRenderer = sr;
        foreach (var slot in slots)
        {
            // The slot string does two jobs: it must be spelled exactly like an enum member, or
            // Parse throws while the template is being built, and it selects the art frames for
            // the actor.
            var kind = Enum.Parse<SpriteFrameAnimationKind>(slot);
            anim.GetClip(kind).frames = ArtLibrary.GetFrames(actor, slot).ToArray();
        }
        // Read after the loop, since the idle clip gets its frames there; every caller therefore
        // lists "Idle".
        sr.sprite = anim.idleClip.GetFrame(0);
        return go;
    }

    /// <summary>
    /// Sets the values shared by these enemies, with current health equal to the maximum so that
    /// they start unhurt. Anything an enemy wants different must be assigned after this call.
    /// </summary>
    static void Entity(EnemyController e, float health, int score)
    {
        e.team = GameplayEntityTeam.Enemy;
        e.maxHealth = health;
        e.currentHealth = health;
        e.baseScoreOnDeath = score;
        e.canBeMeleeKnockedBack = false;
        e.defaultFacesLeft = true;
    }

    /// <summary>A trigger box standing on the feet (bottom-centre art).</summary>
    internal static void Box(GameObject go, float width, float height)
    {
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(width, height);
        // A collider is centred on its offset, so half the height puts the bottom edge at y 0: a
        // height of 1.4 gives 0.7.
        box.offset = new Vector2(0f, height * 0.5f);
        Kinematic(go);
    }

    /// <summary>A centred trigger circle (centred art).</summary>
    static void Circle(GameObject go, float radius)
    {
        var circle = go.AddComponent<CircleCollider2D>();
        circle.isTrigger = true;
        circle.radius = radius;
        // Box and Circle each add the rigidbody themselves, so a builder calls one of them, once
        // per object.
        Kinematic(go);
    }

    static void Kinematic(GameObject go)
    {
        // Kinematic and without gravity: the body takes part in trigger checks, but forces do not
        // move it.
        var body = go.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.gravityScale = 0f;
    }

    /// <summary>Just beyond the right edge, in the flying band.</summary>
    static void FlyerRegion(GameObject go)
    {
        // Viewport x from 1.04 to 1.10 lies past the right edge at 1; y from 0.35 to 0.88 leaves
        // the lowest third free.
        var region = go.AddComponent<PrefabSpawnRegion2D>();
        region.viewportMin = new Vector2(1.04f, 0.35f);
        region.viewportMax = new Vector2(1.10f, 0.88f);
        region.worldZ = 0f;
        region.worldOffset = Vector2.zero;
    }

    static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        // Takes over the parent's layer. The position is set after parenting, so it counts from
        // the parent's origin.
        var go = new GameObject(name) { layer = parent.layer };
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>
    /// Expands a bare effect name to its path, so "Vfx_BulletHit" loads "Prefab/Vfx/Vfx_BulletHit".
    /// </summary>
    static GameObject Vfx(string name) => Resources.Load<GameObject>(VfxTemplates.PathOf(name));
}
