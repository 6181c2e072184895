/*
 * Registers a template for every effect in two tables, one skeletal and one made of particles. A
 * skeletal row names a function that describes the effect with EffectRig; EffectKeys collects and
 * sorts the animation keys, and EffectRig.Build turns absolute values into a setup pose plus keys
 * relative to it. The resulting skeleton data is built once, on first use, and shared, while
 * SkeletalTemplate wraps it in a GameObject. Particle rows skip all of this: their functions
 * assemble finished GameObjects through Emitter. Names link everything, so a bone, slot, sprite or
 * animation must be spelled the same wherever it appears.
 */
using Skyvar.Content.Art;
using Skyvar.Content.Skeletons;
using Skyvar.Engine.Skeletal;

namespace Skyvar.Content.Templates;

/// <summary>
/// The effect templates under "Prefab/Vfx/": skeletal effects played through <see cref="SpineVfxPlayer"/>
/// (skin "default", their setup pose equal to the first frame they play) and particle effects that run by
/// themselves from creation.
/// </summary>
public static class VfxTemplates
{
    public const string Folder = "Prefab/Vfx";

    /// <summary>The resource path of an effect.</summary>
    public static string PathOf(string name) => Folder + "/" + name;

    /// <summary>Skeletal effects with the animation their setup pose is taken from.</summary>
    static readonly (string Name, string First, Func<EffectRig> Rig)[] skeletal =
    {
        ("Vfx_MeleeHit", "default", MeleeHit),
        ("Vfx_BulletHit", "default", BulletHit),
        ("Vfx_ExplosionMedium", "default", ExplosionMedium),
        ("Vfx_ExplosionLarge", "default", ExplosionLarge),
        ("Vfx_DrivingDust", "loop", DrivingDust),
        ("Vfx_PickupGlow", "loop", PickupGlow),
        ("Vfx_MilkHeadLoop", "loop", MilkHeadLoop),
        ("Vfx_LaserFadeLoop", "loop", LaserFadeLoop),
        ("Vfx_VelrixDashLoop", "loop", VelrixDashLoop),
        ("Vfx_VelrixJumpDust", "default", VelrixJumpDust),
        ("Vfx_SayuneCharge", "start", SayuneCharge),
        ("Vfx_LumethCharge", "start", LumethCharge),
        ("Vfx_LumethBodyLoop", "loop", LumethBodyLoop),
        ("Vfx_GruntHitA", "default", GruntHitA),
        ("Vfx_GruntHitB", "default", GruntHitB),
        ("Vfx_GruntDashTrail", "loop", () => DashTrail("Fx_Streak_Amber", 0.12f)),
        ("Vfx_ChestBlastBackground", "default", ChestBlastBackground),
        ("Vfx_KrovakDefense", "start", KrovakDefense),
        ("Vfx_TovinDashHit", "default", TovinDashHit),
        ("Vfx_TovinDashTrail", "loop", () => DashTrail("Fx_Streak_Crimson", 0.14f)),
    };

    /// <summary>
    /// These functions return the complete object and are registered directly as factories. The
    /// name in a row decides the resource path, and the function repeats it as the object's name,
    /// so change both together.
    /// </summary>
    static readonly (string Name, Func<GameObject> Build)[] particles =
    {
        ("Vfx_TovinEyeCharge", TovinEyeCharge),
        ("Vfx_IronhelmChestCharge", IronhelmChestCharge),
        ("Vfx_SmokeTrail", SmokeTrail),
        ("Vfx_LightMotes", LightMotes),
        ("Vfx_MissilePop", MissilePop),
    };

    public static IEnumerable<string> SkeletalNames => skeletal.Select(s => s.Name);
    public static IEnumerable<string> ParticleNames => particles.Select(p => p.Name);

