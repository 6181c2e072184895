/*
 * Draws the frames of two cars from one set of routines, with each car described by a Model of
 * measurements and colours. Register hands both models to Car, which sets up the Idle and Death
 * frames and a separate four-frame wheel part. Idle frames hold the body alone, while Death frames
 * paint their own wheels. Body cuts the wheel discs out of the hull, so both layers must read the
 * same wheel positions and radius. Units are those of the cell: x runs from the front on the
 * negative side to the rear, y upwards from the ground.
 */
using SkiaSharp;
using static Skyvar.Content.Art.ArtKit;
using static Skyvar.Content.Art.ArtFx;

namespace Skyvar.Content.Art;

/// <summary>
/// Road cars, bottom-centre and facing left: the red sedan (2.6 × 1.1) and the black security SUV (2.8 × 1.4).
/// Their wheels are a part of the same cell; the body leaves the wheel discs open, so the wheels show
/// whether they are drawn over or under it.
/// </summary>
internal static class CarArt
{
    /// <summary>
    /// Holds what differs between the cars. The two instances are static and shared by every frame,
    /// so drawing code must copy an array before changing it, as Body does.
    /// </summary>
    sealed class Model
    {
        public SKColor Paint, Trim, GlassTop, GlassLow, Rim;
        /// <summary>
        /// Flat x, y pairs. Cabin must run front foot, front roof, rear roof, rear foot, because
        /// Body lowers indices 3 and 5 as the two roof heights, and the mirror is placed from index
        /// 0.
        /// </summary>
        public float[] Body, Cabin;
        /// <summary>
        /// Listed front to rear, each in the same corner order as Cabin. At least two are needed,
        /// since the door line and the handles are measured from the first two.
        /// </summary>
        public float[][] Windows;
        public float WheelR, WheelY, FrontX, RearX;
        /// <summary>Bottom of the body, its front and rear faces, the belt line under the windows, the lamp height.</summary>
        public float BottomY, FrontFace, RearFace, BeltY, LampY;
        /// <summary>
        /// Also sets how far the wheel turns per frame, so a new count keeps the spoke animation
        /// looping.
        /// </summary>
        public int Spokes;
        /// <summary>
        /// PushBar brings the silver flank stripe with it as well as the bar.
        /// </summary>
        public bool LightBar, PushBar;
    }

    /// <summary>
    /// The tyre's lowest point is WheelY - WheelR = 0.24 - 0.23 = 0.01, just above the ground line;
    /// keep the two values in step when resizing a wheel.
    /// </summary>
    static readonly Model Sedan = new()
    {
        Paint = Hex("#D9473F"), Trim = Hex("#B9BDC2"), GlassTop = Hex("#BFE3F5"), GlassLow = Hex("#6FA8CF"), Rim = Hex("#C9CDD2"),
        Body = new[] { -1.24f, 0.17f, -1.26f, 0.44f, -1.14f, 0.58f, -0.55f, 0.66f, 0.8f, 0.68f, 1.21f, 0.62f, 1.25f, 0.42f, 1.22f, 0.17f },
        Cabin = new[] { -0.6f, 0.6f, -0.27f, 0.98f, 0.42f, 1.0f, 0.84f, 0.62f },
        Windows = new[]
        {
            new[] { -0.46f, 0.69f, -0.22f, 0.92f, 0.05f, 0.93f, 0.05f, 0.69f },
            new[] { 0.14f, 0.69f, 0.14f, 0.93f, 0.38f, 0.94f, 0.68f, 0.69f },
        },
        WheelR = 0.23f, WheelY = 0.24f, FrontX = -0.8f, RearX = 0.82f, Spokes = 5,
        BottomY = 0.17f, FrontFace = -1.26f, RearFace = 1.25f, BeltY = 0.62f, LampY = 0.44f,
    };

