/*
 * Draws the effect pieces as vector shapes and hands them to an art registry under fixed names.
 * Register is the way in: it pairs each name with a cell size, a pivot and a drawing method, and
 * sends the small pieces to one shared atlas and four large ones to textures of their own. The
 * drawing methods work in world units with y pointing up and the origin at the pivot, and they
 * paint from back to front, so the order of calls within them decides what stays visible. Shape
 * helpers such as Radial, Lumpy, Wedge and Spike return new paths that the caller has to dispose.
 * Irregular outlines come from Hash with fixed seeds, and the only state shared between the
 * methods is constants and colours.
 */
using SkiaSharp;
using static Skyvar.Content.Art.ArtKit;

namespace Skyvar.Content.Art;

/// <summary>
/// The pieces of the skeletal effects: impact stars, rings, fire, smoke, slashes, streaks, energy and the
/// shield. Pieces meant to be tinted by their slot are drawn white; the rest carry their own colours.
/// Solid shapes get the house ink outline, light and energy get a coloured rim instead.
/// Drawn at 128 px/unit (big ones lower) so they stay crisp when a bone scales them up.
/// </summary>
internal static class EffectArt
{
    /// <summary>
    /// Pixel density for entries that give none of their own. At this value a 1.6 unit wide cell is
    /// about 205 px across (1.6 × 128 = 204.8), so widening a cell makes the shared atlas grow
    /// quickly.
    /// </summary>
    const float Ppu = 128f;

    static readonly SKColor White = SKColors.White;
    static readonly SKColor ImpactYellow = Hex("#FFE45C");
    static readonly SKColor Amber = Hex("#FF9A2E");
    static readonly SKColor Ember = Hex("#E8461E");
    static readonly SKColor Flame = Hex("#FF8A1E");
    static readonly SKColor FlameYellow = Hex("#FFCF3A");
    static readonly SKColor FlameCore = Hex("#FFF6C8");
    static readonly SKColor Soot = Hex("#4A4B53");
    static readonly SKColor Dust = Hex("#CFC7BA");
    static readonly SKColor Gold = Hex("#FFC93A");
    static readonly SKColor PaleGold = Hex("#FFE98A");
    static readonly SKColor Electric = Hex("#2FA8FF");
    static readonly SKColor ElectricPale = Hex("#9BE6FF");
    static readonly SKColor Violet = Hex("#B873FF");
    static readonly SKColor DeepViolet = Hex("#6A2BD9");
    /// <summary>
    /// Rim and body colour of the slash, arc slash and streak entries whose names end in Amber. The
    /// Amber constant is a different colour, used for spark spikes and the hot faces of debris.
    /// </summary>
    static readonly SKColor GruntRim = Hex("#FF7A2E");
    static readonly SKColor Crimson = Hex("#FF3340");
    static readonly SKColor DeepCrimson = Hex("#A30F1E");
    static readonly SKColor Shield = Hex("#2EE68A");
    static readonly SKColor ShieldPale = Hex("#BDFFDC");

    /// <summary>
    /// Fills in the centre pivot and the default density. The pivot also fixes where (0, 0) falls
    /// in the drawing, so changing it for an entry moves the art inside its cell and can push it
    /// over the edge.
    /// </summary>
    static AtlasEntry E(string name, float w, float h, Action<ArtCanvas> draw, Vector2? pivot = null, float ppu = Ppu)
        => AtlasEntry.World(name, w, h, pivot ?? Pivots.Centre, draw, ppu);

