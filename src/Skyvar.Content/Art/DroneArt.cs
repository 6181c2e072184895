/*
 * Draws a hovering target drone around the centre of its cell, with y running upwards. Register
 * maps Idle and Hurt straight to Drone, which stacks the parts from back to front under one shared
 * transform. Death goes through Broken, which reuses Drone for its first two frames and then draws
 * the parts separately, each with its own movement. Thruster, Face and Antenna therefore use fixed
 * positions and leave moving them to the caller's transform.
 */
using SkiaSharp;
using static Skyvar.Content.Art.ArtKit;

namespace Skyvar.Content.Art;

/// <summary>The practice target: a round hovering drone with a bullseye face (1.0 × 1.0, centred, faces left).</summary>
internal static class DroneArt
{
    public static void Register(ArtRegistry r)
    {
        // Idle bobs by 0, 0.03, 0 and -0.03 with the lamp lit in the first two frames. Hurt shows
        // the flash at a 12 degree tilt, then sparks at 5.
        r.Frames("Target_Drone", 1.0f, 1.0f, 64f, Pivots.Centre,
            ("Idle", 4, (c, i, n) => Drone(c, 0.03f * MathF.Sin(i / (float)n * MathF.PI * 2f), i < 2, 0, 0f, i)),
            ("Hurt", 2, (c, i, n) => Drone(c, 0f, true, i == 0 ? 1 : 2, i == 0 ? 12f : 5f, i)),
            ("Death", 5, (c, i, n) => Broken(c, i, n)));
    }

    static readonly SKColor Shell = Hex("#E9EDF0"), Metal = Hex("#8A96A0"), Red = Hex("#E0413A");

    /// <summary>hurt: 0 none, 1 white flash, 2 sparks. Drawn facing left (the face on the left side).</summary>
    static void Drone(ArtCanvas c, float bob, bool light, int hurt, float tilt, int frame)
    {
        c.Save();
        // Moved before it is rotated, so the bob stays vertical and the tilt turns around the
        // drone's own centre.
        c.Translate(0f, bob);
        c.Rotate(tilt);
        // thruster glow under the body
        float flick = 0.8f + 0.2f * Hash(5, frame);
        c.Glow(0.02f, -0.36f, 0.2f * flick, Alpha(Hex("#7FD8FF"), 0.75f), 0.1f);
        Thruster(c);
        // side fins
        using (SKPath fin = Poly(0.22f, 0.05f, 0.44f, 0.16f, 0.46f, -0.06f, 0.26f, -0.12f)) c.Shaded(fin, Metal, 3f, 0.25f);
        // Comes after the thruster and the fin because it hides their inner ends: the thruster's
        // top at -0.26 and the fin's near corners lie within the 0.33 radius.
        Body(c);
        Face(c, -0.08f, 0.0f, 1f);
        Antenna(c, light);
        if (hurt == 1)
        {
            using SKPath all = Circle(0f, 0f, 0.33f);
            c.Fill(all, Alpha(SKColors.White, 0.55f));
        }
        if (hurt == 2) Sparks(c, 0.1f, 0.15f, 0.18f, 3, 11);
        c.Restore();
    }

    static void Body(ArtCanvas c)
    {
        using SKPath body = Circle(0f, 0f, 0.33f);
        c.Shaded(body, Shell, 7f, 0.3f, 2f, 1.2f);
        // seam band
        using SKPath band = new SKPath();
        // Skia measures arc angles towards positive y, which is up here, so 180 to 360 degrees is
        // the lower half and the seam bows down to -0.1.
        band.AddArc(new SKRect(-0.33f, -0.1f, 0.33f, 0.1f), 180f, 180f);
        c.Save();
        c.Clip(body);
        c.Stroke(band, Shade(Shell, 0.35f), c.Line * 0.8f);
        c.Restore();
    }

    static void Face(ArtCanvas c, float cx, float cy, float alpha)
    {
        // the bullseye faces left: an ellipse seen a little from the side
        float rx = 0.22f, ry = 0.27f;
        SKColor[] rings = { Red, SKColors.White, Red, SKColors.White, Red };
        using (SKPath rim = Ellipse(cx - 0.015f, cy, rx + 0.035f, ry + 0.035f)) c.FillOutline(rim, Metal, 1f);
        for (int k = 0; k < rings.Length; k++)
        {
            // Scales run 1, 0.81, 0.62, 0.43 and 0.24, painted from large to small so each leaves
            // a band of the last. Every step also moves 0.02 left, which turns the centre towards
            // the viewer's left.
            float f = 1f - k * 0.19f;
            using SKPath ring = Ellipse(cx - 0.02f * k, cy, rx * f, ry * f);
            c.Fill(ring, Alpha(rings[k], alpha));
        }
        using (SKPath shine = Ellipse(cx - 0.09f, cy + 0.12f, 0.05f, 0.03f)) c.Fill(shine, Alpha(SKColors.White, 0.6f * alpha));
        using (SKPath outline = Ellipse(cx, cy, rx, ry)) c.Outline(outline, 0.8f);
    }

    static void Thruster(ArtCanvas c)
    {
        using SKPath t = RoundRect(-0.1f, -0.4f, 0.24f, 0.14f, 0.04f);
        c.Shaded(t, Metal, 2f, 0.25f);
    }

