/*
 * Draws the far, mid and near background tiles of both levels and the two boss tiles as vector
 * shapes on an ArtCanvas. Register runs first and draws nothing: it gives the ArtRegistry a name,
 * size, pivot and callback per tile, and the callback runs when that tile's sheet is built,
 * perhaps on a background thread. A tile method then paints back to front, since later shapes
 * cover earlier ones, and leaves the details to small helpers. Variation comes from Hash on a seed
 * made from the tile number, so no random state passes between tiles. The one changing state they
 * share is bumpCache, which BumpRow guards.
 */
using SkiaSharp;
using static Skyvar.Content.Art.ArtKit;

namespace Skyvar.Content.Art;

/// <summary>
/// Background tiles (32 px/unit, bottom-left pivot). Each row's tiles can follow one another in any order:
/// near the seams every tile of a row draws the same horizontal bands, and every repeating detail has a
/// period that divides the tile width and is symmetric about the seam.
/// </summary>
internal static class BackgroundArt
{
    /// <summary>
    /// Pixels per world unit for the level tiles, so a 24-unit tile is 768 pixels wide and a
    /// 16-unit tile 512. The menu backdrop passes its own 64 instead.
    /// </summary>
    const float Ppu = 32f;
    /// <summary>Details other than bands keep this far from a seam.</summary>
    const float SeamMargin = 0.45f;

    /// <summary>
    /// The road goes on this far below the bottom of the view and the sky this far above its top, so a camera
    /// shake (half a unit at most) never shows what lies past the picture.
    /// </summary>
    public const float NearFoot = 0.75f, FarHeadroom = 0.75f;
    /// <summary>
    /// Full picture heights with the spare strips included: 4.8 + 0.75 = 5.55 units for near tiles
    /// and 7.5 + 0.75 = 8.25 for far ones. The near pivot sits 0.75 × 32 = 24 pixels up, so near
    /// tiles draw their spare road at negative y, while far tiles start at y = 0 and have the spare
    /// sky on top.
    /// </summary>
    const float NearH = 4.8f + NearFoot, FarH = 7.5f + FarHeadroom;

    /// <summary>The near tiles keep their origin at the road's old lower edge, so the street stays where it was.</summary>
    static readonly Vector2 NearPivot = new(0f, NearFoot * Ppu / ArtCanvas.PixelsFor(NearH, Ppu));

    /// <summary>
    /// Adds the tiles to the registry by name and size. The names must be new to the registry,
    /// because ArtRegistry.Add throws on a sprite name it already holds, so calling this twice on
    /// one registry fails.
    /// </summary>
    public static void Register(ArtRegistry r)
    {
        // The copy of i into v matters: a for loop has one variable that its lambdas share, and
        // these run long after the loop. Without the copy the three callbacks would see i = 4 and
        // draw the same tile.
        for (int i = 1; i <= 3; i++) { int v = i; r.Single($"BG_L1_Far_{v:00}", 24f, FarH, Ppu, Pivots.BottomLeft, c => L1Far(c, v)); }
        for (int i = 1; i <= 4; i++) { int v = i; r.Single($"BG_L1_Mid_{v:00}", 6f, 4.7f, Ppu, Pivots.BottomLeft, c => L1Mid(c, v)); }
        for (int i = 1; i <= 4; i++) { int v = i; r.Single($"BG_L1_Near_{v:00}", 16f, NearH, Ppu, NearPivot, c => L1Near(c, v)); }
        for (int i = 1; i <= 3; i++) { int v = i; r.Single($"BG_L2_Far_{v:00}", 24f, FarH, Ppu, Pivots.BottomLeft, c => L2Far(c, v)); }
        for (int i = 1; i <= 4; i++) { int v = i; r.Single($"BG_L2_Mid_{v:00}", 6f, 4.7f, Ppu, Pivots.BottomLeft, c => L2Mid(c, v)); }
        for (int i = 1; i <= 4; i++) { int v = i; r.Single($"BG_L2_Near_{v:00}", 16f, NearH, Ppu, NearPivot, c => L2Near(c, v)); }
        // The boss tiles have no variants, so their methods are passed directly. Their widths are
        // 24 and 32 units, four normal mid tiles and two normal near tiles.
        r.Single("BG_L2_BossMid", 24f, 4.7f, Ppu, Pivots.BottomLeft, BossMid);
        r.Single("BG_L2_BossNear", 32f, NearH, Ppu, NearPivot, BossNear);
        r.Single("Menu_Backdrop", 21.4f, 12f, 64f, Pivots.Centre, MenuArt.Backdrop);
    }

    // ================================================================ shared pieces

    internal static void Sky(ArtCanvas c, float w, float h, SKColor top, SKColor horizon, float horizonY = 0f)
    {
        using SKPath p = Rect(-0.1f, -0.1f, w + 0.2f, h + 0.2f);
        // The gradient runs downwards from y = h to horizonY, with the 55 % mix at 0.6 of the way.
        // For h = 8.25 and horizonY = 1.2 that is 8.25 − 0.6 × 7.05 = 4.02. The rectangle overruns
        // the tile by 0.1 on each side, so antialiasing leaves no half-covered pixels along the
        // border.
        using var sh = LinearGradient(0, h, 0, horizonY, new[] { top, Mix(top, horizon, 0.55f), horizon }, new[] { 0f, 0.6f, 1f });
        c.Fill(p, sh);
    }

    /// <summary>A soft cartoon cloud: a flat-bottomed cluster of puffs with a faint shade underneath.</summary>
    internal static void Cloud(ArtCanvas c, float cx, float cy, float width, int seed, float alpha = 0.95f, float thin = 1f)
    {
        // The puff count comes from the seed: a Hash value of 0.5 gives 4 + (int)1.5 = 5.
        int n = 4 + (int)(Hash(seed, 1) * 3);
        var puffs = new List<SKPath>();
        // Puff size follows the width, and thin scales just the height. The level 2 sky passes
        // 0.45 to get long, flat streaks without narrowing the cloud.
        float h = width * 0.32f * thin;
        for (int i = 0; i < n; i++)
        {
            float t = n == 1 ? 0.5f : i / (float)(n - 1);
            float px = cx - width * 0.5f + width * (0.12f + 0.76f * t);
            // Puffs swell towards the middle: mid is 1 at t = 0.5 and 0.3 at either end, so before
            // the random factor the radius goes from 0.615 h at the ends to h in the centre.
            float mid = 1f - MathF.Abs(t - 0.5f) * 1.4f;
            float r = h * (0.45f + 0.55f * mid) * (0.8f + 0.4f * Hash(seed, i + 7));
            puffs.Add(Circle(px, cy + r * 0.55f, r));
        }
        // A slab over the full width ties the puffs together, as their centres lie only between 12
        // % and 88 % of it. Joined into one body, they take a half-transparent fill without darker
        // patches where circles overlap.
        puffs.Add(RoundRect(cx - width * 0.5f, cy - h * 0.12f, width, h * 0.5f, h * 0.25f));
        using SKPath body = Union(puffs.ToArray());
        foreach (var p in puffs) p.Dispose();
        // The blurred copy is shifted right and down and painted before the body, which then
        // covers it except along the lower right rim.
        using (SKPath under = Moved(body, 0.05f, -0.08f)) c.Blurred(under, Alpha(Hex("#7FA9CC"), 0.25f * alpha), 5f);
        c.Fill(body, Alpha(Hex("#F9FCFF"), alpha));
        c.Save();
        c.Clip(body);
        // The shade rectangle is twice the cloud's width and reaches up to cy + 0.05 h. The clip
        // trims it to the cloud's outline, and Save and Restore keep that clip from affecting
        // whatever is drawn next.
        using (SKPath belly = Rect(cx - width, cy - h, width * 2f, h * 1.05f)) c.Fill(belly, Alpha(Hex("#DCE9F5"), alpha * 0.9f));
        c.Restore();
    }

    /// <summary>A plain tower block with a window grid, for skylines.</summary>
    internal static void Tower(ArtCanvas c, float x, float w, float h, SKColor body, SKColor window, int seed,
        float line = 0f, int roof = 0, float baseY = 0f)
    {
        using SKPath p = Rect(x, baseY, w, h);
        c.Fill(p, body);
        // the side away from the light
        using (SKPath side = Rect(x + w * 0.78f, baseY, w * 0.22f, h)) c.Fill(side, Shade(body, 0.12f));
        // Windows sit on a grid of about 0.32 × 0.36 units, with the columns stretched to fill the
        // wall. A tower 1.5 wide and 2.5 high gets (int)4.69 = 4 columns, each (1.5 − 0.36) / 4 =
        // 0.285 wide, and (int)6.11 = 6 rows.
        int cols = Math.Max(1, (int)(w / 0.32f));
        int rows = Math.Max(1, (int)((h - 0.3f) / 0.36f));
        float mx = w * 0.12f;
        float gw = (w - mx * 2f) / cols;
        for (int r = 0; r < rows; r++)
        for (int k = 0; k < cols; k++)
        {
            float wx = x + mx + k * gw + gw * 0.18f;
            float wy = baseY + 0.25f + r * 0.36f;
            // Leaves at least 0.15 of bare wall under the roof. The row count already ensures this
            // for ordinary towers, so the test matters for blocks lower than 0.6, where rows was
            // raised to 1 and that window would sit too high.
            if (wy + 0.2f > baseY + h - 0.15f) continue;
            // r * 31 + k gives each window its own Hash index as long as a row has no more than 31
            // columns. Values under 0.2 make a darker window.
            float shade = Hash(seed, r * 31 + k) < 0.2f ? 0.14f : 0f;
            using SKPath win = Rect(wx, wy, gw * 0.64f, 0.2f);
            c.Fill(win, Shade(window, shade));
        }
        // roof picks the top: 1 is an antenna, 2 a flat cap, and any other value leaves the block
        // plain.
        if (roof == 1)
        {
            using SKPath ant = Rect(x + w * 0.45f, baseY + h, w * 0.06f, h * 0.18f);
            c.Fill(ant, body);
        }
        else if (roof == 2)
        {
            using SKPath cap = Rect(x + w * 0.15f, baseY + h, w * 0.7f, 0.18f);
            c.Fill(cap, Shade(body, 0.05f));
        }
        // With the default line of 0 the tower has no outline, which suits hazy distance. A stroke
        // follows the block alone, not the antenna or cap.
        if (line > 0f) c.Stroke(p, Shade(body, 0.45f), line);
    }