    public static void Register(ArtRegistry r)
    {
        // Lambdas let one drawing method serve several entries with another seed or colour.
        // Off-centre pivots belong to pieces that grow from one end: 0.05 of a 1.6 unit cell
        // leaves 0.08 units behind the origin of a bolt and 1.52 ahead of it.
        r.Atlas("Effects", new[]
        {
            E("Fx_ImpactStar", 0.9f, 0.9f, ImpactStar),
            E("Fx_Ring", 1f, 1f, RingPiece),
            E("Fx_Flash", 0.6f, 0.6f, FlashPiece),
            E("Fx_SparkBurst", 0.7f, 0.7f, SparkBurst),
            E("Fx_Fireball", 1.4f, 1.4f, Fireball),
            E("Fx_Smoke", 1.6f, 1.4f, Smoke),
            E("Fx_Bits", 1.6f, 1.6f, Bits),
            E("Fx_Puff", 0.6f, 0.5f, Puff),
            E("Fx_GlowRing", 1.1f, 1.1f, GlowRing),
            E("Fx_Sparkle", 0.36f, 0.36f, Sparkle),
            E("Fx_MilkDrops", 0.7f, 0.46f, MilkDrops),
            E("Fx_Wisp", 0.56f, 0.7f, Wisp),
            E("Fx_Bolt_A", 1.6f, 0.5f, c => Bolt(c, 11), new Vector2(0.05f, 0.5f)),
            E("Fx_Bolt_B", 1.6f, 0.5f, c => Bolt(c, 23), new Vector2(0.05f, 0.5f)),
            E("Fx_DustCloud", 1.5f, 0.6f, DustCloud, new Vector2(0.5f, 0.12f)),
            E("Fx_Orb_Violet", 0.6f, 0.6f, c => Orb(c, Violet, DeepViolet)),
            E("Fx_Orb_Gold", 0.6f, 0.6f, c => Orb(c, Gold, Hex("#C98410"))),
            E("Fx_Converge", 1.2f, 1.2f, Converge),
            E("Fx_SunRays", 1.6f, 1.6f, SunRays),
            E("Fx_Mote", 0.3f, 0.3f, MotePiece),
            E("Fx_Slash_Amber", 1.3f, 0.34f, c => Slash(c, GruntRim)),
            E("Fx_Slash_Crimson", 1.3f, 0.34f, c => Slash(c, Crimson)),
            E("Fx_ArcSlash_Amber", 1.2f, 1.2f, c => ArcSlash(c, GruntRim)),
            E("Fx_Streak_Amber", 1.5f, 0.56f, c => Streak(c, GruntRim), new Vector2(0.04f, 0.5f)),
            E("Fx_Streak_Crimson", 1.5f, 0.56f, c => Streak(c, Crimson), new Vector2(0.04f, 0.5f)),
        });
        // The screen-wide burst and the boss's shield are big and soft; they get textures of their own.
        r.Single("Fx_BlastRays", 12f, 12f, 40f, Pivots.Centre, BlastRays);
        // The number after the size is the density, so this piece is about 4 × 48 = 192 px across,
        // and the two hex pieces below are about 6 × 64 = 384 px.
        r.Single("Fx_BlastCore", 4f, 4f, 48f, Pivots.Centre, BlastCore);
        r.Single("Fx_HexDome", 6f, 6f, 64f, Pivots.Centre, HexDome);
        r.Single("Fx_HexShards", 6f, 6f, 64f, Pivots.Centre, HexShards);
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>A closed shape through points at the given radii and angles (degrees), straight edges.</summary>
    static SKPath Radial(int n, Func<int, float> radius, Func<int, float> angleDeg)
    {
        // Coordinates are stored as x, y pairs, so point i sits at 2i and 2i + 1. The points are
        // joined in index order, so the angles must keep rising or falling with i or the outline
        // crosses itself.
        var xy = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            float a = angleDeg(i) * MathF.PI / 180f, r = radius(i);
            xy[i * 2] = MathF.Cos(a) * r;
            xy[i * 2 + 1] = MathF.Sin(a) * r;
        }
        return Poly(xy);
    }