    // The skeleton data is immutable and shared by every engine and every copy.
    static readonly Lazy<Dictionary<string, SkeletonDataAsset>> skeletons = new(
        () => skeletal.ToDictionary(s => s.Name, s => s.Rig().Build(s.Name, s.First)), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The shared skeleton data of a skeletal effect, or null for an unknown name.</summary>
    public static SkeletonDataAsset SkeletonOf(string name) => skeletons.Value.TryGetValue(name, out var a) ? a : null;

    public static void Register(Skyvar.Engine.Engine engine)
    {
        foreach (var s in skeletal)
        {
            // Only the two strings are captured by the factory. The rig function is not needed
            // there, because the skeleton is fetched by name from the shared dictionary.
            var (name, first) = (s.Name, s.First);
            engine.Resources.Register(PathOf(name), () => SkeletalTemplate(name, first));
        }
        foreach (var p in particles) engine.Resources.Register(PathOf(p.Name), p.Build);
    }

    static GameObject SkeletalTemplate(string name, string first)
    {
        var go = new GameObject(name);
        var anim = go.AddComponent<SkeletonAnimation>();
        // The first lookup builds the skeletons of the whole table, not just this one, so it needs
        // the sprites of all skeletal effects. If one rig throws, Lazy keeps the exception and
        // throws it again on each later lookup, for good effects too.
        anim.skeletonDataAsset = SkeletonOf(name);
        // A plain copy still animates; the player restarts it its own way.
        anim.loop = first == "loop";
        // Assigned after the skeleton data, which holds the animations, and after the loop flag.
        // For an effect that opens with "start" the flag is false, so a plain copy is not set to
        // repeat its opening.
        anim.AnimationName = first;
        go.AddComponent<SpineVfxPlayer>();
        return go;
    }

    // ================================================================ skeletal effects

    static readonly Color White = Color.white;
    static Color Rgb(float r, float g, float b, float a = 1f) => new(r, g, b, a);

    /// <summary>
    /// The glow is a slot on the star's bone and so inherits its size and turn: at 0.04 s it is
    /// drawn at 2.2 × 1.25 = 2.75. The ring has a bone of its own because it keeps growing while
    /// the star shrinks back.
    /// </summary>
    static EffectRig MeleeHit() => new EffectRig()
        .Bone("star").Bone("ring")
        .Slot("ring", "ring", "Fx_Ring", tint: Rgb(1f, 0.95f, 0.62f))
        .Slot("glow", "star", "Fx_Flash", scale: 2.2f, tint: Rgb(1f, 0.97f, 0.8f))
        .Slot("star", "star", "Fx_ImpactStar")
        .Anim("default", 0.3f, a => a
            .Size("star", (0f, 0.7f), (0.04f, 1.25f), (0.1f, 1f), (0.3f, 0.85f))
            .Rot("star", (0f, -12f), (0.3f, 10f))
            .Size("ring", (0f, 0.45f), (0.3f, 1.8f))
            .Fade("ring", (0f, 1f), (0.3f, 0f))
            .Fade("glow", (0f, 1f), (0.08f, 0.8f), (0.2f, 0f))
            .Fade("star", (0f, 1f), (0.15f, 1f), (0.3f, 0f)));

    /// <summary>
    /// Burst and flash have separate bones because they move in opposite ways: the burst grows and
    /// turns while the flash shrinks from 1.1 to 0.4. The flash is already transparent at 0.18 s,
    /// before its last size key.
    /// </summary>
    static EffectRig BulletHit() => new EffectRig()
        .Bone("burst").Bone("flash")
        .Slot("flash", "flash", "Fx_Flash", tint: Rgb(1f, 0.8f, 0.4f))
        .Slot("burst", "burst", "Fx_SparkBurst")
        .Anim("default", 0.25f, a => a
            .Size("burst", (0f, 0.7f), (0.04f, 1.05f), (0.25f, 1.15f))
            .Rot("burst", (0f, 0f), (0.25f, 25f))
            .Fade("burst", (0f, 1f), (0.1f, 1f), (0.25f, 0f))
            .Size("flash", (0f, 1.1f), (0.2f, 0.4f))
            .Fade("flash", (0f, 1f), (0.18f, 0f)));

    /// <summary>
    /// The fire uses Tint instead of Fade because its colour reddens while its alpha falls, and
    /// Fade can change alpha only. The smoke starts at alpha 0 and rises behind the fire, so it is
    /// what remains visible as the fire goes; the bits have vanished by 0.45 s.
    /// </summary>
    static EffectRig ExplosionMedium() => new EffectRig()
        .Bone("smoke").Bone("fire").Bone("bits")
        .Slot("smoke", "smoke", "Fx_Smoke")
        .Slot("bits", "bits", "Fx_Bits")
        .Slot("fire", "fire", "Fx_Fireball")
        .Slot("flash", "fire", "Fx_Flash", scale: 2.4f)
        .Anim("default", 0.6f, a => a
            .Size("fire", (0f, 0.6f), (0.05f, 1.1f), (0.2f, 1.15f), (0.45f, 0.95f), (0.6f, 0.6f))
            .Rot("fire", (0f, 0f), (0.6f, 18f))
            .Tint("fire", (0f, White), (0.22f, White), (0.45f, Rgb(1f, 0.8f, 0.7f, 0.85f)), (0.6f, Rgb(1f, 0.65f, 0.55f, 0f)))
            .Fade("flash", (0f, 1f), (0.12f, 0f))
            .Size("smoke", (0f, 0.45f), (0.18f, 0.95f), (0.6f, 1.3f))
            .Move("smoke", (0f, 0f, 0.05f), (0.6f, 0f, 0.6f))
            .Rot("smoke", (0f, 0f), (0.6f, -10f))
            .Fade("smoke", (0f, 0f), (0.1f, 0.95f), (0.38f, 0.85f), (0.6f, 0f))
            .Size("bits", (0f, 0.5f), (0.1f, 1.3f), (0.45f, 2.1f))
            .Rot("bits", (0f, 0f), (0.45f, 35f))
            .Fade("bits", (0f, 1f), (0.3f, 1f), (0.45f, 0f)));

    /// <summary>
    /// The second fireball sits on the smoke bone, so it drifts and swells with the smoke; two keys
    /// of alpha 0 hold it back until 0.08 s, after which it appears. Ring and bits share the burst
    /// bone, and the ring's own scale multiplies with it: 1.9 × 1.9, about 3.6, at 0.16 s.
    /// </summary>
    static EffectRig ExplosionLarge() => new EffectRig()
        .Bone("smoke").Bone("fire").Bone("burst")
        .Slot("smoke", "smoke", "Fx_Smoke")
        .Slot("fire2", "smoke", "Fx_Fireball", x: 0.42f, y: 0.3f, rotation: 40f, scale: 0.55f)
        .Slot("ring", "burst", "Fx_Ring", scale: 1.9f, tint: Rgb(1f, 0.93f, 0.75f))
        .Slot("bits", "burst", "Fx_Bits")
        .Slot("fire", "fire", "Fx_Fireball")
        .Slot("flash", "fire", "Fx_Flash", scale: 2.6f)
        .Anim("default", 0.9f, a => a
            .Size("fire", (0f, 0.9f), (0.07f, 1.8f), (0.3f, 1.9f), (0.65f, 1.55f), (0.9f, 1f))
            .Rot("fire", (0f, 0f), (0.9f, 20f))
            .Tint("fire", (0f, White), (0.3f, White), (0.65f, Rgb(1f, 0.8f, 0.7f, 0.85f)), (0.9f, Rgb(1f, 0.65f, 0.55f, 0f)))
            .Fade("flash", (0f, 1f), (0.16f, 0f))
            .Size("burst", (0f, 0.6f), (0.16f, 1.9f), (0.7f, 3f))
            .Rot("burst", (0f, 0f), (0.7f, 25f))
            .Fade("ring", (0f, 1f), (0.1f, 1f), (0.4f, 0f))
            .Tint("fire2", (0f, Rgb(1f, 1f, 1f, 0f)), (0.08f, Rgb(1f, 1f, 1f, 0f)), (0.14f, White), (0.5f, White), (0.75f, Rgb(1f, 0.7f, 0.6f, 0f)))
            .Fade("bits", (0f, 1f), (0.45f, 1f), (0.7f, 0f))
            .Size("smoke", (0f, 0.7f), (0.25f, 1.55f), (0.9f, 2.1f))
            .Move("smoke", (0f, 0f, 0.1f), (0.9f, 0f, 0.95f))
            .Rot("smoke", (0f, 0f), (0.9f, -12f))
            .Fade("smoke", (0f, 0f), (0.12f, 0.95f), (0.55f, 0.85f), (0.9f, 0f)));

    /// <summary>
    /// Three puffs run the same cycle a third apart, so one is always following another. Each
    /// travels from (0.1, 0.02) to (1.1, 0.32) in 0.5 s. Alpha is 0 at both ends of the cycle,
    /// which hides the leap back to the beginning.
    /// </summary>
    static EffectRig DrivingDust()
    {
        const float d = 0.5f;
        var rig = new EffectRig();
        var anim = new List<Action<EffectKeys>>();
        for (int i = 0; i < 3; i++)
        {
            string b = "puff" + (i + 1);
            float phase = i / 3f;
            rig.Bone(b).Slot(b, b, "Fx_Puff");
            // Anim takes one callback, so the keys of each puff are gathered here and run together
            // below. Name and phase are declared inside the loop, which gives each lambda its own
            // pair; the loop variable i would have reached 3 by the time they run.
            anim.Add(a => a
                .Move(b, EffectRig.Cycle2(d, phase, 6, u => (0.1f + 1f * u, 0.02f + 0.3f * u)))
                .Size(b, EffectRig.Cycle(d, phase, 6, u => 0.5f + 0.9f * u))
                .Rot(b, EffectRig.Cycle(d, phase, 6, u => 50f * u))
                .Fade(b, EffectRig.Cycle(d, phase, 6, u => u < 0.12f ? u / 0.12f * 0.8f : 0.8f * MathF.Pow(1f - (u - 0.12f) / 0.88f, 1.2f))));
        }
        return rig.Anim("loop", d, a => { foreach (var k in anim) k(a); }, loop: true);
    }

    /// <summary>
    /// A full turn of −360 degrees ends in the pose it began with, so the loop closes without a
    /// jump. The sparkles are slots on the ring and circle with it, lighting up in turn, the first
    /// at 0.2 s and the second at 0.7 s.
    /// </summary>
    static EffectRig PickupGlow() => new EffectRig()
        .Bone("ring")
        .Slot("ring", "ring", "Fx_GlowRing")
        .Slot("twinkle1", "ring", "Fx_Sparkle", x: 0.38f, y: 0.18f, scale: 0.8f)
        .Slot("twinkle2", "ring", "Fx_Sparkle", x: -0.3f, y: -0.28f, scale: 0.7f)
        .Anim("loop", 1f, a => a
            .Rot("ring", (0f, 0f), (0.5f, -180f), (1f, -360f))
            .Size("ring", (0f, 1f), (0.5f, 1.06f), (1f, 1f))
            .Fade("ring", (0f, 0.8f), (0.5f, 1f), (1f, 0.8f))
            .Fade("twinkle1", (0f, 0f), (0.2f, 1f), (0.4f, 0f), (1f, 0f))
            .Fade("twinkle2", (0f, 0f), (0.5f, 0f), (0.7f, 1f), (0.9f, 0f), (1f, 0f)), loop: true);

    /// <summary>
    /// The spark bones have no Move keys, so they stay where Bone put them. Each turns by 90
    /// degrees and snaps back at the end of the loop, at a moment when it is down to size 0.3 and
    /// alpha 0.3. Their bright moments are half a loop apart, at 0.25 s and 0.75 s.
    /// </summary>
    static EffectRig MilkHeadLoop() => new EffectRig()
        .Bone("drops", y: 0.12f).Bone("spark1", x: -0.38f, y: 0.34f).Bone("spark2", x: 0.4f, y: 0.26f)
        .Slot("drops", "drops", "Fx_MilkDrops")
        .Slot("spark1", "spark1", "Fx_Sparkle")
        .Slot("spark2", "spark2", "Fx_Sparkle", tint: Rgb(0.85f, 0.95f, 1f))
        .Anim("loop", 1f, a => a
            .Move("drops", (0f, 0f, 0.12f), (0.5f, 0f, 0.22f), (1f, 0f, 0.12f))
            .Rot("drops", (0f, -6f), (0.5f, 6f), (1f, -6f))
            .Size("spark1", (0f, 0.3f), (0.25f, 1.35f), (0.5f, 0.3f), (1f, 0.3f))
            .Rot("spark1", (0f, 0f), (1f, 90f))
            .Fade("spark1", (0f, 0.3f), (0.25f, 1f), (0.5f, 0.3f), (1f, 0.3f))
            .Size("spark2", (0f, 0.3f), (0.5f, 0.3f), (0.75f, 1.35f), (1f, 0.3f))
            .Rot("spark2", (0f, 0f), (1f, -90f))
            .Fade("spark2", (0f, 0.3f), (0.5f, 0.3f), (0.75f, 1f), (1f, 0.3f)), loop: true);

    /// <summary>
    /// Built like the driving dust: three wisps a third of a cycle apart, with alpha 0 at both ends
    /// to hide the restart. The sine term is one whole wave, so it sways the wisp but adds nothing
    /// at u = 0 or 1; at u = 0.25 the wisp is at x −0.115, y 0.1.
    /// </summary>
    static EffectRig LaserFadeLoop()
    {
        const float d = 1f;
        var rig = new EffectRig();
        var anim = new List<Action<EffectKeys>>();
        for (int i = 0; i < 3; i++)
        {
            string b = "wisp" + (i + 1);
            float phase = i / 3f;
            rig.Bone(b).Slot(b, b, "Fx_Wisp", tint: Rgb(0.78f, 0.78f, 0.82f));
            anim.Add(a => a
                .Move(b, EffectRig.Cycle2(d, phase, 8, u => (-0.12f - 0.3f * u + 0.08f * MathF.Sin(u * MathF.PI * 2f), -0.05f + 0.6f * u)))
                .Rot(b, EffectRig.Cycle(d, phase, 8, u => 70f * u))
                .Size(b, EffectRig.Cycle(d, phase, 8, u => 0.55f + 0.6f * u))
                .Fade(b, EffectRig.Cycle(d, phase, 8, u => u < 0.2f ? u / 0.2f * 0.6f : 0.6f * (1f - (u - 0.2f) / 0.8f))));
        }
        return rig.Anim("loop", d, a => { foreach (var k in anim) k(a); }, loop: true);
    }

    /// <summary>
    /// The flicker comes from swapping sprites: each slot has its own bolt and the other bolt as an
    /// alternative, and Show switches between them at different times, so the two never change
    /// together after the start. The first and last keys of size, turn and alpha are equal, which
    /// lets the 0.3 s loop repeat smoothly.
    /// </summary>
    static EffectRig VelrixDashLoop() => new EffectRig()
        .Bone("bolt1", x: 0.05f, y: 0.85f).Bone("bolt2", y: 0.55f)
        .Slot("bolt1", "bolt1", "Fx_Bolt_A").Alt("bolt1", "bolt1_alt", "Fx_Bolt_B")
        .Slot("bolt2", "bolt2", "Fx_Bolt_B", scale: 0.8f).Alt("bolt2", "bolt2_alt", "Fx_Bolt_A", scale: 0.8f)
        .Anim("loop", 0.3f, a => a
            .Show("bolt1", (0f, "bolt1"), (0.1f, "bolt1_alt"), (0.2f, "bolt1"))
            .Show("bolt2", (0f, "bolt2"), (0.15f, "bolt2_alt"))
            .SizeXY("bolt1", (0f, 1f, 1f), (0.1f, 1.15f, 0.85f), (0.2f, 0.9f, 1.15f), (0.3f, 1f, 1f))
            .SizeXY("bolt2", (0f, 0.9f, 1f), (0.15f, 1.1f, 0.8f), (0.3f, 0.9f, 1f))
            .Rot("bolt1", (0f, 4f), (0.15f, -4f), (0.3f, 4f))
            .Rot("bolt2", (0f, -6f), (0.15f, 4f), (0.3f, -6f))
            .Fade("bolt1", (0f, 1f), (0.05f, 0.55f), (0.1f, 1f), (0.2f, 0.7f), (0.3f, 1f))
            .Fade("bolt2", (0f, 0.8f), (0.08f, 1f), (0.15f, 0.5f), (0.23f, 1f), (0.3f, 0.8f)), loop: true);

    /// <summary>
    /// Unequal x and y sizes flatten the ring into an ellipse, as if lying on the ground: 0.6 ×
    /// 0.22 at first, 2.6 × 0.85 at the end. The glow is on the same bone and is flattened with it.
    /// </summary>
    static EffectRig VelrixJumpDust() => new EffectRig()
        .Bone("ring").Bone("dust")
        .Slot("dust", "dust", "Fx_DustCloud", tint: Rgb(0.86f, 0.93f, 1f))
        .Slot("ring", "ring", "Fx_Ring", tint: Rgb(0.3f, 0.7f, 1f))
        .Slot("glow", "ring", "Fx_Flash", scale: 1.6f, tint: Rgb(0.45f, 0.8f, 1f))
        .Anim("default", 0.4f, a => a
            .SizeXY("ring", (0f, 0.6f, 0.22f), (0.4f, 2.6f, 0.85f))
            .Fade("ring", (0f, 1f), (0.25f, 0.8f), (0.4f, 0f))
            .Fade("glow", (0f, 0.9f), (0.15f, 0f))
            .SizeXY("dust", (0f, 0.5f, 0.5f), (0.12f, 1.1f, 1f), (0.4f, 1.5f, 1.1f))
            .Move("dust", (0f, 0f, 0f), (0.4f, 0f, 0.08f))
            .Fade("dust", (0f, 0.95f), (0.2f, 0.85f), (0.4f, 0f)));

    /// <summary>
    /// Energy gathering at a point: a halo, rays drawn inwards over and over, and a growing orb. The start runs
    /// into the loop without a jump (the rays' loop is entered at 95 % of its cycle); the finish is given.
    /// </summary>
    static EffectRig Charge(string rays, string orb, Color halo, Color raysTint, float symmetry, float startDuration, Action<EffectKeys> finish, float finishDuration)
    {
        // Entering the rays' cycle at 0.95 means the wrap comes 0.05 × 0.4 = 0.02 s into the loop.
        // The halo and orb keys below use 0.2 and 0.4 as literal times, so they have to be changed
        // along with loopDuration.
        const float loopDuration = 0.4f, entry = 0.95f;
        // Over one cycle the rays shrink from 1.6 to 0.5. The jump back to 1.6 is unseen because
        // RayAlpha is 0 at u = 0 and at u = 1.
        float RayScale(float u) => 1.6f - 1.1f * u;
        float RayAlpha(float u) => MathF.Sin(MathF.PI * u);
        // The last keys of "start" equal the first of "loop": at entry 0.95 the rays have size
        // 0.555 and alpha about 0.16, with a turn of 28.5 degrees for a symmetry of 30.
        // startDuration has to be longer than 0.12, the time of the rays' middle alpha key, or
        // sorting would put the keys in another order.
        return new EffectRig()
            .Bone("halo").Bone("rays").Bone("orb")
            .Slot("halo", "halo", "Fx_Flash", scale: 2.3f, tint: halo)
            .Slot("rays", "rays", rays, tint: raysTint)
            .Slot("orb", "orb", orb)
            .Anim("start", startDuration, a => a
                .Size("halo", (0f, 0.3f), (startDuration, 1f))
                .Fade("halo", (0f, 0f), (startDuration, 0.7f))
                .Size("rays", (0f, 1.8f), (startDuration, RayScale(entry)))
                .Fade("rays", (0f, 0f), (0.12f, 1f), (startDuration, RayAlpha(entry)))
                .Rot("rays", (0f, 0f), (startDuration, symmetry * entry))
                .Size("orb", (0f, 0.1f), (startDuration, 1f))
                .Fade("orb", (0f, 1f)))
            .Anim("loop", loopDuration, a => a
                .Size("halo", (0f, 1f), (0.2f, 1.12f), (0.4f, 1f))
                .Fade("halo", (0f, 0.7f), (0.2f, 0.9f), (0.4f, 0.7f))
                .Size("rays", EffectRig.Cycle(loopDuration, entry, 8, RayScale))
                .Fade("rays", EffectRig.Cycle(loopDuration, entry, 8, RayAlpha))
                // the rays repeat every `symmetry` degrees, so the turn wraps unseen
                .Rot("rays", EffectRig.Cycle(loopDuration, entry, 8, u => symmetry * u))
                .Size("orb", (0f, 1f), (0.2f, 1.1f), (0.4f, 1f))
                .Fade("orb", (0f, 1f)), loop: true)
            .Anim("finish", finishDuration, finish);
    }

    /// <summary>
    /// Rays here repeat every 30 degrees, a value that must match the sprite. The finish begins
    /// with the orb at size 1 and alpha 1, as the loop leaves it, and its last keys fall at 0.33 s,
    /// the duration passed at the end; move both together.
    /// </summary>
    static EffectRig SayuneCharge() => Charge("Fx_Converge", "Fx_Orb_Violet", Rgb(0.75f, 0.45f, 1f), Rgb(0.86f, 0.68f, 1f), 30f, 0.3f, a => a
        // collapses inwards
        .Size("orb", (0f, 1f), (0.07f, 1.3f), (0.33f, 0.05f))
        .Fade("orb", (0f, 1f), (0.26f, 1f), (0.33f, 0f))
        .Size("halo", (0f, 1f), (0.07f, 1.4f), (0.33f, 0.2f))
        .Fade("halo", (0f, 0.75f), (0.07f, 1f), (0.33f, 0f))
        .Size("rays", (0f, 0.9f), (0.33f, 0.1f))
        .Fade("rays", (0f, 0.8f), (0.33f, 0f))
        .Rot("rays", (0f, 0f), (0.33f, -40f)), 0.33f);

    /// <summary>
    /// Same build-up with rays that repeat every 45 degrees. In the finish the rays grow from 0.7
    /// to 1.8, where the violet charge pulls them in, while the orb still shrinks to almost nothing
    /// by 0.3 s.
    /// </summary>
    static EffectRig LumethCharge() => Charge("Fx_SunRays", "Fx_Orb_Gold", Rgb(1f, 0.82f, 0.35f), White, 45f, 0.3f, a => a
        // the ball is thrown: a flare bursting outwards
        .Size("orb", (0f, 1f), (0.06f, 1.35f), (0.3f, 0.05f))
        .Fade("orb", (0f, 1f), (0.22f, 1f), (0.3f, 0f))
        .Size("halo", (0f, 1f), (0.06f, 1.5f), (0.3f, 0.3f))
        .Fade("halo", (0f, 0.7f), (0.06f, 1f), (0.3f, 0f))
        .Size("rays", (0f, 0.7f), (0.3f, 1.8f))
        .Fade("rays", (0f, 1f), (0.3f, 0f))
        .Rot("rays", (0f, 0f), (0.3f, 20f)), 0.3f);

    /// <summary>
    /// Sine and cosine have the same value at u = 0 and u = 1, so the motes need no fade to hide
    /// the restart. At u = 0.25 a mote is at the top, y 0.25, with size 0.7 and alpha 0.7; at u =
    /// 0.75 it is at the bottom, y −0.15, with size 1.3 and alpha 1.
    /// </summary>
    static EffectRig LumethBodyLoop()
    {
        const float d = 1.2f;
        var rig = new EffectRig();
        var anim = new List<Action<EffectKeys>>();
        for (int i = 0; i < 3; i++)
        {
            string b = "mote" + (i + 1);
            float phase = i / 3f;
            rig.Bone(b).Slot(b, b, "Fx_Mote", scale: 1.4f);
            // an ellipse round the body; a mote in front (lower half) looks bigger and brighter
            anim.Add(a => a
                .Move(b, EffectRig.Cycle2(d, phase, 12, u => (0.6f * MathF.Cos(u * MathF.PI * 2f), 0.05f + 0.2f * MathF.Sin(u * MathF.PI * 2f))))
                .Size(b, EffectRig.Cycle(d, phase, 12, u => 1f - 0.3f * MathF.Sin(u * MathF.PI * 2f)))
                .Fade(b, EffectRig.Cycle(d, phase, 12, u => 0.85f - 0.15f * MathF.Sin(u * MathF.PI * 2f))));
        }
        return rig.Anim("loop", d, a => { foreach (var k in anim) k(a); }, loop: true);
    }

    /// <summary>
    /// The second slash waits at size 0.05 rather than 0, because Build rejects a bone that starts
    /// at scale 0. Its stepped first key holds alpha 0 until 0.05 s; an ordinary key would blend
    /// towards 1 and show the slash early. The flash uses "root", which Build creates without a
    /// Bone call.
    /// </summary>
    static EffectRig GruntHitA() => new EffectRig()
        .Bone("slash1").Bone("slash2")
        .Slot("flash", "root", "Fx_Flash", scale: 1.6f, tint: Rgb(1f, 0.85f, 0.6f))
        .Slot("slash1", "slash1", "Fx_Slash_Amber")
        .Slot("slash2", "slash2", "Fx_Slash_Amber")
        .Anim("default", 0.3f, a => a
            .SizeXY("slash1", (0f, 0.2f, 0.6f), (0.06f, 1.15f, 1f), (0.3f, 1.25f, 0.5f))
            .Rot("slash1", (0f, 40f), (0.3f, 44f))
            .Fade("slash1", (0f, 1f), (0.16f, 1f), (0.3f, 0f))
            // the second stroke follows a moment later
            .SizeXY("slash2", (0f, 0.05f, 0.5f), (0.05f, 0.05f, 0.5f), (0.11f, 1.15f, 1f), (0.3f, 1.2f, 0.5f))
            .Rot("slash2", (0f, -40f), (0.3f, -44f))
            .Fade("slash2", Key.Step(0f, 0f), (0.05f, 1f), (0.2f, 1f), (0.3f, 0f))
            .Fade("flash", (0f, 0.9f), (0.15f, 0f)));

    /// <summary>
    /// Nearly the whole swing happens at once: 60 degrees in the first 0.08 s, then only 15 more
    /// while the arc fades.
    /// </summary>
    static EffectRig GruntHitB() => new EffectRig()
        .Bone("arc")
        .Slot("flash", "root", "Fx_Flash", scale: 1.5f, tint: Rgb(1f, 0.85f, 0.6f))
        .Slot("arc", "arc", "Fx_ArcSlash_Amber")
        .Anim("default", 0.3f, a => a
            .Rot("arc", (0f, -50f), (0.08f, 10f), (0.3f, 25f))
            .Size("arc", (0f, 0.8f), (0.08f, 1.1f), (0.3f, 1.2f))
            .Fade("arc", (0f, 1f), (0.15f, 1f), (0.3f, 0f))
            .Fade("flash", (0f, 0.9f), (0.15f, 0f)));

    /// <summary>
    /// Shared by two table rows that differ in sprite and spread. The spread sets the heights of
    /// the streaks: 0.12 puts one at 0.036 and the other at −0.12.
    /// </summary>
    static EffectRig DashTrail(string streak, float spread)
    {
        const float d = 0.3f;
        var rig = new EffectRig()
            .Bone("trail1", y: spread * 0.3f).Bone("trail2", y: -spread)
            .Slot("trail2", "trail2", streak, scale: 0.85f)
            .Slot("trail1", "trail1", streak, scale: 1.1f);
        return rig.Anim("loop", d, a =>
        {
            // The second streak is half a cycle behind, so it wraps at 0.15 s while the first is
            // halfway. The height is repeated in the Move keys because these are absolute and
            // replace the bone's own position. Alpha is 0 where a cycle begins and ends.
            foreach (var (b, phase, y) in new[] { ("trail1", 0f, spread * 0.3f), ("trail2", 0.5f, -spread) })
            {
                a.Move(b, EffectRig.Cycle2(d, phase, 6, u => (0.05f + 0.25f * u, y)))
                 .SizeXY(b, EffectRig.Cycle2(d, phase, 6, u => (0.6f + 0.7f * u, 1f - 0.3f * u)))
                 .Fade(b, EffectRig.Cycle(d, phase, 6, u => u < 0.15f ? u / 0.15f : (1f - u) / 0.85f));
            }
        }, loop: true);
    }

    /// <summary>
    /// Slot scale and bone size multiply, so the ring grows from 6 × 0.1 = 0.6 to 6 × 2.8 = 16.8
    /// and is gone at 0.6 s, while core and rays last the full second.
    /// </summary>
    static EffectRig ChestBlastBackground() => new EffectRig()
        .Bone("core").Bone("rays").Bone("ring")
        .Slot("rays", "rays", "Fx_BlastRays")
        .Slot("ring", "ring", "Fx_Ring", scale: 6f, tint: Rgb(1f, 0.8f, 0.5f))
        .Slot("core", "core", "Fx_BlastCore")
        .Anim("default", 1f, a => a
            .Size("core", (0f, 0.8f), (0.1f, 2.2f), (0.5f, 2.8f), (1f, 3.2f))
            .Fade("core", (0f, 1f), (0.3f, 0.95f), (0.7f, 0.4f), (1f, 0f))
            .Size("rays", (0f, 0.45f), (0.16f, 1.9f), (1f, 2.4f))
            .Rot("rays", (0f, 0f), (1f, 14f))
            .Fade("rays", (0f, 0.5f), (0.06f, 0.85f), (0.55f, 0.7f), (1f, 0f))
            .Size("ring", (0f, 0.1f), (0.6f, 2.8f))
            .Fade("ring", (0f, 1f), (0.6f, 0f)));

    static EffectRig KrovakDefense()
    {
        // The dome's resting size. "start" ends on it, and "loop" and "finish" begin with it, so
        // the three animations join without a jump.
        const float full = 1.95f;
        // The setup pose comes from the first frame of "start", where the dome has size 0.1 and
        // the shards alpha 0. The shards are keyed in "start" although they do nothing there,
        // because without that key their setup alpha would be 1 and they would show at once. They
        // appear only in "finish", held at 0 and then switched on at 0.12 s while the dome
        // flickers out.
        return new EffectRig()
            .Bone("dome").Bone("shards")
            .Slot("flash", "dome", "Fx_Flash", scale: 18f, tint: Rgb(0.4f, 1f, 0.7f))
            .Slot("dome", "dome", "Fx_HexDome")
            .Slot("shards", "shards", "Fx_HexShards")
            .Anim("start", 0.3f, a => a
                .Size("dome", (0f, 0.1f), (0.2f, full + 0.1f), (0.3f, full))
                .Fade("dome", (0f, 0f), (0.12f, 1f))
                .Fade("flash", (0f, 0f), (0.12f, 0.55f), (0.3f, 0f))
                .Size("shards", (0f, full))
                .Fade("shards", (0f, 0f)))
            .Anim("loop", 0.6f, a => a
                .Size("dome", (0f, full), (0.3f, full + 0.06f), (0.6f, full))
                .Fade("dome", (0f, 1f), (0.3f, 0.78f), (0.6f, 1f))
                .Fade("flash", (0f, 0f), (0.3f, 0.15f), (0.6f, 0f))
                .Size("shards", (0f, full))
                .Fade("shards", (0f, 0f)), loop: true)
            .Anim("finish", 0.667f, a => a
                .Size("dome", (0f, full), (0.18f, full + 0.1f))
                .Fade("dome", (0f, 1f), (0.05f, 0.4f), (0.1f, 1f), (0.15f, 0.3f), (0.2f, 0f))
                .Fade("flash", (0f, 0.6f), (0.18f, 0f))
                // the shield breaks: its pieces fly apart and drop
                .Size("shards", (0f, full), (0.15f, full + 0.05f), (0.667f, full + 0.55f))
                .Move("shards", (0f, 0f, 0f), (0.15f, 0f, 0f), (0.667f, 0f, -0.8f))
                .Rot("shards", (0f, 0f), (0.667f, 6f))
                .Fade("shards", Key.Step(0f, 0f), (0.12f, 1f), (0.45f, 1f), (0.667f, 0f)));
    }

    /// <summary>
    /// The slash opens from a width of 0.2 to 1.3 in 0.06 s and barely turns, while the burst
    /// spreads and rotates on its own bone. The flash is on "root" and so keeps its size, changing
    /// only in alpha.
    /// </summary>
    static EffectRig TovinDashHit() => new EffectRig()
        .Bone("slash").Bone("burst")
        .Slot("flash", "root", "Fx_Flash", scale: 1.6f, tint: Rgb(1f, 0.6f, 0.6f))
        .Slot("burst", "burst", "Fx_SparkBurst", tint: Rgb(1f, 0.45f, 0.45f))
        .Slot("slash", "slash", "Fx_Slash_Crimson")
        .Anim("default", 0.3f, a => a
            .Rot("slash", (0f, -30f), (0.3f, -26f))
            .SizeXY("slash", (0f, 0.2f, 0.7f), (0.06f, 1.3f, 1f), (0.3f, 1.4f, 0.4f))
            .Fade("slash", (0f, 1f), (0.15f, 1f), (0.3f, 0f))
            .Size("burst", (0f, 0.4f), (0.08f, 1.1f), (0.3f, 1.3f))
            .Rot("burst", (0f, 0f), (0.3f, 20f))
            .Fade("burst", (0f, 1f), (0.1f, 1f), (0.3f, 0f))
            .Fade("flash", (0f, 1f), (0.14f, 0f)));

    // ================================================================ particle effects

    static GameObject Emitter(string name, string texture, Action<ParticleSystem> setup, GameObject parent = null, int order = 0)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent.transform, false);
        var ps = go.AddComponent<ParticleSystem>();
        // Looked up rather than added, so it relies on the particle system bringing its renderer
        // along.
        var r = go.GetComponent<ParticleSystemRenderer>();
        r.sprite = ArtLibrary.Get(texture);
        r.sortingLayerName = "BossBuildingLayer";
        r.sortingOrder = order;
        ps.main.playOnAwake = true;
        // Runs last, so an effect's own settings win over the defaults above. With a parent, the
        // new emitter becomes its child at the parent's origin.
        setup(ps);
        return go;
    }

    static Gradient Fade(Color from, Color to, float inUntil = 0f)
    {
        var g = new Gradient();
        // With inUntil above 0 the alpha climbs from 0 to 1 by that share of the lifetime and then
        // falls to 0; 0.3 peaks at 30 %. Otherwise particles are born at full alpha. The value has
        // to stay below 1, where the closing key sits.
        var alpha = inUntil > 0f
            ? new[] { new GradientAlphaKey(0f, 0f), new GradientAlphaKey(1f, inUntil), new GradientAlphaKey(0f, 1f) }
            : new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) };
        g.SetKeys(new[] { new GradientColorKey(from, 0f), new GradientColorKey(to, 1f) }, alpha);
        return g;
    }

    static void Lifetime(ParticleSystem ps, Gradient color, float sizeFrom, float sizeTo)
    {
        // Both modules are switched on explicitly, as curves on a disabled module have no effect.
        // The two sizes are factors on the particle's start size, not sizes in units.
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = color;
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.size = AnimationCurve.Linear(0f, sizeFrom, 1f, sizeTo);
    }

    /// <summary>Motes drawn inwards to a point, over a steady glow; loops until its owner removes it.</summary>
    static GameObject Gathering(string name, string texture, Color a, Color b, Color glow, float radius, float size)
    {
        var root = Emitter(name, texture, ps =>
        {
            var m = ps.main;
            m.duration = 1f;
            m.looping = true;
            // Negative speed draws them towards the centre. They are spread over the disc, so they live only
            // long enough to cover half its radius: the ones born near the middle die under the glow.
            m.startLifetime = new ParticleSystem.MinMaxCurve(0.22f, 0.3f);
            // Speed is proportional to the radius, so the covered share is the same for every
            // effect: an average of 2 radii per second over 0.26 s is 0.52 of the radius. Changing
            // the lifetime changes that share.
            m.startSpeed = new ParticleSystem.MinMaxCurve(-radius * 2.2f, -radius * 1.8f);
            m.startSize = new ParticleSystem.MinMaxCurve(size * 0.6f, size);
            m.startRotation = new ParticleSystem.MinMaxCurve(0f, 90f);
            m.startColor = new ParticleSystem.MinMaxColor(a, b);
            // 80 per second for at most 0.3 s makes about 24 motes alive, well under the cap.
            m.maxParticles = 64;
            ps.emission.rateOverTime = 80f;
            ps.shape.shapeType = ParticleSystemShapeType.Circle;
            ps.shape.radius = radius;
            Lifetime(ps, Fade(Color.white, Color.white, 0.3f), 1f, 0.3f);
        });
        // A child of the motes, so it is moved and removed with them, and drawn one order below.
        Emitter("Core", "Tex_Mote", ps =>
        {
            var m = ps.main;
            m.duration = 1f;
            m.looping = true;
            // At 30 per second, each living 0.25 s, seven or eight motionless motes overlap at any
            // time. That overlap makes the glow look steady although each one fades in and out.
            m.startLifetime = 0.25f;
            m.startSpeed = 0f;
            m.startSize = new ParticleSystem.MinMaxCurve(radius * 0.7f, radius * 0.95f);
            m.startColor = glow;
            m.maxParticles = 16;
            ps.emission.rateOverTime = 30f;
            // With the shape off, the motes are born at the centre instead of being spread over an
            // area.
            ps.shape.enabled = false;
            Lifetime(ps, Fade(Color.white, Color.white, 0.4f), 0.8f, 1.1f);
        }, root, -1);
        return root;
    }

    /// <summary>
    /// Radius 0.7 gives mote speeds of 1.26 to 1.54 towards the centre and a core of 0.49 to 0.67
    /// across.
    /// </summary>
    static GameObject TovinEyeCharge() => Gathering("Vfx_TovinEyeCharge", "Tex_Mote",
        Rgb(1f, 0.2f, 0.25f), Rgb(1f, 0.5f, 0.45f), Rgb(1f, 0.3f, 0.3f, 0.8f), 0.7f, 0.22f);

    static GameObject IronhelmChestCharge() => Gathering("Vfx_IronhelmChestCharge", "Tex_Spark",
        Rgb(1f, 0.55f, 0.12f), Rgb(1f, 0.85f, 0.4f), Rgb(1f, 0.6f, 0.2f, 0.85f), 0.9f, 0.3f);

    static GameObject SmokeTrail() => Emitter("Vfx_SmokeTrail", "Tex_Puff", ps =>
    {
        var m = ps.main;
        m.duration = 1f;
        m.looping = true;
        // world space: the puffs stay where they were let out, so the projectile draws a line
        m.simulationSpace = ParticleSystemSimulationSpace.World;
        m.startLifetime = new ParticleSystem.MinMaxCurve(0.5f, 0.7f);
        m.startSpeed = new ParticleSystem.MinMaxCurve(0.2f, 0.5f);
        m.startSize = new ParticleSystem.MinMaxCurve(0.24f, 0.34f);
        m.startRotation = new ParticleSystem.MinMaxCurve(0f, 360f);
        m.startColor = new ParticleSystem.MinMaxColor(Rgb(0.92f, 0.92f, 0.94f, 0.9f), Rgb(0.74f, 0.74f, 0.78f, 0.8f));
        // Negative, so the smoke slowly rises instead of falling.
        m.gravityModifier = -0.03f;
        // 45 per second for at most 0.7 s is about 32 puffs, half the cap.
        m.maxParticles = 64;
        ps.emission.rateOverTime = 45f;
        ps.shape.shapeType = ParticleSystemShapeType.Circle;
        ps.shape.radius = 0.05f;
        // Puffs swell from 0.6 to 2.2 times their start size as they fade, so the trail widens
        // with age.
        Lifetime(ps, Fade(Color.white, Rgb(0.85f, 0.85f, 0.88f)), 0.6f, 2.2f);
    });

    static GameObject LightMotes() => Emitter("Vfx_LightMotes", "Tex_Mote", ps =>
    {
        var m = ps.main;
        m.duration = 1f;
        m.looping = true;
        // World space again, so the motes stay behind the moving ball instead of travelling with
        // it.
        m.simulationSpace = ParticleSystemSimulationSpace.World;
        m.startLifetime = new ParticleSystem.MinMaxCurve(0.4f, 0.6f);
        m.startSpeed = new ParticleSystem.MinMaxCurve(0.2f, 0.6f);
        m.startSize = new ParticleSystem.MinMaxCurve(0.14f, 0.24f);
        m.startColor = new ParticleSystem.MinMaxColor(Rgb(1f, 0.8f, 0.25f), Rgb(1f, 0.93f, 0.5f));
        // 32 per second for at most 0.6 s keeps about 19 motes alive.
        m.maxParticles = 48;
        ps.emission.rateOverTime = 32f;
        ps.shape.shapeType = ParticleSystemShapeType.Circle;
        ps.shape.radius = 0.12f;
        Lifetime(ps, Fade(Color.white, Color.white), 1f, 0.4f);
    });

    /// <summary>A small flash, sparks and a puff of smoke; the whole object is gone after 0.5 s.</summary>
    static GameObject MissilePop()
    {
        var root = Emitter("Vfx_MissilePop", "Tex_Puff", ps =>
        {
            var m = ps.main;
            m.duration = 0.5f;
            m.looping = false;
            // Only the root destroys itself, and its children go with it. Its puffs live up to 0.5
            // s, longer than the sparks (0.3 s) and the flash (0.14 s), so neither child is cut
            // off. Looping has to stay off, or the system would not stop and the object would
            // remain.
            m.stopAction = ParticleSystemStopAction.Destroy;
            m.startLifetime = new ParticleSystem.MinMaxCurve(0.35f, 0.5f);
            m.startSpeed = new ParticleSystem.MinMaxCurve(0.4f, 1f);
            m.startSize = new ParticleSystem.MinMaxCurve(0.26f, 0.38f);
            m.startRotation = new ParticleSystem.MinMaxCurve(0f, 360f);
            m.startColor = new ParticleSystem.MinMaxColor(Rgb(0.85f, 0.85f, 0.87f, 0.85f), Rgb(0.66f, 0.66f, 0.7f, 0.8f));
            m.maxParticles = 16;
            ps.emission.rateOverTime = 0f;
            // The rate is 0, so these five puffs at time 0 are the whole emission.
            ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 5) });
            ps.shape.shapeType = ParticleSystemShapeType.Circle;
            ps.shape.radius = 0.1f;
            Lifetime(ps, Fade(Color.white, Color.white), 1f, 1.6f);
        });
        Emitter("Sparks", "Tex_Spark", ps =>
        {
            var m = ps.main;
            m.duration = 0.5f;
            m.looping = false;
            m.startLifetime = new ParticleSystem.MinMaxCurve(0.15f, 0.3f);
            m.startSpeed = new ParticleSystem.MinMaxCurve(2.5f, 4.5f);
            m.startSize = new ParticleSystem.MinMaxCurve(0.14f, 0.24f);
            m.startRotation = new ParticleSystem.MinMaxCurve(0f, 90f);
            m.startColor = new ParticleSystem.MinMaxColor(Rgb(1f, 0.6f, 0.15f), Rgb(1f, 0.9f, 0.45f));
            m.maxParticles = 24;
            ps.emission.rateOverTime = 0f;
            // Fourteen sparks at once from a single point, below the cap of 24; order 1 draws them
            // over the smoke.
            ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 14) });
            ps.shape.shapeType = ParticleSystemShapeType.Point;
            Lifetime(ps, Fade(Color.white, Color.white), 1f, 0.3f);
        }, root, 1);
        Emitter("Flash", "Tex_Mote", ps =>
        {
            var m = ps.main;
            m.duration = 0.5f;
            m.looping = false;
            m.startLifetime = 0.14f;
            m.startSpeed = 0f;
            m.startSize = 1.6f;
            m.startColor = Rgb(1f, 0.97f, 0.8f);
            m.maxParticles = 2;
            ps.emission.rateOverTime = 0f;
            ps.emission.SetBursts(new[] { new ParticleSystem.Burst(0f, 1) });
            ps.shape.enabled = false;
            // A single motionless particle, growing from 1.6 × 0.7 = 1.12 to 1.6 × 1.3 = 2.08
            // while it cools from white to orange.
            Lifetime(ps, Fade(Color.white, Rgb(1f, 0.7f, 0.3f)), 0.7f, 1.3f);
        }, root, 1);
        return root;
    }
}

