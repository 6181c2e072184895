/*
 * Draws each enemy's clips frame by frame. Register ties every clip to a lambda that builds a Pose
 * from the frame index and hands it, with an effect number, to the character's draw method. That
 * method has Humanoid.Draw paint the body and adds effects placed from the joints that Figure.Of
 * works out for the same look and pose. Poses face right, with +x ahead and +y up, and
 * Figure.FacingLeft turns the result round. The effect numbers are a private agreement between
 * Register and the draw methods, so both sides must change together.
 */
using SkiaSharp;
using static Skyvar.Content.Art.ArtKit;
using static Skyvar.Content.Art.ArtFx;

namespace Skyvar.Content.Art;

/// <summary>
/// The named super-powered enemies, all facing left: the speedster Velrix (1.0 × 1.6, bottom-centre), the
/// arm-cannon gunner Sayune (1.1 × 1.7, bottom-centre), the floating light figure Lumeth (1.0 × 1.6, centred)
/// and the flying rival Tovin (1.2 × 1.8, centred).
/// </summary>
internal static class NamedArt
{
    /// <summary>
    /// In every clip lambda i is the frame index and n the clip's frame count. Clips that pass a
    /// base plus i as the effect number give each frame its own effect, so adding frames to one
    /// needs matching cases in the draw method.
    /// </summary>
    public static void Register(ArtRegistry r)
    {
        // JumpAttack sends 3 + i, so frames 0 to 3 reach spark cases 3 to 6 and line up with cases
        // 0 to 3 of VelrixJump. The Death clip repeats the size and pivot for FrameSheets.Fitted;
        // change both places together.
        r.FramesParallel("Velrix", 1.0f, 1.6f, Pivots.BottomCentre,
            ("Idle", 4, (c, i, n) => Velrix(c, VelrixIdle(i, n), i, 1)),
            ("Move", 4, (c, i, n) => Velrix(c, VelrixRun(i, n), i, 2)),
            ("JumpAttack", 4, (c, i, n) => Velrix(c, VelrixJump(i), i, 3 + i)),
            ("Hurt", 2, (c, i, n) => Velrix(c, Recoil(i, 0.0f), i, 0)),
            ("Death", 5, FrameSheets.Fitted(1.0f, 1.6f, Pivots.BottomCentre, (c, i, n) => Velrix(c, Poses.GroundDeath(i, n), i, i == 0 ? 1 : 0))));
        // Charge climbs from 0.35 to 1 over its four frames (0.35, 0.57, 0.78, 1) and Fire stays
        // at 1, so the muzzle does not dim between the two clips. Idle swings between 0.15 and
        // 0.35 and so keeps a faint glow, while Death passes 0 and puts it out.
        r.FramesParallel("Sayune", 1.1f, 1.7f, Pivots.BottomCentre,
            ("Idle", 4, (c, i, n) => Sayune(c, SayuneIdle(i, n), i, 0.25f + 0.1f * Poses.Wave(i, n), 0)),
            ("Charge", 4, (c, i, n) => Sayune(c, SayuneAim(i, 0f), i, 0.35f + 0.65f * i / (n - 1f), 1 + i)),
            ("Fire", 3, (c, i, n) => Sayune(c, SayuneAim(i, i == 0 ? 1f : i == 1 ? 0.6f : 0.2f), i, 1f, 10 + i)),
            ("Hurt", 2, (c, i, n) => Sayune(c, SayuneHurt(i), i, 0.2f, 0)),
            ("Death", 5, FrameSheets.Fitted(1.1f, 1.7f, Pivots.BottomCentre, (c, i, n) => Sayune(c, Poses.GroundDeath(i, n), i, 0f, 0))));
        // Effect numbers come in ranges: 1 to 4 for the throw, 10 and 11 for the hit, 20 to 24 for
        // the dissolve. Death lowers alpha by 0.11 a frame, from 1 to 0.56, and the halo's break
        // is derived from that same alpha.
        r.FramesParallel("Lumeth", 1.0f, 1.6f, Pivots.Centre,
            ("Idle", 4, (c, i, n) => Lumeth(c, LumethIdle(i, n), i, 1f, 0)),
            ("Attack", 4, (c, i, n) => Lumeth(c, LumethThrow(i), i, 1f, 1 + i)),
            ("Hurt", 2, (c, i, n) => Lumeth(c, LumethHurt(i), i, 1f, 10 + i)),
            ("Death", 5, (c, i, n) => Lumeth(c, LumethDeath(i, n), i, 1f - 0.11f * i, 20 + i)));
        // Only frame 1 of Attack, where DashPunch has the arm straight out, gets streaks. Charge
        // rises from 0.3 to 1 with the effect number fixed at 2, and Fire then uses 3 to 5, one
        // for each beam width.
        r.FramesParallel("Tovin", 1.2f, 1.8f, Pivots.Centre,
            ("Idle", 4, (c, i, n) => Tovin(c, Poses.Hover(i, n, TovinFeet), i, 0f, 0)),
            ("Move", 4, (c, i, n) => Tovin(c, TovinDash(i, n), i, 0f, 0)),
            ("Attack", 4, (c, i, n) => Tovin(c, Poses.DashPunch(i, TovinFeet), i, 0f, i == 1 ? 1 : 0)),
            ("Hurt", 2, (c, i, n) => Tovin(c, Poses.AirHurt(i, TovinFeet), i, 0f, 0)),
            ("Charge", 4, (c, i, n) => Tovin(c, TovinCharge(i), i, 0.3f + 0.7f * i / (n - 1f), 2)),
            ("Fire", 3, (c, i, n) => Tovin(c, TovinFire(i), i, 1f, 3 + i)),
            ("Death", 5, FrameSheets.Fitted(1.2f, 1.8f, Pivots.Centre, (c, i, n) => Tovin(c, Poses.AirDeath(i, n, TovinFeet), i, 0f, 0))));
    }

