/*
 * Draws the animation frames of a ground missile launcher from vector shapes. Register hands the
 * registry one callback per clip, and all three clips end in Launcher, which paints the whole
 * machine from a State value. Idle calls it directly, while Hurt and Death pick a State for each
 * frame and add flashes, sparks, smoke, fire or debris around it. Frames share nothing but
 * read-only colours and constants, so the frame index alone selects the picture. Coordinates have
 * y pointing up from the ground, and later shapes cover earlier ones.
 */
using SkiaSharp;
using static Skyvar.Content.Art.ArtKit;
using static Skyvar.Content.Art.ArtFx;

namespace Skyvar.Content.Art;

/// <summary>
/// The surface-to-air launcher (1.4 × 1.2, bottom-centre, facing left): an olive twin rail on a tripod with
/// two white missiles, raised towards the upper left so their noses sit by the rail point (−0.3, 0.9).
/// </summary>
internal static class SamArt
{
    static readonly SKColor Olive = Hex("#6F7B46"), OliveDark = Hex("#56603A"), OliveDeep = Hex("#434B2D");
    static readonly SKColor MissileWhite = Hex("#F1F2EE"), Nose = Hex("#E0413A");
    static readonly SKPoint Pivot = new(0.06f, 0.62f);
    const float Elevation = 32f;

    public static void Register(ArtRegistry r)
    {
        // The frame counts here must agree with Hurt and Death, which test the index for
        // particular values. Idle blinks by lighting the lamp on frame 0 only.
        r.FramesParallel("SAM_Launcher", 1.4f, 1.2f, Pivots.BottomCentre,
            ("Idle", 2, (c, i, n) => Launcher(c, new State { Light = i == 0, Dish = i == 0 ? 0f : 8f })),
            ("Hurt", 2, (c, i, n) => Hurt(c, i)),
            ("Death", 4, (c, i, n) => Death(c, i)));
    }

    /// <summary>
    /// All zeros means an undamaged launcher with a dark lamp, so callers set only what differs. A
    /// new field should also mean "no change" at zero.
    /// </summary>
    struct State
    {
        public bool Light;
        /// <summary>
        /// Dish, Droop and Tilt are degrees, Drop is a distance downwards, and Burnt is a strength,
        /// used here up to 0.85.
        /// </summary>
        public float Dish, Burnt, Droop, Tilt, Drop;
        public int Missiles; // missiles lost from the rail
        public bool BentLeg;
    }

    static void Launcher(ArtCanvas c, State s)
    {
        float b = s.Burnt;
        c.Save();
        // The turning point lies on the ground near the front foot at 0.06 - 0.5 = -0.44, so the
        // launcher rocks about that foot and not its middle.
        if (s.Tilt != 0f) c.Rotate(s.Tilt, -0.5f, 0f);
        c.Translate(0f, -s.Drop);
        // far leg, then the near pair; a bent near leg lets the wreck slump forwards
        Leg(c, Pivot.X + 0.02f, 0.44f, 0.22f, 0.02f, Burnt(Shade(OliveDark, 0.25f), b));
        // Bending moves the foot from x = -0.44 to -0.32 and lifts it by 0.12. The wreck's Drop of
        // 0.1 brings it back down to about 0.02.
        Leg(c, Pivot.X, 0.44f, s.BentLeg ? -0.38f : -0.5f, s.BentLeg ? 0.12f : 0f, Burnt(OliveDark, b));
        Leg(c, Pivot.X, 0.44f, 0.52f, 0f, Burnt(OliveDark, b));
        using (SKPath table = RoundRect(-0.14f, 0.38f, 0.4f, 0.13f, 0.04f)) c.Shaded(table, Burnt(Olive, b), 3f, 0.3f, 1f, 1.1f);
        using (SKPath yoke = RoundPoly(0.03f, -0.06f, 0.5f, 0.18f, 0.5f, 0.14f, 0.66f, -0.02f, 0.66f)) c.Shaded(yoke, Burnt(OliveDark, b), 2f, 0.3f, 0f, 1f);
        // sensor box with its blinking light and a small dish on the back
        using (SKPath box = RoundRect(0.24f, 0.5f, 0.3f, 0.22f, 0.03f)) c.Shaded(box, Burnt(Olive, b), 3f, 0.3f, 1f, 1f);
        c.Line(0.28f, 0.6f, 0.5f, 0.6f, Burnt(OliveDeep, b), c.Line * 0.6f);
        // Any burn puts the lamp out, even when Light is set.
        if (s.Light && b <= 0f) c.Glow(0.49f, 0.67f, 0.07f, Alpha(Hex("#FF5A4A"), 0.8f), 0.2f);
        using (SKPath lamp = Circle(0.49f, 0.67f, 0.025f)) c.FillOutline(lamp, s.Light && b <= 0f ? Hex("#FF6B5A") : Hex("#7A2E2A"), 0.6f);
        c.Save();
        c.Rotate(s.Dish, 0.4f, 0.74f);
        c.Line(0.4f, 0.72f, 0.4f, 0.8f, Ink, c.Line * 1.4f);
        using (SKPath dish = new SKPath())
        {
            // The arc passes through 270°, the low side because y points up, so closing it gives a
            // bowl with a flat rim on top.
            dish.AddArc(new SKRect(0.3f, 0.76f, 0.54f, 0.94f), 200f, 140f);
            dish.Close();
            c.Shaded(dish, Burnt(Hex("#C9CDC2"), b), 2f, 0.3f, 0f, 0.9f);
        }
        c.Restore();
        // rails with their missiles, raised to the upper left
        c.Save();
        // A negative angle lifts the left end. Droop eats into the elevation: 32° when whole, then
        // 18° and 10° in the wreck.
        c.Rotate(-(Elevation - s.Droop), Pivot.X, Pivot.Y);
        for (int k = 0; k < 2; k++)
        {
            float y = Pivot.Y + (k == 0 ? 0.09f : -0.06f);
            // Missiles are lost from the upper rail first: 1 skips k = 0, and 2 leaves both rails
            // bare. Drawing before the rail lets the rail overlap the missile's underside.
            if (k >= s.Missiles) Missile(c, Pivot.X - 0.66f, y + 0.05f, b);
            using SKPath rail = RoundRect(Pivot.X - 0.6f, y - 0.025f, 0.95f, 0.05f, 0.02f);
            c.Shaded(rail, Burnt(OliveDark, b), 2f, 0.3f, 0f, 1f);
        }
        using (SKPath clamp = RoundRect(Pivot.X - 0.1f, Pivot.Y - 0.1f, 0.22f, 0.24f, 0.04f)) c.Shaded(clamp, Burnt(Olive, b), 3f, 0.3f, 1f, 1f);
        using (SKPath axle = Circle(Pivot.X, Pivot.Y, 0.04f)) c.FillOutline(axle, Burnt(OliveDeep, b), 0.8f);
        c.Restore();
        c.Restore();
    }