/// <summary>
/// A small effect skeleton described with absolute values: bones under "root", slots with one sprite each
/// (plus optional alternatives), and animations keyed in absolute local values. Building it takes the setup
/// pose from the first frame of the named animation, so an effect shows its first frame before it is stepped,
/// and turns the keys into the runtime's setup-relative ones.
/// </summary>
internal sealed class EffectRig
{
    /// <summary>
    /// A value type, so Build can derive the setup pose using "with" on a copy and leave the
    /// described bone unchanged.
    /// </summary>
    readonly record struct BoneSpec(string Name, string Parent, float X, float Y, float Rotation, float ScaleX, float ScaleY);
    readonly record struct SlotSpec(string Name, string Bone, string Attachment, Color Tint);
    readonly record struct AttachmentSpec(string Slot, string Name, string Sprite, float X, float Y, float Rotation, float ScaleX, float ScaleY);
    /// <summary>
    /// As a struct its default has null Keys, which Build uses to recognise a search without a
    /// result.
    /// </summary>
    readonly record struct AnimSpec(string Name, float Duration, bool Loop, EffectKeys Keys);

    readonly List<BoneSpec> bones = new();
    readonly List<SlotSpec> slots = new();
    readonly List<AttachmentSpec> attachments = new();
    readonly List<AnimSpec> animations = new();