    /// <summary>A row of round bumps centred at x = k·period, symmetric about every seam that is a multiple of the period.</summary>
    internal static SKPath BumpRow(float w, float baseY, float topY, float period, float radius, int seed, float jitter)
    {
        // the same rows come up in many tiles: build each shape once (path ops are the slow part)
        var key = (w, baseY, topY, period, radius, seed, jitter);
        // The key holds every argument that shapes the path, so a new parameter must be added to
        // it or callers would get each other's shapes. GetOrAdd may run the factory twice when two
        // threads miss together, but both then receive the one stored path.
        SKPath shape = bumpCache.GetOrAdd(key, _ =>
        {
            // The solid foot runs from −0.5 up to baseY and 0.1 past both edges. It fills the
            // space under the bumps and puts the path's upright sides outside the tile, away from
            // the seam.
            var parts = new List<SKPath> { Rect(-0.1f, -0.5f, w + 0.2f, baseY + 0.5f) };
            // There are n + 1 bumps, from x = 0 to x = n · period, so the period must divide the
            // width: 6 / 0.5 = 12 and 16 / 0.8 = 20. Rounding absorbs the float error of such
            // divisions, where a cast could drop a bump.
            int n = (int)MathF.Round(w / period);
            for (int k = 0; k <= n; k++)
            {
                // bumps at the seams (k = 0 and k = n) share one size, so both edges look alike
                float j = (k == 0 || k == n) ? 0.5f : Hash(seed, k);
                // The radius varies by ± jitter, so 0.36 with jitter 0.25 gives 0.27 to 0.45. The
                // seam value j = 0.5 cancels the jitter to exactly the given radius, whatever the
                // seed, which is why tiles with different seeds still join.
                float r = radius * (1f - jitter + 2f * jitter * j);
                parts.Add(Circle(k * period, topY - radius + r * 0.1f, r));
            }
            SKPath u = Union(parts.ToArray());
            foreach (var p in parts) p.Dispose();
            return u;
        });
        // Callers get a copy that they own and may dispose, while the cached path lives on. The
        // lock is on the cached path itself, so two threads drawing sheets do not copy the same
        // native object at once.
        lock (shape) return new SKPath(shape);
    }

    /// <summary>
    /// Shared by the threads that draw sheets and kept for the life of the process. The stored
    /// paths must not be changed or disposed, as later BumpRow calls copy from them.
    /// </summary>
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(float, float, float, float, float, int, float), SKPath> bumpCache = new();

    /// <summary>Tree tops along a mid tile's base: bumps every period, a lit fleck on each, darker towards the foot.</summary>
    static void TreeBand(ArtCanvas c, float W, float topY, float period, float radius, int seed, float jitter, SKColor leaf, SKColor edge)
    {
        using SKPath trees = BumpRow(W, topY - radius * 1.2f, topY, period, radius, seed, jitter);
        // The leaf colour darkens from the tree tops down to y = 0.6. BumpRow has already built
        // the whole silhouette, so this one fill covers bumps and foot together.
        using (var sh = LinearGradient(0, topY, 0, 0.6f, new[] { leaf, Shade(leaf, 0.3f) })) c.Fill(trees, sh);
        c.Save();
        c.Clip(trees);
        int n = (int)MathF.Round(W / period);
        // The loop includes k = n so that the fleck straddling the right seam is drawn as well as
        // the one at k = 0. Flecks sit left of their bump, and the two parts meet because their
        // spacing is the same period.
        for (int k = 0; k <= n; k++)
        {
            using SKPath fleck = Ellipse(k * period - radius * 0.25f, topY - radius * 0.35f, radius * 0.38f, radius * 0.22f);
            c.Fill(fleck, Light(leaf, 0.25f));
        }
        c.Restore();
        // Stroked after Restore, because the clip to the trees would cut away the outer half of
        // the outline.
        c.Stroke(trees, edge, c.Line);
    }

    // ================================================================ level 1

    static readonly SKColor L1SkyTop = Hex("#8EC9F0"), L1SkyLow = Hex("#DDF1FF");
    /// <summary>
    /// Skyline colours are mixed from these towards L1SkyLow, so changing the low sky colour also
    /// retints the towers in front of it.
    /// </summary>
    static readonly SKColor L1Haze = Hex("#AFC6DA"), L1HazeWin = Hex("#C7D9E8");

    /// <summary>
    /// Paints sky, then clouds, then skyline, so the towers cover any cloud that hangs low. Only
    /// the seed and the cloud count depend on v.
    /// </summary>
    internal static void L1Far(ArtCanvas c, int v)
    {
        const float W = 24f;
        Sky(c, W, FarH, L1SkyTop, L1SkyLow, 1.2f);
        // clouds keep clear of the seams
        int seed = 100 + v * 17;
        // Odd tiles get five clouds and even ones four.
        int nc = 4 + v % 2;
        for (int i = 0; i < nc; i++)
        {
            float cw = 2.2f + 2.4f * Hash(seed, i);
            // Gives each cloud its own share of the width, with a margin of 1.5 at both seams. For
            // nc = 4, i = 0, a width of 3.4 and Hash at 0.5, the centre is 1.5 + 1.7 + 17.6 ×
            // 0.125 = 5.4.
            float cx = 1.5f + cw * 0.5f + (W - 3f - cw) * ((i + 0.2f + 0.6f * Hash(seed, i + 50)) / nc);
            float cy = 4.0f + 2.6f * Hash(seed, i + 90);
            Cloud(c, cx, cy, cw, seed + i * 3, 0.9f);
        }
        FarSkylineL1(c, W, v);
    }

    internal static void FarSkylineL1(ArtCanvas c, float W, int v)
    {
        // haze band along the bottom (the same in every tile)
        using (SKPath haze = Rect(-0.1f, -0.1f, W + 0.2f, 1.5f)) c.FillVertical(haze, L1Haze, Mix(L1Haze, L1SkyLow, 0.3f));
        // the seam tower: half at each edge, identical in every tile
        SeamTower(c, 0f, 1.1f, 3.1f, L1Haze);
        // This draws the right seam's tower and must match the call above in everything but x.
        // Half of it lies beyond the tile and the next tile's left edge shows that half.
        SeamTower(c, W, 1.1f, 3.1f, L1Haze);
        int seed = 300 + v * 11;
        float x = 1.2f;
        int i = 0;
        while (x < W - 1.4f)
        {
            // Width, height, colour, roof and gap read Hash at offsets 0, 40, 80, 120 and 160. A
            // tower takes at least 0.85 of the 21.4 units available, so i stays well under 40 and
            // the properties do not reuse each other's values.
            float w = 0.8f + 1.1f * Hash(seed, i);
            // Stops the row one unit before the seam, clear of the seam tower, which reaches 0.55
            // into the tile. The start at x = 1.2 does the same on the left.
            if (x + w > W - 1.0f) break;
            float h = 1.8f + 3.0f * Hash(seed, i + 40);
            SKColor col = Mix(L1Haze, L1SkyLow, 0.15f + 0.25f * Hash(seed, i + 80));
            Tower(c, x, w, h, col, Mix(col, L1HazeWin, 0.8f), seed + i, 0f, (int)(Hash(seed, i + 120) * 3f));
            x += w + 0.05f + 0.5f * Hash(seed, i + 160);
            i++;
        }
        // a second, nearer row, a touch darker
        x = 1.6f;
        i = 0;
        while (x < W - 1.6f)
        {
            // The front row uses seed + 5 so it does not repeat the back row's rhythm. Its heights
            // of 0.9 to 2.3 stay mostly below the back row's 1.8 to 4.8, leaving those towers
            // visible above it.
            float w = 0.7f + 0.9f * Hash(seed + 5, i);
            if (x + w > W - 1.2f) break;
            float h = 0.9f + 1.4f * Hash(seed + 5, i + 40);
            SKColor col = Mix(L1Haze, Hex("#8FA9C0"), 0.5f);
            Tower(c, x, w, h, col, Mix(col, L1HazeWin, 0.6f), seed + 70 + i);
            x += w + 0.3f + 0.9f * Hash(seed + 5, i + 160);
            i++;
        }
    }

