/*
 * Draws three civilians and a fan with a heart sign, each as a Look for the colours and build plus
 * a Pose worked out per frame. Register sends the civilians through Civilian, which ties animation
 * names to pose methods, and registers the fan's frames itself. Person and Fan pass look and pose
 * to Humanoid.Draw, then place their own extras on a Figure built from the same pair, so the
 * extras follow the body. All of this happens inside Figure.FacingLeft, in coordinates where the
 * figure's front is on the positive x side.
 */
using SkiaSharp;
using static Skyvar.Content.Art.ArtKit;

namespace Skyvar.Content.Art;

/// <summary>People on the street (0.8 × 1.6, bottom-centre, facing left): three civilians and the hero's fan.</summary>
internal static class CivilianArt
{
    /// <summary>
    /// The value also decides the layer: backpack and hood are painted before the body and so lie
    /// behind it, the tie after it.
    /// </summary>
    enum Extra { None, Tie, Hood, Backpack }

    static readonly Look Office = new()
    {
        Skin = Hex("#F1C7A1"), Shirt = Hex("#F4F4F0"), Sleeve = Hex("#EDEDE8"), Pants = Hex("#2E3440"), Boots = Hex("#1E1F24"),
        Hair = Hex("#4A3426"), Belt = Hex("#1E1F24"), Height = 1.5f, Build = 0.95f,
    };
    static readonly Look Casual = new()
    {
        Skin = Hex("#D9A47E"), Shirt = Hex("#2FA7A0"), Sleeve = Hex("#2A9A93"), Pants = Hex("#3F5E8C"), Boots = Hex("#E9E9E4"),
        Hair = Hex("#2A2019"), Belt = SKColor.Empty, Height = 1.5f,
    };
    /// <summary>
    /// Must stay above TouristFallen, which copies from it: static fields are initialised in
    /// textual order, so the copy would otherwise read Tourist before it is set. A property added
    /// here has to be added there too; Item is the one left out on purpose, as that removes the
    /// camera.
    /// </summary>
    static readonly Look Tourist = new()
    {
        Skin = Hex("#F3CFB0"), Shirt = Hex("#F08A3C"), Sleeve = Hex("#F08A3C"), Pants = Hex("#C8B48A"), Boots = Hex("#7A5A3A"),
        Hair = Hex("#B88A4A"), Head = HeadGear.SunHat, HeadColor = Hex("#E9D49A"), Belt = Hex("#6A4A2A"), Item = HeldItem.Camera,
        Height = 1.46f, Build = 1.05f,
    };
    /// <summary>
    /// Sleeve has the same colour as Skin, so the arms look bare and match the fist that Fan
    /// repaints over the stick.
    /// </summary>
    static readonly Look FanLook = new()
    {
        Skin = Hex("#E8B992"), Shirt = Hex("#F7F7F2"), Sleeve = Hex("#E8B992"), Pants = Hex("#3F5E8C"), Boots = Hex("#E9E9E4"),
        Hair = Hex("#6A3A22"), Trim = Hex("#D9A93A"), Height = 1.36f,
    };

    static readonly SKColor TieRed = Hex("#C8323A"), PackGreen = Hex("#3C7A4A");

    public static void Register(ArtRegistry r)
    {
        Civilian(r, "Civilian_Office", Office, Extra.Tie);
        Civilian(r, "Civilian_Casual", Casual, Extra.Hood);
        Civilian(r, "Civilian_Tourist", Tourist, Extra.Backpack);
        // Hurt keeps the sign and Death passes false to drop it. The size and pivot given to
        // Fitted repeat those of the sheet, so change them together.
        r.FramesParallel("Supporter_Fan", 0.8f, 1.6f, Pivots.BottomCentre,
            ("Idle", 4, (c, i, n) => Fan(c, Cheer(i, n), i, true)),
            ("Hurt", 2, (c, i, n) => Fan(c, FanHurt(i), i, true)),
            ("Death", 4, FrameSheets.Fitted(0.8f, 1.6f, Pivots.BottomCentre, (c, i, n) => Fan(c, Poses.GroundDeath(i, n), i, false))));
    }