    public EffectRig Bone(string name, string parent = "root", float x = 0f, float y = 0f, float rotation = 0f, float scale = 1f)
    {
        // The position, rotation and scale given here hold only for what the first animation does
        // not key; Build replaces the rest with that animation's first values.
        bones.Add(new BoneSpec(name, parent, x, y, rotation, scale, scale));
        return this;
    }

    /// <summary>A slot on a bone showing one sprite (attachment named after the slot), placed and scaled on the bone.</summary>
    public EffectRig Slot(string name, string bone, string sprite, float x = 0f, float y = 0f, float rotation = 0f, float scale = 1f, Color? tint = null)
    {
        // The slot's name is also the name of its first attachment, which is what a Show key must
        // use to return to it. Without a tint the slot is white.
        slots.Add(new SlotSpec(name, bone, name, tint ?? Color.white));
        attachments.Add(new AttachmentSpec(name, name, sprite, x, y, rotation, scale, scale));
        return this;
    }

    /// <summary>Another attachment for a slot, shown by <see cref="EffectKeys.Show"/>.</summary>
    public EffectRig Alt(string slot, string name, string sprite, float x = 0f, float y = 0f, float rotation = 0f, float scale = 1f)
    {
        // Adds a sprite to an existing slot's choices without making it visible; a slot shows this
        // one only when a Show key names it.
        attachments.Add(new AttachmentSpec(slot, name, sprite, x, y, rotation, scale, scale));
        return this;
    }

