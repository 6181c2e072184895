using Skyvar.Content.Art;

namespace Skyvar.Content.Templates;

/// <summary>
/// "Prefab/Hero/Skyvar": the hero on "Ignore Raycast", with his stats and controller, a trigger box and a
/// kinematic body, the eye and head-aim points, and the "Laser" child with the beam line and its two effect
/// roots. The body is the hero's sprite frames until his skeletons are drawn.
/// </summary>
public static class HeroTemplate
{
    public const string ResourcePath = "Prefab/Hero/Skyvar";
    public const string MaterialName = "Mat_HeroLaser";
    public const string MilkHeadLoopVfxPath = "Prefab/Vfx/Vfx_MilkHeadLoop";
    public const string LaserFadeLoopVfxPath = "Prefab/Vfx/Vfx_LaserFadeLoop";

    public static readonly Vector3 EyePointPosition = new(0.22f, 0.55f, 0f);
    public static readonly Vector3 HeadAimOriginPosition = new(0.05f, 0.45f, 0f);

    public static void Register(ResourceRegistry resources)
    {
        if (!resources.IsRegistered(ResourcePath)) resources.Register(ResourcePath, Build);
    }

    public static GameObject Build()
    {
        var root = new GameObject("Skyvar");

        var eye = Child(root, "EyePoint", EyePointPosition);
        var headAim = Child(root, "HeadAimOrigin", HeadAimOriginPosition);
        var milkPoint = Child(root, "MilkVfxPoint", new Vector3(0f, 1.2f, 0f));
        var fadePoint = Child(root, "LaserFadeVfxPoint", new Vector3(0f, 0.9f, 0f));
        var line = BuildLaser(root);

        var body = root.AddComponent<SpriteRenderer>();
        body.sortingLayerName = "GameplayYSort";
        body.sortingOrder = 1000;
        var frames = root.AddComponent<SpriteFrameAnimator>();
        frames.spriteRenderer = body;
        SetClip(frames.idleClip, "Idle", true, 8f);
        SetClip(frames.moveClip, "Move", true, 8f);
        SetClip(frames.hurtClip, "Hurt", false, 10f);
        SetClip(frames.deathClip, "Death", false, 10f);
        body.sprite = frames.idleClip.GetFrame(0);

        var box = root.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(0.7f, 1.5f);
        var rb = root.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        rb.gravityScale = 0f;

        root.AddComponent<Player>();
        var controller = root.AddComponent<PlayerController>();
        _ = controller;

        var movement = root.GetComponent<PlayerMovement>();
        movement.minWorldX = -7.5f; // the hero keeps to the left half (class default -0.5)
        movement.maxWorldX = 1.9f;
        movement.minWorldY = -3.5f;
        movement.maxWorldY = 3.5f;

        var aim = root.GetComponent<PlayerAim>();
        aim.eyePoint = eye.transform; // never empty: the whole hero would turn with the aim
        aim.headAimOrigin = headAim.transform;
        aim.rotateVisualRootWithAim = false;

        var laser = root.GetComponent<PlayerLaser>();
        laser.laserLine = line;
        laser.laserHitMask = PhysicsLayers.HeroHitMask;
        laser.baseLaserThickness = 0f; // taken from the material: 10

        root.GetComponent<PlayerMelee>().meleeHitMask = PhysicsLayers.HeroHitMask;
        var inventory = root.GetComponent<PlayerItemInventory>();
        inventory.milkCount = 1; // one bottle to start with (class default 0)
        inventory.drinkMilkKey = KeyCode.R;
        var effects = root.GetComponent<PlayerItemEffectController>();
        effects.milkHeadLoopVfxPrefab = Resources.Load<GameObject>(MilkHeadLoopVfxPath);
        effects.milkHeadLoopVfxPoint = milkPoint.transform;
        effects.laserFadeLoopVfxPrefab = Resources.Load<GameObject>(LaserFadeLoopVfxPath);
        effects.laserFadeLoopVfxPoint = fadePoint.transform;
        effects.moonSlashViewportTarget = new Vector2(0.5f, 0.78f);
        root.GetOrAddComponent<PlayerTouchInputBridge>();

        root.SetLayerRecursively(PhysicsLayers.IgnoreRaycast);
        return root;
    }

    static LineRenderer BuildLaser(GameObject root)
    {
        var laser = Child(root, "Laser", EyePointPosition);
        var line = laser.AddComponent<LineRenderer>();
        line.positionCount = 2;
        line.SetPosition(0, Vector3.zero);
        line.SetPosition(1, Vector3.right);
        line.useWorldSpace = true;
        line.loop = false;
        line.numCapVertices = 4;
        line.colorGradient = BeamGradient();
        line.sortingLayerName = "Projectiles";
        line.sortingOrder = 20;
        line.sharedMaterial = BeamMaterial();
        line.enabled = false;
        Effect(laser, "StartVFX", new Color(1f, 0.85f, 0.55f, 1f), 0.18f);
        Effect(laser, "EndVFX", new Color(1f, 0.6f, 0.2f, 1f), 0.26f);
        return line;
    }

    /// <summary>White-hot in the middle of the beam's length, going orange toward its end.</summary>
    static Gradient BeamGradient()
    {
        var g = new Gradient();
        g.SetKeys(
            new[] { new GradientColorKey(new Color(1f, 0.98f, 0.92f, 1f), 0f), new GradientColorKey(new Color(1f, 0.55f, 0.12f, 1f), 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.9f, 1f) });
        return g;
    }

    static Material BeamMaterial()
    {
        var m = new Material(Shader.Find("Skyvar/Beam")) { name = MaterialName };
        m.SetFloat("_LaserThickness", 10f);
        return m;
    }

    /// <summary>A small spray of sparks where the beam starts or ends.</summary>
    static void Effect(GameObject parent, string name, Color colour, float size)
    {
        var go = Child(parent, name, Vector3.zero);
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.looping = true;
        main.playOnAwake = false;
        main.duration = 1f;
        main.startLifetime = new ParticleSystem.MinMaxCurve(0.12f, 0.25f);
        main.startSpeed = new ParticleSystem.MinMaxCurve(0.5f, 2f);
        main.startSize = new ParticleSystem.MinMaxCurve(size * 0.5f, size);
        main.startColor = colour;
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        main.maxParticles = 40;
        ps.emission.rateOverTime = 60f;
        ps.shape.shapeType = ParticleSystemShapeType.Circle;
        ps.shape.radius = 0.05f;
        var r = go.GetComponent<ParticleSystemRenderer>();
        if (r != null)
        {
            r.sortingLayerName = "Projectiles";
            r.sortingOrder = 21;
        }
    }

    static void SetClip(SpriteFrameAnimator.SpriteFrameClip clip, string slot, bool loop, float fps)
    {
        clip.frames = ArtLibrary.GetFrames("Hero", slot).ToArray();
        clip.loop = loop;
        clip.framesPerSecond = fps;
    }

    static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = localPosition;
        return go;
    }
}