    static void Civilian(ArtRegistry r, string actor, Look look, Extra extra)
    {
        // Taken from the look, and used for both the Idle arm and the switch to TouristFallen in
        // Death. That switch assumes the tourist is the only look with a camera; a second one
        // would turn into the tourist when it falls.
        bool camera = look.Item == HeldItem.Camera;
        r.FramesParallel(actor, 0.8f, 1.6f, Pivots.BottomCentre,
            ("Idle", 2, (c, i, n) => Person(c, look, extra, Idle(i, camera), false)),
            ("Move", 6, (c, i, n) => Person(c, look, extra, Flee(i, n), false)),
            ("HandsUp", 2, (c, i, n) => Person(c, look, extra, HandsUp(i), true)),
            ("Hurt", 2, (c, i, n) => Person(c, look, extra, Hurt(i), false)),
            ("Death", 4, FrameSheets.Fitted(0.8f, 1.6f, Pivots.BottomCentre,
                (c, i, n) => Person(c, camera ? TouristFallen : look, extra, Poses.GroundDeath(i, n), false))));
    }

    /// <summary>The tourist drops his camera as he falls.</summary>
    static readonly Look TouristFallen = new()
    {
        Skin = Tourist.Skin, Shirt = Tourist.Shirt, Sleeve = Tourist.Sleeve, Pants = Tourist.Pants, Boots = Tourist.Boots,
        Hair = Tourist.Hair, Head = Tourist.Head, HeadColor = Tourist.HeadColor, Belt = Tourist.Belt, Height = Tourist.Height, Build = Tourist.Build,
    };

    /// <summary>The figure with its costume extras; a frightened figure gets a sweat drop.</summary>
    static void Person(ArtCanvas c, Look look, Extra extra, Pose p, bool scared)
    {
        Figure.FacingLeft(c, () =>
        {
            // Centre poses move the figure, so their extras are left off
            Figure f = Figure.Of(look, p);
            bool extras = !p.Centre;
            if (extras && extra == Extra.Backpack) Backpack(c, f);
            if (extras && extra == Extra.Hood) Hood(c, look, f);
            // Must get the same look and pose as Figure.Of above, or the extras would no longer
            // sit on the body.
            Humanoid.Draw(c, look, p);
            if (extras && extra == Extra.Tie) Tie(c, f);
            if (scared) Sweat(c, f);
        });
    }

    /// <summary>
    /// Its points all come from OnTorso, so the tie leans with the chest without a canvas rotation.
    /// The first argument is the height along the torso, from the knot at 0.93 down to the tip at
    /// 0.38; the second is the offset to the front.
    /// </summary>
    static void Tie(ArtCanvas c, Figure f)
    {
        SKPoint knot = f.OnTorso(0.93f, 0.82f), a = f.OnTorso(0.86f, 0.72f), b = f.OnTorso(0.86f, 1.0f);
        SKPoint tip = f.OnTorso(0.38f, 0.98f), l = f.OnTorso(0.5f, 0.8f), rr = f.OnTorso(0.5f, 1.08f);
        using SKPath blade = Poly(a.X, a.Y, b.X, b.Y, rr.X, rr.Y, tip.X, tip.Y, l.X, l.Y);
        c.Shaded(blade, TieRed, 2f, 0.25f, 0f, 0.7f);
        using SKPath k = Circle(knot.X, knot.Y, f.TorsoW * 0.09f);
        c.FillOutline(k, Shade(TieRed, 0.15f), 0.6f);
    }

    /// <summary>
    /// Sized by the head radius and anchored behind the top of the torso, so it scales with the
    /// figure. The colour is a shade of the look's own shirt.
    /// </summary>
    static void Hood(ArtCanvas c, Look look, Figure f)
    {
        float hr = f.HeadR;
        SKPoint back = f.OnTorso(1.0f, -0.55f);
        using SKPath hood = Blob(back.X - hr * 0.55f, back.Y - hr * 0.2f, back.X - hr * 0.45f, back.Y + hr * 0.7f,
            back.X + hr * 0.5f, back.Y + hr * 0.8f, back.X + hr * 0.8f, back.Y - hr * 0.1f, back.X + hr * 0.1f, back.Y - hr * 0.5f);
        c.Shaded(hood, Shade(look.Shirt, 0.1f), 3f, 0.25f, 0f, 1f);
    }

