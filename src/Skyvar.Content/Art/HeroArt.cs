/*
 * Defines the hero's look and turns a frame index into a pose for each of four clips. Register
 * hands every pose to Humanoid.Draw with the same Look, so the clips differ in pose alone. Idle
 * and Move follow a sine that closes on itself, while Hurt and Death run once through fixed or
 * evenly spaced stages. HeroSkeletonArt draws with the same Look, so a colour changed here changes
 * the skeleton's pieces too.
 */
using SkiaSharp;
using static Skyvar.Content.Art.ArtKit;

namespace Skyvar.Content.Art;

/// <summary>The hero as a frame set (1.0 × 1.8, centred pivot, facing right) and the shared hero look.</summary>
internal static class HeroArt
{
    public static readonly Look Look = new()
    {
        Skin = Hex("#F0C39C"),
        Shirt = Hex("#2B2D31"),
        Sleeve = Hex("#33363B"),
        Pants = Hex("#2B2D31"),
        Boots = Hex("#1B1C20"),
        Gloves = Hex("#3A3D43"),
        Hair = Hex("#2A2019"),
        Head = HeadGear.Hair,
        Trim = Hex("#D9A93A"),
        Visor = Hex("#E0B23E"),
        Cape = Hex("#F4F2EC"),
        Belt = SKColor.Empty,
        Height = 1.6f,
        Build = 1.1f,
    };

    /// <summary>
    /// Base height that each pose adds to, 0.06 above the cell's lower edge at -0.9.
    /// HeroSkeletonArt's special pose repeats the number.
    /// </summary>
    const float FeetY = -0.84f;

    public static void Register(ArtRegistry r)
    {
        r.FramesParallel("Hero", 1.0f, 1.8f, Pivots.Centre,
            ("Idle", 4, (c, i, n) => Humanoid.Draw(c, Look, Idle(i, n))),
            ("Move", 4, (c, i, n) => Humanoid.Draw(c, Look, Move(i, n))),
            ("Hurt", 2, (c, i, n) => Humanoid.Draw(c, Look, Hurt(i))),
            ("Death", 4, (c, i, n) => Humanoid.Draw(c, Look, Death(i))));
    }

    /// <summary>
    /// One sine cycle over n frames, with phase as a fraction of a cycle. Four frames give 0, 1, 0,
    /// -1, and frame 4 would equal frame 0, so the loop has no jump. The cast prevents integer
    /// division, which would make every i / n zero.
    /// </summary>
    static float Wave(int i, int n, float phase = 0f) => MathF.Sin((i / (float)n + phase) * MathF.PI * 2f);

    public static Pose Idle(int i, int n)
    {
        return new Pose
        {
            Y = FeetY + 0.04f + 0.05f * Wave(i, n), X = -0.02f,
            Lean = 4f, Airborne = true,
            BackHip = -4f, BackKnee = 16f, FrontHip = 12f, FrontKnee = 26f + 4f * Wave(i, n, 0.25f),
            BackShoulder = -8f, BackElbow = 18f, FrontShoulder = 12f, FrontElbow = 22f,
            HeadTilt = -2f,
            CapeSway = 7f * Wave(i, n, 0.15f), CapeStream = 0.12f,
        };
    }

    public static Pose Move(int i, int n)
    {
        return new Pose
        {
            Y = FeetY + 0.06f + 0.025f * Wave(i, n), X = -0.03f,
            Lean = 17f, Airborne = true,
            BackHip = -26f + 4f * Wave(i, n), BackKnee = 12f, FrontHip = -12f - 4f * Wave(i, n), FrontKnee = 30f,
            BackShoulder = -35f, BackElbow = 25f, FrontShoulder = 112f, FrontElbow = 18f,
            HeadTilt = -12f,
            CapeSway = 6f * Wave(i, n), CapeStream = 0.7f,
        };
    }

    /// <summary>
    /// The first frame is the full recoil, and any other index gives the half-recovered pose.
    /// </summary>
    public static Pose Hurt(int i)
    {
        return new Pose
        {
            Y = FeetY + 0.06f, X = i == 0 ? -0.08f : -0.04f,
            Lean = i == 0 ? -16f : -8f, Airborne = true,
            BackHip = 12f, BackKnee = 30f, FrontHip = 24f, FrontKnee = 40f,
            BackShoulder = i == 0 ? -50f : -30f, BackElbow = 40f, FrontShoulder = i == 0 ? 70f : 40f, FrontElbow = 60f,
            HeadTilt = i == 0 ? -18f : -8f, Face = 1,
            CapeSway = i == 0 ? 14f : 6f, CapeStream = 0.1f,
        };
    }

    public static Pose Death(int i)
    {
        // Progress from 0 to 1 over exactly four frames; a different clip length needs a different
        // divisor. By frame 3 the lean goes from -10 to -16 and the turn from 6 to 14.
        float t = i / 3f;
        return new Pose
        {
            Y = FeetY + 0.08f + 0.04f * t, X = 0.0f,
            Lean = -10f - 6f * t, Airborne = true, Centre = true,
            // a tight tumble: the frame is only 1.0 wide
            Rot = 6f + 8f * t, RotY = 0.75f,
            BackHip = 5f + 8f * t, BackKnee = 70f + 15f * t, FrontHip = 16f + 8f * t, FrontKnee = 90f + 15f * t,
            BackShoulder = -30f - 15f * t, BackElbow = 45f, FrontShoulder = 30f + 8f * t, FrontElbow = 60f,
            HeadTilt = -25f, Face = i == 0 ? 1 : 2,
            CapeSway = 20f * t, CapeStream = 0.3f + 0.3f * t,
        };
    }
}
