/*
 * Registers the sprite sheets of three helicopters and draws each of their frames from vector
 * shapes in a 3.0 × 1.4 cell. Register gives each model to Heli, which hands FramesWithParts a
 * list of body clips plus a separate rotor part, all packed into one texture per actor. The clip
 * methods differ mainly in the State they fill in; Body turns a Model and a State into the
 * picture, and the clips add flashes, smoke and fire behind or over it. FrameSheets draws the
 * cells on worker threads, so the drawing methods must work only from their arguments and the
 * static data, which nothing may change after start-up.
 */
using SkiaSharp;
using static Skyvar.Content.Art.ArtKit;
using static Skyvar.Content.Art.ArtFx;

namespace Skyvar.Content.Art;

/// <summary>
/// The three helicopters (3.0 × 1.4, centred, facing left). Their spinning main and tail rotors are the part
/// "Rotor" in the same cell; the body carries only the mast and the fin. The gunship's chin gun ends at the
/// gun point (−1.2, −0.3).
/// </summary>
internal static class HelicopterArt
{
    /// <summary>
    /// Body picks the hull, glazing and fitted gear by this value. Death also adds its number to an
    /// argument of Burst (11 for Armed, 12 for Media, 13 for Supporter), so reordering the members
    /// changes the explosions.
    /// </summary>
    enum Kind { Armed, Media, Supporter }

    /// <summary>
    /// What sets one helicopter apart from another. The instances are shared by cells drawn in
    /// parallel, so treat the fields as read-only once initialised.
    /// </summary>
    sealed class Model
    {
        public Kind Kind;
        public SKColor Paint, Accent, Dark, GlassTop, GlassLow;
    }

    static readonly Model Gunship = new()
    {
        Kind = Kind.Armed, Paint = Hex("#6F7B46"), Accent = Hex("#56603A"), Dark = Hex("#434B2D"),
        GlassTop = Hex("#A9D8EE"), GlassLow = Hex("#4F86A8"),
    };
    static readonly Model News = new()
    {
        Kind = Kind.Media, Paint = Hex("#F2F2EE"), Accent = Hex("#D9473F"), Dark = Hex("#5B6068"),
        GlassTop = Hex("#BFE3F5"), GlassLow = Hex("#5F95C2"),
    };
    static readonly Model Fan = new()
    {
        Kind = Kind.Supporter, Paint = Hex("#F2C230"), Accent = Hex("#D9932A"), Dark = Hex("#5B5648"),
        GlassTop = Hex("#BFE3F5"), GlassLow = Hex("#5F95C2"),
    };

    /// <summary>
    /// The rotor centres in cell units. The mast in Body and the blades in Rotor are separate
    /// sprites that meet only because both use Hub; TailHub must lie on the fin that Body draws
    /// around x 1.08 to 1.42, so move them together.
    /// </summary>
    static readonly SKPoint Hub = new(-0.2f, 0.45f), TailHub = new(1.27f, 0.2f);
    static readonly SKColor BladeCol = Hex("#2E3138"), Gold = Hex("#D9A93A");

    public static void Register(ArtRegistry r)
    {
        // Only the gunship gets Attack and Hurt; the other two have just Idle and Death, so code
        // that plays clips cannot count on those slots for all three.
        Heli(r, "Heli_Armed", Gunship, ("Attack", 3, (c, i, n) => Attack(c, i)), ("Hurt", 2, (c, i, n) => Hurt(c, Gunship, i)));
        Heli(r, "Heli_Media", News);
        Heli(r, "Heli_Supporter", Fan);
    }