    static void Backpack(ArtCanvas c, Figure f)
    {
        SKPoint mid = f.OnTorso(0.55f, -1.1f);
        c.Save();
        // Only the centre comes from the torso and the rectangles are upright, so the canvas turns
        // by the lean around that centre to lay the pack along the back.
        c.Rotate(-f.Lean, mid.X, mid.Y);
        using SKPath pack = RoundRect(mid.X - 0.08f, mid.Y - 0.16f, 0.16f, 0.32f, 0.05f);
        c.Shaded(pack, PackGreen, 4f, 0.28f, 1f, 1f);
        using SKPath pocket = RoundRect(mid.X - 0.11f, mid.Y - 0.13f, 0.1f, 0.15f, 0.04f);
        // The pocket's left edge is at -0.11 and the pack's at -0.08, so it sticks out 0.03 on the
        // side away from the body.
        c.Shaded(pocket, Shade(PackGreen, 0.12f), 2f, 0.25f, 0f, 0.8f);
        c.Restore();
    }

    static void Sweat(ArtCanvas c, Figure f)
    {
        float hr = f.HeadR;
        float x = f.Head.X - hr * 0.9f, y = f.Head.Y + hr * 0.6f;
        using SKPath drop = new SKPath();
        // Starts at the pointed top and curves round a lower end at y - 0.1 hr. A quadratic curve
        // between points on one vertical line bulges only half as far as its control point, so the
        // drop is 0.28 hr wide, not 0.56.
        drop.MoveTo(x, y + hr * 0.45f);
        drop.QuadTo(x + hr * 0.28f, y, x, y - hr * 0.1f);
        drop.QuadTo(x - hr * 0.28f, y, x, y + hr * 0.45f);
        drop.Close();
        c.FillOutline(drop, Hex("#9FD8F5"), 0.7f);
    }

    // ---------------------------------------------------------------- poses

    static Pose Idle(int i, bool camera)
    {
        Pose p = Pose.Stand;
        p.BackFootX = -0.08f; p.FrontFootX = 0.08f;
        // Frame 0 stands at full height and frame 1 sinks by 0.012, which reads as breathing when
        // the two alternate.
        p.Crouch = 0.012f * i;
        p.Lean = 2f;
        p.HeadTilt = i == 0 ? 0f : 3f;
        // With a camera the front arm is bent and still in both frames; without one the arms open
        // from 6 to 9 degrees on either side.
        if (camera) { p.FrontShoulder = 30f; p.FrontElbow = 80f; }
        else { p.FrontShoulder = 6f + 3f * i; p.BackShoulder = -6f - 3f * i; }
        return p;
    }

    static Pose Flee(int i, int n)
    {
        Pose p = Poses.Run(i, n, 0.2f, 0.12f, 12f);
        p.HeadTilt = -8f;
        return p;
    }

    static Pose HandsUp(int i)
    {
        Pose p = Pose.Stand;
        p.BackFootX = -0.1f; p.FrontFootX = 0.08f;
        // The lean, the crouch and both arms shift a little between the two frames, the front
        // shoulder from 146 to 142 and the back one from 156 to 159, so the raised hands tremble
        // instead of moving together.
        p.Lean = -4f - 2f * i;
        p.Crouch = 0.07f + 0.015f * i;
        p.X = 0.02f * i;
        p.FrontShoulder = 146f - 4f * i; p.FrontElbow = 24f + 4f * i;
        p.BackShoulder = 156f + 3f * i; p.BackElbow = 14f - 4f * i;
        p.HeadTilt = -6f + 4f * i;
        return p;
    }

    static Pose Hurt(int i)
    {
        Pose p = Pose.Stand;
        // Frame 0 is the full recoil, and frame 1 is part of the way back: the lean goes from -12
        // to -6 and the head from -14 to -6.
        p.X = i == 0 ? 0.03f : 0.02f;
        p.Lean = i == 0 ? -12f : -6f;
        p.Crouch = 0.04f;
        p.BackFootX = -0.12f; p.FrontFootX = 0.1f;
        p.FrontShoulder = 70f; p.FrontElbow = 80f; p.BackShoulder = 20f; p.BackElbow = 60f;
        p.HeadTilt = i == 0 ? -14f : -6f;
        p.Face = 1;
        return p;
    }

