/*
 * Draws an armoured figure in two states: frozen in a glass chamber, and free, charging and firing
 * a chest reactor. Both use the Armour look, so a change to it shows in each. For the free figure,
 * Charge or Fire builds a pose that OnChestPoint shifts until the reactor is at (0, 1.0); Released
 * then draws the body and sets plate, glow and blast around that point. Chamber paints from back
 * to front inside nested clip and layer scopes, whose Restore calls must stay balanced.
 */
using SkiaSharp;
using static Skyvar.Content.Art.ArtKit;
using static Skyvar.Content.Art.ArtFx;

namespace Skyvar.Content.Art;

/// <summary>
/// The armoured captive: frozen in his cryo chamber on the tower roof, then released (both 1.0 × 1.8,
/// bottom-centre, facing left). The released figure's chest reactor sits on the chest point (0, 1.0).
/// </summary>
internal static class IronhelmArt
{
    static readonly Look Armour = new()
    {
        Skin = Hex("#C9CED6"), Shirt = Hex("#6E737B"), Sleeve = Hex("#676C74"), Pants = Hex("#52575F"), Boots = Hex("#3E4249"),
        Gloves = Hex("#5E636B"), Head = HeadGear.Mask, HeadColor = Hex("#5E636B"), Vest = Hex("#7C828A"), Belt = Hex("#3E4249"),
        Height = 1.62f, Build = 1.38f,
    };
    static readonly SKColor Reactor = Hex("#FF8A2A"), ReactorHot = Hex("#FFE0A0");
    static readonly SKColor Steel = Hex("#8A939C"), SteelDark = Hex("#545C66"), Frost = Hex("#9EE7F2");

    public static void Register(ArtRegistry r)
    {
        r.FramesParallel("CryoChamber", 1.0f, 1.8f, Pivots.BottomCentre,
            ("Idle", 2, (c, i, n) => Chamber(c, i)));
        // With n = 4 the charge power rises 0.25, 0.5, 0.75, 1.0; a one-frame clip would divide
        // zero by zero. Firing starts at the peak of 1.4 and falls to 1.1 and 0.6.
        r.FramesParallel("Ironhelm_Released", 1.0f, 1.8f, Pivots.BottomCentre,
            ("Charge", 4, (c, i, n) => Released(c, Charge(i), 0.25f + 0.75f * i / (n - 1f), i, false)),
            ("Fire", 3, (c, i, n) => Released(c, Fire(i), i == 0 ? 1.4f : i == 1 ? 1.1f : 0.6f, i, true)));
    }

    // ---------------------------------------------------------------- released