    /// <summary>A lobed blob: n bumps at radius r ± wobble, rounded through quadratic corners.</summary>
    static SKPath Lumpy(float cx, float cy, float r, float wobble, int n, int seed)
    {
        var xy = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            // With Hash between 0 and 1, a point moves forward by at most 0.4 of a step, so
            // neighbours stay at least 0.6 of a step apart and never swap places. For n = 11 the
            // step is 32.7° and the largest shift about 13°.
            float a = (i + Hash(seed, i) * 0.4f) / n * MathF.PI * 2f;
            // Maps Hash from 0..1 to −1..1 before scaling, so r = 0.54 with wobble 0.13 gives
            // radii from 0.47 to 0.61. The seed is offset by 7 so that the radius does not follow
            // the same values as the angle.
            float rr = r * (1f + (Hash(seed + 7, i) * 2f - 1f) * wobble);
            xy[i * 2] = cx + MathF.Cos(a) * rr;
            xy[i * 2 + 1] = cy + MathF.Sin(a) * rr;
        }
        return Blob(xy);
    }

    /// <summary>A thin wedge from radius r0 (width w0) to r1 (width w1) along an angle.</summary>
    static SKPath Wedge(float angleDeg, float r0, float r1, float w0, float w1)
    {
        float a = angleDeg * MathF.PI / 180f;
        // (ux, uy) points along the wedge and (nx, ny) is the same vector turned by 90°. The four
        // corners go out along one side and back along the other, which keeps the outline from
        // crossing.
        float ux = MathF.Cos(a), uy = MathF.Sin(a), nx = -uy, ny = ux;
        return Poly(
            ux * r0 + nx * w0 * 0.5f, uy * r0 + ny * w0 * 0.5f,
            ux * r1 + nx * w1 * 0.5f, uy * r1 + ny * w1 * 0.5f,
            ux * r1 - nx * w1 * 0.5f, uy * r1 - ny * w1 * 0.5f,
            ux * r0 - nx * w0 * 0.5f, uy * r0 - ny * w0 * 0.5f);
    }

    /// <summary>A diamond spike: pointed at both ends, widest a third of the way out.</summary>
    static SKPath Spike(float angleDeg, float r0, float r1, float width)
    {
        float a = angleDeg * MathF.PI / 180f;
        float ux = MathF.Cos(a), uy = MathF.Sin(a), nx = -uy, ny = ux;
        // Distance of the widest point, 35% of the way from r0 to r1. A spike from 0.05 to 0.275
        // is widest at 0.05 + 0.225 × 0.35 ≈ 0.129.
        float rm = r0 + (r1 - r0) * 0.35f;
        return Poly(
            ux * r0, uy * r0,
            ux * rm + nx * width * 0.5f, uy * rm + ny * width * 0.5f,
            ux * r1, uy * r1,
            ux * rm - nx * width * 0.5f, uy * rm - ny * width * 0.5f);
    }

    static SKPath Scaled(SKPath p, float s, float cx = 0f, float cy = 0f)
    {
        // Transform changes a path in place, so the scaling is done on a copy and the source can
        // still be drawn afterwards. The caller owns both paths.
        var q = new SKPath(p);
        q.Transform(SKMatrix.CreateScale(s, s, cx, cy));
        return q;
    }

    // ---------------------------------------------------------------- impacts

    static void ImpactStar(ArtCanvas c)
    {
        // The star has 20 points 18° apart: even ones are tips at radius 0.31 to 0.42, odd ones
        // valleys at 0.15 to 0.18. The angle jitter is at most 3° either way, too little to change
        // their order. The white inner star is the same path at 62%, so its points line up with
        // the yellow ones.
        c.Glow(0f, 0f, 0.44f, Alpha(ImpactYellow, 0.45f), 0.1f);
        using SKPath star = Radial(20, i => (i & 1) == 0 ? 0.31f + 0.11f * Hash(5, i) : 0.15f + 0.03f * Hash(9, i), i => 90f + i * 18f + (Hash(3, i) - 0.5f) * 6f);
        c.FillOutline(star, ImpactYellow, 1.2f);
        using SKPath inner = Scaled(star, 0.62f);
        c.Fill(inner, White);
        using SKPath core = Circle(0f, 0f, 0.07f);
        c.Fill(core, Light(FlameCore, 0.5f));
    }

    static void RingPiece(ArtCanvas c)
    {
        using SKPath soft = Ring(0f, 0f, 0.47f, 0.36f);
        // The soft band is wider than the crisp one on both sides (0.36 to 0.47 against 0.40 to
        // 0.45), so it shows as a halo inside and outside the ring.
        c.Blurred(soft, Alpha(White, 0.45f), 5f);
        using SKPath band = Ring(0f, 0f, 0.45f, 0.40f);
        c.Fill(band, White);
    }

    static void FlashPiece(ArtCanvas c) => c.Glow(0f, 0f, 0.3f, White, 0.22f);

    static void SparkBurst(ArtCanvas c)
    {
        c.Glow(0f, 0f, 0.22f, Alpha(FlameYellow, 0.6f), 0.2f);
        // Nine spikes 40° apart with up to 9° of jitter either way, so neighbours stay at least
        // 22° apart. Their inner ends start at 0.05 and 0.06, and the dot of radius 0.07 has to be
        // drawn last to cover them.
        for (int i = 0; i < 9; i++)
        {
            float a = i * 40f + (Hash(41, i) - 0.5f) * 18f;
            float len = 0.22f + 0.11f * Hash(42, i);
            using SKPath s = Spike(a, 0.05f, len, 0.075f);
            c.Fill(s, Amber);
            c.Stroke(s, Hex("#C8481A"), 0.014f);
            using SKPath core = Spike(a, 0.06f, len * 0.75f, 0.03f);
            c.Fill(core, Hex("#FFF0A0"));
        }
        using SKPath dot = Circle(0f, 0f, 0.07f);
        c.Fill(dot, Hex("#FFF3C0"));
    }

    // ---------------------------------------------------------------- explosions

    static void Fireball(ArtCanvas c)
    {
        // Each hotter layer is smaller and sits further to the upper left, which puts the core off
        // centre. The layers also differ in seed and bump count, so their edges do not run
        // parallel.
        c.Glow(0f, 0f, 0.7f, Alpha(Flame, 0.5f), 0.45f);
        using SKPath outer = Lumpy(0f, 0f, 0.54f, 0.13f, 11, 17);
        c.FillOutline(outer, Ember, 1.3f);
        using SKPath band = Lumpy(-0.03f, 0.04f, 0.43f, 0.12f, 10, 29);
        c.Fill(band, Flame);
        using SKPath yellow = Lumpy(-0.05f, 0.07f, 0.3f, 0.14f, 9, 31);
        c.Fill(yellow, FlameYellow);
        using SKPath core = Lumpy(-0.07f, 0.09f, 0.17f, 0.12f, 7, 37);
        c.Fill(core, FlameCore);
    }

    static void Smoke(ArtCanvas c)
    {
        var circles = new (float x, float y, float r)[]
        {
            (-0.36f, -0.12f, 0.3f), (0.0f, -0.2f, 0.34f), (0.38f, -0.1f, 0.29f),
            (-0.2f, 0.2f, 0.32f), (0.22f, 0.2f, 0.31f), (0.0f, 0.38f, 0.26f),
        };
        var parts = circles.Select(k => Circle(k.x, k.y, k.r)).ToArray();
        using SKPath cloud = Union(parts);
        // The circles are released as soon as they are merged, while cloud is drawn afterwards.
        // Union must therefore return a path that does not depend on its inputs.
        foreach (var p in parts) p.Dispose();
        c.Shaded(cloud, Soot, 12f, 0.38f, 3f);
        // lit puffs along the top
        using SKPath lit1 = Circle(-0.24f, 0.28f, 0.1f);
        c.Fill(lit1, Alpha(Light(Soot, 0.3f), 0.9f));
        using SKPath lit2 = Circle(0.04f, 0.46f, 0.08f);
        c.Fill(lit2, Alpha(Light(Soot, 0.3f), 0.9f));
    }

    static void Bits(ArtCanvas c)
    {
        for (int i = 0; i < 9; i++)
        {
            // This angle is in radians because it feeds Cos and Sin directly; the streak loop
            // below keeps degrees because Spike converts them itself.
            float a = (i * 40f + Hash(61, i) * 22f) * MathF.PI / 180f;
            float r = 0.48f + 0.2f * Hash(62, i);
            float s = 0.06f + 0.05f * Hash(63, i);
            float cx = MathF.Cos(a) * r, cy = MathF.Sin(a) * r;
            float rot = Hash(64, i) * 360f;
            // Each chunk is drawn around its own origin, then moved and turned into place. Without
            // the matching Restore the transforms would pile up from one chunk to the next.
            c.Save();
            c.Translate(cx, cy);
            c.Rotate(rot);
            using SKPath chunk = Poly(-s, -s * 0.7f, s * 0.9f, -s, s * 1.1f, s * 0.6f, -s * 0.4f, s);
            c.FillOutline(chunk, Hex("#34363D"), 1f);
            using SKPath hot = Poly(s * 0.2f, -s * 0.55f, s * 0.75f, -s * 0.65f, s * 0.85f, s * 0.3f);
            c.Fill(hot, Amber);
            c.Restore();
        }
        for (int i = 0; i < 7; i++)
        {
            float a = i * (360f / 7f) + 20f + Hash(71, i) * 20f;
            // The outer end is at most 0.36 + 0.24 + 0.14 = 0.74, inside the half cell of 0.8.
            float r = 0.36f + 0.24f * Hash(72, i);
            using SKPath streak = Spike(a, r, r + 0.14f, 0.035f);
            c.Fill(streak, Hex("#FFD45A"));
        }
    }

    // ---------------------------------------------------------------- dust and smoke

    static void Puff(ArtCanvas c)
    {
        using SKPath a = Circle(-0.11f, -0.05f, 0.13f);
        using SKPath b = Circle(0.1f, -0.04f, 0.14f);
        using SKPath d = Circle(0f, 0.08f, 0.14f);
        using SKPath cloud = Union(a, b, d);
        // Merging the circles first makes the shading follow one silhouette instead of showing the
        // edges where they overlap.
        c.Shaded(cloud, Dust, 6f, 0.3f, 1.5f, 0.7f);
    }

    static void DustCloud(ArtCanvas c)
    {
        // Some circles reach below y = 0 (0.14 − 0.2 = −0.06) and are cut off there, which gives
        // the cloud a flat base on the ground line. The pivot at 0.12 of the 0.6 unit height
        // leaves 0.072 units under that line for the outline.
        var circles = new (float x, float y, float r)[]
        {
            (-0.6f, 0.06f, 0.1f), (-0.4f, 0.1f, 0.15f), (-0.17f, 0.14f, 0.2f), (0.08f, 0.16f, 0.21f),
            (0.32f, 0.12f, 0.17f), (0.55f, 0.07f, 0.11f),
        };
        var parts = circles.Select(k => Circle(k.x, k.y, k.r)).ToArray();
        using SKPath all = Union(parts);
        foreach (var p in parts) p.Dispose();
        using SKPath floor = Rect(-0.8f, 0f, 1.6f, 0.6f);
        using SKPath cloud = all.Op(floor, SKPathOp.Intersect) ?? new SKPath(all);
        // Op returns null when the path operation fails, in which case cloud is an uncut copy. It
        // is a copy and not the same object because both variables are disposed at the end of the
        // method.
        c.Shaded(cloud, Hex("#D5DCE6"), 7f, 0.3f, 1.5f, 0f);
        c.Stroke(cloud, Hex("#7F8FA6"), 0.02f);
    }

    static void Wisp(ArtCanvas c)
    {
        // a curl of shrinking puffs rising to the upper left
        var pts = new (float x, float y, float r)[]
        {
            (0.05f, -0.26f, 0.1f), (0.12f, -0.14f, 0.09f), (0.08f, -0.02f, 0.085f), (-0.02f, 0.07f, 0.08f),
            (-0.1f, 0.16f, 0.07f), (-0.08f, 0.26f, 0.055f), (0.0f, 0.3f, 0.04f),
        };
        var parts = pts.Select(k => Circle(k.x, k.y, k.r)).ToArray();
        using SKPath curl = Union(parts);
        foreach (var p in parts) p.Dispose();
        // Both layers are blurred and get no outline. The paler one is the same curl at 70% about
        // (0.03, 0), so it follows the bend inside the darker one.
        c.Blurred(curl, Hex("#7E8087"), 4f);
        using SKPath inner = Scaled(curl, 0.7f, 0.03f, 0f);
        c.Blurred(inner, Hex("#A3A5AB"), 3f);
    }

    // ---------------------------------------------------------------- glows and sparkles

    static void GlowRing(ArtCanvas c)
    {
        using SKPath soft = Ring(0f, 0f, 0.5f, 0.32f);
        c.Blurred(soft, Alpha(Gold, 0.55f), 10f);
        // three bright arcs with gaps, so the turning shows
        for (int i = 0; i < 3; i++)
        {
            using var arc = new SKPath();
            // The arcs cover 10° to 95°, 130° to 215° and 250° to 335°, leaving gaps of 35°. The
            // thin highlight starts 10° later and ends 30° earlier than its arc.
            arc.AddArc(new SKRect(-0.42f, -0.42f, 0.42f, 0.42f), i * 120f + 10f, 85f);
            c.Stroke(arc, PaleGold, 0.035f);
            using var thin = new SKPath();
            thin.AddArc(new SKRect(-0.42f, -0.42f, 0.42f, 0.42f), i * 120f + 20f, 45f);
            c.Stroke(thin, Alpha(White, 0.9f), 0.014f);
        }
        for (int i = 0; i < 3; i++)
        {
            // Places the stars at 100°, 220° and 340°, just 5° past the end of each arc and so
            // inside the gaps. Change this offset together with the arc angles.
            float a = (i * 120f + 100f) * MathF.PI / 180f;
            using SKPath s = Star(MathF.Cos(a) * 0.42f, MathF.Sin(a) * 0.42f, 0.07f, 0.015f, 4);
            c.Fill(s, White);
        }
    }

    static void Sparkle(ArtCanvas c)
    {
        c.Glow(0f, 0f, 0.16f, Alpha(White, 0.5f), 0.1f);
        using SKPath s = Star(0f, 0f, 0.17f, 0.032f, 4);
        c.Fill(s, White);
    }

    static void MotePiece(ArtCanvas c)
    {
        c.Glow(0f, 0f, 0.15f, Alpha(Gold, 0.9f), 0.35f);
        using SKPath body = Circle(0f, 0f, 0.075f);
        c.Fill(body, PaleGold);
        c.Stroke(body, Hex("#D9920F"), 0.012f);
        using SKPath core = Circle(-0.015f, 0.015f, 0.04f);
        c.Fill(core, Hex("#FFFCEB"));
    }

    static void MilkDrops(ArtCanvas c)
    {
        // The outer drops are mirror images in position and tilt, smaller and lower than the
        // middle one.
        Drop(c, -0.23f, -0.06f, 0.075f, 24f);
        Drop(c, 0f, 0.02f, 0.095f, 0f);
        Drop(c, 0.23f, -0.06f, 0.075f, -24f);
        using SKPath d1 = Circle(-0.12f, 0.14f, 0.022f);
        c.FillOutline(d1, White, 0.6f);
        using SKPath d2 = Circle(0.13f, 0.13f, 0.018f);
        c.FillOutline(d2, White, 0.6f);
    }

    static void Drop(ArtCanvas c, float x, float y, float r, float tilt)
    {
        c.Save();
        c.Translate(x, y);
        c.Rotate(tilt);
        using var p = new SKPath();
        // The outline starts at the tip, 2.3 r above the centre, runs down one side, round the
        // bottom and up the other side. The whole drop is 3.3 r tall, about 0.31 units for r =
        // 0.095.
        p.MoveTo(0f, r * 2.3f);
        p.QuadTo(r * 1.05f, r * 0.9f, r, 0f);
        // The negative sweep takes the arc from (r, 0) through (0, −r) to (−r, 0), the lower half
        // with y up. A positive sweep would pass through the top and cut into the drop. The false
        // keeps the arc in the same contour.
        p.ArcTo(new SKRect(-r, -r, r, r), 0f, -180f, false);
        p.QuadTo(-r * 1.05f, r * 0.9f, 0f, r * 2.3f);
        p.Close();
        c.Shaded(p, White, 4f, 0.18f, 0f, 0.9f);
        using SKPath shine = Ellipse(-r * 0.4f, r * 0.3f, r * 0.2f, r * 0.35f);
        c.Fill(shine, Alpha(Hex("#BFD8F5"), 0.9f));
        c.Restore();
    }

    // ---------------------------------------------------------------- lightning and energy

    static void Bolt(ArtCanvas c, int seed)
    {
        // from the origin (thick) to the trailing tip at +x (thin)
        const int n = 9;
        var xy = new float[n * 2];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)(n - 1);
            xy[i * 2] = -0.02f + t * 1.46f;
            // The swing shrinks along the bolt, from 0.16 at the start to 0.072 at the tip (0.16 ×
            // 0.45).
            float amp = 0.16f * (1f - t * 0.55f);
            // The first point is pinned to the axis so the bolt leaves from the pivot. Later
            // points alternate sides and keep at least 55% of the swing, so no bend flattens out.
            xy[i * 2 + 1] = i == 0 ? 0f : ((i & 1) == 0 ? 1f : -1f) * amp * (0.55f + 0.45f * Hash(seed, i));
        }
        using SKPath line = Polyline(xy);
        // One line is stroked four times, from wide and faint to thin and white. The order
        // matters, since a wider stroke drawn later would hide the narrower ones.
        c.Stroke(line, Alpha(Electric, 0.45f), 0.13f);
        c.Stroke(line, Electric, 0.07f);
        c.Stroke(line, ElectricPale, 0.04f);
        c.Stroke(line, White, 0.016f);
        // a short fork off the middle
        int k = 4;
        using SKPath fork = Polyline(xy[k * 2], xy[k * 2 + 1], xy[k * 2] + 0.18f, xy[k * 2 + 1] * 2.1f, xy[k * 2] + 0.34f, xy[k * 2 + 1] * 1.4f);
        // The fork leaves from point 4, at x = −0.02 + 0.5 × 1.46 = 0.71. An even index puts that
        // point above the axis, so multiplying its height by 2.1 sends the fork up while the main
        // line turns down.
        c.Stroke(fork, Electric, 0.04f);
        c.Stroke(fork, White, 0.012f);
    }

    static void Orb(ArtCanvas c, SKColor colour, SKColor deep)
    {
        c.Glow(0f, 0f, 0.3f, Alpha(colour, 0.75f), 0.3f);
        using SKPath body = Circle(0f, 0f, 0.15f);
        // The gradient centre is shifted to the upper left, towards the shine, so the ball looks
        // lit from that side.
        using var sh = RadialGradient(-0.03f, 0.03f, 0.16f, new[] { White, Light(colour, 0.5f), colour }, new[] { 0f, 0.45f, 1f });
        c.Fill(body, sh);
        c.Stroke(body, deep, 0.018f);
        using SKPath shine = Ellipse(-0.06f, 0.06f, 0.035f, 0.025f);
        c.Fill(shine, Alpha(White, 0.95f));
    }

    static void Converge(ArtCanvas c)
    {
        // twelve streaks pointing at the centre: thin at the inner end
        for (int i = 0; i < 12; i++)
        {
            using SKPath w = Wedge(i * 30f + 15f, 0.26f, 0.58f, 0.008f, 0.06f);
            c.Fill(w, White);
        }
        // The second set sits halfway between the first, 15° off, and is shorter and fainter.
        for (int i = 0; i < 12; i++)
        {
            using SKPath w = Wedge(i * 30f, 0.36f, 0.5f, 0.006f, 0.035f);
            c.Fill(w, Alpha(White, 0.7f));
        }
    }

    static void SunRays(ArtCanvas c)
    {
        c.Glow(0f, 0f, 0.35f, Alpha(Gold, 0.5f), 0.1f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f;
            using SKPath w = Wedge(a, 0.14f, 0.78f, 0.09f, 0.005f);
            // The gradient follows the ray's own direction, so each ray needs its own shader.
            // White holds until 0.15 × 0.78 ≈ 0.12, just before the ray starts at 0.14, and the
            // colour is fully clear at its outer end.
            using var sh = LinearGradient(0f, 0f, MathF.Cos(a * MathF.PI / 180f) * 0.78f, MathF.Sin(a * MathF.PI / 180f) * 0.78f,
                new[] { White, PaleGold, Gold.WithAlpha(0) }, new[] { 0.15f, 0.45f, 1f });
            c.Fill(w, sh);
        }
        for (int i = 0; i < 8; i++)
        {
            using SKPath w = Wedge(i * 45f + 22.5f, 0.18f, 0.5f, 0.05f, 0.004f);
            c.Fill(w, Alpha(PaleGold, 0.7f));
        }
    }

    // ---------------------------------------------------------------- slashes and trails

    static void Slash(ArtCanvas c, SKColor rim)
    {
        using SKPath blade = Lens(0.62f, 0.13f, 0.05f);
        c.FillOutline(blade, rim, 1f);
        using SKPath core = Lens(0.5f, 0.06f, 0.035f);
        c.Fill(core, White);
    }

    /// <summary>A curved lens along x: half length l, half thickness t, bowed up by bow.</summary>
    static SKPath Lens(float l, float t, float bow)
    {
        var p = new SKPath();
        p.MoveTo(-l, 0f);
        // A quadratic curve reaches only half the height of its control point here, which is why t
        // is doubled. For t = 0.13 and bow = 0.05 the middle spans −0.105 to 0.155: 2t thick, with
        // its centre raised by half of bow.
        p.QuadTo(0f, t * 2f + bow, l, 0f);
        p.QuadTo(0f, -t * 2f + bow, -l, 0f);
        p.Close();
        return p;
    }

    static void ArcSlash(ArtCanvas c, SKColor rim)
    {
        using SKPath outer = Crescent(0.52f, 0.14f, 200f, 340f);
        // The white crescent is thinner and 10° shorter at each end, so the coloured one shows all
        // round it as a rim.
        c.FillOutline(outer, rim, 1f);
        using SKPath inner = Crescent(0.5f, 0.07f, 210f, 330f);
        c.Fill(inner, White);
    }

    /// <summary>A crescent between angles a0 and a1 (degrees) of radius r, thickest (w) in the middle.</summary>
    static SKPath Crescent(float r, float w, float a0, float a1)
    {
        const int n = 24;
        var xy = new List<float>(n * 4);
        for (int i = 0; i <= n; i++)
        {
            float s = i / (float)n, a = (a0 + (a1 - a0) * s) * MathF.PI / 180f;
            xy.Add(MathF.Cos(a) * r); xy.Add(MathF.Sin(a) * r);
        }
        // The inner edge is walked backwards, from a1 to a0, so that it joins the end of the outer
        // edge and the polygon closes without crossing.
        for (int i = n; i >= 0; i--)
        {
            float s = i / (float)n, a = (a0 + (a1 - a0) * s) * MathF.PI / 180f;
            // The sine is 0 at both ends, where the edges meet in points, and 1 in the middle.
            // With r = 0.52 and w = 0.14 the inner edge is at 0.52 a quarter... of no depth at the
            // ends, about 0.42 a quarter of the way along and 0.38 in the middle.
            float rr = r - w * MathF.Sin(MathF.PI * s);
            xy.Add(MathF.Cos(a) * rr); xy.Add(MathF.Sin(a) * rr);
        }
        return Poly(xy.ToArray());
    }

    static void Streak(ArtCanvas c, SKColor colour)
    {
        // an afterimage: a comet of the body's colour, head at the origin, tail trailing to +x, with speed lines
        using SKPath comet = Comet(0.14f, 0.17f, 1.42f);
        using var body = LinearGradient(0f, 0f, 1.42f, 0f,
            new[] { Alpha(colour, 0.9f), Alpha(colour, 0.55f), Alpha(colour, 0f) }, new[] { 0f, 0.4f, 1f });
        // The gradient ends at x = 1.42, the same as the comet's tail, so the tip fades out fully.
        // Change the two lengths together; the white core pairs 0.95 in the same way.
        c.Fill(comet, body);
        using SKPath core = Comet(0.13f, 0.08f, 0.95f);
        using var coreShade = LinearGradient(0f, 0f, 0.95f, 0f, new[] { White, Alpha(White, 0.6f), Alpha(White, 0f) }, new[] { 0f, 0.35f, 1f });
        c.Fill(core, coreShade);
        // The speed lines run outside the comet, whose radius is 0.17, and thin from 0.036 to
        // 0.008 as they fade.
        foreach (float y in new[] { 0.23f, -0.22f })
        {
            using SKPath line = Poly(0.3f, y + 0.018f, 1.25f, y + 0.004f, 1.25f, y - 0.004f, 0.3f, y - 0.018f);
            using var ls = LinearGradient(0.3f, 0f, 1.25f, 0f, new[] { Alpha(Light(colour, 0.4f), 0.9f), Alpha(colour, 0f) });
            c.Fill(line, ls);
        }
    }

    /// <summary>A round head of radius r at x = hx, tapering to a point at x = tail.</summary>
    static SKPath Comet(float hx, float r, float tail)
    {
        using SKPath head = Circle(hx, 0f, r);
        using SKPath tailPath = Poly(hx, r, tail, 0.012f, tail, -0.012f, hx, -r);
        // The tail begins at the full height of the head and ends 0.024 high. Both input paths are
        // disposed on return, after Union has built the result, which the caller owns.
        return Union(head, tailPath);
    }

    // ---------------------------------------------------------------- screen burst and shield

    static void BlastRays(ArtCanvas c)
    {
        // One shader serves all the rays because it depends only on the distance from the centre.
        // It reaches zero alpha at 6, half the cell, so the rays end without a hard edge.
        using var fade = RadialGradient(0f, 0f, 6f,
            new[] { White, Hex("#FFE8B0"), Alpha(Hex("#FFB060"), 0.8f), Alpha(Hex("#FF8A30"), 0f) }, new[] { 0f, 0.25f, 0.6f, 1f });
        for (int i = 0; i < 16; i++)
        {
            float half = (i & 1) == 0 ? 7.5f : 4.5f;
            float a = i * 22.5f + Hash(81, i) * 4f;
            // Turns the half angle into half the width at distance 6: 7.5° gives about 0.79 and
            // 4.5° about 0.47. Neighbouring rays take up 12° between their centre lines, less than
            // the closest spacing of 18.5°, so gaps remain.
            float ar = a * MathF.PI / 180f, w = 6f * MathF.Tan(half * MathF.PI / 180f);
            float ux = MathF.Cos(ar), uy = MathF.Sin(ar);
            using SKPath wedge = Poly(0f, 0f, ux * 6f - uy * w, uy * 6f + ux * w, ux * 6f + uy * w, uy * 6f - ux * w);
            c.Fill(wedge, fade);
        }
    }

    static void BlastCore(ArtCanvas c)
    {
        using SKPath p = Circle(0f, 0f, 2f);
        using var sh = RadialGradient(0f, 0f, 2f,
            new[] { White, Hex("#FFF1C8"), Alpha(Hex("#FFB35A"), 0.65f), Alpha(Hex("#FF8A30"), 0f) }, new[] { 0f, 0.3f, 0.62f, 1f });
        // The colour is fully clear at radius 2, which is both the circle's edge and half the
        // cell.
        c.Fill(p, sh);
    }

    /// <summary>
    /// Shared by the dome and its shards so that the two cover the same disc. In a 6 unit cell it
    /// leaves 0.15 units on each side for the blurred rim.
    /// </summary>
    const float DomeRadius = 2.85f;

    static void HexDome(ArtCanvas c)
    {
        using SKPath disc = Circle(0f, 0f, DomeRadius);
        using var fill = RadialGradient(0f, 0f, DomeRadius,
            new[] { Alpha(Shield, 0.06f), Alpha(Shield, 0.14f), Alpha(Shield, 0.38f) }, new[] { 0f, 0.7f, 1f });
        c.Fill(disc, fill);
        c.Save();
        // Cuts the outer hexagons along the disc. The rim has to be drawn after Restore, or the
        // clip would remove the part of its blur that lies outside.
        c.Clip(disc);
        // The reach goes one hexagon size past the disc so that cells centred outside but
        // overlapping it are drawn too. Without that the pattern would have holes near the rim.
        foreach (var (x, y) in HexCentres(0.5f, DomeRadius + 0.5f))
        {
            using SKPath hex = Hexagon(x, y, 0.5f * 0.95f);
            float d = MathF.Sqrt(x * x + y * y) / DomeRadius;
            // The lines grow stronger outwards: alpha 0.25 at the centre and 0.65 at the rim.
            // Centres beyond the disc have d above 1, up to about 1.18, which gives about 0.80.
            c.Stroke(hex, Alpha(ShieldPale, 0.25f + 0.4f * d * d), 0.035f);
        }
        c.Restore();
        using SKPath rim = Ring(0f, 0f, DomeRadius, DomeRadius - 0.09f);
        c.Blurred(rim, Alpha(Shield, 0.8f), 8f);
        c.Fill(rim, ShieldPale);
        using var shine = new SKPath();
        shine.AddArc(new SKRect(-DomeRadius + 0.35f, -DomeRadius + 0.35f, DomeRadius - 0.35f, DomeRadius - 0.35f), 115f, 55f);
        c.Stroke(shine, Alpha(White, 0.7f), 0.09f);
    }

    static void HexShards(ArtCanvas c)
    {
        int i = 0;
        foreach (var (x, y) in HexCentres(0.5f, DomeRadius))
        {
            // Counts every centre, including the skipped ones. If it moved below the skips, a
            // rejected index would be tested again for the next centre. The pieces also depend on
            // the order in which HexCentres yields.
            i++;
            float d = MathF.Sqrt(x * x + y * y);
            // the rim breaks into many pieces, the middle into a few
            if (d < DomeRadius * 0.55f && Hash(91, i) > 0.3f) continue;
            // This second test applies to the whole disc, so a middle piece must pass both. With
            // evenly spread hashes about 24% of the middle pieces remain (0.3 × 0.8) and 80% of
            // the outer ones.
            if (Hash(92, i) > 0.8f) continue;
            c.Save();
            c.Translate(x, y);
            c.Rotate((Hash(93, i) - 0.5f) * 50f);
            float s = 0.5f * (0.55f + 0.3f * Hash(94, i));
            using SKPath piece = Hash(95, i) > 0.5f ? Hexagon(0f, 0f, s) : Poly(-s, -s * 0.5f, s, -s * 0.6f, 0f, s);
            c.Fill(piece, Alpha(Shield, 0.55f));
            c.Stroke(piece, ShieldPale, 0.04f);
            c.Restore();
        }
    }

    static IEnumerable<(float x, float y)> HexCentres(float size, float reach)
    {
        // Spacing for hexagons standing on a point: √3 × size across and 1.5 × size between rows,
        // so 0.866 and 0.75 for size 0.5.
        float w = MathF.Sqrt(3f) * size, h = 1.5f * size;
        // Deliberately covers more than the circle, with the distance test below trimming the
        // rest. The extra column also makes up for the half-step shift of odd rows. A reach of
        // 3.35 gives 6 rows and 5 columns on each side of the centre.
        int rows = (int)MathF.Ceiling(reach / h) + 1, cols = (int)MathF.Ceiling(reach / w) + 1;
        for (int r = -rows; r <= rows; r++)
        for (int q = -cols; q <= cols; q++)
        {
            // Odd rows shift by half a cell to interlock with their neighbours. The bit test works
            // for negative rows as well, since −1 & 1 is 1.
            float x = q * w + ((r & 1) != 0 ? w * 0.5f : 0f), y = r * h;
            if (x * x + y * y <= reach * reach) yield return (x, y);
        }
    }

    static SKPath Hexagon(float cx, float cy, float r)
    {
        using SKPath p = Radial(6, _ => r, i => 30f + i * 60f);
        // Corners at 30°, 90° and so on put a point at the top, which the spacing in HexCentres
        // relies on. The centred path is disposed on return, so Moved has to give back a separate
        // one.
        return Moved(p, cx, cy);
    }
}