    /// <summary>
    /// cx is the centre, unlike the left edge that Tower takes. With cx = 0 and w = 1.1 it covers
    /// −0.55 to 0.55, and the canvas cuts it at the seam. Nothing here may depend on a seed or tile
    /// number, or the halves would not match.
    /// </summary>
    static void SeamTower(ArtCanvas c, float cx, float w, float h, SKColor col)
    {
        using SKPath p = Rect(cx - w * 0.5f, 0f, w, h);
        c.Fill(p, Mix(col, L1SkyLow, 0.2f));
        using SKPath cap = Rect(cx - w * 0.35f, h, w * 0.7f, 0.25f);
        c.Fill(cap, Mix(col, L1SkyLow, 0.2f));
        // window stripes, symmetric about the seam
        for (int k = -1; k <= 1; k += 2)
        {
            using SKPath s = Rect(cx + k * w * 0.28f - 0.06f, 0.3f, 0.12f, h - 0.6f);
            c.Fill(s, Mix(col, L1HazeWin, 0.9f));
        }
    }

    static readonly SKColor Steel = Hex("#6F8FA8");

    /// <summary>
    /// Paints the crane first, the buildings over its mast and the tree band last, which hides the
    /// buildings' feet. The trees alone touch the seams.
    /// </summary>
    internal static void L1Mid(ArtCanvas c, int v)
    {
        const float W = 6f;
        // Gives each tile its own seed. The seam bumps of the tree band ignore it, so the tiles
        // still join.
        int seed = 500 + v * 13;
        // crane on two of the four tiles
        if (v == 2 || v == 4) Crane(c, v == 2 ? 4.3f : 1.6f, 1.0f, 3.5f, v == 2);
        float x = SeamMargin;
        int i = 0;
        while (x < W - SeamMargin - 0.6f)
        {
            float w = 0.9f + 0.9f * Hash(seed, i);
            // Narrows the last building to the room left before the margin: at x = 4.8 there is 6
            // − 0.45 − 4.8 = 0.75 left, so a width of 1.2 becomes 0.75.
            w = MathF.Min(w, W - SeamMargin - x);
            if (w < 0.6f) break;
            // Heights run from 2.3 to 4.2, which leaves room for the 0.22 roof box of MidBuilding
            // inside the 4.7-unit tile.
            float h = 2.3f + 1.9f * Hash(seed, i + 30);
            bool apartment = Hash(seed, i + 60) < 0.45f;
            MidBuilding(c, x, w, h, apartment, seed + i * 7);
            x += w + 0.08f + 0.25f * Hash(seed, i + 90);
            i++;
        }
        // tree tops along the base: bumps every 0.5 units, the same at both seams
        TreeBand(c, W, 1.55f, 0.5f, 0.36f, seed, 0.25f, Hex("#4E8A5A"), Hex("#2F5A3B"));
    }

    static void MidBuilding(ArtCanvas c, float x, float w, float h, bool apartment, int seed)
    {
        SKColor body = apartment ? Mix(Steel, Hex("#7F97AA"), 0.5f) : Steel;
        using SKPath p = Rect(x, 0f, w, h);
        c.Fill(p, body);
        // The shaded side goes on before the windows, so the glass keeps one colour scheme across
        // the whole front.
        using (SKPath side = Rect(x + w * 0.8f, 0f, w * 0.2f, h)) c.Fill(side, Shade(body, 0.15f));
        SKColor glassTop = Mix(body, Hex("#CFE6F5"), 0.55f), glassLow = Mix(body, Hex("#9FB9CC"), 0.5f);
        if (apartment)
        {
            int cols = Math.Max(2, (int)(w / 0.3f));
            // Flats have a fixed storey height of 0.38: h = 3 gives (int)6.58 = 6 rows and a grid
            // 6 × 0.38 − 0.16 = 2.12 high. At least two rows and columns are kept on the smallest
            // blocks.
            int rows = Math.Max(2, (int)((h - 0.5f) / 0.38f));
            c.WindowGrid(x + 0.12f, 0.35f, w - 0.24f, rows * 0.38f - 0.16f, cols, rows, 0.1f, 0.16f, glassTop, glassLow, null, null, 0f, 0.2f);
            // A ledge under every second row of windows. It repeats the grid's start of 0.35 and
            // storey height of 0.38, so those numbers must change together or the ledges would cut
            // across the glass.
            for (int r = 0; r < rows; r += 2)
            {
                using SKPath bal = Rect(x + 0.08f, 0.35f + r * 0.38f - 0.04f, w - 0.16f, 0.05f);
                c.Fill(bal, Shade(body, 0.3f));
            }
            using SKPath roof = Rect(x - 0.04f, h - 0.08f, w + 0.08f, 0.1f);
            c.Fill(roof, Shade(body, 0.25f));
        }
        else
        {
            int cols = Math.Max(2, (int)(w / 0.22f));
            // Offices work the other way round from flats: the grid fills the wall from 0.3 to h −
            // 0.2, and the rows stretch to fit it.
            int rows = Math.Max(2, (int)((h - 0.4f) / 0.3f));
            c.WindowGrid(x + 0.1f, 0.3f, w - 0.2f, h - 0.5f, cols, rows, 0.05f, 0.07f, glassTop, glassLow, null, null, 0f, 0.25f);
            if (Hash(seed, 3) < 0.5f)
            {
                using SKPath top = Rect(x + w * 0.25f, h, w * 0.5f, 0.22f);
                c.Fill(top, Shade(body, 0.1f));
            }
        }
        c.Stroke(p, Shade(body, 0.5f), c.Line);
    }

    static void Crane(ArtCanvas c, float x, float baseY, float h, bool jibLeft)
    {
        SKColor col = Hex("#E3A63B");
        SKColor dark = Shade(col, 0.35f);
        float mw = 0.16f;
        using (SKPath mast = Rect(x - mw * 0.5f, baseY, mw, h)) c.Fill(mast, col);
        for (float y = baseY; y < baseY + h - 0.1f; y += 0.2f)
            c.Line(x - mw * 0.5f, y, x + mw * 0.5f, y + 0.2f, dark, c.Px * 1.2f);
        float jy = baseY + h;
        // Signed reaches from the mast: the jib points one way and its short tail the other. In
        // tile 2 the tip is at 4.3 − 2.1 = 2.2 and in tile 4 at 1.6 + 2.1 = 3.7, so neither nears
        // a seam.
        float l = jibLeft ? -2.1f : 2.1f, back = jibLeft ? 0.7f : -0.7f;
        using (SKPath jib = Poly(x + back, jy, x + l, jy, x + l, jy + 0.1f, x + back, jy + 0.1f)) c.Fill(jib, col);
        // The two stays start 0.45 above the jib, at the mast, and run down to its far end and its
        // tail.
        c.Line(x, jy + 0.45f, x + l * 0.95f, jy + 0.1f, dark, c.Px * 1.2f);
        c.Line(x, jy + 0.45f, x + back, jy + 0.1f, dark, c.Px * 1.2f);
        using (SKPath cab = Rect(x - 0.14f, jy - 0.25f, 0.28f, 0.22f)) c.Fill(cab, Hex("#F0F0EA"));
        using (SKPath cw = Rect(x + back - (jibLeft ? 0f : 0.25f) - (jibLeft ? 0.25f : 0f) + (jibLeft ? 0.05f : 0f), jy - 0.22f, 0.2f, 0.3f)) c.Fill(cw, Hex("#7D8790"));
        float hx = x + l * 0.7f;
        c.Line(hx, jy, hx, jy - 1.1f, Hex("#3D4650"), c.Px);
        using (SKPath hook = Rect(hx - 0.05f, jy - 1.2f, 0.1f, 0.1f)) c.Fill(hook, Hex("#3D4650"));
    }

    // road colours shared by both levels
    static readonly SKColor Asphalt = Hex("#4A4E55");
    static readonly SKColor Lane = Hex("#ECECE4");
    static readonly SKColor CentreLine = Hex("#F2C230");