    /// <summary>The armoured figure; the reactor's glow grows with <paramref name="power"/> (above 1 is the blast).</summary>
    static void Released(ArtCanvas c, Pose p, float power, int i, bool blast)
    {
        Figure.FacingLeft(c, () =>
        {
            Humanoid.Draw(c, Armour, p);
            Figure f = Figure.Of(Armour, p);
            Pauldron(c, f);
            SKPoint core = ReactorAt(f);
            // riveted plate seams on the chest around the reactor
            c.Save();
            c.Rotate(-f.Lean, core.X, core.Y);
            using (SKPath plate = RoundRect(core.X - 0.13f, core.Y - 0.13f, 0.2f, 0.26f, 0.04f)) c.Shaded(plate, Hex("#8A9098"), 3f, 0.3f, 1f, 0.9f);
            c.Restore();
            // The halo grows with power up to 1.5, while its opacity and the core's colour mix
            // stop at 1. A power of 0.25 gives a radius of 0.175, and 1.4 gives 0.428.
            float glow = Math.Clamp(power, 0f, 1.5f);
            c.Glow(core.X, core.Y, 0.12f + 0.22f * glow, Alpha(Reactor, 0.45f + 0.35f * MathF.Min(glow, 1f)), 0.15f);
            using (SKPath ring = Circle(core.X, core.Y, 0.085f)) c.Shaded(ring, SteelDark, 2f, 0.3f, 0f, 1f);
            using (SKPath disc = Circle(core.X, core.Y, 0.06f)) c.Fill(disc, Mix(Reactor, ReactorHot, MathF.Min(1f, glow)));
            using (SKPath hot = Circle(core.X - 0.01f, core.Y + 0.01f, 0.025f + 0.015f * MathF.Min(glow, 1f))) c.Fill(hot, SKColors.White);
            if (!blast)
            {
                // energy drawn in along the armour seams
                for (int k = 0; k < 4; k++)
                {
                    float a = (k * 90f + 45f + i * 20f) * MathF.PI / 180f, d = 0.35f - 0.06f * i;
                    c.Glow(core.X + MathF.Cos(a) * d, core.Y + MathF.Sin(a) * d, 0.05f, Alpha(Reactor, 0.85f), 0.3f);
                }
                return;
            }
            // the chest blast: a burst of rays and a shock ring
            float k2 = power / 1.4f;
            // k2 measures the blast against its peak of 1.4, giving 1, about 0.79 and 0.43. The
            // ten rays stand 36 degrees apart, and a 9-degree turn per frame keeps them off the
            // previous frame's rays.
            for (int k = 0; k < 10; k++)
            {
                float a = (k * 36f + i * 9f) * MathF.PI / 180f, len = (0.35f + 0.1f * Hash(i, k)) * k2;
                using SKPath ray = Poly(core.X, core.Y + 0.02f, core.X + MathF.Cos(a - 0.08f) * len, core.Y + MathF.Sin(a - 0.08f) * len,
                    core.X + MathF.Cos(a + 0.08f) * len, core.Y + MathF.Sin(a + 0.08f) * len, core.X, core.Y - 0.02f);
                c.Fill(ray, Alpha(ReactorHot, 0.7f));
            }
            // The ring widens 0.2, 0.32, 0.44 as its alpha falls 0.8, 0.55, 0.3. The formulas fit
            // three frames: at i = 4 the alpha would be negative.
            using (SKPath shock = Circle(core.X, core.Y, 0.2f + 0.12f * i)) c.Stroke(shock, Alpha(Reactor, 0.8f - 0.25f * i), c.Line * (2.5f - i * 0.6f));
            c.Glow(core.X, core.Y, 0.2f * k2, Alpha(SKColors.White, 0.9f), 0.3f);
        });
    }

    /// <summary>A heavy plate over the near shoulder.</summary>
    static void Pauldron(ArtCanvas c, Figure f)
    {
        SKPoint s = f.Shoulder;
        float r = f.TorsoW * 0.42f;
        c.Save();
        c.Rotate(-f.Lean, s.X, s.Y);
        using SKPath plate = new SKPath();
        // The arc runs from 160 degrees through 220 to 20, and Close joins its ends with a
        // straight edge. The rivets at 200, 270 and 340 degrees fall within that sweep.
        plate.AddArc(new SKRect(s.X - r, s.Y - r * 0.9f, s.X + r, s.Y + r * 1.1f), 160f, 220f);
        plate.Close();
        c.Shaded(plate, Hex("#7C828A"), 3f, 0.3f, 1.5f, 1.1f);
        for (int k = 0; k < 3; k++)
        {
            float a = (200f + k * 70f) * MathF.PI / 180f;
            using SKPath rivet = Circle(s.X + MathF.Cos(a) * r * 0.7f, s.Y + 0.1f * r + MathF.Sin(a) * r * 0.7f, r * 0.09f);
            c.Fill(rivet, Hex("#4C5158"));
        }
        c.Restore();
    }

    /// <summary>
    /// The one definition of where the reactor sits on the torso. OnChestPoint and Released both
    /// use it, so a change here keeps pose and glow in step.
    /// </summary>
    static SKPoint ReactorAt(Figure f) => f.OnTorso(0.62f, 0.55f);

    /// <summary>Moves the figure so the reactor lands on the chest point (x 0, y 1.0).</summary>
    static Pose OnChestPoint(Pose p)
    {
        // Measures the reactor for the pose as given, then subtracts the miss: a core at (0.05,
        // 1.08) changes X by -0.05 and Y by -0.08. It has to run last, since a later change of
        // lean or crouch would move the reactor off the point.
        SKPoint core = ReactorAt(Figure.Of(Armour, p));
        p.X -= core.X;
        p.Y += 1.0f - core.Y;
        return p;
    }