    /// <summary>
    /// Frame 0 is the blow, with the strongest lean and push backwards, and frame 1 is the recovery
    /// at less than half of both. SayuneHurt also starts from this pose, so a change here shows on
    /// both ground figures.
    /// </summary>
    static Pose Recoil(int i, float x)
    {
        Pose p = Pose.Stand;
        p.X = x + (i == 0 ? -0.04f : -0.01f);
        p.Lean = i == 0 ? -14f : -6f;
        p.Crouch = 0.05f;
        p.BackFootX = -0.14f; p.FrontFootX = 0.12f;
        p.FrontShoulder = 50f; p.FrontElbow = 80f; p.BackShoulder = -20f; p.BackElbow = 60f;
        p.HeadTilt = i == 0 ? -14f : -6f;
        p.Face = 1;
        return p;
    }

    // ---------------------------------------------------------------- Velrix

    static readonly Look VelrixLook = new()
    {
        Skin = Hex("#E8B992"), Shirt = Hex("#2E7CF6"), Sleeve = Hex("#2B74E8"), Pants = Hex("#2A6FE0"), Boots = Hex("#F4F6FA"),
        Gloves = Hex("#F4F6FA"), Head = HeadGear.Mask, HeadColor = Hex("#2563D0"), Trim = Hex("#F4F6FA"), Belt = SKColor.Empty,
        Height = 1.46f,
    };
    static readonly SKColor Spark = Hex("#8FE3FF");

    /// <summary>sparks: 0 none, 1 crackle at the hands, 2 running trail, 3.. the jump's frames.</summary>
    static void Velrix(ArtCanvas c, Pose p, int i, int sparks)
    {
        // Everything inside the lambda uses the pose's right-facing coordinates, so negative x is
        // behind him even though the finished frame faces left.
        Figure.FacingLeft(c, () =>
        {
            // The joints must come from the same look and pose that Humanoid.Draw gets below, or
            // the sparks would drift off the hands, hip and head.
            Figure f = Figure.Of(VelrixLook, p);
            // Painted before the body so that the trail lies behind it; the other spark effects
            // come after and lie on top.
            if (sparks == 2)
            {
                // speed streaks and a crackling trail behind him
                SpeedLines(c, -0.5f, 0.35f, 1.15f, 0.26f, 4, 10 + i, Spark);
                // The tail end of the bolt alternates between heights 0.2 and 0.28 on even and odd
                // frames, which makes the trail flicker.
                Bolt(c, -0.48f, 0.2f + 0.08f * (i % 2), -0.2f, 0.5f, 20 + i, Spark, c.Line * 0.9f, 3);
            }
            Humanoid.Draw(c, VelrixLook, p);
            if (!p.Centre) CowlBolt(c, f);
            if (sparks == 1 && !p.Centre)
            {
                Bolt(c, f.FrontHand.X - 0.02f, f.FrontHand.Y + 0.05f, f.FrontHand.X + 0.08f, f.FrontHand.Y + 0.16f, 30 + i, Spark, c.Line * 0.7f, 2);
                // The second bolt, low by the feet, appears on even frames only, so the crackle
                // comes and goes through the clip.
                if (i % 2 == 0) Bolt(c, -0.1f, 0.04f, 0.06f, 0.16f, 40 + i, Spark, c.Line * 0.7f, 2);
            }
            // Values 0 to 2 match no case and add nothing here.
            switch (sparks)
            {
                case 3:
                    // crouched to spring: sparks gather at the feet
                    Bolt(c, -0.3f, 0.03f, -0.05f, 0.2f, 50, Spark, c.Line * 0.8f, 3);
                    Bolt(c, 0.28f, 0.03f, 0.05f, 0.22f, 51, Spark, c.Line * 0.8f, 3);
                    break;
                case 4:
                    SpeedLines(c, -0.45f, 0.1f, 0.5f, 0.22f, 3, 52, Spark);
                    break;
                case 5:
                    // the diving kick leads with a charged heel
                    c.Glow(f.Hip.X + 0.38f, f.Hip.Y - 0.38f, 0.22f, Alpha(Spark, 0.7f), 0.15f);
                    Bolt(c, f.Hip.X + 0.12f, f.Hip.Y - 0.1f, f.Hip.X + 0.44f, f.Hip.Y - 0.5f, 53, Spark, c.Line * 0.9f, 3);
                    break;
                case 6:
                    // landing: a burst of sparks along the ground
                    Bolt(c, 0.1f, 0.02f, 0.46f, 0.1f, 54, Spark, c.Line * 0.9f, 3);
                    Bolt(c, 0.05f, 0.02f, -0.42f, 0.12f, 55, Spark, c.Line * 0.9f, 3);
                    c.Glow(0.1f, 0.04f, 0.3f, Alpha(Spark, 0.55f), 0.1f);
                    break;
            }
        });
    }

