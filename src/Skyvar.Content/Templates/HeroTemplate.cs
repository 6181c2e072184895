/*
 * Assembles the hero prefab: body, aim points, laser beam, two skeleton visuals and the tuning of
 * his components. Register adds the skeletons first and then the prefab's builder, unless the path
 * is already taken. Build creates the children before the components that refer to them, adds
 * Player and PlayerController, and then fetches the remaining player components to fill in their
 * fields. The hero's layer is applied last, over the finished hierarchy.
 */
using Skyvar.Content.Art;
using Skyvar.Content.Skeletons;
using Skyvar.Engine.Skeletal;

namespace Skyvar.Content.Templates;

/// <summary>
/// "Prefab/Hero/Skyvar": the hero on "Ignore Raycast", with his stats and controller, a trigger box and a
/// kinematic body, the eye and head-aim points, the "Laser" child with the beam line and its two effect roots,
/// and his two skeletons: "SpineVisual" (shown) and "SpecialVisual" (the moon slash, hidden).
/// </summary>
public static class HeroTemplate
{
    public const string ResourcePath = "Prefab/Hero/Skyvar";
    public const string MaterialName = "Mat_HeroLaser";
    public const string RegularVisualName = "SpineVisual";
    public const string SpecialVisualName = "SpecialVisual";
    public const string MeleeHitVfxPath = "Prefab/Vfx/Vfx_MeleeHit";
    public const string MilkHeadLoopVfxPath = "Prefab/Vfx/Vfx_MilkHeadLoop";
    public const string LaserFadeLoopVfxPath = "Prefab/Vfx/Vfx_LaserFadeLoop";
    public const string VisualSortingLayer = "GameplayYSort";
    public const int VisualSortingOrder = 1000;

    public static readonly Vector3 EyePointPosition = new(0.22f, 0.55f, 0f);
    public static readonly Vector3 HeadAimOriginPosition = new(0.05f, 0.45f, 0f);

    public static void Register(ResourceRegistry resources)
    {
        HeroSkeletons.Register(resources);
        // The check keeps an earlier registration under this path, so a second call does not
        // replace it.
        if (!resources.IsRegistered(ResourcePath)) resources.Register(ResourcePath, Build);
    }

    /// <summary>The engine's shared skeleton asset; built here when nothing registered it.</summary>
    static SkeletonDataAsset LoadSkeleton(string path, Func<SkeletonDataAsset> build)
        => Resources.Load<SkeletonDataAsset>(path) ?? build();

    /// <summary>A skeleton child drawn among the actors at the hero's fixed order.</summary>
    static SkeletonAnimation Visual(GameObject root, string name, SkeletonDataAsset data, string skin, string animation, bool loop)
    {
        // The asset, skin and loop flag are set before AnimationName, so whatever its setter reads
        // is already in place. An empty name, as the moon slash visual gets, selects no animation.
        var go = Child(root, name, Vector3.zero);
        var skeleton = go.AddComponent<SkeletonAnimation>();
        skeleton.skeletonDataAsset = data;
        skeleton.initialSkinName = skin;
        skeleton.loop = loop;
        skeleton.AnimationName = animation;
        // Reuses a MeshRenderer that is already on the object, so there is only one to carry the
        // sorting values.
        var renderer = go.GetOrAddComponent<MeshRenderer>();
        renderer.sortingLayerName = VisualSortingLayer;
        renderer.sortingOrder = VisualSortingOrder;
        return skeleton;
    }

    public static GameObject Build()
    {
        var root = new GameObject("Skyvar");

        // These children are made first because the aim and effect components below store their
        // transforms.
        var eye = Child(root, "EyePoint", EyePointPosition);
        var headAim = Child(root, "HeadAimOrigin", HeadAimOriginPosition);
        var milkPoint = Child(root, "MilkVfxPoint", new Vector3(0f, 1.2f, 0f));
        var fadePoint = Child(root, "LaserFadeVfxPoint", new Vector3(0f, 0.9f, 0f));
        var line = BuildLaser(root);
        var regular = Visual(root, RegularVisualName, LoadSkeleton(HeroSkeletons.RegularPath, HeroSkeletons.Regular),
            HeroSkeletons.NormalSkin, HeroSkeletons.Idle, true);
        var special = Visual(root, SpecialVisualName, LoadSkeleton(HeroSkeletons.SpecialPath, HeroSkeletons.Special),
            HeroSkeletons.MoonSlashSkin, "", false);
        // Both visuals share one sorting layer and order, so the special one starts inactive to
        // keep two heroes from being drawn on top of each other.
        special.gameObject.SetActive(false);

        var box = root.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        // Centred on the root, the box reaches 0.35 to each side and 0.75 up and down, so the eye
        // point at 0.55 lies inside it.
        box.size = new Vector2(0.7f, 1.5f);
        var rb = root.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        rb.gravityScale = 0f;

        // The components fetched below are not added by name here, so they have to arrive with
        // Player and PlayerController. Keep these two lines ahead of the fetches: a missing
        // component would throw at its first assignment.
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
        // Laser and melee use the same mask, so both attacks reach the same layers.
        laser.laserHitMask = PhysicsLayers.HeroHitMask;
        laser.baseLaserThickness = 0f; // taken from the material: 10
        laser.laserHeatBarBackgroundSprite = ArtLibrary.Get("UI_HeatRing_Bg");
        laser.laserHeatBarFillSprite = ArtLibrary.Get("UI_HeatRing_Fill");

        var melee = root.GetComponent<PlayerMelee>();
        melee.meleeHitMask = PhysicsLayers.HeroHitMask;
        melee.meleeHitVfxPrefab = Resources.Load<GameObject>(MeleeHitVfxPath);

        var animator = root.GetComponent<PlayerSpineAnimator>();
        animator.regularVisual = regular;
        animator.specialVisual = special;
        root.GetComponent<PlayerSpineHeadAimController>().skeletonAnimation = regular;

        var inventory = root.GetComponent<PlayerItemInventory>();
        inventory.milkCount = 1; // one bottle to start with (class default 0)
        inventory.drinkMilkKey = KeyCode.R;
        var effects = root.GetComponent<PlayerItemEffectController>();
        effects.milkHeadLoopVfxPrefab = Resources.Load<GameObject>(MilkHeadLoopVfxPath);
        effects.milkHeadLoopVfxPoint = milkPoint.transform;
        effects.laserFadeLoopVfxPrefab = Resources.Load<GameObject>(LaserFadeLoopVfxPath);
        effects.laserFadeLoopVfxPoint = fadePoint.transform;
        // A viewport point: the middle of the screen across, 78 percent of the way up.
        effects.moonSlashViewportTarget = new Vector2(0.5f, 0.78f);
        root.GetOrAddComponent<PlayerTouchInputBridge>();

        // Must come after all children exist, because Child leaves them on the default layer; one
        // added later would keep it.
        root.SetLayerRecursively(PhysicsLayers.IgnoreRaycast);
        return root;
    }