    static Pose Charge(int i)
    {
        // bracing, arms drawn back, chest thrust out
        Pose p = Pose.Stand;
        p.BackFootX = -0.16f; p.FrontFootX = 0.14f;
        p.Crouch = 0.04f + 0.015f * i;
        p.Lean = -3f - 1.5f * i;
        p.FrontShoulder = -25f - 5f * i; p.FrontElbow = 60f;
        p.BackShoulder = -40f - 5f * i; p.BackElbow = 50f;
        p.HeadTilt = -4f;
        return OnChestPoint(p);
    }

    static Pose Fire(int i)
    {
        // the blast throws the arms wide and the head back
        Pose p = Pose.Stand;
        p.BackFootX = -0.16f; p.FrontFootX = 0.14f;
        p.Crouch = 0.06f;
        // Frame 0 jumps past the last charge pose, from a lean of -7.5 to -10, and the later
        // frames ease back. Arms and head recover the same way.
        p.Lean = i == 0 ? -10f : i == 1 ? -8f : -5f;
        p.FrontShoulder = -55f + 10f * i; p.FrontElbow = 30f;
        p.BackShoulder = -65f + 10f * i; p.BackElbow = 25f;
        p.HeadTilt = -12f + 4f * i;
        return OnChestPoint(p);
    }

    // ---------------------------------------------------------------- chamber