    /// <summary>A white lightning flash on the side of the cowl, over the ear.</summary>
    static void CowlBolt(ArtCanvas c, Figure f)
    {
        // Every offset below is a multiple of the head radius, so the flash keeps its size and
        // place on the cowl if the figure's height changes.
        float hr = f.HeadR;
        c.Save();
        // Turning the canvas about the head's centre lets the flash tilt with the head; the
        // Restore at the end keeps that turn from reaching what is drawn next.
        c.Rotate(f.HeadTurn, f.Head.X, f.Head.Y);
        float x = f.Head.X - hr * 0.3f, y = f.Head.Y + hr * 0.05f;
        using SKPath bolt = Poly(x + hr * 0.25f, y + hr * 0.55f, x - hr * 0.35f, y + hr * 0.05f, x - hr * 0.02f, y + hr * 0.02f,
            x - hr * 0.3f, y - hr * 0.5f, x + hr * 0.32f, y + hr * 0.02f, x + hr * 0.02f, y + hr * 0.06f);
        c.FillOutline(bolt, Hex("#F4F6FA"), 0.6f);
        c.Restore();
    }

    static Pose VelrixIdle(int i, int n)
    {
        Pose p = Pose.Stand;
        p.BackFootX = -0.14f; p.FrontFootX = 0.14f;
        // Over four frames Wave gives 0, 1, 0, -1, so the crouch runs 0.05, 0.075, 0.05, 0.025 and
        // loops without a jump.
        p.Crouch = 0.05f + 0.025f * Poses.Wave(i, n);
        p.Lean = 10f;
        p.FrontShoulder = 35f; p.FrontElbow = 85f;
        p.BackShoulder = -25f; p.BackElbow = 80f;
        p.HeadTilt = -4f;
        return p;
    }

    static Pose VelrixRun(int i, int n)
    {
        // Run supplies the leg cycle and arm swing, and the lines after it override or add to its
        // result, so they must follow it. Its crouch of 0.01 to 0.04 becomes 0.05 to 0.08, and the
        // head tilt of -18 offsets most of the 24 lean to keep him looking ahead.
        Pose p = Poses.Run(i, n, 0.28f, 0.16f, 24f);
        p.X = -0.04f;
        p.Crouch += 0.04f;
        p.FrontElbow = 95f; p.BackElbow = 95f;
        p.HeadTilt = -18f;
        return p;
    }

    static Pose VelrixJump(int i)
    {
        Pose p = Pose.Stand;
        // The grounded frames place the legs by foot positions, while the airborne ones set
        // Airborne and use hip and knee angles instead. Each frame has a matching spark case in
        // Velrix.
        switch (i)
        {
            case 0:
                // coiled low, arms swung back
                p.Crouch = 0.26f; p.Lean = 28f; p.BackFootX = -0.2f; p.FrontFootX = 0.16f;
                p.BackShoulder = -60f; p.BackElbow = 20f; p.FrontShoulder = -45f; p.FrontElbow = 25f; p.HeadTilt = -20f;
                break;
            case 1:
                // springing up, knees tucked
                p.Airborne = true; p.Y = 0.02f; p.Lean = 14f;
                p.BackHip = 60f; p.BackKnee = 110f; p.FrontHip = 85f; p.FrontKnee = 115f;
                p.BackShoulder = 120f; p.BackElbow = 30f; p.FrontShoulder = 140f; p.FrontElbow = 20f; p.HeadTilt = -10f;
                break;
            case 2:
                // diving kick down and forwards
                p.Airborne = true; p.Y = 0.0f; p.X = -0.08f; p.Lean = -12f;
                p.BackHip = 40f; p.BackKnee = 100f; p.FrontHip = 135f; p.FrontKnee = 8f;
                p.BackShoulder = -50f; p.BackElbow = 40f; p.FrontShoulder = 60f; p.FrontElbow = 60f; p.HeadTilt = 12f;
                break;
            default:
                // landed in a crouch, one fist to the ground
                p.Crouch = 0.3f; p.Lean = 30f; p.BackFootX = -0.22f; p.FrontFootX = 0.18f;
                p.BackShoulder = -30f; p.BackElbow = 40f; p.FrontShoulder = 40f; p.FrontElbow = 10f; p.HeadTilt = -24f;
                break;
        }
        return p;
    }