    /// <summary>The road: asphalt 0..top with the lane markings (period 2 dashes, gap at every seam).</summary>
    static void Road(ArtCanvas c, float W, float top, bool crosswalkSeams)
    {
        // Starts below y = 0 because the near pivot lies NearFoot above the picture's lower edge.
        // The height is chosen so that the asphalt still ends exactly at top.
        using (SKPath road = Rect(-0.1f, -NearFoot - 0.1f, W + 0.2f, top + NearFoot + 0.1f))
            c.FillVertical(road, Mix(Asphalt, Hex("#5A5F67"), 0.3f), Shade(Asphalt, 0.12f));
        // gravel speckle, seeded per column of 0.5 units so both seams stay clean
        for (int i = 0; i < (int)(W * 9 * (top + NearFoot) / top); i++)
        {
            float x = Hash(17, i) * W, y = Hash(23, i) * (top + NearFoot - 0.2f) + 0.05f - NearFoot;
            // Drops specks within 0.1 of a seam, where one could be cut off with no matching half
            // on the next tile.
            if (x < 0.1f || x > W - 0.1f) continue;
            using SKPath d = Rect(x, y, 0.06f, 0.04f);
            c.Fill(d, Hash(31, i) < 0.5f ? Mix(Asphalt, SKColors.Black, 0.18f) : Mix(Asphalt, SKColors.White, 0.1f));
        }
        // lanes
        float laneW = 0.08f;
        // Dashes cover 0.5 to 1.5, 2.5 to 3.5 and so on. In a 16-unit tile the last ends at 15.5,
        // so a seam falls in the middle of a normal one-unit gap. This holds as long as W is a
        // multiple of 2.
        for (float x = 0.5f; x < W; x += 2f)
        {
            using (SKPath d1 = Rect(x, 0.62f, 1f, laneW)) c.Fill(d1, Lane);
            using (SKPath d2 = Rect(x, 2.0f, 1f, laneW)) c.Fill(d2, Lane);
        }
        // The double centre line and the edge line are unbroken and overrun both edges, so they
        // need no period to join.
        using (SKPath y1 = Rect(-0.1f, 1.29f, W + 0.2f, 0.06f)) c.Fill(y1, CentreLine);
        using (SKPath y2 = Rect(-0.1f, 1.39f, W + 0.2f, 0.06f)) c.Fill(y2, CentreLine);
        using (SKPath edge = Rect(-0.1f, top - 0.2f, W + 0.2f, 0.06f)) c.Fill(edge, Lane);
    }

    /// <summary>
    /// The face and top add up to 0.14 + 0.07 = 0.21, so a curb at y = 2.7 ends at 2.91, where the
    /// callers start their sidewalk. The ink line marks just the lower edge, against the road.
    /// </summary>
    static void Curb(ArtCanvas c, float W, float y, SKColor face, SKColor top)
    {
        using (SKPath f = Rect(-0.1f, y, W + 0.2f, 0.14f)) c.Fill(f, face);
        using (SKPath t = Rect(-0.1f, y + 0.14f, W + 0.2f, 0.07f)) c.Fill(t, top);
        c.Line(-0.1f, y, W + 0.1f, y, Ink, c.Line);
    }

    static readonly SKColor Sidewalk = Hex("#D9C9A8");

    internal static void L1Near(ArtCanvas c, int v)
    {
        const float W = 16f;
        Road(c, W, 2.7f, false);
        Curb(c, W, 2.7f, Hex("#8F9297"), Hex("#C4C6C9"));
        // sidewalk 2.91..3.8
        using (SKPath sw = Rect(-0.1f, 2.91f, W + 0.2f, 0.9f)) c.FillVertical(sw, Light(Sidewalk, 0.15f), Sidewalk);
        // Slab joints lie at 0.5, 1.5 and so on, half a slab from either seam, so the slab across
        // a seam has the normal width.
        for (float x = 0.5f; x < W; x += 1f) c.Line(x, 2.91f, x + 0.08f, 3.8f, Shade(Sidewalk, 0.2f), c.Px * 1f);
        c.Line(-0.1f, 3.35f, W + 0.1f, 3.35f, Shade(Sidewalk, 0.15f), c.Px * 1f);
        // manholes and drains on the road
        int seed = 700 + v * 19;
        // x stays between 3 and 12, so the manhole is never cut by a seam. The drain below it
        // keeps to 2 to 13.5 for the same reason.
        Manhole(c, 3f + 9f * Hash(seed, 1), 0.95f + 0.2f * Hash(seed, 2));
        Drain(c, 2f + 11f * Hash(seed, 3), 2.52f);
        // hedge strip 3.8..4.8 (behind the lamps)
        Hedge(c, W, 3.78f, 4.8f, seed);
        // furniture on the sidewalk
        float[] lamps = v switch { 1 => new[] { 2.5f, 10.5f }, 2 => new[] { 5.5f, 13.5f }, 3 => new[] { 3.5f, 11.5f }, _ => new[] { 6.5f, 14.2f } };
        foreach (float lx in lamps) LampPost(c, lx, 3.15f, false);
        // The bin stands 2.2 to 4.2 to the right of the first lamp. The hydrant or bench is
        // measured back from the second lamp, and with the lamps 7.7 to 8 apart the two do not
        // meet.
        float bx = lamps[0] + 2.2f + 2f * Hash(seed, 5);
        Bin(c, bx, 3.1f);
        // Even tiles get a hydrant and odd ones a bench.
        if (v % 2 == 0) Hydrant(c, lamps[1] - 2.1f, 3.0f);
        else Bench(c, lamps[1] - 3.2f, 3.2f);
        if (v == 3) BusStopSign(c, 7.6f, 3.1f);
    }

    internal static void Hedge(ArtCanvas c, float W, float baseY, float topY, int seed)
    {
        using SKPath hedge = BumpRow(W, baseY + (topY - baseY) * 0.45f, topY, 0.8f, 0.5f, seed, 0.18f);
        c.Save();
        // BumpRow's foot reaches down to y = −0.5, so without this clip the hedge would be painted
        // over the sidewalk and road. The 0.2 on top leaves room for bumps that jitter makes
        // larger than normal.
        c.ClipRect(-0.1f, baseY, W + 0.2f, topY - baseY + 0.2f);
        c.Fill(hedge, Hex("#4B8B4B"));
        c.Save();
        c.Clip(hedge);
        // Subtracting a copy moved up and left leaves a dark crescent at the lower right of the
        // bumps, as if lit from the upper left.
        using (SKPath lit = Moved(hedge, -0.08f, 0.1f))
        using (SKPath dark = Difference(hedge, lit)) c.Fill(dark, Hex("#336B3A"));
        // leaf flecks in a period of 0.8
        for (int k = 0; k < (int)(W / 0.8f); k++)
        for (int j = 0; j < 3; j++)
        {
            // The three flecks sit 0.25, 0.40 and 0.55 into each period and are 0.08 in half
            // width, so none crosses a seam.
            float x = k * 0.8f + 0.25f + j * 0.15f, y = baseY + 0.35f + j * 0.17f;
            using SKPath f = Ellipse(x, y, 0.08f, 0.04f);
            c.Fill(f, Hex("#67A25E"));
        }
        using (SKPath foot = Rect(-0.1f, baseY, W + 0.2f, 0.12f)) c.Fill(foot, Hex("#2C5A33"));
        // Lifts just the clip to the hedge's shape, so the outline gets its full width. The outer
        // clip still holds and keeps the stroke from running below baseY.
        c.Restore();
        c.Stroke(hedge, Hex("#24472A"), c.Line);
        c.Restore();
    }

    static void Manhole(ArtCanvas c, float x, float y)
    {
        using SKPath m = Ellipse(x, y, 0.32f, 0.1f);
        c.Fill(m, Hex("#3A3D43"));
        c.Stroke(m, Hex("#2A2C31"), c.Px);
        c.Line(x - 0.2f, y, x + 0.2f, y, Hex("#55595F"), c.Px);
    }

    static void Drain(ArtCanvas c, float x, float y)
    {
        using SKPath d = Rect(x, y, 0.5f, 0.12f);
        c.Fill(d, Hex("#2E3035"));
        for (int i = 1; i < 5; i++) c.Line(x + i * 0.1f, y, x + i * 0.1f, y + 0.12f, Hex("#5A5E65"), c.Px);
    }

    internal static void LampPost(ArtCanvas c, float x, float baseY, bool ornate)
    {
        SKColor pole = ornate ? Hex("#2F3A33") : Hex("#5B6670");
        // Both kinds of lamp are the same height. From a base of 3.15 the post ends at 4.57, and
        // the arm or finial stays under the 4.8 top edge of the near tile.
        float top = baseY + 1.42f;
        using (SKPath foot = RoundRect(x - 0.09f, baseY, 0.18f, 0.16f, 0.03f)) c.FillOutline(foot, pole, 0.6f);
        using (SKPath p = Rect(x - 0.035f, baseY + 0.14f, 0.07f, top - baseY - 0.14f)) c.FillOutline(p, pole, 0.6f);
        if (ornate)
        {
            using (SKPath arm = Rect(x - 0.22f, top - 0.08f, 0.44f, 0.05f)) c.FillOutline(arm, pole, 0.6f);
            for (int s = -1; s <= 1; s += 2)
            {
                using SKPath g = RoundRect(x + s * 0.22f - 0.07f, top - 0.28f, 0.14f, 0.22f, 0.04f);
                // The halo goes on before the lantern, so it shines around the glass instead of
                // washing it out.
                c.Glow(x + s * 0.22f, top - 0.17f, 0.2f, Alpha(Hex("#FFF3C4"), 0.45f));
                c.FillOutline(g, Hex("#FFF6D8"), 0.6f);
            }
            using (SKPath fin = Circle(x, top + 0.04f, 0.05f)) c.FillOutline(fin, Hex("#C9A54A"), 0.6f);
        }
        else
        {
            using (SKPath arm = Polyline(x, top - 0.05f, x + 0.05f, top + 0.05f, x + 0.32f, top + 0.05f)) c.Stroke(arm, pole, 0.06f);
            using (SKPath head = RoundRect(x + 0.18f, top - 0.04f, 0.28f, 0.09f, 0.04f)) c.FillOutline(head, Hex("#7C8891"), 0.6f);
            using (SKPath bulb = Rect(x + 0.22f, top - 0.06f, 0.2f, 0.03f)) c.Fill(bulb, Hex("#FFF3C4"));
        }
    }

