/*
 * Draws the game's small sprites as vector shapes and registers them by name. Register is the
 * entry point: it hands each entry a size, a centred pivot and a drawing callback, so the
 * callbacks work in units around the origin with y pointing up. Pickups and projectiles share one
 * atlas, while the effect textures are registered singly. Parts are painted back to front, so the
 * order of calls inside a callback decides what covers what. MilkBottle can also be called from
 * outside this class, and Flame is a shared part of the two finned projectiles.
 */
using SkiaSharp;
using static Skyvar.Content.Art.ArtKit;

namespace Skyvar.Content.Art;

/// <summary>Pickups, bullets (pointing along +x), particle textures and the beam strip.</summary>
internal static class ItemArt
{
    public static void Register(ArtRegistry r)
    {
        var c = Pivots.Centre;
        // With the pivot at the centre, a 0.6 × 0.6 entry gives its callback the range -0.3 to 0.3
        // on both axes. The shapes below are written against these sizes, so changing an entry's
        // size means checking its drawing too.
        r.Atlas("Items", new[]
        {
            AtlasEntry.World("Item_Milk", 0.6f, 0.6f, c, Milk),
            AtlasEntry.World("Item_V1", 0.6f, 0.6f, c, cv => Vial(cv, Hex("#E0413A"), "V1")),
            AtlasEntry.World("Item_V5", 0.6f, 0.6f, c, cv => Vial(cv, Hex("#3FBF5A"), "5")),
            AtlasEntry.World("Proj_Bullet", 0.3f, 0.1f, c, cv => Tracer(cv, 0.3f, 0.1f, Hex("#FFE27A"), Hex("#FFB020"))),
            AtlasEntry.World("Proj_HeliBullet", 0.3f, 0.08f, c, cv => Tracer(cv, 0.3f, 0.08f, Hex("#FFC27A"), Hex("#FF7A20"))),
            AtlasEntry.World("Proj_Rocket", 0.5f, 0.16f, c, Rocket),
            AtlasEntry.World("Proj_Shell", 0.35f, 0.2f, c, Shell),
            AtlasEntry.World("Proj_Missile", 0.6f, 0.2f, c, Missile),
            AtlasEntry.World("Proj_LightBall", 0.4f, 0.4f, c, LightBall),
        });
        // Particle and beam textures each get a whole texture, so they also serve as plain textures.
        r.Single("Tex_Spark", 0.5f, 0.5f, 64f, c, Spark);
        r.Single("Tex_Puff", 0.5f, 0.5f, 64f, c, Puff);
        r.Single("Tex_Mote", 0.5f, 0.5f, 64f, c, Mote);
        r.Single("Tex_Beam", 1f, 0.5f, 64f, c, Beam);
    }

    static void Milk(ArtCanvas c) => MilkBottle(c, 4f, 1.5f);

    /// <summary>The milk bottle (0.3 × 0.52 units, centred): pickups and the interface icon share it.</summary>
    internal static void MilkBottle(ArtCanvas c, float shadePx, float rimPx)
    {
        using SKPath bottle = new SKPath();
        // The outline runs from y -0.26 to 0.19; the cap drawn later ends at 0.17 + 0.09 = 0.26,
        // which completes the 0.52 height.
        bottle.MoveTo(-0.1f, -0.26f);
        bottle.LineTo(0.1f, -0.26f);
        bottle.QuadTo(0.15f, -0.26f, 0.15f, -0.18f);
        bottle.LineTo(0.15f, 0.02f);
        bottle.QuadTo(0.15f, 0.08f, 0.07f, 0.13f);
        bottle.LineTo(0.07f, 0.19f);
        bottle.LineTo(-0.07f, 0.19f);
        bottle.LineTo(-0.07f, 0.13f);
        bottle.QuadTo(-0.15f, 0.08f, -0.15f, 0.02f);
        bottle.LineTo(-0.15f, -0.18f);
        bottle.QuadTo(-0.15f, -0.26f, -0.1f, -0.26f);
        bottle.Close();
        c.Shaded(bottle, Hex("#FAFAF7"), shadePx, 0.22f, rimPx);
        c.Save();
        c.Clip(bottle);
        using (SKPath label = Rect(-0.15f, -0.16f, 0.3f, 0.12f)) c.Fill(label, Hex("#4D8FE8"));
        // The clip must end before the cap is drawn, because the cap rises above the bottle
        // outline and would be cut at 0.19.
        c.Restore();
        using (SKPath drop = Circle(0f, -0.1f, 0.035f)) c.Fill(drop, SKColors.White);
        // The cap takes half the caller's shade width, so the pickup's 4 becomes 2 here and the
        // proportion holds at other settings.
        using (SKPath cap = RoundRect(-0.085f, 0.17f, 0.17f, 0.09f, 0.02f)) c.Shaded(cap, Hex("#2F6FD6"), shadePx * 0.5f, 0.25f);
        using (SKPath shine = RoundRect(-0.11f, -0.05f, 0.04f, 0.11f, 0.02f)) c.Fill(shine, Alpha(SKColors.White, 0.9f));
    }

