using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Skyvar.Engine.Fracture;
using Kit = Skyvar.Engine.Fracture.Fracture;

namespace Skyvar.Game.Buildings;

/// <summary>
/// Cuts a whole building sprite into a handful of chunks of similar solid area: seeds on a jittered grid, every
/// pixel labelled with its nearest seed, the most even of several seedings kept, and one soft-edged mask per cell.
/// </summary>
public static class BuildingBalancedFractureUtility
{
    public const int SolidAlphaThreshold = 128;
    public const float AlphaToFloat = 0.003921569f;
    const int SeedCap = 20;
    const float SeedMargin = 0.05f;
    const float UnderShareWeight = 4f;

    // Squared distances are summed in single precision, which can decide a near tie either way. Where two seeds'
    // distances may lie within the tolerance of each other, pixels are labelled one by one, as the plain rule does.
    // With the tolerance a pixel can only be misjudged within one pixel of where two cells meet.
    const int ExactWindow = 1;

    // Working state of the thread's current call. It only grows; every call overwrites it.
    [ThreadStatic] static List<Vector2> points;
    [ThreadStatic] static Vector2[] bestPoints;
    [ThreadStatic] static List<int> cellIndices;
    [ThreadStatic] static int[] solidCounts;
    [ThreadStatic] static List<PixelRect> rects;
    [ThreadStatic] static List<DestructibleSprite> chunks;
    [ThreadStatic] static Color32[] tempAlphaData;
    [ThreadStatic] static Color32[] tempBlurData;
    [ThreadStatic] static bool busy;

    // The labelling, kept as runs: per row, the first pixel of each run of equal labels and its label.
    [ThreadStatic] static int[] segX, segLabel, segRow;
    // Per row, the runs of pixels with alpha above 0 and of solid pixels.
    [ThreadStatic] static int[] nzStart, nzEnd, nzRow, solidStart, solidEnd, solidRow;
    [ThreadStatic] static float[] seedX, seedY, rowDy;
    [ThreadStatic] static double[] lo, hi;
    [ThreadStatic] static int[] order, ivStart, ivEnd, ivLabel, exactFrom, exactTo;

    // The image of the call in progress.
    [ThreadStatic] static int W, H, n, totalSolid;
    [ThreadStatic] static float tieTolerance;
    [ThreadStatic] static Color32[] pixels;
    [ThreadStatic] static AlphaImage source;
    [ThreadStatic] static RandomStream rng;
    // How many numbers the call in progress has taken from its stream.
    [ThreadStatic] static int drawn;
    [ThreadStatic] static int segCount;

    [ThreadStatic] static int cutsMade;

    /// <summary>How many cuts this thread has worked out (for tests: a prepared building must not add one).</summary>
    internal static int CutsMadeOnThisThread => cutsMade;

    /// <summary>The seeds the last call on this thread chose, in seed order (for tests and tools).</summary>
    internal static IReadOnlyList<Vector2> LastSeeds => (IReadOnlyList<Vector2>)points ?? Array.Empty<Vector2>();

    /// <summary>The pieces made by the last cut on this thread, in the order they were made.</summary>
    public static IReadOnlyList<DestructibleSprite> LastChunks => (IReadOnlyList<DestructibleSprite>)chunks ?? Array.Empty<DestructibleSprite>();

    /// <summary>
    /// Cuts the sprite into at least two pieces; true when it did, by which time the kit's split-end notice has fired
    /// inside this call. False leaves the sprite as it was. Not reentrant: a call from inside the split-end notice is
    /// refused.
    /// </summary>
    public static bool TryFracture(DestructibleSprite destructible, int pointCount, bool splitAfterFracture, int splitFeather,
        int splitHealThreshold, float pointJitter, float minimumSolidRatio, int balanceAttempts)
    {
        if (!destructible.IsAlive() || pointCount < 2 || !destructible.IsReady) return false;
        if (busy)
        {
            Debug.LogWarning("BuildingBalancedFractureUtility 拒绝了 " + destructible.name + " 的切割：上一次均衡切割尚未结束（不能在切割结束通知里再次切割）。", destructible);
            return false;
        }
        if (destructible.IsSplitting) return false;
        var pieces = Prepare(destructible.Image, pointCount, pointJitter, minimumSolidRatio, balanceAttempts, Skyvar.Engine.Engine.Current.Random, out _);
        return pieces != null && TryApply(destructible, pieces, splitAfterFracture, splitFeather, splitHealThreshold);
    }