    /// <summary>
    /// Builds one actor from the clips all models share plus its extras. Slot names must be unique
    /// within an actor, because Pack stores frames by actor and slot and a repeated name would
    /// replace the earlier frames.
    /// </summary>
    static void Heli(ArtRegistry r, string actor, Model m, params (string, int, FrameDraw)[] extra)
    {
        var body = new List<(string, int, FrameDraw)>
        {
            ("Idle", 2, (c, i, n) => Body(c, m, new State { Bob = 0.02f * i, Tilt = i == 0 ? 0.6f : -0.4f, Light = i == 0, Wave = i })),
        };
        body.AddRange(extra);
        body.Add(("Death", 4, (c, i, n) => Death(c, m, i)));
        // The rotor becomes the actor "actor/Rotor" with the slot "Propeller", in the same cell
        // size and pivot as the body, so its hub lands on the mast without an offset. The cast
        // keeps the phase fractional: 0, 1/3, 2/3 rather than 0 three times.
        r.FramesWithParts(actor, 3.0f, 1.4f, Pivots.Centre, body.ToArray(),
            ("Rotor", "Propeller", 3, (c, i, n) => Rotor(c, i / (float)n)));
    }

    /// <summary>
    /// One frame's variation on a model. The default value is a level, undamaged body with a dim
    /// lamp, so each clip sets only what differs. Bob and Recoil are in cell units, Tilt and
    /// TailBend in degrees, and Burnt runs from 0 (fresh paint) up to 0.85 in the last wreck frame.
    /// </summary>
    struct State
    {
        public float Bob, Tilt, Burnt, TailBend, Recoil;
        public bool Light, Broken;
        public int Wave;
    }

    // ---------------------------------------------------------------- rotor

    /// <summary>Two-bladed main rotor seen edge-on and the tail rotor seen face-on, both with a blur disc.</summary>
    static void Rotor(ArtCanvas c, float phase)
    {
        // The blade circle is flattened to an ellipse: 1.24 wide but only 0.055 deep, as seen from
        // the side. At phase 0 a tip reaches x −1.44, just inside the cell's edge at −1.5.
        float R = 1.24f, ry = 0.055f;
        using (SKPath blur = Ellipse(Hub.X, Hub.Y + 0.03f, R, ry)) c.Fill(blur, Alpha(BladeCol, 0.2f));
        using (SKPath blurEdge = Ellipse(Hub.X, Hub.Y + 0.03f, R, ry)) c.Stroke(blurEdge, Alpha(BladeCol, 0.3f), c.Line * 0.6f);
        // The two blades look the same after half a turn, so one cycle covers 180°, not 360°.
        // Three frames give 0°, 60° and 120°, and the next step, 180°, matches the first frame.
        float theta = phase * 180f;
        for (int k = 0; k < 2; k++)
        {
            float a = (theta + k * 180f) * MathF.PI / 180f;
            // The cosine shortens the blade as it turns towards or away from the viewer: at 60°
            // its reach falls from 1.24 to 0.62.
            float tx = Hub.X + MathF.Cos(a) * R, ty = Hub.Y + 0.03f + MathF.Sin(a) * ry;
            // a faint sweep behind each blade, then the blade itself
            float b = (theta + k * 180f - 28f) * MathF.PI / 180f;
            // The sweep's far corner trails the blade by 28° on the same ellipse, so the smear
            // lies behind the direction of turn.
            float bx = Hub.X + MathF.Cos(b) * R, by = Hub.Y + 0.03f + MathF.Sin(b) * ry;
            using (SKPath sweep = Poly(Hub.X, Hub.Y + 0.03f, tx, ty + 0.012f, bx, by, tx, ty - 0.012f)) c.Fill(sweep, Alpha(BladeCol, 0.18f));
            using SKPath blade = Capsule(Hub.X, Hub.Y + 0.03f, tx, ty, 0.028f, 0.022f);
            c.FillOutline(blade, Alpha(BladeCol, 0.92f), 0.6f);
        }
        using (SKPath cap = RoundRect(Hub.X - 0.07f, Hub.Y, 0.14f, 0.07f, 0.03f)) c.Shaded(cap, Hex("#4A4F57"), 1.5f, 0.3f, 0f, 0.9f);
        // tail rotor disc
        float tr = 0.18f;
        using (SKPath disc = Circle(TailHub.X, TailHub.Y, tr)) c.Fill(disc, Alpha(BladeCol, 0.16f));
        using (SKPath discEdge = Circle(TailHub.X, TailHub.Y, tr)) c.Stroke(discEdge, Alpha(BladeCol, 0.28f), c.Line * 0.5f);
        // The tail blade is one bar through its hub, so it too repeats after half a turn and
        // shares the main rotor's phase.
        float phi = phase * 180f * MathF.PI / 180f;
        float cs = MathF.Cos(phi) * tr, sn = MathF.Sin(phi) * tr;
        using (SKPath tb = Capsule(TailHub.X - cs, TailHub.Y - sn, TailHub.X + cs, TailHub.Y + sn, 0.02f, 0.02f)) c.FillOutline(tb, Alpha(BladeCol, 0.9f), 0.5f);
        using (SKPath th = Circle(TailHub.X, TailHub.Y, 0.035f)) c.FillOutline(th, Hex("#4A4F57"), 0.6f);
    }