    // ---------------------------------------------------------------- Sayune

    static readonly Look SayuneLook = new()
    {
        Skin = Hex("#F1C7A1"), Shirt = Hex("#C9CED6"), Sleeve = Hex("#B8BEC8"), Pants = Hex("#8D95A1"), Boots = Hex("#C9CED6"),
        Gloves = Hex("#B8BEC8"), Vest = Hex("#DDE1E7"), Belt = Hex("#6B4FA0"), Hair = Hex("#3B2A55"), Height = 1.56f, Build = 0.92f,
    };
    /// <summary>
    /// Cannon also colours the band of her ponytail, so recolouring the weapon recolours the band.
    /// </summary>
    static readonly SKColor Cannon = Hex("#7A3FD0"), CannonGlow = Hex("#C58BFF");

    /// <summary>charge: how bright the cannon's mouth glows (0..1); fx: 0 none, 1.. charging, 10.. firing.</summary>
    static void Sayune(ArtCanvas c, Pose p, int i, float charge, int fx)
    {
        Figure.FacingLeft(c, () =>
        {
            Figure f = Figure.Of(SayuneLook, p);
            // The ponytail goes down before the body so that the head covers its root.
            if (!p.Centre) Ponytail(c, f, i);
            Humanoid.Draw(c, SayuneLook, p);
            // This leaves only the lambda, so FacingLeft still gets to finish. A Centre pose shows
            // the body without the cannon or its light.
            if (p.Centre) return;
            // the cannon sleeves the front forearm and points past the hand
            SKPoint e = f.FrontElbow, h = f.FrontHand;
            // Elbow to hand gives the barrel's direction. The floor on the length avoids dividing
            // by zero if the two joints coincide; the direction is then zero and the tip falls on
            // the hand.
            float dx = h.X - e.X, dy = h.Y - e.Y, len = MathF.Max(1e-3f, MathF.Sqrt(dx * dx + dy * dy));
            float ux = dx / len, uy = dy / len;
            SKPoint tip = new(h.X + ux * 0.1f, h.Y + uy * 0.1f);
            using (SKPath barrel = Capsule(e.X - ux * 0.02f, e.Y - uy * 0.02f, tip.X, tip.Y, 0.075f, 0.062f)) c.Shaded(barrel, Cannon, 4f, 0.3f, 1.5f, 1.1f);
            for (int k = 0; k < 2; k++)
            {
                // Two bands cross the barrel at 0.3 and 0.52 of the way from elbow to tip. Their
                // ends lie 0.06 to either side along (-uy, ux), the direction at right angles to
                // the barrel, so they stay square to it at any arm angle.
                float t = 0.3f + 0.22f * k;
                float bx = e.X + (tip.X - e.X) * t, by = e.Y + (tip.Y - e.Y) * t;
                c.Line(bx - uy * 0.06f, by + ux * 0.06f, bx + uy * 0.06f, by - ux * 0.06f, Shade(Cannon, 0.4f), c.Line * 0.8f);
            }
            using (SKPath mouth = Circle(tip.X, tip.Y, 0.05f)) c.FillOutline(mouth, Shade(Cannon, 0.45f), 0.9f);
            if (charge > 0f)
            {
                // Glow size and strength both follow charge: at 0.35 the size is 0.102, at 1 it is
                // 0.18. The white core is filled afterwards so it stays visible on top.
                c.Glow(tip.X + ux * 0.03f, tip.Y + uy * 0.03f, 0.06f + 0.12f * charge, Alpha(CannonGlow, 0.55f + 0.4f * charge), 0.2f);
                using SKPath core = Circle(tip.X, tip.Y, 0.018f + 0.03f * charge);
                c.Fill(core, Alpha(SKColors.White, 0.6f + 0.4f * charge));
            }
            if (fx >= 1 && fx < 10)
            {
                // motes of violet light drawn into the barrel
                for (int k = 0; k < 5; k++)
                {
                    // Motes sit at a hashed angle, at a distance that shrinks as charge grows.
                    // With Hash in 0 to 1 they lie 0.14 to 0.24 from the tip at charge 0.35, and
                    // 0.07 to 0.12 at charge 1. Hashing on fx gives each charging frame its own
                    // scatter.
                    float a = Hash(fx, k) * MathF.PI * 2f, d = 0.3f * (1f - charge * 0.6f) * (0.6f + 0.4f * Hash(fx, k + 7));
                    float mx = tip.X + MathF.Cos(a) * d, my = tip.Y + MathF.Sin(a) * d;
                    c.Glow(mx, my, 0.04f, Alpha(CannonGlow, 0.8f), 0.3f);
                }
            }
            if (fx >= 10)
            {
                // The beam thins over the three firing frames, from 0.1 high to 0.075 to 0.04.
                // Subtracting half the height from tip.Y keeps it centred on the muzzle as it
                // narrows. It is drawn level whatever the barrel's angle, so SayuneAim has to hold
                // the arm level.
                float k = fx == 10 ? 1f : fx == 11 ? 0.75f : 0.4f;
                // the beam leaves the frame forwards; its root flares at the mouth
                using (SKPath beam = Rect(tip.X, tip.Y - 0.05f * k, 0.7f, 0.1f * k)) c.Fill(beam, Alpha(CannonGlow, 0.85f));
                using (SKPath hot = Rect(tip.X, tip.Y - 0.02f * k, 0.7f, 0.04f * k)) c.Fill(hot, SKColors.White);
                c.Glow(tip.X + 0.04f, tip.Y, 0.22f * k + 0.06f, Alpha(CannonGlow, 0.9f), 0.2f);
                using SKPath flare = Star(tip.X + 0.03f, tip.Y, 0.13f * k + 0.04f, 0.04f, 6, fx * 13f);
                c.Fill(flare, Hex("#F4E6FF"));
            }
        });
    }