    public EffectRig Anim(string name, float duration, Action<EffectKeys> keys, bool loop = false)
    {
        // The callback runs here and now, not in Build. A null callback leaves an empty key set,
        // which gives an animation that holds the setup pose.
        var k = new EffectKeys();
        keys?.Invoke(k);
        animations.Add(new AnimSpec(name, duration, loop, k));
        return this;
    }

    /// <summary>Keys of one value over a loop of length d, entered at <paramref name="phase"/> of f's cycle (u in 0..1); f jumps from f(1) to f(0) where u wraps.</summary>
    public static Key[] Cycle(float d, float phase, int samples, Func<float, float> f)
        => CycleTimes(d, phase, samples).Select(k => new Key(k.t, f(k.u))).ToArray();

    /// <summary>
    /// As Cycle, for two values at once; f is called once per key, so x and y come from the same u.
    /// </summary>
    public static Key2[] Cycle2(float d, float phase, int samples, Func<float, (float x, float y)> f)
        => CycleTimes(d, phase, samples).Select(k => { var v = f(k.u); return new Key2(k.t, v.x, v.y); }).ToArray();

    static List<(float t, float u)> CycleTimes(float d, float phase, int samples)
    {
        const float eps = 1e-5f;
        // Reduces the phase to its fractional part, so 1.25 acts like 0.25. The method needs d
        // above 0 and at least one sample, as it divides by both.
        float p = phase - MathF.Floor(phase);
        // The moment at which u reaches 1. For phase 0 this is d itself, so no wrap falls inside
        // the loop and u simply runs from 0 to 1.
        float wrap = (1f - p) * d;
        bool inside = wrap > eps && wrap < d - eps;
        var times = Enumerable.Range(0, samples + 1).Select(i => d * i / samples).ToList();
        // The wrap gets a key time of its own, since it seldom falls on a sample. With d 0.4,
        // phase 0.95 and 8 samples, 0.02 is added to 0, 0.05, 0.1 and so on up to 0.4.
        if (inside) times.Add(wrap);
        times.Sort();
        var keys = new List<(float, float)>();
        foreach (float t in times.Distinct())
        {
            if (inside && MathF.Abs(t - wrap) < eps)
            {
                // Two keys at one time, the end of the cycle and then its beginning, make the
                // value jump instead of sliding back. Their order matters, and the sorting in
                // EffectKeys preserves it.
                keys.Add((t, 1f));
                keys.Add((t, 0f));
                continue;
            }
            float u = t / d + p;
            // Past the wrap u starts again: in the example above, t = 0.05 gives 1.075 and so
            // 0.075, and t = 0.4 gives 0.95, the same as at t = 0, which closes the loop. The
            // tolerance keeps a u of exactly 1 as 1, so phase 0 ends on f(1).
            if (u > 1f + eps) u -= 1f;
            keys.Add((t, Math.Clamp(u, 0f, 1f)));
        }
        return keys;
    }