    static void Vial(ArtCanvas c, SKColor liquid, string label)
    {
        // This outer save holds the tilt for the whole vial, cork included; the inner one below
        // holds only the clip to the glass.
        c.Save();
        c.Rotate(-12f);
        using SKPath glass = RoundRect(-0.1f, -0.25f, 0.2f, 0.42f, 0.08f);
        c.Fill(glass, Alpha(Hex("#E8F4FA"), 0.95f));
        c.Save();
        c.Clip(glass);
        // The liquid is drawn wider and lower than the glass, and the clip trims it to the rounded
        // corners. Its top is -0.27 + 0.33 = 0.06, the height at which the surface ellipse sits;
        // move both together to change the fill level.
        using (SKPath liq = Rect(-0.12f, -0.27f, 0.24f, 0.33f)) c.FillVertical(liq, Light(liquid, 0.2f), Shade(liquid, 0.2f));
        using (SKPath surf = Ellipse(0f, 0.06f, 0.1f, 0.02f)) c.Fill(surf, Light(liquid, 0.4f));
        c.Restore();
        c.Outline(glass, 1.1f);
        using (SKPath tag = RoundRect(-0.085f, -0.16f, 0.17f, 0.14f, 0.02f)) c.FillOutline(tag, Hex("#FFFFFF"), 0.6f);
        // Longer labels get smaller type to fit the tag: "V1" is drawn at 0.11 and "5" at 0.13.
        c.Text(label, 0f, -0.135f, label.Length > 1 ? 0.11f : 0.13f, Shade(liquid, 0.3f));
        using (SKPath cork = RoundRect(-0.07f, 0.15f, 0.14f, 0.09f, 0.02f)) c.Shaded(cork, Hex("#B98A5A"), 2f, 0.25f);
        using (SKPath shine = RoundRect(-0.075f, -0.02f, 0.03f, 0.14f, 0.015f)) c.Fill(shine, Alpha(SKColors.White, 0.8f));
        c.Restore();
    }

    /// <summary>
    /// Builds a bullet from fractions of w and h, which repeat the size of its atlas entry and must
    /// be changed along with it. For w 0.3 and h 0.1 the streak is widest at x 0.09, 0.042 either
    /// side of the axis, and the bright head ends at 0.144, just inside the edge at 0.15.
    /// </summary>
    static void Tracer(ArtCanvas c, float w, float h, SKColor core, SKColor glow)
    {
        using SKPath streak = new SKPath();
        streak.MoveTo(-w * 0.5f, 0f);
        streak.LineTo(w * 0.3f, h * 0.42f);
        streak.QuadTo(w * 0.5f, 0f, w * 0.3f, -h * 0.42f);
        streak.Close();
        // The tail starts from the glow colour at zero alpha, so it fades out without shifting
        // towards another hue.
        using var sh = LinearGradient(-w * 0.5f, 0, w * 0.5f, 0, new[] { glow.WithAlpha(0), glow, core }, new[] { 0f, 0.55f, 1f });
        c.Fill(streak, sh);
        using SKPath head = Ellipse(w * 0.3f, 0f, w * 0.18f, h * 0.3f);
        c.Fill(head, Light(core, 0.6f));
    }