    static void Bin(ArtCanvas c, float x, float y)
    {
        using SKPath b = RoundRect(x - 0.14f, y, 0.28f, 0.42f, 0.05f);
        c.Shaded(b, Hex("#4F7F5A"), 3f, 0.3f, 0f, 0.7f);
        using (SKPath lid = RoundRect(x - 0.17f, y + 0.4f, 0.34f, 0.07f, 0.03f)) c.FillOutline(lid, Hex("#3E6647"), 0.7f);
        c.Line(x - 0.07f, y + 0.08f, x - 0.07f, y + 0.34f, Hex("#6B9B74"), c.Px * 1.2f);
    }

    static void Hydrant(ArtCanvas c, float x, float y)
    {
        using SKPath body = Union(RoundRect(x - 0.09f, y, 0.18f, 0.34f, 0.04f), Circle(x, y + 0.34f, 0.09f),
            RoundRect(x - 0.15f, y + 0.18f, 0.3f, 0.08f, 0.03f));
        // Barrel, cap and side outlets are merged first, so they are shaded as one body without
        // edges where they overlap.
        c.Shaded(body, Hex("#D8443A"), 3f, 0.3f, 0f, 0.7f);
    }

    /// <summary>
    /// x is the bench's left end and the seat reaches x + 1. The lamp, bin, hydrant and sign take
    /// their centre instead.
    /// </summary>
    static void Bench(ArtCanvas c, float x, float y)
    {
        SKColor wood = Hex("#A56A3C");
        for (int i = 0; i < 2; i++)
        {
            using SKPath leg = Rect(x + 0.1f + i * 0.8f, y, 0.05f, 0.22f);
            c.FillOutline(leg, Hex("#444A50"), 0.5f);
        }
        using (SKPath seat = RoundRect(x, y + 0.2f, 1.0f, 0.07f, 0.02f)) c.FillOutline(seat, wood, 0.6f);
        using (SKPath back = RoundRect(x, y + 0.34f, 1.0f, 0.07f, 0.02f)) c.FillOutline(back, wood, 0.6f);
        using (SKPath back2 = RoundRect(x, y + 0.45f, 1.0f, 0.06f, 0.02f)) c.FillOutline(back2, Light(wood, 0.1f), 0.6f);
    }

    static void BusStopSign(ArtCanvas c, float x, float y)
    {
        using (SKPath p = Rect(x - 0.03f, y, 0.06f, 1.2f)) c.FillOutline(p, Hex("#6A737B"), 0.6f);
        using (SKPath s = Circle(x, y + 1.25f, 0.18f)) c.FillOutline(s, Hex("#2F7CF6"), 0.7f);
        using (SKPath bar = Rect(x - 0.11f, y + 1.22f, 0.22f, 0.06f)) c.Fill(bar, SKColors.White);
    }

    // ================================================================ level 2

    static readonly SKColor L2SkyTop = Hex("#A7D3F2"), L2SkyLow = Hex("#F6E7C8");
    static readonly SKColor Sand = Hex("#D8CFB8"), SandHaze = Hex("#E4D6BC");

    /// <summary>
    /// Built like L1Far, with wider, flatter and fainter clouds and a lower horizon. The divisor 4f
    /// in the cloud position must match the loop count, or the clouds would bunch up or run over
    /// the right margin.
    /// </summary>
    internal static void L2Far(ArtCanvas c, int v)
    {
        const float W = 24f;
        Sky(c, W, FarH, L2SkyTop, L2SkyLow, 1.0f);
        int seed = 900 + v * 23;
        for (int i = 0; i < 4; i++)
        {
            float cw = 3f + 3f * Hash(seed, i);
            float cx = 1.5f + cw * 0.5f + (W - 3f - cw) * ((i + 0.15f + 0.7f * Hash(seed, i + 30)) / 4f);
            float cy = 4.6f + 2.2f * Hash(seed, i + 60);
            Cloud(c, cx, cy, cw, seed + i, 0.75f, 0.45f);
        }
        FarSkylineL2(c, W, v);
    }

    static void FarSkylineL2(ArtCanvas c, float W, int v)
    {
        SKColor far = Mix(SandHaze, L2SkyLow, 0.35f), near = Mix(SandHaze, Hex("#C9B99A"), 0.35f);
        using (SKPath haze = Rect(-0.1f, -0.1f, W + 0.2f, 1.3f)) c.FillVertical(haze, far, Mix(far, near, 0.5f));
        // the same low colonnade crosses every seam
        for (float seam = 0f; seam <= W; seam += W) Colonnade(c, seam - 1.2f, 2.4f, 1.9f, far);
        // The colonnades at the seams are 2.4 wide, starting 1.2 before the seam, and use no seed,
        // so both halves match in any order of tiles. From here on the skyline may vary by tile.
        int seed = 950 + v * 7;
        // landmarks: one per tile, kept in the middle
        float mx = 8f + 8f * Hash(seed, 1);
        // Tile 1 has a dome and tile 2 an obelisk at mx, which lies between 8 and 16. The
        // remaining tile has a fainter dome 3.5 to the left and a colonnade starting at mx.
        if (v == 1) Dome(c, mx, 1.2f, 2.2f, near);
        else if (v == 2) Obelisk(c, mx, 0.8f, 4.6f, near);
        else { Dome(c, mx - 3.5f, 1.1f, 1.5f, far); Colonnade(c, mx, 3.2f, 1.9f, near); }
        float x = 2.0f;
        int i = 0;
        while (x < W - 2.2f)
        {
            float w = 1.0f + 1.6f * Hash(seed, i + 10);
            if (x + w > W - 1.6f) break;
            // Leaves out buildings whose centre is within 2.2 of mx, so the landmark stands free.
            // x still moves on below, which keeps the spacing and lets the loop end.
            if (MathF.Abs(x + w * 0.5f - mx) > 2.2f)
            {
                if (Hash(seed, i + 20) < 0.5f) Colonnade(c, x, w, 1.1f + 0.8f * Hash(seed, i + 30), far);
                else Tower(c, x, w * 0.7f, 1.2f + 1.2f * Hash(seed, i + 40), far, Mix(far, L2SkyLow, 0.5f), seed + i, 0f, 2);
            }
            x += w + 0.4f + 0.8f * Hash(seed, i + 50);
            i++;
        }
    }

    static void Colonnade(ArtCanvas c, float x, float w, float h, SKColor col)
    {
        using (SKPath b = Rect(x, 0f, w, h * 0.82f)) c.Fill(b, col);
        using (SKPath roof = Poly(x - 0.05f, h * 0.82f, x + w + 0.05f, h * 0.82f, x + w * 0.5f, h)) c.Fill(roof, Shade(col, 0.05f));
        // Takes one column per 0.3 units, at least three, and spreads them evenly: w = 2 gives
        // (int)6.67 = 6 columns, 0.33 apart, with half a step at both ends.
        int n = Math.Max(3, (int)(w / 0.3f));
        for (int k = 0; k < n; k++)
        {
            float cx = x + (k + 0.5f) * w / n;
            using SKPath col2 = Rect(cx - 0.045f, 0.15f, 0.09f, h * 0.6f);
            c.Fill(col2, Light(col, 0.2f));
        }
    }

    static void Dome(ArtCanvas c, float cx, float baseY, float r, SKColor col)
    {
        using (SKPath drum = Rect(cx - r * 0.8f, 0f, r * 1.6f, baseY + r * 0.25f)) c.Fill(drum, col);
        // The ellipse is centred on the drum's top, so its upper half forms the dome and ends at
        // baseY + 0.25 r + 0.75 r = baseY + r. The lantern starts at exactly that height.
        using (SKPath d = Ellipse(cx, baseY + r * 0.25f, r * 0.72f, r * 0.75f)) c.Fill(d, Shade(col, 0.04f));
        using (SKPath lan = Rect(cx - 0.1f, baseY + r, 0.2f, 0.35f)) c.Fill(lan, col);
        for (int k = -3; k <= 3; k++)
        {
            using SKPath cl = Rect(cx + k * r * 0.2f - 0.04f, 0.2f, 0.08f, baseY);
            c.Fill(cl, Light(col, 0.2f));
        }
    }

    static void Obelisk(ArtCanvas c, float cx, float baseY, float h, SKColor col)
    {
        using SKPath o = Poly(cx - 0.32f, 0f, cx + 0.32f, 0f, cx + 0.22f, h, cx, h + 0.4f, cx - 0.22f, h);
        c.Fill(o, col);
        using SKPath side = Poly(cx + 0.05f, 0f, cx + 0.32f, 0f, cx + 0.22f, h, cx, h + 0.4f);
        c.Fill(side, Shade(col, 0.08f));
    }