    /// <summary>
    /// The pieces <see cref="TryFracture"/> would cut from an image with seeds drawn from <paramref name="random"/>, in
    /// the order it makes them; null when fewer than two would come out. <paramref name="draws"/> is how many numbers
    /// it took from the stream. It touches no object, so a cut can be made ahead of time on any thread and handed over
    /// later with <see cref="TryApply"/>.
    /// </summary>
    public static AlphaImage[] Prepare(AlphaImage image, int pointCount, float pointJitter, float minimumSolidRatio, int balanceAttempts,
        RandomStream random, out int draws)
    {
        draws = 0;
        if (image == null || random == null || pointCount < 2) return null;
        int w = image.Width, h = image.Height;
        var data = image.Full;
        if (w <= 0 || h <= 0 || data == null || data.Length < w * h) return null;
        W = w; H = h; pixels = data; source = image; rng = random;
        drawn = 0;
        cutsMade++;
        try
        {
            // Eight rounding steps of the largest squared distance, and never under half a unit.
            tieTolerance = Math.Max(0.5f, ((float)w * w + (float)h * h) * (1f / (1 << 20)));
            totalSolid = CountSolidPixels();
            if (totalSolid == 0) return null;
            n = Math.Min(pointCount, SeedCap);
            EnsureDataCapacity(n, w * h);
            GenerateBestVoronoi(pointJitter, minimumSolidRatio, balanceAttempts);
            if (CountValidChunks() < 2) return null;
            return MakePieces();
        }
        finally
        {
            draws = drawn;
            pixels = null;
            source = null;
            rng = null;
        }
    }

    /// <summary>
    /// Splits the sprite into pieces prepared from its current image (<see cref="Prepare"/>), in order, the last
    /// staying on the object; the split-end notice fires inside the call. With <paramref name="splitAfterFracture"/>
    /// each piece is then split into its islands.
    /// </summary>
    public static bool TryApply(DestructibleSprite destructible, IReadOnlyList<AlphaImage> pieces, bool splitAfterFracture, int splitFeather,
        int splitHealThreshold)
    {
        if (!destructible.IsAlive() || pieces == null || pieces.Count < 2 || destructible.IsSplitting || busy) return false;
        busy = true;
        try { return SplitDestructible(destructible, pieces, splitAfterFracture, splitFeather, splitHealThreshold); }
        finally { busy = false; }
    }

    // ----- preparation -----

    // A pixel read as one little-endian word has its alpha in the top byte.
    const uint VisibleFrom = 0x01000000u, SolidFrom = (uint)SolidAlphaThreshold << 24;

    /// <summary>Counts solid pixels and records, per row, the runs of visible and of solid pixels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int CountSolidPixels()
    {
        Ensure(ref nzRow, H + 1);
        Ensure(ref solidRow, H + 1);
        int nzCount = 0, sCount = 0, total = 0;
        var words = MemoryMarshal.Cast<Color32, uint>(pixels.AsSpan(0, W * H));
        for (int y = 0; y < H; y++)
        {
            nzRow[y] = nzCount;
            solidRow[y] = sCount;
            var row = words.Slice(y * W, W);
            int x = 0;
            while (x < W)
            {
                int skip = row.Slice(x).IndexOfAnyInRange(VisibleFrom, uint.MaxValue);
                if (skip < 0) break;
                int start = x + skip;
                int gap = row.Slice(start).IndexOfAnyInRange(0u, VisibleFrom - 1);
                int end = gap < 0 ? W : start + gap;
                Push(ref nzStart, ref nzEnd, ref nzCount, start, end);
                // Solid runs inside this visible run.
                int sx = start;
                while (sx < end)
                {
                    int k = row.Slice(sx, end - sx).IndexOfAnyInRange(SolidFrom, uint.MaxValue);
                    if (k < 0) break;
                    sx += k;
                    int e = row.Slice(sx, end - sx).IndexOfAnyInRange(0u, SolidFrom - 1);
                    int s1 = e < 0 ? end : sx + e;
                    Push(ref solidStart, ref solidEnd, ref sCount, sx, s1);
                    total += s1 - sx;
                    sx = s1;
                }
                x = end;
            }
        }
        nzRow[H] = nzCount;
        solidRow[H] = sCount;
        return total;
    }