    /// <summary>A steel-framed capsule of frosted glass with the armoured figure frozen upright inside.</summary>
    static void Chamber(ArtCanvas c, int i)
    {
        // base plinth with pipes
        using (SKPath plinth = RoundRect(-0.46f, 0.0f, 0.92f, 0.2f, 0.04f)) c.Shaded(plinth, SteelDark, 4f, 0.3f, 1f, 1.2f);
        for (int k = 0; k < 3; k++)
        {
            using SKPath lamp = RoundRect(-0.3f + k * 0.22f, 0.07f, 0.14f, 0.05f, 0.02f);
            // Frame 0 is the bright half of the idle blink; the middle lamp and the bulb on the
            // cap both light up on it.
            c.FillOutline(lamp, k == 1 && i == 0 ? Hex("#7FF0FF") : Hex("#3A8C9A"), 0.6f);
        }
        c.Line(0.42f, 0.16f, 0.46f, 0.7f, Ink, c.Line * 2.6f);
        c.Line(0.42f, 0.16f, 0.46f, 0.7f, Steel, c.Line * 1.2f);
        c.Line(-0.42f, 0.16f, -0.46f, 0.6f, Ink, c.Line * 2.6f);
        c.Line(-0.42f, 0.16f, -0.46f, 0.6f, Steel, c.Line * 1.2f);
        // capsule shell
        using SKPath shell = RoundRect(-0.4f, 0.17f, 0.8f, 1.58f, 0.36f);
        c.Shaded(shell, Steel, 5f, 0.3f, 1.5f, 1.2f);
        using SKPath glass = RoundRect(-0.31f, 0.3f, 0.62f, 1.3f, 0.29f);
        c.Save();
        c.Clip(glass);
        using (SKPath inside = Rect(-0.4f, 0.2f, 0.8f, 1.5f)) c.FillVertical(inside, Hex("#3C6F82"), Hex("#1E3E4E"));
        // the frozen figure, cyan-tinted, stiff with arms at his sides
        BeginLayer(c);
        // The figure stands at 0.33 and shrinks to 0.74, so a height of 1.62 becomes about 1.2 and
        // ends near 1.53, under the glass top at 1.6.
        c.Save();
        c.Translate(0f, 0.33f);
        c.Scale(0.74f);
        Pose p = Pose.Stand;
        p.BackFootX = -0.05f; p.FrontFootX = 0.06f;
        p.FrontShoulder = 4f; p.BackShoulder = -4f; p.FrontElbow = 6f; p.BackElbow = 6f;
        p.Face = 2;
        Figure.FacingLeft(c, () => Humanoid.Draw(c, Armour, p));
        c.Restore();
        // Has to come before the next Restore, which closes the layer, so that the tint falls on
        // the figure and not on the background behind it.
        FlashOver(c, 0.3f, Hex("#8EE6F5"));
        c.Restore();
        // frosted glass: a pale wash, frost creeping in from the rim, and the shimmer band
        using (SKPath wash = Rect(-0.4f, 0.2f, 0.8f, 1.5f)) c.FillVertical(wash, Alpha(Frost, 0.18f), Alpha(Frost, 0.42f));
        for (int k = 0; k < 9; k++)
        {
            // The sign of fx picks the left or right rim, and its size makes the patch whiter.
            // Patches are centred on the rim at ±0.31, so the clip cuts off their outer halves.
            // The seeds leave out i, so the frost is the same in both frames.
            float fx = (Hash(3, k) - 0.5f) * 0.62f, fy = 0.32f + Hash(4, k) * 1.26f;
            float edge = MathF.Abs(fx) / 0.31f;
            using SKPath patch = Ellipse(fx > 0 ? 0.31f : -0.31f, fy, 0.06f + 0.08f * Hash(5, k), 0.08f + 0.06f * Hash(6, k));
            c.Fill(patch, Alpha(SKColors.White, 0.3f + 0.2f * edge));
        }
        using (SKPath rime = Rect(-0.4f, 0.28f, 0.8f, 0.12f)) c.FillVertical(rime, Alpha(SKColors.White, 0.1f), Alpha(SKColors.White, 0.6f));
        float band = i == 0 ? 0.55f : 1.15f;
        using (SKPath shimmer = Poly(-0.4f, band - 0.25f, -0.4f, band - 0.05f, 0.4f, band + 0.35f, 0.4f, band + 0.15f)) c.Fill(shimmer, Alpha(SKColors.White, 0.32f));
        using (SKPath thin = Poly(-0.4f, band + 0.02f, -0.4f, band + 0.06f, 0.4f, band + 0.46f, 0.4f, band + 0.42f)) c.Fill(thin, Alpha(SKColors.White, 0.3f));
        c.Restore();
        c.Outline(glass, 1.2f);
        // sparkles of frost on the glass
        for (int k = 0; k < 3; k++)
        {
            // Here i is part of the seeds, so the sparkles change place between the frames.
            float sx = (Hash(10 + i, k) - 0.5f) * 0.5f, sy = 0.45f + Hash(20 + i, k) * 1.05f;
            using SKPath tw = Star(sx, sy, 0.045f, 0.012f, 4, 0f);
            c.Fill(tw, SKColors.White);
        }
        // top cap with a status light, and frame bands
        using (SKPath cap = RoundRect(-0.26f, 1.66f, 0.52f, 0.12f, 0.05f)) c.Shaded(cap, SteelDark, 3f, 0.3f, 1f, 1f);
        c.Glow(0f, 1.72f, 0.1f, Alpha(Hex("#7FF0FF"), i == 0 ? 0.85f : 0.5f), 0.2f);
        using (SKPath bulb = Circle(0f, 1.72f, 0.03f)) c.FillOutline(bulb, i == 0 ? Hex("#C8FBFF") : Hex("#5FC7D6"), 0.6f);
        using (SKPath strap = Rect(-0.4f, 0.5f, 0.8f, 0.06f))
        {
            c.Save();
            // The strap is 0.8 wide like the shell, but the shell's lower corners curve in up to
            // 0.17 + 0.36 = 0.53, above the strap's lower edge at 0.5, so the clip trims its ends.
            c.Clip(shell);
            c.Shaded(strap, SteelDark, 2f, 0.3f, 0f, 0.9f);
            c.Restore();
        }
        // icicles hanging from the upper rim
        for (int k = 0; k < 4; k++)
        {
            // The icicles start at 1.585, just inside the glass top at 1.6, and without i in the
            // seeds they stay still.
            float x = -0.2f + k * 0.13f + 0.03f * Hash(31, k), len = 0.035f + 0.035f * Hash(30, k);
            using SKPath ice = Poly(x - 0.016f, 1.585f, x + 0.016f, 1.585f, x, 1.585f - len);
            c.FillOutline(ice, Hex("#E8FBFF"), 0.5f);
        }
    }
}