    static void L2Mid(ArtCanvas c, int v)
    {
        const float W = 6f;
        // The seed varies the inner tree bumps. The positions of buildings, trees and flags are
        // fixed by the switch below.
        int seed = 1100 + v * 29;
        switch (v)
        {
            // Positions are set by hand so that nothing but the tree band reaches a seam. A pole
            // on a pediment starts at its peak: the facade from 0.6, 3.2 wide and 2.9 high, peaks
            // at x = 2.2 and y = 2.9 + 0.2.
            case 1: Facade(c, 0.6f, 3.2f, 2.9f, 6, true, seed); FormalTree(c, 4.6f, 1.0f, 1.0f); Flag(c, 2.2f, 2.9f + 0.2f, 0.7f); break;
            case 2: Facade(c, 0.5f, 2.2f, 2.5f, 4, false, seed); Facade(c, 3.0f, 2.5f, 3.2f, 4, true, seed + 1); Flag(c, 4.25f, 3.4f, 0.7f); break;
            case 3: FormalTree(c, 1.1f, 1.0f, 1.1f); Facade(c, 2.0f, 3.4f, 2.7f, 7, false, seed); Flag(c, 3.7f, 2.9f, 0.6f); break;
            default: Facade(c, 0.6f, 1.9f, 3.4f, 3, true, seed); FormalTree(c, 3.2f, 1.0f, 0.9f); Facade(c, 3.9f, 1.6f, 2.3f, 3, false, seed + 2); break;
        }
        // clipped trees in a row along the base, the same at both seams
        TreeBand(c, W, 1.45f, 0.75f, 0.34f, seed, 0.1f, Hex("#5D9350"), Hex("#35592F"));
    }

    /// <summary>A classical facade: base, columns, entablature, pediment or attic.</summary>
    internal static void Facade(ArtCanvas c, float x, float w, float h, int columns, bool pediment, int seed)
    {
        SKColor stone = Sand, white = Hex("#F1EEE6");
        // Everything above the ground is placed from this line at 78 % of the height: walls and
        // columns end near it, and the pediment or attic rises from it.
        float entab = h * 0.78f;
        using (SKPath wall = Rect(x, 0f, w, entab)) c.Fill(wall, Shade(stone, 0.1f));
        // windows behind the columns
        int cols = columns;
        float bay = w / cols;
        for (int k = 0; k < cols; k++)
        for (int r = 0; r < 2; r++)
        {
            // Two windows per bay, one above the other, in the middle 40 % of its width. For h =
            // 3.2, entab is about 2.5 and the windows span 0.45 to 1.15 and 1.50 to 2.20, under
            // the beam that starts at 2.40.
            float wx = x + k * bay + bay * 0.3f, wy = 0.45f + r * entab * 0.42f;
            using SKPath win = RoundRect(wx, wy, bay * 0.4f, entab * 0.28f, 0.03f);
            c.FillVertical(win, Hex("#8FB0C4"), Hex("#5E7F96"));
        }
        using (SKPath plinth = Rect(x - 0.05f, 0f, w + 0.1f, 0.3f)) c.Fill(plinth, stone);
        // columns counts the bays, so this loop draws one column more: 6 bays have 7 columns. They
        // stand at the bay edges, slightly drawn in so the outer ones stay on the wall, and leave
        // the windows between them visible.
        for (int k = 0; k <= cols; k++)
        {
            float cx = x + 0.08f + k * (w - 0.16f) / cols;
            using SKPath col = Rect(cx - 0.06f, 0.3f, 0.12f, entab - 0.4f);
            c.Fill(col, white);
            using SKPath shade = Rect(cx + 0.02f, 0.3f, 0.04f, entab - 0.4f);
            c.Fill(shade, Shade(white, 0.15f));
            using SKPath cap = Rect(cx - 0.09f, entab - 0.14f, 0.18f, 0.06f);
            c.Fill(cap, white);
        }
        using (SKPath ent = Rect(x - 0.08f, entab - 0.1f, w + 0.16f, 0.22f)) c.Fill(ent, stone);
        c.Line(x - 0.08f, entab + 0.02f, x + w + 0.08f, entab + 0.02f, Shade(stone, 0.2f), c.Px);
        if (pediment)
        {
            using SKPath ped = Poly(x - 0.08f, entab + 0.12f, x + w + 0.08f, entab + 0.12f, x + w * 0.5f, h + 0.2f);
            c.Fill(ped, white);
            using SKPath inner = Poly(x + 0.2f, entab + 0.18f, x + w - 0.2f, entab + 0.18f, x + w * 0.5f, h + 0.08f);
            c.Fill(inner, Shade(white, 0.08f));
        }
        else
        {
            using SKPath attic = Rect(x + 0.05f, entab + 0.12f, w - 0.1f, 0.25f);
            c.Fill(attic, white);
            for (int k = 0; k < (int)(w / 0.16f); k++)
            {
                using SKPath bal = Rect(x + 0.1f + k * 0.16f, entab + 0.16f, 0.06f, 0.14f);
                c.Fill(bal, Shade(white, 0.12f));
            }
        }
        // The outline frames the wall up to the top of the beam. The pediment or attic above it
        // has none.
        using (SKPath outline = Rect(x - 0.05f, 0f, w + 0.1f, entab + 0.12f)) c.Stroke(outline, Shade(stone, 0.5f), c.Line);
    }

    internal static void FormalTree(ArtCanvas c, float x, float baseY, float r)
    {
        // The trunk is drawn first and reaches into the crown, which hides its upper end: for r =
        // 1 it ends at baseY + 0.7, and the crown starts at baseY + 0.45.
        using (SKPath trunk = Rect(x - 0.06f, baseY - 0.2f, 0.12f, r * 0.9f)) c.FillOutline(trunk, Hex("#6E4E32"), 0.7f);
        using SKPath crown = Union(Ellipse(x, baseY + r * 1.2f, r * 0.55f, r * 0.75f), Circle(x - r * 0.25f, baseY + r * 0.9f, r * 0.4f), Circle(x + r * 0.25f, baseY + r * 0.95f, r * 0.42f));
        c.Shaded(crown, Hex("#5E9A52"), 5f, 0.3f, 2f, 0.8f);
    }

    internal static void Flag(ArtCanvas c, float x, float baseY, float h, float wave = 0f)
    {
        c.Line(x, baseY, x, baseY + h + 0.1f, Hex("#5B5F66"), 0.035f);
        float fy = baseY + h;
        using SKPath f = new SKPath();
        f.MoveTo(x, fy);
        f.CubicTo(x + 0.15f, fy + 0.05f + wave, x + 0.3f, fy - 0.05f - wave, x + 0.45f, fy + 0.01f);
        f.LineTo(x + 0.45f, fy - 0.27f);
        // The lower edge runs back with the same wave offsets as the upper one, so the cloth stays
        // about 0.28 deep however large wave is. Changing one curve without the other would pinch
        // it.
        f.CubicTo(x + 0.3f, fy - 0.33f - wave, x + 0.15f, fy - 0.23f + wave, x, fy - 0.28f);
        f.Close();
        c.Fill(f, Hex("#2F5FB5"));
        c.Save();
        // Stripes and canton are straight rectangles, and the clip gives them the waving outline.
        // The clip is lifted before the cloth is stroked.
        c.Clip(f);
        for (int i = 0; i < 3; i++)
        {
            using SKPath s = Rect(x, fy - 0.28f + i * 0.1f, 0.5f, 0.045f);
            c.Fill(s, Hex("#E8E2D6"));
        }
        using (SKPath canton = Rect(x, fy - 0.13f, 0.18f, 0.2f)) c.Fill(canton, Hex("#C23B3B"));
        c.Restore();
        c.Stroke(f, Ink, c.Line * 0.6f);
        using (SKPath knob = Circle(x, baseY + h + 0.12f, 0.035f)) c.Fill(knob, Hex("#D4AF37"));
    }

    static readonly SKColor Granite = Hex("#D6D8D8");

    internal static void L2Near(ArtCanvas c, int v)
    {
        const float W = 16f;
        Road(c, W, 2.7f, true);
        int seed = 1300 + v * 31;
        // a crosswalk in the middle of two of the tiles
        if (v == 1 || v == 3) Crosswalk(c, v == 1 ? 6.5f : 9f);
        // Drawn after the crosswalk, so the cover lies on top of the stripes where the two meet.
        Manhole(c, 2.5f + 10f * Hash(seed, 1), 0.95f);
        Curb(c, W, 2.7f, Hex("#A4A7AA"), Hex("#E2E3E3"));
        using (SKPath sw = Rect(-0.1f, 2.91f, W + 0.2f, 0.9f)) c.FillVertical(sw, Light(Granite, 0.2f), Granite);
        // Joints start at 0.25 and repeat every 0.5, so a seam falls in the middle of a slab.
        for (float x = 0.25f; x < W; x += 0.5f) c.Line(x, 2.91f, x, 3.8f, Shade(Granite, 0.12f), c.Px);
        c.Line(-0.1f, 3.2f, W + 0.1f, 3.2f, Shade(Granite, 0.12f), c.Px);
        c.Line(-0.1f, 3.5f, W + 0.1f, 3.5f, Shade(Granite, 0.12f), c.Px);
        // clipped lawn 3.8..4.8 with a low stone edge
        Lawn(c, W, 3.8f, 4.8f);
        float[] lamps = v switch { 1 => new[] { 3f, 11f }, 2 => new[] { 4.5f, 12.5f }, 3 => new[] { 2.5f, 13f }, _ => new[] { 5f, 13.5f } };
        foreach (float lx in lamps) LampPost(c, lx, 3.1f, true);
        // Places the flag within one unit of the midpoint between the lamps. They are at least 8
        // apart, so the pole stays 3 or more units from both, and the second flag of tile 4 also
        // fits.
        float fx = (lamps[0] + lamps[1]) * 0.5f + (Hash(seed, 2) - 0.5f) * 2f;
        Flag(c, fx, 3.1f, 1.25f, 0.03f);
        if (v == 4) Flag(c, fx + 1.1f, 3.1f, 1.25f, 0.03f);
    }