    static void Push(ref int[] starts, ref int[] ends, ref int count, int start, int end)
    {
        if (starts == null || count >= starts.Length)
        {
            int size = Math.Max(256, (starts?.Length ?? 0) * 2);
            Array.Resize(ref starts, size);
            Array.Resize(ref ends, size);
        }
        starts[count] = start;
        ends[count] = end;
        count++;
    }

    static void EnsureDataCapacity(int seeds, int pixelCount)
    {
        points ??= new List<Vector2>(SeedCap);
        cellIndices ??= new List<int>(SeedCap * 2);
        rects ??= new List<PixelRect>(SeedCap);
        chunks ??= new List<DestructibleSprite>(SeedCap);
        if (solidCounts == null || solidCounts.Length < seeds)
        {
            solidCounts = new int[seeds];
            bestPoints = new Vector2[seeds];
        }
        Ensure(ref seedX, SeedCap);
        Ensure(ref seedY, SeedCap);
        Ensure(ref rowDy, SeedCap);
        Ensure(ref lo, SeedCap);
        Ensure(ref hi, SeedCap);
        Ensure(ref order, SeedCap);
        Ensure(ref ivStart, SeedCap);
        Ensure(ref ivEnd, SeedCap);
        Ensure(ref ivLabel, SeedCap);
        Ensure(ref exactFrom, SeedCap + 1);
        Ensure(ref exactTo, SeedCap + 1);
        Ensure(ref segRow, H + 1);
        Ensure(ref segX, Math.Min(pixelCount, H * SeedCap * 4) + 16);
        Ensure(ref segLabel, segX.Length);
    }

    static void Ensure<T>(ref T[] buffer, int size)
    {
        if (buffer == null || buffer.Length < size) buffer = new T[Math.Max(size, 16)];
    }

    // ----- seeding -----

    static void GenerateBestVoronoi(float pointJitter, float minimumSolidRatio, int balanceAttempts)
    {
        int attempts = Math.Max(1, balanceAttempts);
        float best = float.PositiveInfinity;
        for (int a = 0; a < attempts; a++)
        {
            GenerateBalancedPoints(pointJitter);
            GenerateVoronoiData(false);
            float score = CalculateBalanceScore(minimumSolidRatio);
            if (score < best)
            {
                for (int i = 0; i < n; i++) bestPoints[i] = points[i];
                best = score;
            }
        }
        points.Clear();
        for (int i = 0; i < n; i++) points.Add(bestPoints[i]);
        GenerateVoronoiData(true);
    }

    // Every number a cut takes from its stream goes through these two (each Range of the stream is one draw), so the
    // count a cut reports is what it drew.
    static float Draw(float a, float b)
    {
        drawn++;
        return rng.Range(a, b);
    }

    static int Draw(int a, int b)
    {
        drawn++;
        return rng.Range(a, b);
    }

    static void GenerateBalancedPoints(float pointJitter)
    {
        int cols = (int)MathF.Ceiling(MathF.Sqrt(n));
        int rows = (int)MathF.Ceiling(n / (float)cols);
        cellIndices.Clear();
        for (int i = 0; i < cols * rows; i++) cellIndices.Add(i);
        Shuffle(cellIndices);
        float jitter = Mathf.Clamp01(pointJitter);
        float cw = W / (float)cols, ch = H / (float)rows;
        points.Clear();
        for (int k = 0; k < n; k++)
        {
            int cell = cellIndices[k];
            int col = cell % cols, row = cell / cols;
            float rx = Draw(-0.5f, 0.5f);
            float ry = Draw(-0.5f, 0.5f);
            float x = Mathf.Clamp(cw * (col + 0.5f) + jitter * (cw * rx), SeedMargin * W, (1f - SeedMargin) * W);
            float y = Mathf.Clamp(ch * (row + 0.5f) + jitter * (ch * ry), SeedMargin * H, (1f - SeedMargin) * H);
            points.Add(new Vector2(x, y));
        }
    }