    // ---------------------------------------------------------------- body

    static void Body(ArtCanvas c, Model m, State s)
    {
        // Parts are painted from back to front: banner, skids, tail, mast, hull, cowling, glass,
        // gear. Each covers the joints of the ones before it, so a change of order exposes their
        // ends.
        float b = s.Burnt;
        SKColor paint = Burnt(m.Paint, b), accent = Burnt(m.Accent, b), dark = Burnt(m.Dark, b);
        // Drawn before the body's transform is set, so the cloth neither bobs nor tilts with the
        // helicopter; Banner adds Bob to the upper ends of its tow lines itself.
        if (m.Kind == Kind.Supporter) Banner(c, s, b);
        c.Save();
        c.Translate(0f, s.Bob);
        // Applied after the shift, so the body turns about its own moved origin and not about the
        // cell's centre.
        c.Rotate(s.Tilt);
        bool armed = m.Kind == Kind.Armed;
        // skids behind the body
        SKColor skidCol = Burnt(Hex("#4A4F57"), b);
        using (SKPath strutA = Capsule(-0.72f, -0.22f, -0.78f, -0.5f, 0.025f, 0.022f)) c.Shaded(strutA, skidCol, 1.5f, 0.3f, 0f, 0.9f);
        using (SKPath strutB = Capsule(0.08f, -0.18f, 0.14f, -0.5f, 0.025f, 0.022f)) c.Shaded(strutB, skidCol, 1.5f, 0.3f, 0f, 0.9f);
        using (SKPath skid = new SKPath())
        {
            skid.MoveTo(-1.08f, -0.44f);
            skid.QuadTo(-1.06f, -0.53f, -0.95f, -0.53f);
            skid.LineTo(0.36f, -0.53f);
            // A wide ink stroke under a narrower coloured one leaves an ink edge of 0.7 line
            // widths on either side.
            c.Stroke(skid, Ink, c.Line * 2.6f);
            c.Stroke(skid, skidCol, c.Line * 1.2f);
        }
        // tail boom and fin, which bend away from the body on a wreck
        c.Save();
        // The pivot lies just inside the hull's rear end at x 0.42, so the joint stays covered
        // while the tail swings down. Fin, stabiliser and lamp are drawn within this transform and
        // follow it.
        if (s.TailBend != 0f) c.Rotate(-s.TailBend, 0.38f, 0.05f);
        using (SKPath boom = RoundPoly(0.05f, 0.3f, 0.2f, 1.26f, 0.14f, 1.3f, 0.06f, 0.3f, -0.08f)) c.Shaded(boom, paint, 4f, 0.28f, 1f, 1.1f);
        using (SKPath fin = RoundPoly(0.04f, 1.1f, 0.08f, 1.24f, 0.44f, 1.42f, 0.46f, 1.4f, 0.02f, 1.26f, -0.02f))
            c.Shaded(fin, armed ? paint : accent, 3f, 0.28f, 1f, 1.1f);
        using (SKPath stab = RoundRect(0.94f, 0.04f, 0.24f, 0.05f, 0.02f)) c.Shaded(stab, accent, 1.5f, 0.3f, 0f, 0.9f);
        if (!armed) c.Line(0.42f, 0.06f, 1.2f, 0.06f, accent, c.Line * 1.4f);
        // Any scorching removes the tail lamp altogether; an unlit lamp on an undamaged body is
        // still drawn, in dark red.
        if (b <= 0f)
        {
            SKColor blink = s.Light ? Hex("#FF5A4A") : Hex("#7A2E2A");
            if (s.Light) c.Glow(1.38f, 0.47f, 0.08f, Alpha(Hex("#FF5A4A"), 0.8f), 0.2f);
            using SKPath lamp = Circle(1.38f, 0.47f, 0.025f);
            c.FillOutline(lamp, blink, 0.6f);
        }
        c.Restore();
        // mast under the rotor hub
        using (SKPath mast = RoundRect(Hub.X - 0.04f, 0.3f, 0.08f, Hub.Y - 0.28f, 0.02f)) c.Shaded(mast, dark, 1.5f, 0.3f, 0f, 1f);
        // fuselage
        float[] hull = armed
            ? new[] { -1.36f, -0.1f, -1.2f, 0.1f, -0.62f, 0.3f, -0.35f, 0.37f, 0.12f, 0.37f, 0.42f, 0.17f, 0.42f, -0.1f, -0.55f, -0.3f, -1.12f, -0.28f }
            : new[] { -1.3f, -0.06f, -1.16f, 0.18f, -0.75f, 0.34f, 0.05f, 0.38f, 0.42f, 0.18f, 0.42f, -0.12f, -0.2f, -0.3f, -1.05f, -0.28f };
        using SKPath body = RoundPoly(armed ? 0.08f : 0.14f, hull);
        c.Shaded(body, paint, 7f, 0.28f, 1.5f, 1.2f);
        c.Save();
        // The bands are plain rectangles wider than the hull, and the clip gives them its shape.
        c.Clip(body);
        if (!armed)
        {
            // a colour band along the flank
            using SKPath band = Rect(-1.4f, -0.13f, 1.9f, 0.08f);
            c.Fill(band, accent);
            using SKPath belly = Rect(-1.4f, -0.4f, 1.9f, 0.14f);
            c.Fill(belly, Burnt(Shade(m.Paint, 0.12f), b));
        }
        else
        {
            using SKPath belly = Rect(-1.4f, -0.4f, 1.9f, 0.16f);
            c.Fill(belly, Burnt(Shade(m.Paint, 0.15f), b));
        }
        c.Restore();
        // Stroked after the clip is lifted, since the clip would cut off the outer half of the
        // line, and after the bands so that they do not cover it.
        c.Outline(body, 1.2f);
        // engine cowling with exhaust and intake
        using (SKPath cowl = RoundPoly(0.05f, -0.45f, 0.32f, -0.38f, 0.44f, 0.1f, 0.44f, 0.26f, 0.3f)) c.Shaded(cowl, Burnt(Shade(m.Paint, 0.08f), b), 3f, 0.28f, 1f, 1f);
        using (SKPath exhaust = RoundRect(0.14f, 0.3f, 0.16f, 0.08f, 0.03f)) c.FillOutline(exhaust, Hex("#2E3034"), 0.8f);
        for (int k = 0; k < 3; k++) c.Line(-0.36f + k * 0.08f, 0.36f, -0.38f + k * 0.08f, 0.4f, dark, c.Line * 0.6f);
        // glass
        if (armed)
        {
            Glass(c, m, b, -1.18f, 0.07f, -1.0f, 0.26f, -0.6f, 0.31f, -0.56f, 0.1f, -1.02f, -0.02f);
            c.Line(-0.8f, 0.28f, -0.79f, 0.08f, paint, c.Line * 1.2f);
        }
        else
        {
            Glass(c, m, b, -1.26f, -0.02f, -1.1f, 0.2f, -0.78f, 0.31f, -0.72f, 0.0f, -1.08f, -0.1f);
            Glass(c, m, b, -0.6f, 0.0f, -0.6f, 0.24f, -0.12f, 0.26f, -0.12f, 0.0f);
            c.Line(-0.35f, 0.0f, -0.35f, -0.24f, Shade(paint, 0.35f), c.Line * 0.6f);
            using SKPath handle = RoundRect(-0.3f, -0.06f, 0.08f, 0.025f, 0.01f);
            c.Fill(handle, dark);
        }
        switch (m.Kind)
        {
            case Kind.Armed: Weapons(c, m, s, b); break;
            case Kind.Media: CameraPod(c, b); break;
            case Kind.Supporter:
            {
                // the hero's gold chevron on the door
                using SKPath chev = Poly(-0.52f, -0.04f, -0.2f, -0.04f, -0.2f, -0.1f, -0.36f, -0.2f, -0.52f, -0.1f);
                c.FillOutline(chev, Burnt(Gold, b), 0.6f);
                break;
            }
        }
        if (s.Broken)
        {
            // a snapped blade stub on the hub
            using SKPath stub = Capsule(Hub.X - 0.3f, Hub.Y + 0.05f, Hub.X + 0.36f, Hub.Y + 0.01f, 0.025f, 0.02f);
            // Lies inside the body's transform, so the stub tilts with the wreck; the turning
            // blades belong to the separate rotor sprite and are not part of this cell.
            c.FillOutline(stub, Burnt(BladeCol, 0.3f), 0.7f);
        }
        c.Restore();
    }

