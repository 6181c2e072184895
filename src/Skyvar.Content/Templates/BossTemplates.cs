/*
 * Registers builders for the two bosses, the tentacle segment and the eye beam under resource
 * paths, so that loading a path yields its template. Each builder makes a fresh object, adds its
 * components, fills in their numbers and returns it. Templates reach each other by path: Krovak
 * loads Tovin and the segment, and Tovin loads the beam, so those paths and the named effects have
 * to be registered before Krovak is built. The tentacle's strip texture is the one picture made
 * here, and it is shared by every material that uses it.
 */
using Skyvar.Content.Art;
using Skyvar.Content.Data;
using Skyvar.Content.Skeletons;
using Skyvar.Engine.Skeletal;

namespace Skyvar.Content.Templates;

/// <summary>
/// The end of level 2: the final boss ("Prefab/Boss/Krovak") with its tentacle segment
/// ("Prefab/Boss/Krovak_TentacleSegment"), the mid boss it summons ("Prefab/Boss/Tovin") and that one's eye
/// beam ("Prefab/Beam/Beam_Tovin").
/// </summary>
public static class BossTemplates
{
    public const string KrovakPath = "Prefab/Boss/Krovak";
    public const string SegmentPath = "Prefab/Boss/Krovak_TentacleSegment";
    public const string TovinPath = "Prefab/Boss/Tovin";
    public const string TovinBeamPath = "Prefab/Beam/Beam_Tovin";

    public static readonly Color TovinBeamColour = new(1f, 0.2f, 0.25f, 1f);

    /// <summary>
    /// Builders are handed over as delegates, while the skeleton's own registration is called
    /// directly. BuildKrovak reads KrovakSkeleton.Asset, so the skeleton belongs in this method
    /// with the rest.
    /// </summary>
    public static void Register(Skyvar.Engine.Engine engine)
    {
        KrovakSkeleton.Register(engine.Resources);
        engine.Resources.Register(TovinBeamPath, () => SuperPowerTemplates.BuildEnemyBeam("Beam_Tovin", TovinBeamColour));
        engine.Resources.Register(SegmentPath, BuildSegment);
        engine.Resources.Register(TovinPath, BuildTovin);
        engine.Resources.Register(KrovakPath, BuildKrovak);
    }

    static GameObject Vfx(string name) => Resources.Load<GameObject>(VfxTemplates.PathOf(name));

