/*
 * Builds the sprite clips for two foot enemies, one with a pistol and one with a rocket tube.
 * Register sends each Look through Infantry, whose frame callbacks turn the frame index into a
 * Pose and hand it to Left for mirrored drawing. The pose methods work in right-facing coordinates
 * and keep no state between frames. Their tube flag has to match the item in the Look, because it
 * alone selects the arm angles.
 */
using SkiaSharp;
using static Skyvar.Content.Art.ArtKit;

namespace Skyvar.Content.Art;

/// <summary>Foot enemies (0.9 × 1.6, bottom-centre pivot, facing left) and the clip poses they share.</summary>
internal static class InfantryArt
{
    public static readonly Look Gunman = new()
    {
        Skin = Hex("#E8B992"), Shirt = Hex("#25272B"), Sleeve = Hex("#2B2E33"), Pants = Hex("#1F2125"),
        Boots = Hex("#141518"), Head = HeadGear.Cap, HeadColor = Hex("#1E2024"), Vest = Hex("#6F767E"),
        Belt = Hex("#111214"), Item = HeldItem.Pistol, Height = 1.5f,
    };

    public static readonly Look Soldier = new()
    {
        Skin = Hex("#D9A47E"), Shirt = Hex("#6B7544"), Sleeve = Hex("#646E3F"), Pants = Hex("#5E683B"),
        Boots = Hex("#3A3227"), Head = HeadGear.Helmet, HeadColor = Hex("#59633A"), Vest = Hex("#4F5832"),
        Belt = Hex("#3A3227"), Item = HeldItem.RocketTube, Height = 1.48f, Build = 1.08f,
    };

    public static void Register(ArtRegistry r)
    {
        Infantry(r, "Security_Gunman", Gunman, false);
        Infantry(r, "Army_Soldier", Soldier, true);
    }

    /// <summary>
    /// Fitted gets the same 0.9 × 1.6 size and pivot as the sheet; change them together, or the
    /// death frames are fitted to a different cell.
    /// </summary>
    static void Infantry(ArtRegistry r, string actor, Look look, bool tube)
    {
        r.FramesParallel(actor, 0.9f, 1.6f, Pivots.BottomCentre,
            ("Idle", 4, (c, i, n) => Left(c, look, Idle(i, n, tube))),
            ("Move", 6, (c, i, n) => Left(c, look, Walk(i, n, tube))),
            ("Attack", 4, (c, i, n) => Left(c, look, Attack(i, tube))),
            ("Hurt", 2, (c, i, n) => Left(c, look, Hurt(i, tube))),
            ("Death", 5, FrameSheets.Fitted(0.9f, 1.6f, Pivots.BottomCentre, (c, i, n) => Left(c, look, Death(i, n)))));
    }

    /// <summary>Draws a right-facing figure mirrored so it faces left.</summary>
    public static void Left(ArtCanvas c, Look look, Pose p)
    {
        c.Save();
        c.Scale(-1f, 1f);
        Humanoid.Draw(c, look, p);
        c.Restore();
    }

    /// <summary>
    /// Gives one sine cycle over n frames, so the clip loops without a jump; n = 4 gives 0, 1, 0,
    /// -1. Without the cast, integer division would make i / n zero for every frame.
    /// </summary>
    static float Wave(int i, int n, float phase = 0f) => MathF.Sin((i / (float)n + phase) * MathF.PI * 2f);

    /// <summary>
    /// Overwrites all four arm angles, so callers make their own arm changes after calling it.
    /// </summary>
    static Pose Hold(Pose p, bool tube)
    {
        if (tube)
        {
            p.FrontShoulder = 55f; p.FrontElbow = 55f;
            p.BackShoulder = 35f; p.BackElbow = 70f;
        }
        else
        {
            p.FrontShoulder = 28f; p.FrontElbow = 38f;
            p.BackShoulder = 20f; p.BackElbow = 50f;
        }
        return p;
    }

    public static Pose Idle(int i, int n, bool tube)
    {
        Pose p = Pose.Stand;
        p.X = 0.02f;
        // Runs 0.012, 0.024, 0.012, 0 over four frames; equal offset and amplitude keep it from
        // going below zero.
        p.Crouch = 0.012f + 0.012f * Wave(i, n);
        p.Lean = 3f;
        p.BackFootX = -0.1f; p.FrontFootX = 0.1f;
        p = Hold(p, tube);
        p.FrontShoulder += 3f * Wave(i, n);
        return p;
    }

    public static Pose Walk(int i, int n, bool tube)
    {
        float ph = i / (float)n * MathF.PI * 2f;
        Pose p = Pose.Stand;
        p.X = 0.0f;
        p.Lean = 9f;
        p.Crouch = 0.03f - 0.025f * MathF.Abs(MathF.Cos(ph));
        p.FrontFootX = 0.2f * MathF.Sin(ph) + 0.02f;
        // The two lifts use opposite signs of one cosine, so at least one foot is always at height
        // 0: at i = 0 the front foot is up by 0.09, at i = 3 of 6 the back foot is.
        p.FrontFootY = MathF.Max(0f, MathF.Cos(ph)) * 0.09f;
        p.BackFootX = -0.2f * MathF.Sin(ph) + 0.02f;
        p.BackFootY = MathF.Max(0f, -MathF.Cos(ph)) * 0.09f;
        p = Hold(p, tube);
        if (!tube)
        {
            p.BackShoulder = -25f * MathF.Sin(ph); p.BackElbow = 30f;
            p.FrontShoulder = 22f; p.FrontElbow = 45f;
        }
        return p;
    }

    public static Pose Attack(int i, bool tube)
    {
        Pose p = Pose.Stand;
        p.BackFootX = -0.14f; p.FrontFootX = 0.14f; p.Crouch = 0.03f;
        if (tube)
        {
            p.Lean = i == 2 ? -2f : 6f;
            // stepping back on the shot keeps the flash inside the frame
            p.X = i == 1 ? -0.13f : i == 2 ? -0.11f : -0.07f;
            p = Hold(p, true);
            p.FrontShoulder = 58f; p.FrontElbow = 40f;
            p.HeadTilt = 8f;
        }
        else
        {
            // Frame 1 fires and frame 2 recoils. Negative X is a step backwards, since Left flips
            // the figure afterwards.
            p.Lean = i == 2 ? -6f : -1f;
            p.X = i == 1 ? -0.13f : i == 2 ? -0.11f : -0.08f;
            p.FrontShoulder = i == 2 ? 88f : 80f; p.FrontElbow = 26f;
            p.BackShoulder = 70f; p.BackElbow = 34f;
        }
        p.Flash = i == 1;
        return p;
    }

    public static Pose Hurt(int i, bool tube)
    {
        Pose p = Pose.Stand;
        p.X = tube ? 0.02f : i == 0 ? -0.05f : -0.02f;
        p.Lean = i == 0 ? -14f : -6f;
        p.Crouch = 0.04f;
        p.BackFootX = -0.12f; p.FrontFootX = 0.12f;
        p = Hold(p, tube);
        // Only the shoulders change; the elbows keep the 38 and 50 degrees set by Hold.
        if (!tube) { p.FrontShoulder = 50f; p.BackShoulder = -30f; }
        p.HeadTilt = i == 0 ? -14f : -6f;
        p.Face = 1;
        return p;
    }

    /// <summary>Struck, buckling, then sitting down hard and slumping; the frames are fitted inside the cell.</summary>
    public static Pose Death(int i, int n) => Poses.GroundDeath(i, n);
}