    static void Crosswalk(ArtCanvas c, float x)
    {
        // Six stripes, 0.32 apart and 0.2 wide, cover 5 × 0.32 + 0.2 = 1.8 units. They run from
        // −0.6 to 2.45 and so end just below the road's edge line at 2.5.
        for (int i = 0; i < 6; i++)
        {
            using SKPath s = Rect(x + i * 0.32f, 0.15f - NearFoot, 0.2f, 2.3f + NearFoot);
            c.Fill(s, Alpha(Lane, 0.92f));
        }
    }

    internal static void Lawn(ArtCanvas c, float W, float baseY, float topY)
    {
        using (SKPath lawn = Rect(-0.1f, baseY, W + 0.2f, topY - baseY + 0.1f))
            c.FillVertical(lawn, Hex("#86C06A"), Hex("#5E9C4E"));
        // mowing stripes, period 1 centred on the seams
        for (float x = -0.25f; x < W; x += 1f)
        {
            using SKPath s = Rect(x, baseY + 0.12f, 0.5f, topY - baseY);
            // The first stripe covers −0.25 to 0.25 and the last, in a 16-unit tile, 15.75 to
            // 16.25, so each seam cuts a stripe in half and the next tile completes it. W must be
            // a whole number for this.
            c.Fill(s, Alpha(Hex("#A6D986"), 0.25f));
        }
        using (SKPath edge = Rect(-0.1f, baseY, W + 0.2f, 0.14f)) c.Fill(edge, Hex("#C9C6BD"));
        c.Line(-0.1f, baseY + 0.14f, W + 0.1f, baseY + 0.14f, Shade(Hex("#C9C6BD"), 0.35f), c.Px);
    }

    // ================================================================ boss tiles

    static readonly SKColor Citadel = Hex("#3B2A4A");
    static readonly SKColor Fel = Hex("#49F28A");

    static void BossMid(ArtCanvas c)
    {
        const float W = 24f, H = 4.7f;
        int seed = 1500;
        // the same tree band as the level-2 mid tiles, so both seams join the avenue; withered under the citadel
        TreeBand(c, W, 1.45f, 0.75f, 0.34f, 1100, 0.1f, Hex("#5D9350"), Hex("#35592F"));
        // Repeats TreeBand's silhouette to lay a tint over it, so these numbers must equal those
        // of the call above, including the foot at topY − 1.2 × radius.
        using (SKPath trees = BumpRow(W, 1.45f - 0.34f * 1.2f, 1.45f, 0.75f, 0.34f, 1100, 0.1f))
        {
            // The brown fades in between 10 % and 22 % of the width and out between 78 % and 90 %.
            // Up to x = 2.4 and from 21.6 on, the trees keep their plain colour and match the
            // neighbouring tiles.
            using var sh = LinearGradient(0, 0, W, 0, new[] { Alpha(Hex("#4B3A2E"), 0f), Alpha(Hex("#4B3A2E"), 0f), Alpha(Hex("#4B3A2E"), 0.55f), Alpha(Hex("#4B3A2E"), 0.55f), Alpha(Hex("#4B3A2E"), 0f), Alpha(Hex("#4B3A2E"), 0f) },
                new[] { 0f, 0.1f, 0.22f, 0.78f, 0.9f, 1f });
            c.Fill(trees, sh);
        }
        // broken citadel walls either side of the spire
        using (SKPath wall = Poly(3.5f, 0.8f, 3.9f, 2.4f, 4.4f, 2.1f, 4.8f, 2.9f, 6.0f, 2.6f, 6.3f, 3.2f, 8.2f, 3.0f, 8.5f, 0.8f))
            CitadelPiece(c, wall);
        // The walls are drawn before the spire, whose foot from 7.8 to 16.2 overlaps their inner
        // ends and joins the three into one ruin.
        using (SKPath wall2 = Poly(15.5f, 0.8f, 15.8f, 3.3f, 17.0f, 3.0f, 17.4f, 3.8f, 18.6f, 3.4f, 19.3f, 2.2f, 20.4f, 2.5f, 20.8f, 0.8f))
            CitadelPiece(c, wall2);
        // the spire rises out of frame
        using (SKPath spire = Poly(7.8f, 0.8f, 9.0f, 2.2f, 9.4f, 3.6f, 9.0f, 3.9f, 9.9f, 4.1f, 9.8f, H + 0.5f, 14.2f, H + 0.5f, 14.0f, 4.2f,
                   15.0f, 3.9f, 14.6f, 3.5f, 15.1f, 2.4f, 16.2f, 0.8f))
            CitadelPiece(c, spire);
        using (SKPath buttress = Poly(9.2f, 0.8f, 10.4f, 2.2f, 10.9f, H + 0.5f, 11.4f, H + 0.5f, 11.0f, 2.0f, 10.2f, 0.8f))
            c.Fill(buttress, Light(Citadel, 0.08f));
        // The x ranges follow the spire and then the two walls, so the cracks start on stone. Each
        // call has its own seed, which keeps the patterns from repeating.
        Cracks(c, seed, 9.5f, 14.5f, 1.2f, H);
        Cracks(c, seed + 1, 4.0f, 8.0f, 1.0f, 2.6f);
        Cracks(c, seed + 2, 16.0f, 20.2f, 1.0f, 3.0f);
        // glowing windows slits
        for (int i = 0; i < 6; i++)
        {
            float y = 1.4f + i * 0.5f;
            using SKPath slit = RoundRect(11.9f - 0.05f, y, 0.1f, 0.3f, 0.05f);
            c.Glow(11.9f, y + 0.15f, 0.25f, Alpha(Fel, 0.5f));
            c.Fill(slit, Light(Fel, 0.3f));
        }
        // storm clouds along the foot
        for (int i = 0; i < 9; i++)
        {
            // The clouds hide the flat feet of the walls at y = 0.8. The last centre is below 3.2
            // + 17.6 + 0.8 = 21.6, and a cloud 4 wide reaches about 2.27 to the side, so its body
            // ends before the seam at 24.
            float cx = 3.2f + i * 2.2f + Hash(seed, i) * 0.8f;
            float cw = 2.4f + Hash(seed, i + 20) * 1.6f;
            StormCloud(c, cx, 0.7f + Hash(seed, i + 40) * 0.4f, cw, seed + i);
        }
    }

    static void CitadelPiece(ArtCanvas c, SKPath p)
    {
        c.Fill(p, Citadel);
        c.Save();
        c.Clip(p);
        // SKRect calls the smallest y Top. As y runs upwards here, that is the lower edge of the
        // piece.
        SKRect b = p.Bounds;
        // Darkens the right-hand 35 % of the piece. The rectangle runs well past the outline on
        // purpose, and the clip cuts it to shape.
        using (SKPath shade = Rect(b.MidX + b.Width * 0.15f, b.Top - 1, b.Width, b.Height + 2)) c.Fill(shade, Shade(Citadel, 0.25f));
        c.Restore();
        c.Stroke(p, Hex("#1A1222"), c.Line);
    }

