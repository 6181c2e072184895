using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Skyvar.Engine.Fracture;
using Kit = Skyvar.Engine.Fracture.Fracture;

namespace Skyvar.Game.Buildings;

/// <summary>
/// Building cuts made ahead of time on worker threads, so no frame a player sees pays for one. For every sprite a
/// building may show, and every cut setting, a few different cuts are prepared, each with the debris cut of every
/// chunk; the buildings showing a sprite take its cuts in turn when they start and only hand the pieces over. The
/// pieces' pixels, outlines, sprites and collider parts are shared by every building cut the same way.
/// </summary>
/// <remarks>
/// Each prepared cut draws from its own stream, seeded from the image and the setting, so what comes out does not
/// depend on when or on which thread it was made. A building whose cut was not prepared is cut on the spot.
/// A few background threads of their own do the work, so their working buffers stay few.
/// </remarks>
public static class PreparedBuildingCuts
{
    /// <summary>Cuts kept per sprite and setting, taken in turn.</summary>
    public const int VariantsPerImage = 2;

    /// <summary>Everything a building's cut and its chunks' debris cuts depend on besides the image.</summary>
    public readonly record struct CutSettings(int Pieces, float PointJitter, float MinimumSolidRatio, int BalanceAttempts,
        int DebrisPieces, int DebrisFeather, int DebrisHealThreshold)
    {
        /// <summary>The settings a root cuts with, clamped as the root and its chunks clamp them.</summary>
        public static CutSettings Of(DestructibleBuildingRoot root) => new(Math.Max(2, root.initialFracturePieces), root.initialFracturePointJitter,
            root.minimumInitialChunkSolidRatio, root.initialFractureBalanceAttempts, Math.Max(2, root.debrisFracturePieces),
            Math.Max(0, root.debrisSplitFeather), root.debrisSplitHealThreshold);
    }

    /// <summary>One prepared cut, and how many random numbers the same cut made on the spot would have drawn.</summary>
    sealed record PreparedCut(AlphaImage[] Pieces, int Draws);

    sealed class ImageCuts
    {
        public readonly Dictionary<CutSettings, Task<PreparedCut>[]> bySettings = new();
    }

    sealed record DebrisCut(int Pieces, int Feather, int HealThreshold, AlphaImage[] Images);

    static readonly ConditionalWeakTable<AlphaImage, ImageCuts> cuts = new();
    static readonly ConditionalWeakTable<AlphaImage, DebrisCut> debrisCuts = new();

    // How many buildings of each sprite and setting this engine has cut, for the turn of the next one.
    static readonly EngineLocal<Dictionary<(AlphaImage, CutSettings), int>> turns = new(() => new());

    [ThreadStatic] static List<DestructibleBuildingRoot> rootScratch;

    /// <summary>
    /// Starts preparing the cuts of every building root in a template (children included), for its own sprite and
    /// each of the template's sprite variants. Cheap to call again: what is already under way is kept.
    /// </summary>
    public static void PrepareTemplate(GameObject template)
    {
        if (!template.IsAlive()) return;
        var roots = rootScratch ??= new List<DestructibleBuildingRoot>();
        template.GetComponentsInChildren(true, roots);
        var variants = template.GetComponent<BuildingSpriteVariantSet>()?.spriteVariants;
        foreach (var root in roots)
        {
            if (!root.balanceInitialFracture || root.skipInitialFractureAtRuntime) continue;
            var ds = root.GetComponent<DestructibleSprite>();
            if (ds == null) continue;
            var settings = CutSettings.Of(root);
            var own = ds.Image ?? (ds.shape != null && ds.shape.texture != null ? AlphaImage.OfSprite(ds.shape) : null);
            Prepare(own, settings);
            if (variants == null) continue;
            foreach (var sprite in variants)
                if (sprite != null && sprite.texture != null) Prepare(AlphaImage.OfSprite(sprite), settings);
        }
        roots.Clear();
    }