    static void Antenna(ArtCanvas c, bool light)
    {
        // The wide ink line under the narrower metal one leaves a dark edge on both sides of the
        // rod.
        c.Line(0.08f, 0.3f, 0.12f, 0.38f, Ink, c.Line * 1.6f);
        c.Line(0.08f, 0.3f, 0.12f, 0.38f, Metal, c.Line * 0.7f);
        if (light) c.Glow(0.12f, 0.4f, 0.08f, Alpha(Hex("#FF5A4A"), 0.8f), 0.2f);
        using SKPath bulb = Circle(0.12f, 0.4f, 0.04f);
        c.FillOutline(bulb, light ? Hex("#FF6B5A") : Hex("#7A2E2A"), 0.8f);
    }

    static void Sparks(ArtCanvas c, float cx, float cy, float r, int count, int seed)
    {
        for (int k = 0; k < count; k++)
        {
            // The angle, distance and star turn use hash inputs k, k + 9 and k + 20. These stay
            // apart for the counts used here, up to 5; from a tenth spark on, inputs would repeat.
            float a = Hash(seed, k) * MathF.PI * 2f;
            float d = r * (0.4f + 0.6f * Hash(seed, k + 9));
            float x = cx + MathF.Cos(a) * d, y = cy + MathF.Sin(a) * d;
            c.Glow(x, y, 0.08f, Alpha(Hex("#FFD66B"), 0.8f), 0.2f);
            using SKPath s = Star(x, y, 0.06f, 0.02f, 4, Hash(seed, k + 20) * 45f);
            c.Fill(s, Hex("#FFF5C8"));
        }
    }

    /// <summary>Sparks, then the shell splits: the face, the top and the fin fly apart and fade.</summary>
    static void Broken(ArtCanvas c, int i, int n)
    {
        float t = i / (float)(n - 1);
        if (i < 2)
        {
            // Still in one piece: the tilt grows from 8 to 18 degrees, and the lamp is lit only in
            // the first frame.
            Drone(c, -0.02f * i, i == 0, 2, 8f + 10f * i, 20 + i);
            Sparks(c, -0.05f, 0.05f, 0.3f, 4, 30 + i);
            return;
        }
        // Progress of the break-up: with 5 frames, frames 2, 3 and 4 give 1/3, 2/3 and 1, so the
        // parts are already on the move when first seen.
        float s = (i - 1) / (float)(n - 2);
        // Stays at 1 until half way, then falls: about 1, 0.73 and 0.2 in those frames, so the
        // last one is faint but not empty.
        float fade = 1f - Math.Max(0f, s - 0.5f) * 1.6f;
        // smoke puff in the middle
        c.Glow(0f, 0f, 0.2f + 0.2f * s, Alpha(Hex("#5A5F66"), 0.55f * fade));
        // lower half of the shell sinks
        c.Save();
        c.Translate(0.02f, -0.12f * s);
        c.Rotate(-25f * s);
        using (SKPath half = new SKPath())
        {
            half.AddArc(new SKRect(-0.33f, -0.33f, 0.33f, 0.33f), 180f, 180f);
            half.LineTo(-0.33f, 0f);
            half.Close();
            // Its zigzag upper edge becomes the torn rim once intersected with the half disc. Op
            // returns null on failure, in which case the plain half is used.
            using var jag = Poly(-0.34f, 0.02f, -0.2f, -0.05f, -0.08f, 0.03f, 0.05f, -0.04f, 0.18f, 0.03f, 0.34f, -0.02f, 0.34f, -0.4f, -0.34f, -0.4f);
            using SKPath cut = half.Op(jag, SKPathOp.Intersect) ?? new SKPath(half);
            c.Shaded(cut, Alpha(Shell, fade), 5f, 0.3f, 0f, fade);
        }
        // Inside the same transform, so it sinks and turns with the lower shell; the antenna rides
        // on the top half in the same way.
        Thruster(c);
        c.Restore();
        // top half flies up and right
        c.Save();
        c.Translate(0.12f * s, 0.14f * s);
        c.Rotate(30f * s);
        using (SKPath top = new SKPath())
        {
            top.AddArc(new SKRect(-0.3f, -0.3f, 0.3f, 0.3f), 0f, 180f);
            top.Close();
            c.Shaded(top, Alpha(Shell, fade), 5f, 0.3f, 0f, fade);
        }
        Antenna(c, false);
        c.Restore();
        // the bullseye face pops off to the left, spinning
        c.Save();
        c.Translate(-0.18f * s, 0.02f - 0.05f * s);
        c.Rotate(-50f * s);
        // Drawn at the origin, unlike in Drone, so that the rotation spins the face around its own
        // centre.
        Face(c, 0f, 0f, fade);
        c.Restore();
        // the fin drops
        c.Save();
        // The fin's points are those in Drone less 0.3 in x, and the 0.3 here puts them back. This
        // way the fin turns around itself and not around the drone's centre.
        c.Translate(0.3f + 0.05f * s, -0.15f * s);
        c.Rotate(-70f * s);
        using (SKPath fin = Poly(-0.08f, 0.05f, 0.14f, 0.16f, 0.16f, -0.06f, -0.04f, -0.12f)) c.Shaded(fin, Alpha(Metal, fade), 3f, 0.25f, 0f, fade);
        c.Restore();
        // The last frame gets no sparks, only the fading parts.
        if (i < n - 1) Sparks(c, 0f, 0f, 0.35f, 5, 40 + i);
    }
}