    static void Shuffle(List<int> list)
    {
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = Draw(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    // ----- labelling -----

    /// <summary>The seed with the smallest squared distance to pixel (x, y); ties go to the lower index.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int FindNearestPoint(int x, int y)
    {
        int best = 0;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            float dx = seedX[i] - x;
            float dy = seedY[i] - y;
            float d = dx * dx + dy * dy;
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// Labels every pixel with its nearest seed and fills the per-seed solid counts and rectangles of visible pixels.
    /// A cell meets a row in one run, so each row is solved from the cells' bounds and only the pixels around the
    /// run ends are labelled one by one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void GenerateVoronoiData(bool keepLabels)
    {
        rects.Clear();
        for (int i = 0; i < n; i++)
        {
            rects.Add(default);
            solidCounts[i] = 0;
            seedX[i] = points[i].x;
            seedY[i] = points[i].y;
        }
        Span<PixelRect> r = stackalloc PixelRect[n];
        segCount = 0;
        for (int y = 0; y < H; y++)
        {
            int first = segCount;
            LabelRow(y);
            segRow[y] = first;
            Accumulate(y, first, segCount, r);
            if (!keepLabels) segCount = 0;
        }
        segRow[H] = segCount;
        for (int i = 0; i < n; i++) rects[i] = r[i];
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void LabelRow(int y)
    {
        for (int i = 0; i < n; i++)
        {
            float dy = seedY[i] - y;
            rowDy[i] = dy * dy;
        }
        if (!SolveRow()) { LabelRowExactly(y, 0, W); return; }

        // The solved cells as pixel runs, in order along the row.
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            double l = lo[i], h = hi[i];
            int xs = double.IsNegativeInfinity(l) ? 0 : (int)Math.Clamp(Math.Floor(l) + 1.0, 0.0, W);
            int xe = double.IsPositiveInfinity(h) ? W : (int)Math.Clamp(Math.Ceiling(h), 0.0, W);
            if (xs >= xe) continue;
            int b = m - 1;
            while (b >= 0 && ivStart[b] > xs) { ivStart[b + 1] = ivStart[b]; ivEnd[b + 1] = ivEnd[b]; ivLabel[b + 1] = ivLabel[b]; b--; }
            ivStart[b + 1] = xs; ivEnd[b + 1] = xe; ivLabel[b + 1] = i;
            m++;
        }
        if (m == 0) { LabelRowExactly(y, 0, W); return; }

        // Pixels near every place where one run gives way to the next are labelled one by one.
        int wc = 0;
        if (ivStart[0] > 0) AddWindow(ref wc, 0, ivStart[0] + ExactWindow);
        for (int k = 1; k < m; k++)
            AddWindow(ref wc, Math.Min(ivEnd[k - 1], ivStart[k]) - ExactWindow, Math.Max(ivEnd[k - 1], ivStart[k]) + ExactWindow);
        if (ivEnd[m - 1] < W) AddWindow(ref wc, ivEnd[m - 1] - ExactWindow, W);

        int x = 0, iv = 0;
        for (int w = 0; w <= wc; w++)
        {
            int stop = w < wc ? exactFrom[w] : W;
            if (x < stop)
            {
                // Between two windows lies the inside of one solved run.
                while (iv < m && ivEnd[iv] <= x) iv++;
                if (iv < m && ivStart[iv] <= x && stop <= ivEnd[iv]) AppendRun(x, ivLabel[iv]);
                else LabelRowExactly(y, x, stop);
                x = stop;
            }
            if (w < wc)
            {
                LabelRowExactly(y, Math.Max(x, exactFrom[w]), exactTo[w]);
                x = Math.Max(x, exactTo[w]);
            }
        }
    }

    static void AddWindow(ref int count, int from, int to)
    {
        from = Math.Max(0, from);
        to = Math.Min(W, to);
        if (from >= to) return;
        if (count > 0 && from <= exactTo[count - 1])
        {
            if (from < exactFrom[count - 1]) exactFrom[count - 1] = from;
            if (to > exactTo[count - 1]) exactTo[count - 1] = to;
            return;
        }
        if (count >= exactFrom.Length)
        {
            Array.Resize(ref exactFrom, count * 2);
            Array.Resize(ref exactTo, count * 2);
        }
        exactFrom[count] = from;
        exactTo[count] = to;
        count++;
    }

    /// <summary>
    /// Each seed's open interval of x on the current row where it is strictly nearest; false when two seeds are so
    /// evenly placed about this row that rounding decides between them across a wide stretch (the row is then
    /// labelled pixel by pixel).
    /// </summary>
    static bool SolveRow()
    {
        for (int i = 0; i < n; i++)
        {
            lo[i] = double.NegativeInfinity;
            hi[i] = double.PositiveInfinity;
        }
        // Each pair once: where seed i is nearer than seed j, and the other way round.
        for (int i = 0; i < n; i++)
        {
            double xi = seedX[i], ci = xi * xi + rowDy[i];
            for (int j = i + 1; j < n; j++)
            {
                double xj = seedX[j];
                // d_i - d_j = a x + c: seed i is nearer where that is negative.
                double a = 2.0 * (xj - xi);
                double c = ci - (xj * xj + rowDy[j]);
                if (Math.Abs(a) < tieTolerance)
                {
                    if (a == 0.0)
                    {
                        if (Math.Abs(c) < tieTolerance) return false;
                        if (c > 0.0) lo[i] = double.PositiveInfinity; // i is never nearer than j on this row
                        else lo[j] = double.PositiveInfinity;
                        continue;
                    }
                    double z0 = (-c - tieTolerance) / a, z1 = (-c + tieTolerance) / a;
                    if (Math.Max(z0, z1) >= -1.0 && Math.Min(z0, z1) <= W + 1.0) return false;
                }
                double xc = -c / a;
                if (a > 0.0)
                {
                    if (xc < hi[i]) hi[i] = xc;
                    if (xc > lo[j]) lo[j] = xc;
                }
                else
                {
                    if (xc > lo[i]) lo[i] = xc;
                    if (xc < hi[j]) hi[j] = xc;
                }
            }
        }
        return true;
    }

    static void LabelRowExactly(int y, int from, int to)
    {
        for (int x = from; x < to; x++) AppendRun(x, FindNearestPoint(x, y));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void AppendRun(int x, int label)
    {
        // A run continues the previous one when the label is the same and it is on the same row (x > 0).
        if (x > 0 && segCount > 0 && segLabel[segCount - 1] == label) return;
        if (segCount >= segX.Length)
        {
            Array.Resize(ref segX, segX.Length * 2);
            Array.Resize(ref segLabel, segX.Length);
        }
        segX[segCount] = x;
        segLabel[segCount] = label;
        segCount++;
    }

    /// <summary>Adds the row's runs to the solid counts and the rectangles of visible pixels.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Accumulate(int y, int first, int end, Span<PixelRect> r)
    {
        int nz = nzRow[y], nzEndRow = nzRow[y + 1];
        int so = solidRow[y], soEndRow = solidRow[y + 1];
        for (int s = first; s < end; s++)
        {
            int x0 = segX[s], x1 = s + 1 < end ? segX[s + 1] : W;
            int label = segLabel[s];
            while (nz < nzEndRow && nzEnd[nz] <= x0) nz++;
            if (nz >= nzEndRow || nzStart[nz] >= x1) continue; // nothing visible in this run
            int q = nz;
            while (q + 1 < nzEndRow && nzStart[q + 1] < x1) q++;
            r[label].Add(Math.Max(x0, nzStart[nz]), y);
            r[label].Add(Math.Min(x1, nzEnd[q]) - 1, y);
            while (so < soEndRow && solidEnd[so] <= x0) so++;
            int count = 0;
            for (int k = so; k < soEndRow && solidStart[k] < x1; k++)
                count += Math.Min(x1, solidEnd[k]) - Math.Max(x0, solidStart[k]);
            solidCounts[label] += count;
        }
    }

    // ----- choosing -----

    static float CalculateBalanceScore(float minimumSolidRatio)
    {
        float m = Mathf.Clamp01(minimumSolidRatio);
        float maxShare = 0f, minShare = 1f, deficit = 0f;
        for (int i = 0; i < n; i++)
        {
            float share = solidCounts[i] / (float)totalSolid;
            if (share > maxShare) maxShare = share;
            if (share < minShare) minShare = share;
            if (share < m) deficit += UnderShareWeight * (m - share);
        }
        return deficit + (maxShare - minShare);
    }

    static int CountValidChunks()
    {
        int valid = 0;
        for (int i = 0; i < n; i++) if (IsValid(i)) valid++;
        return valid;
    }

    static bool IsValid(int i) => solidCounts[i] > 0 && rects[i].IsSet;

    // ----- cutting -----

    /// <summary>One image per valid cell, from the highest seed down: the order in which the cut hands them over.</summary>
    static AlphaImage[] MakePieces()
    {
        var full = PixelRect.Full(W, H);
        var made = new AlphaImage[CountValidChunks()];
        int k = 0;
        for (int i = n - 1; i >= 0; i--)
        {
            if (!IsValid(i)) continue;
            var r = rects[i];
            r.Grow(1);
            r.Clamp(full);
            FillChunkAlpha(i, r);
            int area = r.Width * r.Height;
            var own = AlphaImage.NewPixels(area);
            Array.Copy(tempAlphaData, own, area);
            made[k++] = source.Piece(r, own);
        }
        return made;
    }

    static bool SplitDestructible(DestructibleSprite destructible, IReadOnlyList<AlphaImage> pieces, bool splitAfterFracture, int splitFeather,
        int splitHealThreshold)
    {
        chunks ??= new List<DestructibleSprite>(SeedCap);
        if (!destructible.BeginSplit()) return false;
        chunks.Clear();
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = destructible.NextPiece(i == pieces.Count - 1);
            if (piece == null) continue;
            chunks.Add(piece);
            destructible.SetPieceImage(piece, pieces[i]);
        }
        destructible.EndSplit(SplitMode.Fracture);
        if (splitAfterFracture)
        {
            for (int k = chunks.Count - 1; k >= 0; k--)
            {
                var piece = chunks[k];
                if (piece.IsAlive()) Kit.SplitIslands(piece, splitFeather, splitHealThreshold);
            }
        }
        return true;
    }

    /// <summary>The piece's pixels over r: the sprite's colours, its alpha inside the cell, softened across the cell's edge.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void FillChunkAlpha(int label, PixelRect r)
    {
        int rw = r.Width, rh = r.Height;
        EnsureTempAlphaCapacity(rw * rh);
        var mask = tempAlphaData;
        var opaque = new Color32(255, 255, 255, 255);
        var clear = new Color32(255, 255, 255, 0);
        for (int y = r.MinY; y < r.MaxY; y++)
        {
            int row = (y - r.MinY) * rw;
            int s = segRow[y], end = segRow[y + 1];
            while (s + 1 < end && segX[s + 1] <= r.MinX) s++;
            for (int x = r.MinX; x < r.MaxX;)
            {
                int runEnd = s + 1 < end ? segX[s + 1] : W;
                int stop = Math.Min(runEnd, r.MaxX);
                mask.AsSpan(row + x - r.MinX, stop - x).Fill(segLabel[s] == label ? opaque : clear);
                x = stop;
                s++;
            }
        }
        if (rw >= 2 && rh >= 2)
        {
            Kit.BoxBlurRows(mask, tempBlurData, rw, rh);
            Kit.BoxBlurColumns(tempBlurData, mask, rw, rh);
        }
        var src = pixels;
        for (int y = 0; y < rh; y++)
        {
            int srow = (r.MinY + y) * W + r.MinX;
            int row = y * rw;
            for (int x = 0; x < rw; x++)
            {
                var c = src[srow + x];
                byte m = mask[row + x].a;
                // 255 x AlphaToFloat is exactly 1 in single precision, so a full mask keeps the source alpha.
                if (m == 0) c.a = 0;
                else if (m != 255) c.a = (byte)(int)(m * AlphaToFloat * c.a);
                mask[row + x] = c;
            }
        }
    }

    static void EnsureTempAlphaCapacity(int size)
    {
        if (tempAlphaData == null || tempAlphaData.Length < size)
        {
            tempAlphaData = new Color32[size];
            tempBlurData = new Color32[size];
        }
    }
}