    /// <summary>
    /// The lamps of the light bar top out at 1.2 + 0.14 = 1.34, which leaves little room under the
    /// cell height of 1.4 if the roof is raised.
    /// </summary>
    static readonly Model Suv = new()
    {
        Paint = Hex("#2A2D33"), Trim = Hex("#A9AEB5"), GlassTop = Hex("#5A6778"), GlassLow = Hex("#262C36"), Rim = Hex("#4A4F57"),
        Body = new[] { -1.33f, 0.2f, -1.35f, 0.62f, -1.22f, 0.78f, 1.28f, 0.82f, 1.35f, 0.7f, 1.35f, 0.2f },
        Cabin = new[] { -0.8f, 0.74f, -0.48f, 1.2f, 1.22f, 1.22f, 1.3f, 0.76f },
        Windows = new[]
        {
            new[] { -0.66f, 0.82f, -0.42f, 1.13f, -0.02f, 1.14f, -0.02f, 0.82f },
            new[] { 0.07f, 0.82f, 0.07f, 1.14f, 0.58f, 1.15f, 0.58f, 0.82f },
            new[] { 0.67f, 0.82f, 0.67f, 1.15f, 1.14f, 1.15f, 1.17f, 0.82f },
        },
        WheelR = 0.28f, WheelY = 0.29f, FrontX = -0.88f, RearX = 0.9f, Spokes = 6, LightBar = true, PushBar = true,
        BottomY = 0.2f, FrontFace = -1.35f, RearFace = 1.35f, BeltY = 0.76f, LampY = 0.6f,
    };

    public static void Register(ArtRegistry r)
    {
        Car(r, "Car_Civilian", 2.6f, 1.1f, Sedan);
        Car(r, "Car_Security", 2.8f, 1.4f, Suv);
    }

    static void Car(ArtRegistry r, string actor, float w, float h, Model m)
    {
        // The phase i / n stops at 0.75 for the last of four wheel frames; a phase of 1 would show
        // the spokes as in frame 0, so the loop has no doubled frame.
        r.FramesWithParts(actor, w, h, Pivots.BottomCentre,
            new (string, int, FrameDraw)[]
            {
                ("Idle", 1, (c, i, n) => Body(c, m, 0f, 0f, 0)),
                ("Death", 4, (c, i, n) => Death(c, m, i)),
            },
            ("Wheels", "Wheel", 4, (c, i, n) => Wheels(c, m, i / (float)n, 0f)));
    }

    // ---------------------------------------------------------------- wheels

    static void Wheels(ArtCanvas c, Model m, float phase, float burnt)
    {
        // driving left, the wheels turn counter-clockwise; one frame is a quarter of the spoke spacing
        float deg = phase * 360f / m.Spokes;
        // Both wheels share one angle and so turn in step. With 5 spokes the spacing is 72
        // degrees, giving 0, 18, 36 and 54 over the four frames.
        Wheel(c, m, m.FrontX, deg, burnt);
        Wheel(c, m, m.RearX, deg, burnt);
    }

    static void Wheel(ArtCanvas c, Model m, float x, float deg, float burnt)
    {
        float r = m.WheelR, y = m.WheelY;
        // From 0.5 upwards the tyre and its tread are left out and the rim grows from 0.62 to 0.8
        // of the wheel radius. For the sedan that is about 0.143 against 0.184.
        if (burnt < 0.5f)
        {
            using (SKPath tyre = Circle(x, y, r)) c.Shaded(tyre, Hex("#2B2C30"), 3f, 0.3f, 1f, 1.1f);
            // tread blocks on the tyre's edge turn with the wheel
            for (int k = 0; k < 16; k++)
            {
                float a = (deg + k * 22.5f) * MathF.PI / 180f, cs = MathF.Cos(a), sn = MathF.Sin(a);
                // The marks lie between 0.84 and 0.97 of the radius, outside the rim at 0.62, so
                // the rim drawn next does not cover them.
                c.Line(x + cs * r * 0.84f, y + sn * r * 0.84f, x + cs * r * 0.97f, y + sn * r * 0.97f, Hex("#1A1B1E"), c.Line * 0.7f);
            }
        }
        float rr = r * (burnt < 0.5f ? 0.62f : 0.8f);
        SKColor rim = Burnt(m.Rim, burnt);
        using (SKPath disc = Circle(x, y, rr)) c.Shaded(disc, rim, 3f, 0.3f, 1f, 0.9f);
        using (SKPath dish = Circle(x, y, rr * 0.78f)) c.Fill(dish, Shade(rim, 0.35f));
        for (int k = 0; k < m.Spokes; k++)
        {
            float a = (deg + k * 360f / m.Spokes) * MathF.PI / 180f;
            float cs = MathF.Cos(a), sn = MathF.Sin(a);
            using SKPath spoke = Capsule(x + cs * rr * 0.2f, y + sn * rr * 0.2f, x + cs * rr * 0.78f, y + sn * rr * 0.78f, rr * 0.14f, rr * 0.1f);
            c.FillOutline(spoke, rim, 0.5f);
        }
        // Comes last because its radius of 0.26 covers the inner spoke ends, which start at 0.2.
        using (SKPath hub = Circle(x, y, rr * 0.26f)) c.Shaded(hub, Light(rim, 0.2f), 1.5f, 0.3f, 0f, 0.7f);
    }