    /// <summary>
    /// Works in two stages: first it fixes the setup pose of bones and slots from the named
    /// animation, then it rewrites the keys of all animations against that pose. The order cannot
    /// be turned round, because the second stage subtracts and divides by the results of the first.
    /// </summary>
    public SkeletonDataAsset Build(string name, string firstAnimation)
    {
        var first = animations.FirstOrDefault(a => a.Name == firstAnimation);
        // Anim always stores a key set, so null here can only mean that no animation has the
        // requested name.
        if (first.Keys == null) throw new InvalidOperationException($"Effect \"{name}\" has no animation \"{firstAnimation}\".");
        var setup = new Dictionary<string, BoneSpec>();
        // "root" is created here but is not entered in the setup dictionary, so slots and bones
        // may hang on it while keys for it are refused.
        var b = new SkeletonBuilder(name).Bone("root");
        foreach (var bone in bones)
        {
            var s = bone;
            // Index 0 is the earliest key, since EffectKeys sorts them. A keyed bone or slot needs
            // at least one key, or this index throws.
            if (first.Keys.rotations.TryGetValue(bone.Name, out var r)) s = s with { Rotation = r[0].Value };
            if (first.Keys.moves.TryGetValue(bone.Name, out var m)) s = s with { X = m[0].X, Y = m[0].Y };
            if (first.Keys.sizes.TryGetValue(bone.Name, out var z)) s = s with { ScaleX = z[0].X, ScaleY = z[0].Y };
            // Scale keys are divided by this value further down, so it must not be 0. Only the
            // setup scale is tested; later keys, and other animations, may go down to 0.
            if (MathF.Abs(s.ScaleX) < 1e-4f || MathF.Abs(s.ScaleY) < 1e-4f)
                throw new InvalidOperationException($"Effect \"{name}\": bone \"{bone.Name}\" starts at scale 0, which no key can scale back up.");
            setup[bone.Name] = s;
            b.Bone(s.Name, s.Parent, s.X, s.Y, s.Rotation, s.ScaleX, s.ScaleY);
        }
        var tints = new Dictionary<string, Color>();
        foreach (var slot in slots)
        {
            Color colour = slot.Tint;
            if (first.Keys.fades.TryGetValue(slot.Name, out var f)) colour = WithAlpha(slot.Tint, f[0].Value);
            // Comes after the fade, so a slot with both kinds of key takes its setup colour from
            // Tint.
            if (first.Keys.tints.TryGetValue(slot.Name, out var t)) colour = t[0].Value;
            string shown = first.Keys.shows.TryGetValue(slot.Name, out var sh) ? sh[0].attachment : slot.Attachment;
            // Keeps the described tint, not the faded setup colour, because Fade keys put their
            // alpha on the tint.
            tints[slot.Name] = slot.Tint;
            b.Slot(slot.Name, slot.Bone, shown, colour);
        }
        b.Skin("default", skin =>
        {
            foreach (var a in attachments)
            {
                // A misspelled sprite stops the build with the names of effect and sprite, instead
                // of producing an effect with an invisible part.
                var sprite = ArtLibrary.Get(a.Sprite) ?? throw new InvalidOperationException($"Effect \"{name}\": no sprite \"{a.Sprite}\".");
                skin.Region(a.Slot, sprite, a.Name, a.X, a.Y, a.Rotation, a.ScaleX, a.ScaleY);
            }
        });
        foreach (var anim in animations)
        {
            var k = anim.Keys;
            b.Animation(anim.Name, anim.Duration, a =>
            {
                if (anim.Loop) a.Loop();
                foreach (var (bone, keys) in k.rotations)
                {
                    float r0 = Setup(setup, name, bone).Rotation;
                    // Rotation keys become differences from the setup: the star of the melee hit
                    // starts at −12, so its keys −12 and 10 turn into 0 and 22.
                    a.Rotate(bone, keys.Select(x => new Key(x.Time, x.Value - r0, x.Stepped)).ToArray());
                }
                foreach (var (bone, keys) in k.moves)
                {
                    var s = Setup(setup, name, bone);
                    // Also differences: with a setup y of 0.05, the medium explosion's smoke key
                    // at 0.6 becomes 0.55.
                    a.Translate(bone, keys.Select(x => new Key2(x.Time, x.X - s.X, x.Y - s.Y, x.Stepped)).ToArray());
                }
                foreach (var (bone, keys) in k.sizes)
                {
                    var s = Setup(setup, name, bone);
                    // Scale keys become factors. The melee star starts at 0.7, so 0.7 turns into 1
                    // and 1.25 into about 1.79. The setup applies to every animation, so the
                    // Krovak loop's 1.95 is divided by the 0.1 its "start" began with, giving
                    // 19.5.
                    a.Scale(bone, keys.Select(x => new Key2(x.Time, x.X / s.ScaleX, x.Y / s.ScaleY, x.Stepped)).ToArray());
                }
                foreach (var (slot, keys) in k.fades)
                {
                    // Colours stay absolute, so nothing is subtracted here. The key's alpha
                    // replaces the tint's own alpha rather than multiplying with it.
                    Color tint = tints.TryGetValue(slot, out var c) ? c : Color.white;
                    a.SlotColor(slot, keys.Select(x => new ColorKey(x.Time, WithAlpha(tint, x.Value), x.Stepped)).ToArray());
                }
                // Fade and Tint both end in SlotColor, so an animation should key a slot with one
                // or the other, as the rigs above do.
                foreach (var (slot, keys) in k.tints) a.SlotColor(slot, keys);
                foreach (var (slot, keys) in k.shows) a.Attach(slot, keys);
            });
        }
        return b.BuildAsset(name);
    }