    /// <summary>
    /// Draws one pane from x, y pairs. The first pair must be the pane's leftmost point, because
    /// the glint is placed from its x.
    /// </summary>
    static void Glass(ArtCanvas c, Model m, float burnt, params float[] xy)
    {
        using SKPath g = RoundPoly(0.04f, xy);
        // Above 0.3 the pane is flat black with no glint. The wreck frames start at 0.45, so all
        // of them show dead glass, while every other clip has 0.
        if (burnt > 0.3f) { c.FillOutline(g, Hex("#1C1A1A"), 0.8f); return; }
        c.FillVertical(g, m.GlassTop, m.GlassLow);
        c.Save();
        c.Clip(g);
        float x = xy[0];
        // A slanted strip taller than the pane, trimmed by the clip. For a pane starting at −1.18
        // it runs from x −1.06 at the bottom to −0.76 at the top.
        using (SKPath glint = Poly(x + 0.12f, -0.3f, x + 0.2f, -0.3f, x + 0.42f, 0.5f, x + 0.34f, 0.5f)) c.Fill(glint, Alpha(SKColors.White, 0.4f));
        c.Restore();
        c.Outline(g, 0.9f);
    }

    static void Weapons(ArtCanvas c, Model m, State s, float b)
    {
        SKColor dark = Burnt(m.Dark, b);
        // stub wing and rocket pod
        using (SKPath wing = RoundPoly(0.02f, -0.3f, -0.02f, 0.14f, 0.0f, 0.14f, -0.06f, -0.3f, -0.09f)) c.Shaded(wing, Burnt(m.Accent, b), 2f, 0.3f, 0f, 1f);
        using (SKPath pod = RoundRect(-0.36f, -0.2f, 0.44f, 0.13f, 0.06f)) c.Shaded(pod, Burnt(m.Accent, b), 2f, 0.3f, 1f, 1f);
        for (int k = 0; k < 2; k++)
        {
            using SKPath hole = Circle(-0.33f, -0.165f + k * 0.06f, 0.02f);
            c.Fill(hole, Hex("#1E2024"));
        }
        // chin turret and gun
        c.Save();
        // The gun fires to the left, so a positive recoil slides it back to the right. The ball
        // drawn afterwards hides the inner end: at 0.04 that end moves from −0.92 to −0.88, still
        // inside the ball's edge at −0.865.
        c.Translate(s.Recoil, 0f);
        using (SKPath barrel = RoundRect(-1.2f, -0.335f, 0.28f, 0.07f, 0.02f)) c.Shaded(barrel, dark, 1.5f, 0.3f, 0f, 1f);
        c.Line(-1.18f, -0.3f, -0.96f, -0.3f, Shade(dark, 0.4f), c.Line * 0.5f);
        c.Restore();
        using (SKPath ball = Circle(-0.94f, -0.29f, 0.075f)) c.Shaded(ball, Burnt(m.Accent, b), 2f, 0.3f, 1f, 1f);
    }