    // ---------------------------------------------------------------- the fan

    static Pose Cheer(int i, int n)
    {
        // bouncing on the toes, the sign held up in the front hand, the back fist pumping
        Pose p = Pose.Stand;
        // Sets the fan back from the side on which the sign is held out.
        p.X = -0.13f;
        p.BackFootX = -0.08f; p.FrontFootX = 0.08f;
        // The 0.5 + 0.5 form turns a wave of -1 to 1 into 0 to 1, so the crouch runs from 0 to
        // 0.035 and does not lift the body above standing height.
        p.Crouch = 0.035f * (0.5f + 0.5f * Poses.Wave(i, n));
        p.Lean = 2f;
        p.FrontShoulder = 60f + 4f * Poses.Wave(i, n); p.FrontElbow = 90f;
        // For a wave of -1 to 1 the shoulder swings from 75 to 135 degrees.
        p.BackShoulder = 105f + 30f * Poses.Wave(i, n, 0.5f); p.BackElbow = 60f;
        p.HeadTilt = -6f;
        return p;
    }

    static Pose FanHurt(int i)
    {
        // Starts from the first cheering frame to keep the feet and the bent front elbow, so the
        // hand can go on holding the sign; the lines below replace the rest.
        Pose p = Cheer(0, 4);
        p.Lean = i == 0 ? -10f : -4f;
        p.X = i == 0 ? -0.1f : -0.12f;
        p.Crouch = 0.04f;
        p.FrontShoulder = 56f; p.BackShoulder = 40f; p.BackElbow = 70f;
        p.HeadTilt = i == 0 ? -12f : -6f;
        p.Face = 1;
        return p;
    }

    static void Fan(ArtCanvas c, Pose p, int i, bool sign)
    {
        Figure.FacingLeft(c, () =>
        {
            Humanoid.Draw(c, FanLook, p);
            // Leaves only the lambda. The sign needs a hand position from Figure, which is not
            // used for Centre poses.
            if (!sign || p.Centre) return;
            Figure f = Figure.Of(FanLook, p);
            // the sign waves forwards, away from the face
            float sway = -3f - 7f * MathF.Sin(i * MathF.PI * 0.5f);
            // Over frames 0 to 3 the sine is 0, 1, 0 and -1, so the tilt is -3, -10, -3 and 4
            // degrees.
            Sign(c, f.FrontHand, sway);
            // the fist goes back over the stick
            using SKPath fist = Circle(f.FrontHand.X, f.FrontHand.Y, f.LimbR * 1.25f);
            c.Shaded(fist, FanLook.Skin, 2f, 0.22f);
        });
    }

    /// <summary>A heart sign on a stick held at <paramref name="hand"/>, tilted by <paramref name="tilt"/> degrees.</summary>
    static void Sign(ArtCanvas c, SKPoint hand, float tilt)
    {
        c.Save();
        // Turning around the hand keeps the grip in place while the board swings.
        c.Rotate(tilt, hand.X, hand.Y);
        using (SKPath stick = RoundRect(hand.X - 0.015f, hand.Y - 0.06f, 0.03f, 0.36f, 0.01f)) c.FillOutline(stick, Hex("#A97A4A"), 0.6f);
        // The board spans 0.27 to 0.47 above the hand and the stick ends at 0.30, so they overlap
        // by 0.03 and the board hides the stick's end.
        float bx = hand.X, by = hand.Y + 0.37f;
        using (SKPath board = RoundRect(bx - 0.14f, by - 0.1f, 0.28f, 0.2f, 0.03f)) c.Shaded(board, Hex("#F7F1E6"), 2f, 0.15f, 1f);
        using (SKPath heart = Humanoid.Heart(bx, by + 0.005f, 0.075f)) c.FillOutline(heart, Hex("#E2445A"), 0.6f);
        c.Restore();
    }
}