    /// <summary>
    /// Turns a misspelled bone in any animation into an exception that names effect and bone, not
    /// just in the one that supplies the setup.
    /// </summary>
    static BoneSpec Setup(Dictionary<string, BoneSpec> setup, string effect, string bone)
        => setup.TryGetValue(bone, out var s) ? s : throw new InvalidOperationException($"Effect \"{effect}\" keys a bone \"{bone}\" it does not have.");

    static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);
}

/// <summary>The keys of one effect animation, in absolute local values.</summary>
internal sealed class EffectKeys
{
    /// <summary>
    /// Rotations, moves and sizes are filed by bone name, the three colour and sprite dictionaries
    /// below by slot name. A second call for the same name replaces the earlier keys instead of
    /// adding to them.
    /// </summary>
    internal readonly Dictionary<string, Key[]> rotations = new();
    internal readonly Dictionary<string, Key2[]> moves = new();
    /// <summary>
    /// Holds x and y separately even for uniform sizes, so Build needs only one path for both.
    /// </summary>
    internal readonly Dictionary<string, Key2[]> sizes = new();
    internal readonly Dictionary<string, Key[]> fades = new();
    internal readonly Dictionary<string, ColorKey[]> tints = new();
    internal readonly Dictionary<string, (float time, string attachment)[]> shows = new();