    static void CameraPod(ArtCanvas c, float b)
    {
        using (SKPath arm = RoundRect(-0.98f, -0.3f, 0.06f, 0.06f, 0.02f)) c.FillOutline(arm, Burnt(Hex("#5B6068"), b), 0.7f);
        using (SKPath pod = Circle(-0.95f, -0.35f, 0.1f)) c.Shaded(pod, Burnt(Hex("#3A3E45"), b), 2.5f, 0.3f, 1f, 1f);
        // Uses the same 0.3 limit as Glass, so lens and windows go dark in the same frame.
        using (SKPath lens = Circle(-1.01f, -0.37f, 0.045f)) c.FillOutline(lens, b > 0.3f ? Hex("#1C1A1A") : Hex("#4A8BD0"), 0.7f);
        if (b <= 0.3f)
        {
            using SKPath glint = Circle(-1.02f, -0.355f, 0.015f);
            c.Fill(glint, SKColors.White);
        }
    }

    /// <summary>The supporters' banner, towed on two lines below the tail and rippling.</summary>
    static void Banner(ArtCanvas c, State s, float burnt)
    {
        // Each step of Wave shifts the ripple by half a period, so the two idle frames show crests
        // and troughs swapped.
        float ph = s.Wave * MathF.PI;
        float x0 = 0.28f, x1 = 1.46f, top = -0.3f, bottom = -0.66f;
        // The ripple's height at x. Cloth, tow lines and emblem all use it, which keeps them
        // attached to each other.
        float W(float x, float amp) => MathF.Sin(x * 7f + ph) * amp;
        c.Line(0.3f, -0.52f + s.Bob, x0 + 0.01f, top + W(x0, 0.03f), Ink, c.Line * 0.6f);
        c.Line(0.7f, 0.0f + s.Bob, x0 + 0.01f, top + W(x0, 0.03f), Ink, c.Line * 0.6f);
        using SKPath cloth = new SKPath();
        const int steps = 12;
        cloth.MoveTo(x0, top + W(x0, 0.03f));
        // The ripple grows from 0.03 at the towed edge to 0.05 at the free end. The lower edge
        // runs back with the same offsets, so the cloth keeps its height of 0.36 throughout.
        for (int k = 1; k <= steps; k++) { float x = x0 + (x1 - x0) * k / steps; cloth.LineTo(x, top + W(x, 0.03f + 0.02f * k / steps)); }
        for (int k = steps; k >= 0; k--) { float x = x0 + (x1 - x0) * k / steps; cloth.LineTo(x, bottom + W(x, 0.03f + 0.02f * k / steps)); }
        cloth.Close();
        c.Shaded(cloth, Burnt(Hex("#F7F1E6"), burnt), 3f, 0.2f, 0f, 1f);
        c.Save();
        c.Clip(cloth);
        // ripples shade every other fold
        for (int k = 0; k < 4; k++)
        {
            // Folds are 0.3 apart, and any non-zero Wave moves them by half of that. A fold that
            // lands beyond the cloth is clipped away.
            float fx = x0 + 0.2f + k * 0.3f + (s.Wave == 0 ? 0f : 0.15f);
            using SKPath fold = Rect(fx, bottom - 0.1f, 0.08f, top - bottom + 0.2f);
            c.Fill(fold, Alpha(Shade(Hex("#F7F1E6"), 0.3f), 0.35f));
        }
        // the hero's gold chest emblem: chevron and star
        float cx = (x0 + x1) * 0.5f, cy = (top + bottom) * 0.5f + W(cx, 0.04f);
        using (SKPath chev = Poly(cx - 0.3f, cy + 0.1f, cx + 0.3f, cy + 0.1f, cx + 0.3f, cy + 0.03f, cx, cy - 0.12f, cx - 0.3f, cy + 0.03f))
            c.FillOutline(chev, Burnt(Gold, burnt), 0.7f);
        using (SKPath star = Star(cx, cy + 0.01f, 0.06f, 0.025f, 5)) c.Fill(star, Burnt(Hex("#FFE9A8"), burnt));
        c.Restore();
    }