    static void Ponytail(ArtCanvas c, Figure f, int i)
    {
        float hr = f.HeadR, sway = 0.02f * MathF.Sin(i * 1.7f);
        float x = f.Head.X - hr * 0.75f, y = f.Head.Y + hr * 0.45f;
        using SKPath tail = new SKPath();
        tail.MoveTo(x + hr * 0.3f, y + hr * 0.25f);
        // Sway moves only the lower control points and the tip, leaving the root fixed to the
        // head. It shifts the tip by at most 0.02 either way.
        tail.CubicTo(x - hr * 0.9f, y + hr * 0.2f, x - hr * 1.0f + sway, y - hr * 1.6f, x - hr * 0.55f + sway, y - hr * 2.6f);
        tail.CubicTo(x - hr * 0.3f + sway, y - hr * 1.6f, x - hr * 0.1f, y - hr * 0.6f, x + hr * 0.35f, y - hr * 0.2f);
        tail.Close();
        c.Shaded(tail, SayuneLook.Hair, 3f, 0.25f, 1f, 1f);
        using SKPath band = Circle(x + hr * 0.05f, y + hr * 0.05f, hr * 0.2f);
        c.FillOutline(band, Cannon, 0.7f);
    }

    static Pose SayuneIdle(int i, int n)
    {
        Pose p = Pose.Stand;
        p.BackFootX = -0.12f; p.FrontFootX = 0.12f;
        p.Crouch = 0.02f + 0.012f * Poses.Wave(i, n);
        p.Lean = 3f;
        p.FrontShoulder = 22f + 3f * Poses.Wave(i, n); p.FrontElbow = 45f;
        p.BackShoulder = -8f; p.BackElbow = 20f;
        return p;
    }

    /// <summary>Braced, the cannon level at chest height; recoil pushes her back while firing.</summary>
    static Pose SayuneAim(int i, float recoil)
    {
        Pose p = Pose.Stand;
        p.BackFootX = -0.18f; p.FrontFootX = 0.14f;
        p.Crouch = 0.06f;
        // Recoil 0 is the steady aim. At 1 the lean goes from 6 to -2 and the body slides from
        // -0.06 to -0.1.
        p.Lean = 6f - 8f * recoil;
        p.X = -0.06f - 0.04f * recoil;
        // The two changes cancel, so shoulder and elbow always add up to 90 (40 + 50 at rest, 46 +
        // 44 at full recoil). Keep that sum when tuning, since the beam is drawn level.
        p.FrontShoulder = 40f + 6f * recoil; p.FrontElbow = 50f - 6f * recoil;
        p.BackShoulder = 40f; p.BackElbow = 75f;
        p.HeadTilt = 4f;
        return p;
    }

    static Pose SayuneHurt(int i)
    {
        // The front arm is set after Recoil because Recoil raises it for a bare-handed flinch;
        // here it stays lower with the cannon on it.
        Pose p = Recoil(i, 0f);
        p.FrontShoulder = 30f; p.FrontElbow = 40f;
        return p;
    }

    // ---------------------------------------------------------------- Lumeth

    static readonly Look LumethLook = new()
    {
        Skin = Hex("#FFF1CC"), Shirt = Hex("#F6DE9A"), Sleeve = Hex("#F3D98A"), Pants = Hex("#EFD27E"), Boots = Hex("#EFD27E"),
        Gloves = Hex("#FFF1CC"), Hair = Hex("#FFE7A0"), Belt = SKColor.Empty, Height = 1.3f,
    };
    static readonly SKColor Radiance = Hex("#FFE08A"), HaloGold = Hex("#FFCF4A");
    /// <summary>
    /// The pivot is the frame's centre, so the feet sit below the origin, just inside the bottom
    /// edge at -0.8. Hover adds 0.01 to 0.09, which puts them between -0.78 and -0.7.
    /// </summary>
    const float LumethFeet = -0.79f;