    /// <summary>
    /// Draws an exhaust flame whose root, h tall, stands at x and whose tip lies len further back.
    /// Rocket's call ends at -0.13 - 0.12 = -0.25 and Missile's at -0.2 - 0.1 = -0.3, each exactly
    /// the rear edge of its sprite, so a longer flame needs a wider entry.
    /// </summary>
    static void Flame(ArtCanvas c, float x, float len, float h)
    {
        using SKPath f = new SKPath();
        f.MoveTo(x, h * 0.5f);
        f.QuadTo(x - len * 0.6f, h * 0.45f, x - len, 0f);
        f.QuadTo(x - len * 0.6f, -h * 0.45f, x, -h * 0.5f);
        f.Close();
        using var sh = LinearGradient(x, 0, x - len, 0, new[] { Hex("#FFF3B0"), Hex("#FFB040"), Hex("#FF6020").WithAlpha(0) }, new[] { 0f, 0.5f, 1f });
        c.Fill(f, sh);
    }

    static void Rocket(ArtCanvas c)
    {
        // The flame comes first so the body covers its root: the body starts at -0.14, slightly
        // behind the root at -0.13.
        Flame(c, -0.13f, 0.12f, 0.09f);
        using SKPath body = Union(RoundRect(-0.14f, -0.04f, 0.28f, 0.08f, 0.03f), Poly(0.12f, 0.04f, 0.23f, 0f, 0.12f, -0.04f));
        // Union merges tube and nose, which overlap between x 0.12 and 0.14, into one path, so no
        // seam is shaded or outlined between them.
        c.Shaded(body, Hex("#6B7544"), 2f, 0.3f, 1f, 0.9f);
        using SKPath fins = Poly(-0.14f, 0.03f, -0.08f, 0.03f, -0.12f, 0.075f, -0.16f, 0.075f);
        c.FillOutline(fins, Hex("#4F5832"), 0.7f);
        using SKPath fins2 = Poly(-0.14f, -0.03f, -0.08f, -0.03f, -0.12f, -0.075f, -0.16f, -0.075f);
        c.FillOutline(fins2, Hex("#4F5832"), 0.7f);
    }

    static void Shell(ArtCanvas c)
    {
        c.Glow(0f, 0f, 0.16f, Alpha(Hex("#FF9A3C"), 0.7f), 0.2f);
        using SKPath body = Union(RoundRect(-0.11f, -0.055f, 0.16f, 0.11f, 0.02f), Ellipse(0.05f, 0f, 0.07f, 0.055f));
        c.Shaded(body, Hex("#3A3D42"), 2f, 0.3f, 1f, 0.9f);
        using SKPath band = Rect(-0.06f, -0.055f, 0.025f, 0.11f);
        c.Fill(band, Hex("#C9A64A"));
    }

    static void Missile(ArtCanvas c)
    {
        Flame(c, -0.2f, 0.1f, 0.09f);
        using SKPath body = Union(RoundRect(-0.2f, -0.04f, 0.36f, 0.08f, 0.02f), Poly(0.15f, 0.04f, 0.28f, 0f, 0.15f, -0.04f));
        c.Shaded(body, Hex("#F2F2EE"), 2f, 0.25f, 1f, 0.9f);
        using SKPath tip = Poly(0.18f, 0.033f, 0.28f, 0f, 0.18f, -0.033f);
        // At x 0.18 the nose cone is about 0.031 high on each side of the axis, so the tip's 0.033
        // covers it fully there.
        c.Fill(tip, Hex("#E0413A"));
        using SKPath fin = Poly(-0.2f, 0.03f, -0.1f, 0.03f, -0.16f, 0.09f, -0.21f, 0.09f);
        c.FillOutline(fin, Hex("#C9CCD0"), 0.7f);
        using SKPath fin2 = Poly(-0.2f, -0.03f, -0.1f, -0.03f, -0.16f, -0.09f, -0.21f, -0.09f);
        c.FillOutline(fin2, Hex("#C9CCD0"), 0.7f);
        using SKPath ring = Rect(0.06f, -0.04f, 0.02f, 0.08f);
        c.Fill(ring, Hex("#E0413A"));
    }