    // ---------------------------------------------------------------- clips

    static void Attack(ArtCanvas c, int i)
    {
        // Frame 0 is level, frame 1 fires with recoil and a lit lamp, and frame 2 is level again
        // with smoke at the muzzle.
        Body(c, Gunship, new State { Bob = 0.01f, Tilt = i == 1 ? -0.8f : 0f, Light = i == 1, Recoil = i == 1 ? 0.04f : 0f });
        // Body has restored the canvas by now, so flash and smoke are placed in cell coordinates
        // and do not follow the body's bob or tilt.
        if (i == 1) MuzzleFlash(c, -1.18f, -0.3f, -1f, 0f, 0.26f, 5, 1.3f);
        if (i == 2) Smoke(c, -1.26f, -0.28f, 0.06f, 7, 0.55f, 0f, 3);
    }

    /// <summary>A hit that does not kill: the body jolts nose-up under a white flash and sparks fly off the cabin.</summary>
    static void Hurt(ArtCanvas c, Model m, int i)
    {
        // BeginLayer is closed by the Restore below. The flash is applied before that, while only
        // the body is in the layer, and the sparks come after it so that they stay untinted.
        BeginLayer(c);
        Body(c, m, new State { Bob = 0.015f * i, Tilt = i == 0 ? 3f : 1.5f });
        if (i == 0) FlashOver(c, 0.5f);
        c.Restore();
        Sparks(c, -0.1f, 0.15f, 0.35f, i == 0 ? 4 : 2, 70 + i);
    }