    /// <summary>
    /// Takes the layer from the parent at this moment, so the parent's layer must be set first; a
    /// later change to it does not reach the child. The position is in the parent's own space.
    /// </summary>
    static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name) { layer = parent.layer };
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>
    /// Kinematic with no gravity, so that scripts move the object and physics does not pull it
    /// down. The colliders beside it are triggers, which detect contact without pushing.
    /// </summary>
    static void KinematicBody(GameObject go)
    {
        var body = go.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        body.gravityScale = 0f;
    }

    // ----- final boss -----

    static GameObject BuildKrovak()
    {
        var go = new GameObject("Krovak") { layer = PhysicsLayers.ShieldedActor };

        // The skeleton lives on a child, so the controller can move or turn the picture through
        // visualRoot without disturbing the collider and the spawn points on the root.
        var visual = Child(go, "SpineVisual", Vector3.zero);
        var skeleton = visual.AddComponent<SkeletonAnimation>();
        skeleton.skeletonDataAsset = KrovakSkeleton.Asset;
        skeleton.initialSkinName = KrovakSkeleton.SkinName;
        skeleton.loop = true;
        skeleton.AnimationName = KrovakSkeleton.Idle;
        // This renderer is not added here: adding SkeletonAnimation has to bring it along, or
        // setting the sorting layer would fail on null.
        var mesh = visual.GetComponent<MeshRenderer>();
        mesh.sortingLayerName = "GameplayYSort";
        // Comes after the asset, skin and animation name are set, because initialising builds the
        // skeleton from them.
        skeleton.Initialize(false);
        var chest = Child(go, "ChestPoint", new Vector3(-1.4f, 5.6f, 0f));
        var defensePoint = Child(go, "DefenseVfxPoint", new Vector3(0f, 5f, 0f));
        var tovinPoint = Child(go, "TovinSpawnPoint", new Vector3(-2.5f, 7f, 0f));

        var boss = go.AddComponent<KrovakBossController>();
        boss.team = GameplayEntityTeam.Enemy;
        // Maximum and current health are set as a pair so the boss starts full; change both
        // together.
        boss.maxHealth = 1500f;
        boss.currentHealth = 1500f;
        boss.baseScoreOnDeath = 2000;
        boss.laserHitBehavior = LaserHitBehavior.Block;
        boss.canBeMeleeKnockedBack = false;
        // The titan sinks out of view rather than tumbling.
        boss.deathUpwardVelocity = 2f;
        // Read as units per second squared with the upward speed of 2, the body rises 2 × 2 / (2 ×
        // 10) = 0.2 units before it drops, and is 39 units below its start after 3 seconds.
        boss.deathGravity = 10f;
        boss.deathFallLifetime = 3f;
        boss.deathDespawnY = -20f;
        boss.visualRoot = visual.transform;
        boss.chestPoint = chest.transform;
        boss.defenseVfxPoint = defensePoint.transform;
        boss.tovinSpawnPoint = tovinPoint.transform;
        // Loading here builds the summoned boss along with this one, and through it the eye beam.
        boss.tovinPrefab = Resources.Load<GameObject>(TovinPath);
        boss.tentacleSegmentPrefab = Resources.Load<GameObject>(SegmentPath);
        boss.defenseVfxPrefab = Vfx("Vfx_KrovakDefense");
        boss.tentacleSmoothVisualMaterial = TentacleMaterial();
        // Runs once the numbers and prefab references above are in place; the animator is linked
        // only afterwards.
        boss.Validate();

        var animator = go.AddComponent<KrovakSpineAnimator>();
        animator.spineVisual = skeleton;
        boss.spineAnimator = animator;

        go.AddComponent<WorldScrollMovement>().scrollSpeed = 3.2f;
        var region = go.AddComponent<PrefabSpawnRegion2D>();
        // Minimum and maximum are equal, so the spawn point is fixed: 0.3 of a view width past the
        // right edge at mid height, then lowered 5.2 units by the offset.
        region.viewportMin = new Vector2(1.3f, 0.5f);
        region.viewportMax = new Vector2(1.3f, 0.5f);
        region.worldOffset = new Vector2(0f, -5.2f);

        // A ground shadow at the default 1.5 × collider width would reach past the titan's left edge and move
        // the stop line, which is measured on the whole boss.
        var shadow = go.AddComponent<EnemyShadowController>();
        // With the 5 unit box below, the shadow is 5 units wide; a factor of 1.5 would make it
        // 7.5, or 1.25 more on each side.
        shadow.groundShadowScaleMultiplier = 1f;
        shadow.Validate();

        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(5f, 9.5f);
        // Half the box height, so the box runs from 0 to 9.5 above the root and the root stays at
        // the feet.
        box.offset = new Vector2(0f, 4.75f);
        KinematicBody(go);
        return go;
    }

    /// <summary>
    /// Templates can be built on several threads during start-up; this mode lets one thread make
    /// the texture while the others wait for it. An exception in the builder would be kept and
    /// thrown again on each later use.
    /// </summary>
    static readonly Lazy<Texture2D> tentacleStrip = new(BuildTentacleStrip, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>"Mat_KrovakTentacle": the sprite shader with the tentacle's strip; the line's green tints it.</summary>
    static Material TentacleMaterial()
        => new(Shader.Find("Sprites/Default")) { name = "Mat_KrovakTentacle", mainTexture = tentacleStrip.Value };

    /// <summary>
    /// Across the tentacle (v 0 to 1): the dark outline at both edges, a shaded band on one side, the flesh,
    /// and a lit stripe past the middle, so the flat line reads as a round, outlined limb. The line's colour
    /// is the stripe's.
    /// </summary>
    static Texture2D BuildTentacleStrip()
    {
        const int rows = 32;
        var t = new Texture2D(1, rows) { name = "Tex_KrovakTentacle", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        var ink = new Color(0.23f, 0.25f, 0.3f, 1f);
        for (int y = 0; y < rows; y++)
        {
            // Samples the middle of each row, so v runs from about 0.016 to 0.984. The rows come
            // out as 0 to 2 ink, 3 to 9 shade, 10 to 18 flesh, 19 to 23 white, 24 to 28 flesh and
            // 29 to 31 ink.
            float v = (y + 0.5f) / rows;
            Color c;
            // The edges are tested first, so the shaded band needs only an upper limit.
            if (v < 0.1f || v > 0.9f) c = ink;
            else if (v < 0.32f) c = new Color(0.5f, 0.5f, 0.54f, 1f);
            else if (v > 0.6f && v < 0.74f) c = Color.white;
            else c = new Color(0.76f, 0.76f, 0.76f, 1f);
            t.SetPixel(0, y, c);
        }
        // Needed after the SetPixel calls for the new pixels to take effect in drawing.
        t.Apply();
        return t;
    }

    static GameObject BuildSegment()
    {
        var go = new GameObject("Krovak_TentacleSegment") { layer = PhysicsLayers.ShieldedActor };
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = ArtLibrary.Get("Tentacle_Segment");
        sr.sortingLayerName = "Projectiles";
        sr.sortingOrder = 31;
        var col = go.AddComponent<CircleCollider2D>();
        col.radius = 0.5f;
        col.isTrigger = true;
        KinematicBody(go);
        var seg = go.AddComponent<KrovakTentacleSegment>();
        // Slightly wider than the collider's radius of 0.5.
        seg.playerDistanceBindRadius = 0.6f;
        seg.Validate();
        return go;
    }

    // ----- mid boss -----

    static GameObject BuildTovin()
    {
        var go = new GameObject("Tovin") { layer = PhysicsLayers.ShieldedActor };
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sortingLayerName = "GameplayYSort";
        var anim = go.AddComponent<SpriteFrameAnimator>();
        anim.spriteRenderer = sr;
        anim.idleClip.frames = TovinFrames("Idle");
        anim.moveClip.frames = TovinFrames("Move");
        anim.attackClip.frames = TovinFrames("Attack");
        anim.hurtClip.frames = TovinFrames("Hurt");
        anim.chargeClip.frames = TovinFrames("Charge");
        anim.fireClip.frames = TovinFrames("Fire");
        anim.deathClip.frames = TovinFrames("Death");
        // Gives the renderer a picture before the animator has run; without idle frames it stays
        // empty instead of failing on index 0.
        sr.sprite = anim.idleClip.HasFrames ? anim.idleClip.frames[0] : null;

        var eye = Child(go, "Eye", new Vector3(-0.25f, 0.55f, 0f));
        var trail = Child(go, "TrailPoint", new Vector3(0.3f, 0f, 0f));

        var tovin = go.AddComponent<TovinBossController>();
        tovin.team = GameplayEntityTeam.Enemy;
        tovin.maxHealth = 300f;
        tovin.currentHealth = 300f;
        tovin.baseScoreOnDeath = 500;
        tovin.canBeMeleeKnockedBack = false;
        // The sprite is on the root itself, so anything done to visualRoot also carries the
        // collider, Eye and TrailPoint, unlike Krovak with its separate visual child.
        tovin.visualRoot = go.transform;
        tovin.eyePoint = eye.transform;
        tovin.dashTrailVfxPoint = trail.transform;
        tovin.laserPrefab = Resources.Load<GameObject>(TovinBeamPath);
        tovin.laserThickness = 20f;
        tovin.laserTickInterval = 0.5f;
        tovin.laserChargeVfxPrefab = Vfx("Vfx_TovinEyeCharge");
        tovin.dashHitVfxPrefab = Vfx("Vfx_TovinDashHit");
        tovin.dashTrailVfxPrefab = Vfx("Vfx_TovinDashTrail");
        tovin.Validate();

        DropTables.AddTo(go, DropTables.Drop_Boss);
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        // No offset is given, so the box is centred on the root, where Krovak's stands on it; Eye
        // lies inside it.
        box.size = new Vector2(0.8f, 1.5f);
        KinematicBody(go);
        return go;
    }

    /// <summary>
    /// ToArray gives each clip an array of its own, so changing one template's frames leaves the
    /// art library's list alone.
    /// </summary>
    static Sprite[] TovinFrames(string slot) => ArtLibrary.GetFrames("Tovin", slot).ToArray();
}