    /// <summary>Whether every cut asked for this template is made (for a loading screen, tools and the bench).</summary>
    public static bool IsReady(GameObject template)
    {
        if (!template.IsAlive()) return true;
        var roots = rootScratch ??= new List<DestructibleBuildingRoot>();
        template.GetComponentsInChildren(true, roots);
        try
        {
            foreach (var root in roots)
            {
                var image = root.GetComponent<DestructibleSprite>()?.Image;
                if (image == null || !cuts.TryGetValue(image, out var entry)) continue;
                lock (entry)
                    foreach (var tasks in entry.bySettings.Values)
                        foreach (var t in tasks)
                            if (!t.IsCompleted) return false;
            }
            return true;
        }
        finally { roots.Clear(); }
    }

    /// <summary>Starts preparing the cuts of one image with one setting, unless they are already under way.</summary>
    public static void Prepare(AlphaImage image, CutSettings settings)
    {
        if (image == null) return;
        var entry = cuts.GetValue(image, _ => new ImageCuts());
        lock (entry)
        {
            if (entry.bySettings.ContainsKey(settings)) return;
            var tasks = new Task<PreparedCut>[VariantsPerImage];
            for (int v = 0; v < tasks.Length; v++)
            {
                int seed = Seed(image, settings, v);
                // The first cut of every sprite comes before the others: it is the one the first building takes.
                tasks[v] = Workers.Run(() => Make(image, settings, seed), urgent: v == 0);
            }
            entry.bySettings.Add(settings, tasks);
        }
    }

    /// <summary>
    /// The next prepared cut of the image in turn; waits for it when it is still being made. False when none was
    /// prepared (the caller cuts on the spot). True with no pieces when the image cannot be cut into two. The game's
    /// random numbers move on as far as a cut on the spot would have moved them, so everything else in a seeded run
    /// draws what it drew before.
    /// </summary>
    public static bool TryTake(AlphaImage image, CutSettings settings, out AlphaImage[] pieces)
    {
        pieces = null;
        if (image == null || !cuts.TryGetValue(image, out var entry)) return false;
        Task<PreparedCut>[] tasks;
        lock (entry)
            if (!entry.bySettings.TryGetValue(settings, out tasks)) return false;
        var counts = turns.Value;
        counts.TryGetValue((image, settings), out int turn);
        counts[(image, settings)] = turn + 1;
        var task = tasks[turn % tasks.Length];
        try
        {
            var cut = task.Result;
            pieces = cut.Pieces;
            Skip(Skyvar.Engine.Engine.Current.Random, cut.Draws);
            return true;
        }
        catch (Exception ex)
        {
            Debug.LogWarning("PreparedBuildingCuts：预先切割 " + (image.Source?.name ?? "建筑") + " 失败，改为当场切割：" + (ex.InnerException ?? ex).Message);
            return false;
        }
    }

    /// <summary>
    /// The debris cut of a chunk: the prepared one when the chunk still shows a prepared piece and asks for the
    /// same cut, else the kit's own fracture on the spot. True when the split-end notice has fired inside the call.
    /// </summary>
    public static bool TryFractureDebris(DestructibleSprite sprite, int pieces, int feather, int healThreshold)
    {
        var image = sprite != null ? sprite.Image : null;
        if (image != null && debrisCuts.TryGetValue(image, out var cut) && cut.Pieces == pieces && cut.Feather == feather
            && cut.HealThreshold == healThreshold && !sprite.IsSplitting)
        {
            // The kit's own cut draws one number per seed from the engine's internal stream.
            Skip(Skyvar.Engine.Engine.Current.InternalRandom, Math.Min(pieces, Kit.MaxPieces));
            return Kit.TrySplitInto(sprite, cut.Images, SplitMode.Fracture);
        }
        return Kit.TryFracture(sprite, pieces, false, feather, healThreshold);
    }