    static void Cracks(ArtCanvas c, int seed, float x0, float x1, float y0, float y1)
    {
        for (int i = 0; i < 4; i++)
        {
            // The four cracks get equal shares of the x range and start in the upper 40 % of the y
            // range. For y from 1.2 to 4.7 that is 3.3 or higher.
            float x = x0 + (x1 - x0) * (i + 0.5f) / 4f, y = y0 + (y1 - y0) * (0.6f + 0.4f * Hash(seed, i + 10));
            var pts = new List<float> { x, y };
            for (int k = 0; k < 4; k++)
            {
                x += (Hash(seed, i * 10 + k + 30) - 0.5f) * 0.5f;
                // Each of the four steps goes down by 0.2 to 0.4 and sideways by up to 0.25, so a
                // crack drops 0.8 to 1.6 in all. y0 affects just the starting height and does not
                // stop the descent.
                y -= 0.2f + 0.2f * Hash(seed, i * 10 + k + 60);
                pts.Add(x); pts.Add(y);
            }
            using SKPath crack = Polyline(pts.ToArray());
            c.Save();
            using (SKPath glow = new SKPath(crack))
            {
                // The wide blurred stroke goes directly to the Skia canvas and lies under the thin
                // bright one, which makes the crack seem to glow.
                using var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 0.16f, Color = Alpha(Fel, 0.35f),
                    MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.08f) };
                c.Sk.DrawPath(glow, paint);
            }
            c.Stroke(crack, Light(Fel, 0.4f), 0.04f);
            c.Restore();
        }
    }

    static void StormCloud(ArtCanvas c, float cx, float cy, float w, int seed)
    {
        var parts = new List<SKPath>();
        for (int i = 0; i < 5; i++)
        {
            float t = i / 4f;
            // The middle puff is the largest: the factor rises from 0.14 at the ends to 0.24 in
            // the centre, before the random ± 20 %.
            float r = w * (0.14f + 0.1f * (1f - MathF.Abs(t - 0.5f) * 2f)) * (0.8f + 0.4f * Hash(seed, i));
            parts.Add(Circle(cx - w * 0.4f + w * 0.8f * t, cy + r * 0.4f, r));
        }
        using SKPath body = Union(parts.ToArray());
        foreach (var p in parts) p.Dispose();
        c.Fill(body, Hex("#4A4256"));
        c.Save();
        c.Clip(body);
        // The dark belly fills the cloud up to 0.05 below cy. The rectangle is oversized, so the
        // clip decides its shape.
        using (SKPath low = Rect(cx - w, cy - w, w * 2f, w * 1.0f - 0.05f)) c.Fill(low, Hex("#352F40"));
        c.Restore();
        c.Stroke(body, Hex("#241F2C"), c.Line);
    }

    static readonly SKColor Marble = Hex("#ECEBE6");

    static void BossNear(ArtCanvas c)
    {
        const float W = 32f;
        // road continues the level-2 avenue; its seams match the normal near tiles
        Road(c, W, 2.7f, true);
        Curb(c, W, 2.7f, Hex("#A4A7AA"), Hex("#E2E3E3"));
        // the plaza replaces the sidewalk and the lawn between the seams
        using (SKPath sw = Rect(-0.1f, 2.91f, W + 0.2f, 0.9f)) c.FillVertical(sw, Light(Granite, 0.2f), Granite);
        // The sidewalk and lawn are painted over the full width although the plaza hides most of
        // them, because they must show at both edges to meet the level 2 tiles.
        Lawn(c, W, 3.8f, 4.8f);
        // The plaza stops 1.2 short of each seam at the front and 2.2 at the back, so marble never
        // touches a neighbouring tile.
        using (SKPath plaza = Poly(1.2f, 2.91f, 2.2f, 4.8f, W - 2.2f, 4.8f, W - 1.2f, 2.91f))
        {
            c.FillVertical(plaza, Light(Marble, 0.2f), Marble);
            c.Save();
            c.Clip(plaza);
            // The joints lean by 0.3 from front to back and are clipped to the plaza, whose
            // slanted sides they would otherwise cross.
            for (float x = 1f; x < W; x += 0.8f) c.Line(x, 2.9f, x + 0.3f, 4.8f, Shade(Marble, 0.1f), c.Px);
            for (float y = 3.3f; y < 4.8f; y += 0.45f) c.Line(0, y, W, y, Shade(Marble, 0.1f), c.Px);
            c.Restore();
            c.Stroke(plaza, Shade(Marble, 0.35f), c.Line);
        }
        // fissures across plaza and road
        int seed = 1700;
        for (int i = 0; i < 6; i++)
        {
            // Each fissure starts in the first 60 % of its own 4-unit share, which keeps the
            // starting points at least 1.6 apart and between 4 and 26.4.
            float x = 4f + (W - 8f) * (i + Hash(seed, i) * 0.6f) / 6f;
            Fissure(c, x, 4.7f - Hash(seed, i + 10) * 0.4f, seed + i);
        }
        // a great inlaid medallion in the middle of the plaza, split by the widest fissure
        using (SKPath med = Ellipse(W * 0.5f, 3.85f, 2.6f, 0.62f))
        {
            // The medallion covers the fissures drawn before it. That is why the one meant to
            // split it is drawn separately, after the inlay.
            c.Fill(med, Hex("#D9D3C4"));
            c.Stroke(med, Hex("#B9A77A"), 0.06f);
            using SKPath inner = Ellipse(W * 0.5f, 3.85f, 1.7f, 0.38f);
            c.Stroke(inner, Hex("#B9A77A"), 0.04f);
            using SKPath star = Star(W * 0.5f, 3.85f, 0.32f, 0.14f, 8);
            c.Save(); c.Scale(1f, 1f); c.Fill(star, Hex("#C9B27A")); c.Restore();
        }
        Fissure(c, W * 0.5f + 0.3f, 4.75f, seed + 77);
        for (int i = 0; i < 5; i++)
        {
            float x = 4f + (W - 8f) * (i + Hash(seed, i + 40)) / 5f;
            Scorch(c, x, 0.6f + Hash(seed, i + 50) * 1.4f, 0.8f + Hash(seed, i + 60) * 0.8f);
        }
        // Columns, stumps and rubble come last, so they lie on top of the fissures and scorch
        // marks.
        ToppledColumn(c, 7.5f, 3.3f, 2.6f, -8f);
        ToppledColumn(c, 19.5f, 3.1f, 3.2f, 5f);
        StandingStump(c, 13.2f, 3.3f, 1.3f);
        StandingStump(c, 26.2f, 3.4f, 0.8f);
        Rubble(c, 10.5f, 3.0f, seed);
        Rubble(c, 23.5f, 3.05f, seed + 9);
    }

    static void Fissure(ArtCanvas c, float x, float y, int seed)
    {
        var pts = new List<float> { x, y };
        float cx = x, cy = y;
        int n = 6 + (int)(Hash(seed, 1) * 4);
        for (int k = 0; k < n; k++)
        {
            // Even steps go right and odd steps left, by 0.25 to 0.7, so the line zigzags
            // downwards near its starting x instead of drifting away.
            cx += (k % 2 == 0 ? 1f : -1f) * (0.25f + 0.45f * Hash(seed, k + 5));
            cy -= 0.12f + 0.18f * Hash(seed, k + 25);
            // Ends the line before a point lower than 0.2 is added. The starting point is already
            // in the list.
            if (cy < 0.2f) break;
            pts.Add(cx); pts.Add(cy);
        }
        using SKPath f = Polyline(pts.ToArray());
        using (var paint = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 0.34f, Color = Alpha(Fel, 0.45f),
                   StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 0.1f) })
            c.Sk.DrawPath(f, paint);
        // The three strokes narrow from 0.34 to 0.12 to 0.045, and the order matters: glow at the
        // bottom, the dark gap over it, the bright core on top.
        c.Stroke(f, Hex("#14261C"), 0.12f);
        c.Stroke(f, Light(Fel, 0.3f), 0.045f);
    }

    static void Scorch(ArtCanvas c, float x, float y, float r)
    {
        using SKPath s = Ellipse(x, y, r, r * 0.28f);
        using var sh = RadialGradient(x, y, r, new[] { Alpha(Hex("#1A1614"), 0.55f), Alpha(Hex("#1A1614"), 0.25f), Alpha(Hex("#1A1614"), 0f) }, new[] { 0f, 0.55f, 1f });
        c.Save();
        c.Scale(1f, 1f);
        c.Fill(s, sh);
        c.Restore();
    }

    static void ToppledColumn(ArtCanvas c, float x, float y, float len, float tilt)
    {
        c.Save();
        // Turns the canvas about (x, y), the middle of the shaft's underside, so what follows can
        // be drawn as if the column lay level. Restore ends the tilt, which would otherwise carry
        // over to later shapes.
        c.Rotate(tilt, x, y);
        using SKPath shaft = RoundRect(x - len * 0.5f, y, len, 0.42f, 0.06f);
        c.Shaded(shaft, Marble, 4f, 0.25f, 0f);
        for (int k = 1; k < 6; k++)
        {
            // Five rings divide the shaft into six equal parts, leaving both ends free.
            float fx = x - len * 0.5f + k * len / 6f;
            c.Line(fx, y + 0.05f, fx, y + 0.37f, Shade(Marble, 0.2f), c.Px);
        }
        using SKPath end = Ellipse(x + len * 0.5f, y + 0.21f, 0.1f, 0.22f);
        c.Shaded(end, Light(Marble, 0.1f), 2f);
        c.Restore();
    }

    static void StandingStump(ArtCanvas c, float x, float y, float h)
    {
        using SKPath s = Poly(x - 0.22f, y, x + 0.22f, y, x + 0.22f, y + h * 0.8f, x + 0.05f, y + h, x - 0.1f, y + h * 0.85f, x - 0.22f, y + h * 0.95f);
        c.Shaded(s, Marble, 4f, 0.25f);
        using SKPath b = RoundRect(x - 0.32f, y - 0.05f, 0.64f, 0.16f, 0.03f);
        // The base is drawn after the shaft and hides its lower edge.
        c.Shaded(b, Light(Marble, 0.05f), 2f);
    }

    static void Rubble(ArtCanvas c, float x, float y, int seed)
    {
        for (int i = 0; i < 6; i++)
        {
            // Stones lie within 0.8 to either side of x and up to 0.15 above y. Pieces drawn later
            // cover earlier ones, which makes the six read as a heap.
            float rx = x + (Hash(seed, i) - 0.5f) * 1.6f, ry = y + Hash(seed, i + 10) * 0.15f;
            float s = 0.1f + 0.12f * Hash(seed, i + 20);
            using SKPath r = Poly(rx - s, ry, rx + s, ry, rx + s * 0.6f, ry + s * 0.9f, rx - s * 0.4f, ry + s * 1.1f);
            c.Shaded(r, Shade(Marble, 0.08f), 2f, 0.3f, 0f, 0.7f);
        }
    }
}
