/*
 * Builds the five clips of a gunner who shows only above a hatch rim. Register pairs each clip
 * with a pose method, and InHatch draws the pose between the far and near parts of the rim. Every
 * pose starts from Seated, which fixes the hip height, and then changes lean, arms and head for
 * its frame. Nothing is carried from one frame to the next, so a frame depends only on its index
 * and the two shared looks.
 */
using SkiaSharp;
using static Skyvar.Content.Art.ArtKit;
using static Skyvar.Content.Art.ArtFx;

namespace Skyvar.Content.Art;

/// <summary>The tank's gunner: the army soldier from the waist up, standing in the hatch (0.9 × 1.0, bottom-centre).</summary>
internal static class GunnerArt
{
    static readonly Look Armed = InfantryArt.Soldier;
    /// <summary>
    /// Only the item differs from the armed soldier. Look members that Copy doesn't list keep their
    /// defaults, so one newly set on the soldier must be added there to show on this figure too.
    /// </summary>
    static readonly Look Bare = Copy(InfantryArt.Soldier, HeldItem.None);
    static readonly SKColor Rim = Hex("#56603A");
    const float HipY = 0.1f;

    static Look Copy(Look l, HeldItem item) => new()
    {
        Skin = l.Skin, Shirt = l.Shirt, Sleeve = l.Sleeve, Pants = l.Pants, Boots = l.Boots, Head = l.Head, HeadColor = l.HeadColor,
        Vest = l.Vest, Belt = l.Belt, Item = item, Height = l.Height, Build = l.Build,
    };

    public static void Register(ArtRegistry r)
    {
        r.FramesParallel("Army_TankGunner", 0.9f, 1.0f, Pivots.BottomCentre,
            ("Idle", 2, (c, i, n) => InHatch(c, Armed, Idle(i))),
            ("Driver", 2, (c, i, n) => InHatch(c, Bare, Driver(i))),
            ("Attack", 4, (c, i, n) => InHatch(c, Armed, Attack(i))),
            ("Hurt", 2, (c, i, n) => InHatch(c, Armed, Hurt(i))),
            ("Death", 4, (c, i, n) => InHatch(c, i == 0 ? Armed : Bare, Death(i))));
    }

    /// <summary>The cupola's far rim, the figure, then the near rim over his waist.</summary>
    static void InHatch(ArtCanvas c, Look look, Pose p)
    {
        using (SKPath back = RoundRect(-0.25f, 0.09f, 0.5f, 0.1f, 0.04f)) c.Shaded(back, Shade(Rim, 0.3f), 2f, 0.3f, 0f, 0.9f);
        InfantryArt.Left(c, look, p);
        using SKPath rim = RoundRect(-0.27f, 0.0f, 0.54f, 0.15f, 0.05f);
        // Drawn after the figure to hide his lower body: it covers y 0 to 0.15, and the seated hip
        // is at 0.1.
        c.Shaded(rim, Rim, 4f, 0.3f, 1.5f, 1.2f);
        for (int k = 0; k < 4; k++)
        {
            using SKPath bolt = Circle(-0.19f + k * 0.127f, 0.075f, 0.016f);
            c.Fill(bolt, Shade(Rim, 0.45f));
        }
    }

    /// <summary>
    /// Works backwards from the hip to the pose's Y, since the hip lies 0.985 of the leg length
    /// plus one limb radius above Y. With height 1.6 and build 1.1 that is 0.741 + 0.063, so Y
    /// becomes about -0.704.
    /// </summary>
    static Pose Seated(Look look)
    {
        float H = look.Height, limb = H * 0.036f * look.Build;
        return new Pose
        {
            Y = HipY - (H * 0.47f * 0.985f + limb), X = -0.04f, Airborne = true,
            BackHip = 5f, BackKnee = 10f, FrontHip = 12f, FrontKnee = 12f,
        };
    }

    static Pose Tube(Pose p)
    {
        p.FrontShoulder = 55f; p.FrontElbow = 55f;
        p.BackShoulder = 35f; p.BackElbow = 70f;
        return p;
    }

    static Pose Idle(int i)
    {
        Pose p = Tube(Seated(Armed));
        p.Lean = 3f;
        // Added to the seated Y rather than assigned, so the hip stays tied to the rim.
        p.Y += i * 0.01f;
        p.HeadTilt = i == 0 ? 2f : -6f;
        return p;
    }

    static Pose Driver(int i)
    {
        // hands braced on the rim, looking ahead
        Pose p = Seated(Bare);
        p.Lean = 8f + 2f * i;
        p.Y += i * 0.012f;
        p.FrontShoulder = 38f; p.FrontElbow = 40f;
        p.BackShoulder = 25f; p.BackElbow = 55f;
        p.HeadTilt = -4f + 4f * i;
        return p;
    }

    static Pose Attack(int i)
    {
        Pose p = Tube(Seated(Armed));
        // Replaces only the front arm; the back arm keeps Tube's angles.
        p.FrontShoulder = 58f; p.FrontElbow = 40f;
        p.HeadTilt = 8f;
        // One entry per frame of the four-frame clip; a longer clip needs longer arrays. Frame 1
        // has the sharpest jerk and the only flash, and frames 2 and 3 ease back.
        float[] lean = { 6f, -4f, 0f, 4f };
        float[] x = { -0.04f, -0.09f, -0.07f, -0.05f };
        p.Lean = lean[i];
        p.X = x[i];
        p.Flash = i == 1;
        return p;
    }

    static Pose Hurt(int i)
    {
        Pose p = Tube(Seated(Armed));
        p.Lean = i == 0 ? -14f : -6f;
        p.X = i == 0 ? 0.05f : 0.02f;
        p.HeadTilt = i == 0 ? -14f : -6f;
        p.Face = 1;
        return p;
    }

    static Pose Death(int i)
    {
        Pose p = Seated(i == 0 ? Armed : Bare);
        p.Face = i == 0 ? 1 : 2;
        switch (i)
        {
            case 0:
                p = Tube(p);
                p.Lean = -18f; p.X = 0.05f; p.HeadTilt = -18f;
                break;
            case 1:
                // thrown back, arms flung up
                p.Lean = -22f; p.X = 0.1f; p.HeadTilt = -20f;
                p.BackShoulder = 120f; p.BackElbow = 30f; p.FrontShoulder = 100f; p.FrontElbow = 40f;
                break;
            case 2:
                // folding forward over the rim
                p.Lean = 26f; p.Y -= 0.06f; p.X = -0.16f; p.HeadTilt = 20f;
                p.BackShoulder = 40f; p.BackElbow = 30f; p.FrontShoulder = 60f; p.FrontElbow = 40f;
                break;
            default:
                // slumped over the rim, arms hanging down the outside
                p.Lean = 30f; p.Y -= 0.12f; p.X = -0.22f; p.HeadTilt = 26f;
                p.BackShoulder = 15f; p.BackElbow = 5f; p.FrontShoulder = 30f; p.FrontElbow = 5f;
                break;
        }
        return p;
    }
}