    // ---------------------------------------------------------------- body

    /// <summary>The body with the wheel discs left open; burnt 0..1 scorches it, dent sags the roof.</summary>
    static void Body(ArtCanvas c, Model m, float burnt, float dent, int seed)
    {
        // Already scorched, so shades taken from it below are not passed through Burnt again;
        // colours taken straight from the model are.
        SKColor paint = Burnt(m.Paint, burnt);
        // Cloned because the dent is written into the roof heights. Writing to m.Cabin would leave
        // the shared model sagging for later frames.
        float[] cab = (float[])m.Cabin.Clone();
        cab[3] -= dent; cab[5] -= dent * 0.7f;
        using SKPath cabin = RoundPoly(0.1f, cab);
        using SKPath wells = new SKPath();
        // The holes are 0.005 wider than the tyre, which leaves the whole wheel visible even when
        // the body is painted over it.
        wells.AddCircle(m.FrontX, m.WheelY, m.WheelR + 0.005f);
        wells.AddCircle(m.RearX, m.WheelY, m.WheelR + 0.005f);
        // The cabin goes before the shell, whose upper edge then hides the cabin's foot: the
        // sedan's cabin starts at 0.6 and its hull reaches about 0.66.
        c.Shaded(cabin, paint, 5f, 0.28f, 1.5f, 1.2f);
        foreach (float[] win in m.Windows)
        {
            float[] wv = (float[])win.Clone();
            // Only the two upper corners drop, so the glass gets lower along with the roof while
            // its sill stays on the belt line.
            wv[3] -= dent; wv[5] -= dent;
            using SKPath glass = RoundPoly(0.03f, wv);
            // Above 0.3 the glass is dark and has no glint. The lamps below use the same limit, so
            // the first Death frame, at 0.1, still has clear glass and lit lamps.
            if (burnt > 0.3f) c.FillOutline(glass, Hex("#1C1A1A"), 0.7f);
            else
            {
                c.FillVertical(glass, m.GlassTop, m.GlassLow);
                c.Save();
                c.Clip(glass);
                float gx = wv[0];
                // The slanted strip spans 0.6 to 1.3, taller than any window of either car, and
                // relies on the clip to trim it to the pane.
                using (SKPath glint = Poly(gx + 0.05f, 0.6f, gx + 0.13f, 0.6f, gx + 0.33f, 1.3f, gx + 0.25f, 1.3f)) c.Fill(glint, Alpha(SKColors.White, 0.35f));
                c.Restore();
                // Drawn after Restore, as the clip would cut off the outer half of the line.
                c.Outline(glass, 0.7f);
            }
        }
        using SKPath hull = RoundPoly(0.09f, m.Body);
        using SKPath shell = Difference(hull, wells);
        c.Shaded(shell, paint, 6f, 0.28f, 1.5f, 1.2f);
        // dark wheel wells around the open discs
        c.Save();
        // The ring reaches below the body, for the sedan down to 0.24 - 0.29 = -0.05 against a
        // bottom at 0.17. Clipping to the hull keeps it from showing under the sill.
        c.Clip(hull);
        foreach (float wx in new[] { m.FrontX, m.RearX })
        {
            using SKPath well = Ring(wx, m.WheelY, m.WheelR + 0.06f, m.WheelR + 0.005f);
            c.Fill(well, Hex("#17181B"));
        }
        c.Restore();
        float belt = m.BeltY;
        // body line, doors, handles and bumpers
        c.Line(m.FrontFace + 0.1f, belt - 0.14f, m.RearFace - 0.08f, belt - 0.12f, Burnt(Light(m.Paint, 0.3f), burnt), c.Line * 0.8f);
        // Half way across the pillar between the first two windows: 0.05 + 0.09 * 0.5 = 0.095 for
        // the sedan.
        float doorSplit = m.Windows[0][4] + (m.Windows[1][0] - m.Windows[0][4]) * 0.5f;
        c.Line(doorSplit, belt + 0.04f, doorSplit, m.WheelY + m.WheelR * 0.35f, Shade(paint, 0.4f), c.Line * 0.6f);
        c.Line(m.Windows[0][0] - 0.02f, belt + 0.04f, m.FrontX + m.WheelR + 0.1f, m.WheelY + m.WheelR * 0.4f, Shade(paint, 0.4f), c.Line * 0.6f);
        for (int k = 0; k < 2; k++)
        {
            // Index 4 is the upper rear corner of a window, so each handle starts 0.16 ahead of it
            // and ends 0.06 ahead.
            float hx = (k == 0 ? m.Windows[0][4] : m.Windows[1][4]) - 0.16f;
            using SKPath handle = RoundRect(hx, belt - 0.06f, 0.1f, 0.03f, 0.012f);
            c.FillOutline(handle, Burnt(m.Trim, burnt), 0.5f);
        }
        float fx = m.FrontFace, rx = m.RearFace, by = m.BottomY;
        using (SKPath fb = RoundRect(fx + 0.01f, by + 0.02f, 0.3f, 0.1f, 0.04f)) c.Shaded(fb, Burnt(m.Trim, burnt), 2f, 0.3f, 0f, 0.9f);
        using (SKPath rb = RoundRect(rx - 0.31f, by + 0.02f, 0.3f, 0.1f, 0.04f)) c.Shaded(rb, Burnt(m.Trim, burnt), 2f, 0.3f, 0f, 0.9f);
        // lamps
        float ly = m.LampY;
        using (SKPath head = RoundRect(fx + 0.01f, ly - 0.07f, 0.12f, 0.09f, 0.03f))
            c.FillOutline(head, burnt > 0.3f ? Hex("#2A2624") : Hex("#FFF3C4"), 0.7f);
        using (SKPath tail = RoundRect(rx - 0.12f, ly - 0.06f, 0.11f, 0.1f, 0.03f))
            c.FillOutline(tail, burnt > 0.3f ? Hex("#2A2624") : Hex("#E23B32"), 0.7f);
        // the side mirror at the foot of the windscreen
        using (SKPath mirror = RoundPoly(0.02f, m.Cabin[0] + 0.06f, belt + 0.04f, m.Cabin[0] + 0.02f, belt + 0.14f, m.Cabin[0] + 0.14f, belt + 0.14f, m.Cabin[0] + 0.15f, belt + 0.04f))
            c.Shaded(mirror, paint, 2f, 0.3f, 0f, 0.8f);
        if (m.PushBar)
        {
            using SKPath bar = RoundRect(fx + 0.01f, by + 0.05f, 0.08f, 0.36f, 0.03f);
            c.Shaded(bar, Burnt(Hex("#3A3D42"), burnt), 2f, 0.3f, 0f, 1f);
            for (int k = 0; k < 3; k++) c.Line(fx + 0.01f, by + 0.12f + k * 0.1f, fx + 0.14f, by + 0.12f + k * 0.1f, Hex("#1C1D20"), c.Line * 0.8f);
            // a silver stripe along the flank
            c.Save();
            // The shell, not the hull, is the clip here: the stripe starts at 0.56 and the SUV's
            // open discs reach 0.575, so it would otherwise cross the tops of the wheels.
            c.Clip(shell);
            using (SKPath stripe = Rect(fx, belt - 0.2f, rx - fx, 0.06f)) c.Fill(stripe, Burnt(Hex("#8F959D"), burnt));
            c.Restore();
        }
        // Gets the dented copy of the cabin, so the bar comes down with the roof.
        if (m.LightBar) LightBar(c, cab, burnt);
    }