    /// <summary>A figure of light: aura, the body, a halo and sparkles; alpha fades it (dissolving).</summary>
    static void Lumeth(ArtCanvas c, Pose p, int i, float alpha, int fx)
    {
        Figure f = Figure.Of(LumethLook, p);
        // soft aura and rays behind (facing does not matter for them)
        float pulse = 1f + 0.06f * MathF.Sin(i * 1.9f);
        c.Glow(0f, 0.0f, 0.55f * pulse, Alpha(Radiance, 0.6f * alpha), 0.15f);
        for (int k = 0; k < 8; k++)
        {
            // Eight thin wedges stand 45 degrees apart, each 0.06 radians to either side of its
            // centre line, and the whole fan turns 11 degrees a frame.
            float a = (k * 45f + i * 11f) * MathF.PI / 180f;
            using SKPath ray = Poly(0f, 0.05f, MathF.Cos(a - 0.06f) * 0.6f, 0.05f + MathF.Sin(a - 0.06f) * 0.6f,
                MathF.Cos(a + 0.06f) * 0.6f, 0.05f + MathF.Sin(a + 0.06f) * 0.6f);
            c.Fill(ray, Alpha(Radiance, 0.16f * alpha));
        }
        bool dissolving = fx >= 20;
        // the body shines: a soft golden glow around its silhouette
        float sigma = 3f / MathF.Max(1e-3f, c.CurrentScale);
        using var shine = new SKPaint
        {
            Color = SKColors.White.WithAlpha((byte)(255 * Math.Clamp(alpha, 0f, 1f))),
            ImageFilter = SKImageFilter.CreateDropShadow(0f, 0f, sigma, sigma, Alpha(Radiance, 0.95f)),
        };
        // Body and halo are gathered in one layer, then faded and given their glow as a single
        // image on Restore. Fading the parts one by one would let overlapping limbs show through
        // each other.
        c.Sk.SaveLayer(shine);
        Figure.FacingLeft(c, () =>
        {
            Humanoid.Draw(c, LumethLook, p);
            // The halo breaks as the figure fades: 0 on the first Death frame, where alpha is
            // still 1, up to 0.44 on the last.
            Halo(c, f, dissolving ? 1f - alpha : 0f);
        });
        // The flash comes on the first hurt frame only, and before Restore, so it is drawn into
        // the body's layer and not onto the aura already on the canvas.
        if (fx >= 10 && fx < 20 && i == 0) FlashOver(c, 0.55f);
        c.Restore();
        Figure.FacingLeft(c, () =>
        {
            // twinkles around the body
            for (int k = 0; k < 4; k++)
            {
                float sx = (Hash(i + fx * 3, k) - 0.5f) * 0.8f, sy = (Hash(i + fx * 3, k + 5) - 0.5f) * 1.3f;
                using SKPath tw = Star(sx, sy, 0.05f, 0.015f, 4, 0f);
                // These lie outside the layer, so they have to apply alpha themselves. The floor
                // of 0.4 keeps them visible at low alpha; Death ends at 0.56 and does not reach
                // it.
                c.Fill(tw, Alpha(SKColors.White, 0.85f * MathF.Max(alpha, 0.4f)));
            }
            if (fx >= 1 && fx <= 4) OrbHand(c, f, fx - 1);
            if (dissolving)
            {
                // motes of light streaming upwards as the figure comes apart
                float t = (fx - 20) / 4f;
                for (int k = 0; k < 9; k++)
                {
                    float mx = (Hash(fx, k) - 0.5f) * 0.7f, my = -0.6f + Hash(fx, k + 11) * 1.2f + t * 0.15f;
                    c.Glow(mx, my, 0.06f + 0.03f * t, Alpha(Radiance, 0.9f), 0.3f);
                }
                if (fx == 20) Sparks(c, 0.05f, 0.1f, 0.35f, 4, 77);
            }
        });
    }

    static void Halo(ArtCanvas c, Figure f, float broken)
    {
        float cx = f.Head.X - 0.02f, cy = f.Head.Y + f.HeadR * 1.55f;
        c.Glow(cx, cy, 0.2f, Alpha(HaloGold, 0.5f), 0.2f);
        using SKPath ring = new SKPath();
        // An unbroken halo is a closed oval. Otherwise the arc loses 200 degrees per unit of
        // break: at 0.44 it starts at 13 degrees and sweeps 272, leaving a gap of 88.
        if (broken <= 0f) ring.AddOval(new SKRect(cx - 0.15f, cy - 0.045f, cx + 0.15f, cy + 0.045f));
        else ring.AddArc(new SKRect(cx - 0.15f, cy - 0.045f, cx + 0.15f, cy + 0.045f), 30f * broken, 360f - 200f * broken);
        // Three strokes on one path, widest first, build a dark outline, a gold band and a bright
        // centre line. In another order the wide ones would hide the narrow.
        c.Stroke(ring, Ink, c.Line * 2.6f);
        c.Stroke(ring, HaloGold, c.Line * 1.4f);
        c.Stroke(ring, Hex("#FFF6D0"), c.Line * 0.5f);
    }