    static LineRenderer BuildLaser(GameObject root)
    {
        var laser = Child(root, "Laser", EyePointPosition);
        var line = laser.AddComponent<LineRenderer>();
        // The two points are placeholders. In world space they would draw a one-unit line at the
        // world origin, not at the eye, so the line stays disabled until the laser sets real
        // positions and turns it on.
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
        // The start sparks are smaller, slower and fewer than the end sparks, so the point of
        // impact looks stronger than the eye.
        Effect(laser, "StartVFX", new Color(1f, 0.78f, 0.3f, 1f), 0.16f, 1.4f, 70f);
        Effect(laser, "EndVFX", new Color(1f, 0.55f, 0.15f, 1f), 0.26f, 3f, 90f);
        return line;
    }

    /// <summary>Full strength from the eye, slightly warmer and fainter toward the far end.</summary>
    static Gradient BeamGradient()
    {
        var g = new Gradient();
        // Colour and alpha have separate keys. Halfway along the beam the alpha is 0.925 and the
        // colour is half of the way to the warm tint.
        g.SetKeys(
            new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(new Color(1f, 0.82f, 0.62f, 1f), 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.85f, 1f) });
        return g;
    }

    /// <summary>"Mat_HeroLaser": the beam shader at thickness 10 with the hero's glowing beam texture.</summary>
    static Material BeamMaterial()
    {
        var m = new Material(Shader.Find("Skyvar/Beam")) { name = MaterialName, mainTexture = HeroSkeletonArt.LaserBeamTexture };
        // PlayerLaser has its base thickness at 0 and relies on this value, so the property must
        // stay set.
        m.SetFloat("_LaserThickness", 10f);
        return m;
    }

    /// <summary>Amber and orange sparks where the beam starts or ends; they play while the laser shows them.</summary>
    static void Effect(GameObject parent, string name, Color colour, float size, float speed, float rate)
    {
        var go = Child(parent, name, Vector3.zero);
        // Made inactive before the particle system is added, and playOnAwake is off too, so no
        // sparks show while the prefab is being put together.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        var main = ps.main;
        main.looping = true;
        main.playOnAwake = false;
        main.duration = 1f;
        main.startLifetime = new ParticleSystem.MinMaxCurve(0.1f, 0.24f);
        // Speed and size are upper limits. For the start effect, speed varies from 0.42 to 1.4 and
        // size from 0.072 to 0.16.
        main.startSpeed = new ParticleSystem.MinMaxCurve(speed * 0.3f, speed);
        main.startSize = new ParticleSystem.MinMaxCurve(size * 0.45f, size);
        main.startRotation = new ParticleSystem.MinMaxCurve(0f, 360f);
        main.startColor = new ParticleSystem.MinMaxColor(colour, Color.Lerp(colour, Color.white, 0.6f));
        main.simulationSpace = ParticleSystemSimulationSpace.World;
        // Leaves headroom: the end effect emits 90 a second living at most 0.24 seconds, which is
        // about 22 sparks alive at once.
        main.maxParticles = 48;
        ps.emission.rateOverTime = rate;
        ps.shape.shapeType = ParticleSystemShapeType.Circle;
        ps.shape.radius = 0.04f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = FadingOut(colour);
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.size = AnimationCurve.Linear(0f, 1f, 1f, 0.3f);
        var r = go.GetOrAddComponent<ParticleSystemRenderer>();
        r.sprite = ArtLibrary.Get("Tex_Spark");
        r.sortingLayerName = "Projectiles";
        // One above the beam's order of 20 on the same layer, so the sparks are drawn over the
        // line.
        r.sortingOrder = 21;
    }

    static Gradient FadingOut(Color colour)
    {
        var g = new Gradient();
        // Goes from white to an even mix of the effect's colour and deep orange. Alpha is still
        // 0.8 at half life and reaches 0 at the end, so sparks fade out instead of vanishing.
        g.SetKeys(
            new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.Lerp(colour, new Color(1f, 0.35f, 0.05f), 0.5f), 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0.8f, 0.5f), new GradientAlphaKey(0f, 1f) });
        return g;
    }

    static GameObject Child(GameObject parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = localPosition;
        return go;
    }
}