    // Keys are kept sorted by time (stable, so two keys at one time still make a jump); the first is the setup.
    public EffectKeys Rot(string bone, params Key[] keys) { rotations[bone] = keys.OrderBy(k => k.Time).ToArray(); return this; }
    public EffectKeys Move(string bone, params Key2[] keys) { moves[bone] = keys.OrderBy(k => k.Time).ToArray(); return this; }
    /// <summary>
    /// Writes the same value to both axes and keeps the stepped flag. It shares its dictionary with
    /// SizeXY, so for one bone the later of the two calls wins.
    /// </summary>
    public EffectKeys Size(string bone, params Key[] keys) { sizes[bone] = keys.OrderBy(k => k.Time).Select(k => new Key2(k.Time, k.Value, k.Value, k.Stepped)).ToArray(); return this; }
    public EffectKeys SizeXY(string bone, params Key2[] keys) { sizes[bone] = keys.OrderBy(k => k.Time).ToArray(); return this; }
    /// <summary>The slot's alpha over its tint.</summary>
    public EffectKeys Fade(string slot, params Key[] keys) { fades[slot] = keys.OrderBy(k => k.Time).ToArray(); return this; }
    /// <summary>The slot's whole colour (its tint is then ignored).</summary>
    public EffectKeys Tint(string slot, params ColorKey[] keys) { tints[slot] = keys.OrderBy(k => k.Time).ToArray(); return this; }
    /// <summary>
    /// The earliest entry also decides which attachment the setup pose shows, if this belongs to
    /// the first animation.
    /// </summary>
    public EffectKeys Show(string slot, params (float time, string attachment)[] keys) { shows[slot] = keys.OrderBy(k => k.time).ToArray(); return this; }
}