    /// <summary>The light ball grows in the front hand, leaves it with a flash, and the hand follows through.</summary>
    static void OrbHand(ArtCanvas c, Figure f, int step)
    {
        SKPoint h = f.FrontHand;
        // Steps follow the frames of LumethThrow, with the flash at step 1 where the arm is
        // straight. Step 3 has no case, so the recovery frame shows an empty hand.
        switch (step)
        {
            case 0:
                c.Glow(h.X + 0.05f, h.Y + 0.02f, 0.2f, Alpha(Radiance, 0.85f), 0.25f);
                using (SKPath orb = Circle(h.X + 0.05f, h.Y + 0.02f, 0.08f)) c.FillOutline(orb, Hex("#FFF3C2"), 0.6f);
                break;
            case 1:
                c.Glow(h.X + 0.06f, h.Y, 0.28f, Alpha(Radiance, 0.95f), 0.2f);
                using (SKPath flash = Star(h.X + 0.06f, h.Y, 0.18f, 0.06f, 8, 10f)) c.Fill(flash, SKColors.White);
                break;
            case 2:
                c.Glow(h.X + 0.04f, h.Y, 0.12f, Alpha(Radiance, 0.6f), 0.2f);
                break;
        }
    }

    static Pose LumethIdle(int i, int n)
    {
        // Height, bob and lean come from Hover; the limbs are then replaced. The front knee's wave
        // runs a quarter cycle ahead of the bob, so the leg does not move in step with the body.
        Pose p = Poses.Hover(i, n, LumethFeet);
        // toes pointed, hands open at the sides
        p.BackHip = 2f; p.BackKnee = 8f; p.FrontHip = 8f; p.FrontKnee = 16f + 3f * Poses.Wave(i, n, 0.25f);
        p.FrontShoulder = 30f; p.FrontElbow = 30f; p.BackShoulder = -25f; p.BackElbow = 20f;
        p.HeadTilt = 4f;
        return p;
    }

    static Pose LumethThrow(int i)
    {
        // Frame 0 of the idle has no bob, so the throw holds a steady height of -0.74.
        Pose p = LumethIdle(0, 4);
        // One entry per frame, indexed directly by i, so a longer Attack clip needs longer arrays.
        float[] shoulder = { 60f, 100f, 104f, 60f }, elbow = { 70f, 0f, 6f, 40f }, lean = { -4f, 10f, 12f, 4f };
        p.FrontShoulder = shoulder[i]; p.FrontElbow = elbow[i]; p.Lean = lean[i];
        p.BackShoulder = i == 1 ? -50f : -30f;
        p.X = -0.08f;
        return p;
    }

    static Pose LumethHurt(int i)
    {
        Pose p = LumethIdle(0, 4);
        p.Lean = i == 0 ? -16f : -7f;
        p.X = i == 0 ? -0.06f : -0.03f;
        p.FrontShoulder = 60f; p.FrontElbow = 70f; p.BackShoulder = -40f;
        p.HeadTilt = i == 0 ? -16f : -6f;
        p.Face = 1;
        return p;
    }

    static Pose LumethDeath(int i, int n)
    {
        Pose p = LumethIdle(0, 4);
        // Goes from 0 on the first frame to 1 on the last; n must be at least 2 because n - 1 is
        // the divisor.
        float t = i / (float)(n - 1);
        // arching back, arms opening as the light spills out
        p.Lean = -10f - 8f * t;
        p.Y = LumethFeet + 0.06f + 0.08f * t;
        p.FrontShoulder = 60f + 50f * t; p.FrontElbow = 20f; p.BackShoulder = -40f - 40f * t; p.BackElbow = 20f;
        p.HeadTilt = -20f;
        p.Face = i == 0 ? 1 : 2;
        return p;
    }

    // ---------------------------------------------------------------- Tovin

    static readonly Look TovinLook = new()
    {
        Skin = Hex("#E2B08C"), Shirt = Hex("#1E1F24"), Sleeve = Hex("#25262C"), Pants = Hex("#1E1F24"), Boots = Hex("#121316"),
        Gloves = Hex("#8E1A24"), Hair = Hex("#121316"), Trim = Hex("#B3202C"), Cape = Hex("#A51D2A"), Belt = SKColor.Empty,
        Height = 1.5f, Build = 1.1f,
    };
    static readonly SKColor EyeRed = Hex("#FF2A2A");
    /// <summary>
    /// Measured from the frame's centre, just above the bottom edge at -0.9. For the charging and
    /// firing poses it is only a starting height, as AtEye moves the figure afterwards.
    /// </summary>
    const float TovinFeet = -0.86f;