    /// <summary>The prepared cuts of an image, waited for (for tests and tools); empty when none was asked for.</summary>
    internal static AlphaImage[][] PreparedCuts(AlphaImage image, CutSettings settings)
    {
        if (image == null || !cuts.TryGetValue(image, out var entry)) return Array.Empty<AlphaImage[]>();
        lock (entry)
            return entry.bySettings.TryGetValue(settings, out var tasks) ? tasks.Select(t => t.Result.Pieces).ToArray() : Array.Empty<AlphaImage[]>();
    }

    /// <summary>The prepared debris cut of a chunk's image (for tests and tools); null when there is none.</summary>
    internal static AlphaImage[] PreparedDebris(AlphaImage image) => image != null && debrisCuts.TryGetValue(image, out var cut) ? cut.Images : null;

    static void Skip(RandomStream random, int draws)
    {
        for (int i = 0; i < draws; i++) random.NextUInt();
    }

    static PreparedCut Make(AlphaImage image, CutSettings s, int seed)
    {
        // The whole building's outline too: its first copy must not trace it in a frame of play.
        image.PrepareCollider();
        var pieces = BuildingBalancedFractureUtility.Prepare(image, s.Pieces, s.PointJitter, s.MinimumSolidRatio, s.BalanceAttempts,
            new RandomStream(seed), out int draws);
        if (pieces == null) return new PreparedCut(null, draws);
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i].PrepareCollider();
            var debris = Kit.PrepareCut(piece, s.DebrisPieces, s.DebrisFeather, s.DebrisHealThreshold, new RandomStream(Mix(seed, i + 1)));
            if (debris == null) continue;
            foreach (var d in debris) d.PrepareCollider();
            debrisCuts.AddOrUpdate(piece, new DebrisCut(s.DebrisPieces, s.DebrisFeather, s.DebrisHealThreshold, debris));
        }
        return new PreparedCut(pieces, draws);
    }

    /// <summary>The background threads that make the cuts: urgent work first, then the rest in order.</summary>
    static class Workers
    {
        static readonly BlockingCollection<Action> urgentJobs = new(), laterJobs = new();
        static readonly BlockingCollection<Action>[] queues = { urgentJobs, laterJobs };

        static Workers()
        {
            int count = Math.Clamp(Environment.ProcessorCount / 4, 1, 3);
            for (int i = 0; i < count; i++)
                new Thread(Work) { IsBackground = true, Name = "Building cuts", Priority = ThreadPriority.BelowNormal }.Start();
        }

        static void Work()
        {
            while (true)
            {
                BlockingCollection<Action>.TakeFromAny(queues, out var job);
                job();
            }
        }

        public static Task<T> Run<T>(Func<T> work, bool urgent)
        {
            var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
            (urgent ? urgentJobs : laterJobs).Add(() =>
            {
                try { done.SetResult(work()); }
                catch (Exception ex) { done.SetException(ex); }
            });
            return done.Task;
        }
    }

    // ----- seeds -----

    /// <summary>A seed from what the image and the setting are, never from where they sit in memory.</summary>
    static int Seed(AlphaImage image, CutSettings s, int variant)
    {
        int h = Mix(image.Width, image.Height);
        h = Mix(h, image.SolidCount);
        h = Mix(h, image.Rect.MinX);
        h = Mix(h, image.Rect.MinY);
        var name = image.Source?.name ?? "";
        for (int i = 0; i < name.Length; i++) h = Mix(h, name[i]);
        h = Mix(h, s.Pieces);
        h = Mix(h, BitConverter.SingleToInt32Bits(s.PointJitter));
        h = Mix(h, BitConverter.SingleToInt32Bits(s.MinimumSolidRatio));
        h = Mix(h, s.BalanceAttempts);
        h = Mix(h, s.DebrisPieces);
        h = Mix(h, s.DebrisFeather);
        h = Mix(h, s.DebrisHealThreshold);
        return Mix(h, variant);
    }

    static int Mix(int h, int v)
    {
        unchecked
        {
            uint x = (uint)h * 0x9E3779B1u ^ (uint)v;
            x ^= x >> 15;
            x *= 0x85EBCA77u;
            x ^= x >> 13;
            return (int)x;
        }
    }
}