    static void LightBall(ArtCanvas c)
    {
        c.Glow(0f, 0f, 0.2f, Alpha(Hex("#FFD45A"), 0.9f), 0.25f);
        using SKPath core = Circle(0f, 0f, 0.09f);
        // The gradient's centre is shifted up and left of the circle's, which puts the highlight
        // off-centre and makes the ball look round.
        using var sh = RadialGradient(-0.02f, 0.02f, 0.09f, new[] { SKColors.White, Hex("#FFF0A8"), Hex("#FFC93A") }, new[] { 0f, 0.5f, 1f });
        c.Fill(core, sh);
        using SKPath sp = Star(0f, 0f, 0.16f, 0.025f, 4, 45f);
        c.Fill(sp, Alpha(SKColors.White, 0.7f));
    }

    static void Spark(ArtCanvas c)
    {
        c.Glow(0f, 0f, 0.24f, Alpha(SKColors.White, 0.55f), 0.05f);
        using SKPath s = Star(0f, 0f, 0.23f, 0.05f, 4);
        c.Blurred(s, SKColors.White, 2f);
        using SKPath core = Circle(0f, 0f, 0.05f);
        c.Blurred(core, SKColors.White, 2f);
    }

    static void Puff(ArtCanvas c)
    {
        using SKPath cloud = Union(Circle(-0.07f, -0.03f, 0.12f), Circle(0.07f, -0.02f, 0.13f), Circle(0f, 0.07f, 0.13f), Circle(-0.02f, -0.08f, 0.11f));
        // The lobes reach at most 0.20 from the centre along either axis, leaving 0.05 to the
        // texture's edge for the blur to spread into.
        c.Blurred(cloud, Hex("#C8CACD"), 5f);
        c.Save();
        // The same cloud is painted again, smaller and paler, as a lit upper-left side.
        // Translating before scaling keeps the shift at 0.03; the other order would shrink it to
        // 0.021.
        c.Translate(-0.03f, 0.03f);
        c.Scale(0.7f);
        c.Blurred(cloud, Alpha(Hex("#E4E6E8"), 0.9f), 4f);
        c.Restore();
    }

    static void Mote(ArtCanvas c)
    {
        using SKPath p = Circle(0f, 0f, 0.25f);
        // The radius equals half the texture's width, so alpha reaches zero right at the edge and
        // no border shows.
        using var sh = RadialGradient(0f, 0f, 0.25f, new[] { SKColors.White, Alpha(SKColors.White, 0.8f), Alpha(SKColors.White, 0.2f), Alpha(SKColors.White, 0f) },
            new[] { 0f, 0.2f, 0.55f, 1f });
        c.Fill(p, sh);
    }

    /// <summary>A horizontal strip: white core, soft edges towards the top and bottom; uniform along x.</summary>
    static void Beam(ArtCanvas c)
    {
        using SKPath p = Rect(-0.6f, -0.25f, 1.2f, 0.5f);
        // The stops mirror each other around 0.5. The solid core from 0.42 to 0.58 of a 0.5 height
        // covers y -0.04 to 0.04. The rectangle extends 0.1 past each end of the 1-unit texture,
        // which keeps its soft side edges out of the picture.
        using var sh = LinearGradient(0f, -0.25f, 0f, 0.25f,
            new[] { Alpha(SKColors.White, 0f), Alpha(SKColors.White, 0.35f), SKColors.White, SKColors.White, Alpha(SKColors.White, 0.35f), Alpha(SKColors.White, 0f) },
            new[] { 0f, 0.22f, 0.42f, 0.58f, 0.78f, 1f });
        c.Fill(p, sh);
    }
}