    /// <summary>charge: the eye's glow (0 resting); fx: 1 punch streaks, 2 charging motes, 3.. the beam.</summary>
    static void Tovin(ArtCanvas c, Pose p, int i, float charge, int fx)
    {
        p.EyeGlow = EyeRed;
        // The cape streams more the further he leans: 0.22 at a hover's lean of 4, 0.65 at the
        // punch's 30. Taking the larger value lets a pose ask for more, as TovinDash does with
        // 0.8, and keeps a backward lean from pulling the value down.
        p.CapeStream = MathF.Max(p.CapeStream, p.Airborne ? 0.15f + p.Lean / 60f : 0.1f);
        p.CapeSway = 8f * MathF.Sin(i * 1.6f);
        Figure.FacingLeft(c, () =>
        {
            if (fx == 1) SpeedLines(c, -0.6f, -0.4f, 0.4f, 0.3f, 4, 7, Hex("#F2B8BE"));
            Humanoid.Draw(c, TovinLook, p);
            // AirDeath is the pose that sets Centre, so the Death clip stops here with the body
            // alone.
            if (p.Centre) return;
            Figure f = Figure.Of(TovinLook, p);
            SKPoint eye = f.Eye;
            if (charge > 0f)
            {
                c.Glow(eye.X, eye.Y, 0.05f + 0.09f * charge, Alpha(EyeRed, 0.45f + 0.4f * charge), 0.15f);
                using SKPath hot = Circle(eye.X, eye.Y, 0.015f + 0.02f * charge);
                c.Fill(hot, SKColors.White);
            }
            if (fx == 2)
            {
                for (int k = 0; k < 5; k++)
                {
                    // Hashed on the frame index, because fx stays at 2 for the whole clip and
                    // would repeat one scatter. The motes close in from at most 0.26 at charge 0.3
                    // to 0.13 at full charge.
                    float a = Hash(i + 3, k) * MathF.PI * 2f, d = 0.32f * (1f - 0.6f * charge) * (0.6f + 0.4f * Hash(i + 3, k + 7));
                    c.Glow(eye.X + MathF.Cos(a) * d, eye.Y + MathF.Sin(a) * d, 0.04f, Alpha(EyeRed, 0.85f), 0.3f);
                }
            }
            if (fx >= 3)
            {
                float k = fx == 3 ? 1f : fx == 4 ? 0.8f : 0.45f;
                // AtEye has put the eye at x 0.25, so a beam 0.8 long ends at 1.05, well past the
                // frame's edge at 0.6, and shows no end.
                using (SKPath beam = Rect(eye.X, eye.Y - 0.05f * k, 0.8f, 0.1f * k)) c.Fill(beam, Alpha(EyeRed, 0.8f));
                using (SKPath core = Rect(eye.X, eye.Y - 0.02f * k, 0.8f, 0.04f * k)) c.Fill(core, SKColors.White);
                c.Glow(eye.X, eye.Y, 0.13f * k + 0.05f, Alpha(EyeRed, 0.9f), 0.2f);
                using SKPath flare = Star(eye.X, eye.Y, 0.1f * k + 0.04f, 0.03f, 6, fx * 11f);
                c.Fill(flare, Hex("#FFE1E1"));
            }
        });
    }

    static Pose TovinDash(int i, int n)
    {
        // Fly gives the bob and trailing legs; the steeper lean, outstretched front arm and fuller
        // cape replace its values afterwards.
        Pose p = Poses.Fly(i, n, TovinFeet);
        p.X = -0.1f;
        p.Lean = 26f;
        p.FrontShoulder = 100f; p.FrontElbow = 15f;
        p.CapeStream = 0.8f;
        return p;
    }

    /// <summary>Hovering, fists clenched and head lowered while the eye charges; the eye sits at the eye point.</summary>
    static Pose TovinCharge(int i)
    {
        // AtEye cancels Hover's bob by fixing the eye's height, so what remains of the motion is
        // the knee's swing and the front arm rising 3 degrees a frame.
        Pose p = Poses.Hover(i, 4, TovinFeet);
        p.Lean = -2f; p.HeadTilt = 8f;
        p.FrontShoulder = 22f + 3f * i; p.FrontElbow = 70f;
        p.BackShoulder = -25f; p.BackElbow = 60f;
        return AtEye(p);
    }

    static Pose TovinFire(int i)
    {
        // The charging pose is already aligned, but the new tilt and lean move the head, so the
        // eye has to be aligned again at the end.
        Pose p = TovinCharge(0);
        // the beam's kick tips the head back a little
        p.HeadTilt = i == 0 ? 0f : 4f;
        p.Lean = i == 0 ? -6f : -3f;
        p.FrontShoulder = 35f; p.FrontElbow = 60f;
        p.BackShoulder = -40f;
        return AtEye(p);
    }

    /// <summary>Moves the figure so the eye lands on the eye point (0.25 ahead, 0.55 up), where the laser starts.</summary>
    static Pose AtEye(Pose p)
    {
        Figure f = Figure.Of(TovinLook, p);
        // Measures where the eye falls and shifts the whole figure by the difference: an eye at
        // (0.1, 0.6) moves it by +0.15 and -0.05. Call this last, since a later change to lean,
        // tilt or position would carry the eye off the point.
        p.X += 0.25f - f.Eye.X;
        p.Y += 0.55f - f.Eye.Y;
        return p;
    }
}