    /// <summary>
    /// Frame 0 is the explosion over a still intact body; frames 1 to 3 are the burning wreck, each
    /// worse than the last: Burnt 0.45, 0.7, 0.85, Tilt 6°, 8°, 10° and TailBend 0°, 8°, 16°.
    /// </summary>
    static void Death(ArtCanvas c, Model m, int i)
    {
        if (i == 0)
        {
            BeginLayer(c);
            Body(c, m, new State { Tilt = 2f, Broken = false });
            FlashOver(c, 0.45f, Hex("#FFD08A"));
            c.Restore();
            Burst(c, -0.05f, 0.22f, 0.4f, 11 + (int)m.Kind);
            Sparks(c, 0f, 0.2f, 0.55f, 5, 12);
            return;
        }
        var s = new State
        {
            Burnt = i == 1 ? 0.45f : i == 2 ? 0.7f : 0.85f,
            Tilt = 4f + 2f * i,
            Bob = -0.02f,
            TailBend = i == 1 ? 0f : 8f * (i - 1),
            Broken = true,
            Wave = i,
        };
        // the engine burns and streams smoke back over the tail
        Smoke(c, 0.55f, 0.36f, 0.14f + 0.03f * i, 20 + i, 0.6f, 0.6f, 4);
        // Smoke is drawn before the body and flames after it, so the plume passes behind the tail
        // while the fire shows in front of the hull.
        Smoke(c, 0.95f, 0.42f, 0.09f + 0.02f * i, 30 + i, 0.4f, 0.5f, 3);
        Body(c, m, s);
        Flame(c, 0.12f, 0.16f, 0.24f + 0.03f * i, 40 + i);
        if (i >= 2) Flame(c, -0.55f, 0.0f, 0.2f, 50 + i);
        if (i == 1) Sparks(c, 0.1f, 0.3f, 0.4f, 3, 60);
    }
}