    static void LightBar(ArtCanvas c, float[] cab, float burnt)
    {
        // Rests on the lower roof corner. With a dent of 0.08 the SUV's corners are 1.12 and
        // 1.164, so the bar sits at 1.12.
        float y = MathF.Min(cab[3], cab[5]);
        using (SKPath foot = RoundRect(-0.2f, y - 0.01f, 0.72f, 0.06f, 0.02f)) c.Shaded(foot, Burnt(Hex("#3A3D42"), burnt), 1.5f, 0.3f, 0f, 0.9f);
        SKColor red = Hex("#FF4A3D"), blue = Hex("#3D8BFF");
        if (burnt < 0.3f)
        {
            c.Glow(-0.04f, y + 0.09f, 0.3f, Alpha(red, 0.55f), 0.1f);
            c.Glow(0.36f, y + 0.09f, 0.3f, Alpha(blue, 0.55f), 0.1f);
        }
        using (SKPath l = RoundRect(-0.18f, y + 0.04f, 0.32f, 0.1f, 0.04f)) c.Shaded(l, Burnt(red, burnt), 2f, 0.25f, 1f, 0.9f);
        using (SKPath rgt = RoundRect(0.18f, y + 0.04f, 0.32f, 0.1f, 0.04f)) c.Shaded(rgt, Burnt(blue, burnt), 2f, 0.25f, 1f, 0.9f);
    }