    static void Leg(ArtCanvas c, float x0, float y0, float dx, float footY, SKColor col)
    {
        using SKPath leg = Capsule(x0, y0, x0 + dx, footY + 0.03f, 0.035f, 0.03f);
        c.Shaded(leg, col, 2f, 0.3f, 0f, 1f);
        using SKPath foot = RoundRect(x0 + dx - 0.07f, footY, 0.14f, 0.04f, 0.015f);
        c.FillOutline(foot, Shade(col, 0.2f), 0.8f);
    }

    /// <summary>A missile lying along −x from its nose at (x, y).</summary>
    static void Missile(ArtCanvas c, float x, float y, float burnt)
    {
        const float len = 0.74f, r = 0.045f;
        using (SKPath fins = Poly(x + len - 0.14f, y, x + len - 0.02f, y + r * 2.4f, x + len + 0.02f, y + r * 2.4f, x + len, y,
                   x + len + 0.02f, y - r * 2.4f, x + len - 0.02f, y - r * 2.4f))
            c.FillOutline(fins, Burnt(Hex("#B9BDC2"), burnt), 0.8f);
        using (SKPath body = RoundRect(x + 0.1f, y - r, len - 0.1f, r * 2f, r * 0.6f)) c.Shaded(body, Burnt(MissileWhite, burnt), 2f, 0.25f, 1f, 1f);
        using (SKPath nose = new SKPath())
        {
            // The nose reaches back to x + 0.12 while the body starts at x + 0.1, so it hides the
            // body's front edge.
            nose.MoveTo(x + 0.12f, y + r);
            nose.QuadTo(x + 0.02f, y + r * 0.8f, x, y);
            nose.QuadTo(x + 0.02f, y - r * 0.8f, x + 0.12f, y - r);
            nose.Close();
            c.Shaded(nose, Burnt(Nose, burnt), 1.5f, 0.25f, 0f, 1f);
        }
        c.Line(x + 0.3f, y - r, x + 0.3f, y + r, Burnt(Hex("#B9BDC2"), burnt), c.Line * 0.6f);
    }

    static void Hurt(ArtCanvas c, int i)
    {
        // The layer keeps the flash on the launcher's own pixels. The final Restore closes it, and
        // the sparks come after so they stay untinted.
        BeginLayer(c);
        c.Save();
        c.Translate(i == 0 ? 0.03f : 0.015f, 0f);
        Launcher(c, new State { Light = i == 1, Dish = 4f, Tilt = i == 0 ? -2f : -1f });
        c.Restore();
        if (i == 0) FlashOver(c, 0.5f);
        c.Restore();
        Sparks(c, 0.0f, 0.65f, 0.3f, i == 0 ? 4 : 2, 60 + i);
    }

    static void Death(ArtCanvas c, int i)
    {
        if (i == 0)
        {
            BeginLayer(c);
            Launcher(c, new State { Dish = 4f, Tilt = -2f });
            FlashOver(c, 0.45f, Hex("#FFD08A"));
            c.Restore();
            Burst(c, 0.0f, 0.62f, 0.38f, 70);
            return;
        }
        // Frames 2 and 3 share this same state; only the smoke and flames differ between them.
        var s = new State
        {
            Burnt = i == 1 ? 0.6f : 0.85f,
            Missiles = i == 1 ? 1 : 2,
            Droop = i == 1 ? 14f : 22f,
            Tilt = i == 1 ? 3f : 6f,
            Drop = i == 1 ? 0.02f : 0.1f,
            BentLeg = i > 1,
            Dish = 25f,
        };
        // Smoke goes behind the launcher and the flames in front, so this order matters.
        if (i > 1) Smoke(c, 0.05f, 0.9f + 0.04f * i, 0.18f, 80 + i, 0.55f, 0.6f, 4);
        Launcher(c, s);
        Flame(c, 0.05f, 0.5f, i == 1 ? 0.34f : 0.24f, 90 + i);
        Flame(c, 0.35f, 0.62f, i == 3 ? 0.12f : 0.2f, 95 + i);
        if (i == 1)
        {
            Debris(c, -0.45f, 0.95f, 0.05f, 40f, Hex("#2F2B2A"));
            Debris(c, 0.55f, 1.0f, 0.04f, -30f, Hex("#F1F2EE"));
            Sparks(c, 0.0f, 0.7f, 0.4f, 4, 99);
        }
    }
}