    /// <summary>
    /// Frame 0 is the explosion on an otherwise whole car; frames 1 to 3 are the wreck, with a
    /// deeper sag and smaller flames each time.
    /// </summary>
    static void Death(ArtCanvas c, Model m, int i)
    {
        // The roof height is read undented, so smoke and flames scale with the car's size and not
        // with the sag.
        float cx = (m.FrontX + m.RearX) * 0.5f, h = m.Cabin[3];
        if (i == 0)
        {
            Wheels(c, m, 0f, 0f);
            // The wheels are painted before the layer opens and stay out of it; the Restore after
            // FlashOver closes it, ahead of the burst and sparks.
            BeginLayer(c);
            Body(c, m, 0.1f, 0f, 1);
            FlashOver(c, 0.45f, Hex("#FFD08A"));
            c.Restore();
            Burst(c, cx - 0.25f, h * 0.62f, h * 0.42f, 3);
            Sparks(c, cx, h * 0.6f, h * 0.55f, 5, 4);
            return;
        }
        // the wreck sits on bare rims, its roof sagging and paint scorched
        float burnt = i == 1 ? 0.7f : 0.92f;
        Smoke(c, cx + 0.15f, h * 0.82f, h * 0.16f, 10 + i, 0.6f, 0.7f, 4);
        c.Save();
        // Lowers the wreck onto its rims now that the tyres are gone. The sedan's rim ends at 0.24
        // - 0.184 = 0.056, so 0.05 brings it to about 0.006.
        c.Translate(0f, -0.05f);
        // A burnt value of 1 selects the bare rims, whatever the body's own value is.
        Wheels(c, m, 0f, 1f);
        // The dent is 0.08, 0.11 and 0.14 in frames 1, 2 and 3.
        Body(c, m, burnt, 0.05f + 0.03f * i, i);
        c.Restore();
        float flame = i == 1 ? 1f : i == 2 ? 0.7f : 0.4f;
        Flame(c, m.FrontFace + 0.4f, m.BeltY - 0.1f, 0.36f * flame * h, 20 + i);
        Flame(c, cx + 0.05f, h * 0.8f, 0.3f * flame * h, 30 + i);
        Flame(c, m.RearFace - 0.35f, m.BeltY - 0.12f, 0.24f * flame * h, 40 + i);
        if (i == 3) Sparks(c, cx, h * 0.8f, 0.4f, 3, 50, 0.035f);
    }
}
