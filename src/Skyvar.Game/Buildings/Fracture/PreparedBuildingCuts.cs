using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Skyvar.Engine.Fracture;
using Kit = Skyvar.Engine.Fracture.Fracture;

namespace Skyvar.Game.Buildings;

/// <summary>
/// Building cuts made ahead of time on worker threads, so no frame a player sees pays for one. For every sprite a
/// building may show, and every cut setting, the next cut is kept ready; a building takes it when it starts, only
/// hands the pieces over, and the one after it is started in the background. Every building is therefore cut its
/// own way. The debris cuts of a building's chunks are made in the background once it has started, long before
/// it can be hit.
/// </summary>
/// <remarks>
/// The k-th building of a sprite and setting in an engine gets the k-th cut of that sprite's stream, seeded from
/// the engine's seed, the image, the setting and k: every run cuts its own way, and a seeded run cuts the same
/// whatever the threads do. A cut not made yet when it is needed is made there and then, or waited for when a worker
/// has begun it; <see cref="WaitsInThisEngine"/> counts those. A building whose cut was never asked for is cut on the
/// spot. Cuts taken belong to their building alone and go with it.
/// </remarks>
public static class PreparedBuildingCuts
{
    /// <summary>Everything a building's cut and its chunks' debris cuts depend on besides the image.</summary>
    public readonly record struct CutSettings(int Pieces, float PointJitter, float MinimumSolidRatio, int BalanceAttempts,
        int DebrisPieces, int DebrisFeather, int DebrisHealThreshold)
    {
        /// <summary>The settings a root cuts with, clamped as the root and its chunks clamp them.</summary>
        public static CutSettings Of(DestructibleBuildingRoot root) => new(Math.Max(2, root.initialFracturePieces), root.initialFracturePointJitter,
            root.minimumInitialChunkSolidRatio, root.initialFractureBalanceAttempts, Math.Max(2, root.debrisFracturePieces),
            Math.Max(0, root.debrisSplitFeather), root.debrisSplitHealThreshold);

        /// <summary>Whether a chunk asking for this debris cut asks for the one made with these settings.</summary>
        public bool CutsDebrisAs(int pieces, int feather, int healThreshold) =>
            DebrisPieces == pieces && DebrisFeather == feather && DebrisHealThreshold == healThreshold;
    }

    /// <summary>One prepared cut, its seed, and how many random numbers the same cut made on the spot would have drawn.</summary>
    sealed record PreparedCut(AlphaImage[] Pieces, int Draws, int Seed);

    /// <summary>One prepared debris cut, the settings it was made with, and how many numbers the kit's cut on the spot would have drawn.</summary>
    sealed record DebrisCut(CutSettings Settings, AlphaImage[] Images, int Draws);

    /// <summary>
    /// The cuts of one sprite and setting in one engine. One is kept ready: buildings of one sprite come seconds apart,
    /// and a cut takes milliseconds.
    /// </summary>
    sealed class CutQueue
    {
        public readonly AlphaImage Image;
        public readonly CutSettings Settings;
        /// <summary>The cut the next building takes, made or under way; null when none is kept.</summary>
        public Job<PreparedCut> next;
        public int started;

        public CutQueue(AlphaImage image, CutSettings settings)
        {
            Image = image;
            Settings = settings;
        }
    }

    sealed class EngineCuts
    {
        public readonly Dictionary<(AlphaImage, CutSettings), CutQueue> queues = new();
        // Weak: a test may prepare a building object itself, which must go with its scene.
        public readonly ConditionalWeakTable<GameObject, TemplateImages> templates = new();
        public readonly int seed;
        public readonly ApplicationState app;
        public int waits;
        // While a test holds the workers, the work this engine asks for waits here, with its urgency.
        public List<(IJob job, bool urgent)> held;
        // Work asked for, for GiveWorkersRealTime; what is settled is dropped from it now and then, not per job.
        readonly List<IJob> inFlight = new();
        int pruneAt = 16;

        public EngineCuts(Skyvar.Engine.Engine engine)
        {
            seed = engine.Seed;
            app = engine.Application;
        }

        public void Track(IJob job)
        {
            if (inFlight.Count >= pruneAt)
            {
                Prune();
                pruneAt = Math.Max(16, 2 * inFlight.Count);
            }
            inFlight.Add(job);
        }

        void Prune() => inFlight.RemoveAll(static job => job.IsSettled);

        /// <summary>The most real time a piece of work still to do has had less of than the game has run since it was asked for.</summary>
        public double RealTimeOwed(float now)
        {
            Prune();
            double owed = 0;
            foreach (var job in inFlight)
                if (!job.IsSettled) owed = Math.Max(owed, now - job.AskedAt - System.Diagnostics.Stopwatch.GetElapsedTime(job.AskedAtTicks).TotalSeconds);
            return owed;
        }
    }

    static readonly EngineLocal<EngineCuts> state = new(() => new EngineCuts(Skyvar.Engine.Engine.Current));
    // Debris cuts of the pieces buildings have taken, kept as long as the piece lives.
    static readonly ConditionalWeakTable<AlphaImage, Job<DebrisCut>> debrisCuts = new();

    [ThreadStatic] static List<DestructibleBuildingRoot> rootScratch;

    /// <summary>How often a building or a breaking chunk of this engine found its cut not yet made and had to wait for it.</summary>
    public static int WaitsInThisEngine => state.Value.waits;

    /// <summary>
    /// Starts preparing the cuts of every building root in a template (children included), for its own sprite and
    /// each of the template's sprite variants. Cheap to call again: what is already under way is kept.
    /// </summary>
    public static void PrepareTemplate(GameObject template)
    {
        foreach (var (image, settings) in ImagesOf(state.Value, template).Cuts) Prepare(image, settings);
    }

    static AlphaImage OwnImage(DestructibleSprite ds) =>
        ds.Image ?? (ds.shape != null && ds.shape.texture != null ? AlphaImage.OfSprite(ds.shape) : null);

    /// <summary>
    /// For a run faster than real time (the bench): blocks until the workers have had as much real time for each
    /// piece of work still to do as the game has run since it was asked for, as a player's machine gives them.
    /// </summary>
    public static void GiveWorkersRealTime()
    {
        var s = state.Value;
        while (true)
        {
            double owed = s.RealTimeOwed(Time.unscaledTime);
            if (owed <= 0) return;
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(owed, 0.05)));
        }
    }

    /// <summary>Whether the next cut of every sprite this template may show is made (for a loading screen, tools and the bench).</summary>
    public static bool IsReady(GameObject template)
    {
        var s = state.Value;
        foreach (var (image, settings) in ImagesOf(s, template).Cuts)
            if (s.queues.TryGetValue((image, settings), out var q) && q.next != null && !q.next.IsDone) return false;
        return true;
    }

    /// <summary>
    /// What a template's building roots are cut with: each root's setting and its own sprite's image, and every sprite
    /// and setting the template may be cut with (each root's own sprite, then the template's variants).
    /// </summary>
    sealed record TemplateImages((CutSettings Settings, AlphaImage Own)[] Roots, (AlphaImage Image, CutSettings Settings)[] Cuts);

    static readonly TemplateImages noImages = new(Array.Empty<(CutSettings, AlphaImage)>(), Array.Empty<(AlphaImage, CutSettings)>());

    /// <summary>A template's images, looked up once per engine: a template does not change in play.</summary>
    static TemplateImages ImagesOf(EngineCuts s, GameObject template)
    {
        if (!template.IsAlive()) return noImages;
        if (s.templates.TryGetValue(template, out var known)) return known;
        var roots = new List<(CutSettings, AlphaImage)>();
        var cuts = new List<(AlphaImage, CutSettings)>();
        var found = rootScratch ??= new List<DestructibleBuildingRoot>();
        template.GetComponentsInChildren(true, found);
        var variants = template.GetComponent<BuildingSpriteVariantSet>()?.spriteVariants;
        try
        {
            foreach (var root in found)
            {
                if (!root.balanceInitialFracture || root.skipInitialFractureAtRuntime) continue;
                var ds = root.GetComponent<DestructibleSprite>();
                if (ds == null) continue;
                var settings = CutSettings.Of(root);
                var own = OwnImage(ds);
                roots.Add((settings, own));
                if (own != null) cuts.Add((own, settings));
                if (variants == null) continue;
                foreach (var sprite in variants)
                    if (sprite != null && sprite.texture != null) cuts.Add((AlphaImage.OfSprite(sprite), settings));
            }
        }
        finally { found.Clear(); }
        var images = new TemplateImages(roots.ToArray(), cuts.ToArray());
        s.templates.AddOrUpdate(template, images);
        return images;
    }

    /// <summary>
    /// Starts preparing the cuts of one image with one setting in this engine, unless they are already under way;
    /// then they come before the refills of other sprites.
    /// </summary>
    public static void Prepare(AlphaImage image, CutSettings settings)
    {
        if (image == null) return;
        var s = state.Value;
        if (!s.queues.TryGetValue((image, settings), out var q))
        {
            q = new CutQueue(image, settings);
            s.queues.Add((image, settings), q);
        }
        // The next cut of every sprite comes before the refills: it is the one the next building takes.
        if (q.next == null) q.next = StartCut(s, q, urgent: true);
        else if (!q.next.IsDone) Queue(s, q.next, urgent: true);
    }

    /// <summary>
    /// Drops the cuts kept ready for a template's sprites (a stage in which it never comes); asked for again, its
    /// cuts go on with the next seed of each sprite's stream.
    /// </summary>
    public static void Release(GameObject template)
    {
        var s = state.Value;
        foreach (var (image, settings) in ImagesOf(s, template).Cuts)
        {
            if (!s.queues.TryGetValue((image, settings), out var q) || q.next == null) continue;
            q.next.Cancel();
            q.next = null;
        }
    }

    /// <summary>
    /// Makes sure the next cut a template's building takes when it shows <paramref name="shown"/> (its own sprite when
    /// null) is made, making it or waiting for it when it is not (counted in <see cref="WaitsInThisEngine"/>). A
    /// spawner calls it for the building it has just brought in, whose cut is taken as it starts in the next frame, so a
    /// level's first building, spawned as the level starts, waits there and not in the frame after.
    /// </summary>
    public static void WaitUntilReady(GameObject template, Sprite shown)
    {
        var s = state.Value;
        var shownImage = shown != null && shown.texture != null ? AlphaImage.OfSprite(shown) : null;
        foreach (var (settings, own) in ImagesOf(s, template).Roots)
        {
            var image = shownImage ?? own;
            if (image == null || !s.queues.TryGetValue((image, settings), out var q) || q.next == null) continue;
            try { Await(s, q.next); }
            catch (Exception) { } // reported when the building takes it
        }
    }

    static Job<PreparedCut> StartCut(EngineCuts s, CutQueue q, bool urgent)
    {
        int seed = Seed(s.seed, q.Image, q.Settings, q.started++);
        var image = q.Image;
        var settings = q.Settings;
        var job = new Job<PreparedCut>(() => Make(image, settings, seed), Time.unscaledTime);
        s.Track(job);
        Queue(s, job, urgent);
        return job;
    }

    /// <summary>
    /// The next cut of the image for a building that starts now, and the one after it started in the background.
    /// False when none was asked for (the caller cuts on the spot). True with no pieces when the image cannot be cut
    /// into two. The game's random numbers move on as far as a cut on the spot would have moved them, so everything
    /// else in a seeded run draws what it drew before.
    /// </summary>
    public static bool TryTake(AlphaImage image, CutSettings settings, out AlphaImage[] pieces)
    {
        pieces = null;
        if (image == null) return false;
        var s = state.Value;
        if (!s.queues.TryGetValue((image, settings), out var q)) return false;
        var job = q.next ?? StartCut(s, q, urgent: true);
        q.next = StartCut(s, q, urgent: false);
        PreparedCut cut;
        try
        {
            cut = Await(s, job);
            // Queued copies of the job may linger; the pieces belong to the building alone now.
            job.Forget();
        }
        catch (Exception ex)
        {
            Debug.LogWarning("PreparedBuildingCuts：预先切割 " + (image.Source?.name ?? "建筑") + " 失败，改为当场切割：" + ex.Message);
            return false;
        }
        pieces = cut.Pieces;
        Skip(Skyvar.Engine.Engine.Current.Random, cut.Draws);
        if (pieces != null)
            for (int i = 0; i < pieces.Length; i++) StartDebris(s, pieces[i], settings, Mix(cut.Seed, i + 1));
        return true;
    }

    static void StartDebris(EngineCuts s, AlphaImage piece, CutSettings c, int seed)
    {
        var job = new Job<DebrisCut>(() =>
        {
            var debris = Kit.PrepareCut(piece, c.DebrisPieces, c.DebrisFeather, c.DebrisHealThreshold, new RandomStream(seed), out int draws);
            if (debris != null) foreach (var d in debris) d.PrepareForPiece();
            return new DebrisCut(c, debris, draws);
        }, Time.unscaledTime);
        debrisCuts.AddOrUpdate(piece, job);
        s.Track(job);
        Queue(s, job, urgent: true);
    }

    static void Queue(EngineCuts s, IJob job, bool urgent)
    {
        if (s.held != null) s.held.Add((job, urgent));
        else Workers.Add(job, s.app, urgent);
    }

    /// <summary>
    /// For tests: while held, no worker begins what this engine asks for, so every cut it needs in that time is made
    /// where it is needed. Let go, the work goes to the workers in the order it was asked for.
    /// </summary>
    internal static void HoldWorkers(bool hold)
    {
        var s = state.Value;
        if (hold) { s.held ??= new(); return; }
        var held = s.held;
        s.held = null;
        if (held != null) foreach (var (job, urgent) in held) Workers.Add(job, s.app, urgent);
    }

    /// <summary>The result of a job: made here when no worker has begun it, else waited for.</summary>
    static T Await<T>(EngineCuts s, Job<T> job) where T : class
    {
        if (!job.IsDone)
        {
            s.waits++;
            job.Run();
        }
        return job.Result;
    }

    /// <summary>
    /// The debris cut of a chunk: the prepared one when the chunk still shows a piece a building took and asks for the
    /// same cut, else the kit's own fracture on the spot. True when the split-end notice has fired inside the call.
    /// </summary>
    public static bool TryFractureDebris(DestructibleSprite sprite, int pieces, int feather, int healThreshold)
    {
        var image = sprite != null ? sprite.Image : null;
        if (image != null && !sprite.IsSplitting && debrisCuts.TryGetValue(image, out var job))
        {
            DebrisCut cut = null;
            try { cut = Await(state.Value, job); }
            catch (Exception ex) { Debug.LogWarning("PreparedBuildingCuts：预先切割碎片失败，改为当场切割：" + ex.Message); }
            if (cut != null && cut.Images != null && cut.Settings.CutsDebrisAs(pieces, feather, healThreshold))
            {
                // As far as the kit's own cut would have moved the engine's internal stream.
                Skip(Skyvar.Engine.Engine.Current.InternalRandom, cut.Draws);
                return Kit.TrySplitInto(sprite, cut.Images, SplitMode.Fracture);
            }
        }
        return Kit.TryFracture(sprite, pieces, false, feather, healThreshold);
    }

    /// <summary>The pieces the next building of this image and setting will take, waited for (for tests and tools); null when none was asked for.</summary>
    internal static AlphaImage[] NextCut(AlphaImage image, CutSettings settings)
    {
        if (image == null || !state.Value.queues.TryGetValue((image, settings), out var q) || q.next == null) return null;
        return q.next.Result.Pieces;
    }

    /// <summary>How many cuts of the sprites a template may show this engine has asked for (for tests and tools).</summary>
    internal static int CutsAskedFor(GameObject template)
    {
        var s = state.Value;
        int n = 0;
        foreach (var key in ImagesOf(s, template).Cuts)
            if (s.queues.TryGetValue(key, out var q)) n += q.started;
        return n;
    }

    /// <summary>The prepared debris cut of a chunk's image, waited for (for tests and tools); null when there is none.</summary>
    internal static AlphaImage[] PreparedDebris(AlphaImage image) => image != null && debrisCuts.TryGetValue(image, out var job) ? job.Result.Images : null;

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
        if (pieces != null)
            foreach (var piece in pieces) piece.PrepareForPiece();
        return new PreparedCut(pieces, draws, seed);
    }

    /// <summary>A piece of work made once: by a worker, or by whoever needs it before a worker has begun it.</summary>
    interface IJob
    {
        /// <summary>Done, or dropped.</summary>
        bool IsSettled { get; }

        /// <summary>When it was asked for, in unscaled game time and in <see cref="System.Diagnostics.Stopwatch"/> ticks.</summary>
        float AskedAt { get; }
        long AskedAtTicks { get; }

        /// <summary>What a worker does with it: makes it unless it was dropped or someone else has begun it.</summary>
        void RunUnlessDropped();
    }

    sealed class Job<T> : IJob where T : class
    {
        Func<T> work;
        T value;
        Exception error;
        int claimed;
        volatile bool cancelled;
        readonly ManualResetEventSlim finished = new(false);

        public Job(Func<T> work, float askedAt)
        {
            this.work = work;
            AskedAt = askedAt;
            AskedAtTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        }

        public float AskedAt { get; }
        public long AskedAtTicks { get; }
        public bool IsDone => finished.IsSet;
        public bool IsSettled => finished.IsSet || cancelled;

        /// <summary>Lets the result go once its taker has it.</summary>
        public void Forget() => value = null;

        /// <summary>Nobody needs it any more: a worker that has not begun it leaves it.</summary>
        public void Cancel() => cancelled = true;

        public void RunUnlessDropped()
        {
            if (!cancelled) Run();
        }

        /// <summary>The result, waited for; rethrows what the work threw.</summary>
        public T Result
        {
            get
            {
                finished.Wait();
                if (error != null) throw new InvalidOperationException(error.Message, error);
                return value;
            }
        }

        /// <summary>Makes it, unless someone else has begun it (then <see cref="Result"/> waits for them).</summary>
        public void Run()
        {
            if (Interlocked.Exchange(ref claimed, 1) != 0) return;
            try { value = work(); }
            catch (Exception ex) { error = ex; }
            finally
            {
                work = null; // what it captured can go
                finished.Set();
            }
        }
    }

    /// <summary>
    /// The background threads that make the cuts: first what is needed soon (the next cut of a sprite nobody has cut
    /// yet, debris of buildings already out), then the refills in order. They run below the game's own thread: what a
    /// frame needs before they have begun it, the frame makes itself.
    /// </summary>
    static class Workers
    {
        static readonly BlockingCollection<(IJob, ApplicationState)> urgentJobs = new(), laterJobs = new();
        static readonly BlockingCollection<(IJob, ApplicationState)>[] queues = { urgentJobs, laterJobs };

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
                BlockingCollection<(IJob, ApplicationState)>.TakeFromAny(queues, out var job);
                // Work for an engine that has ended is dropped.
                if (job.Item2 == null || !job.Item2.hasQuitFinished) job.Item1.RunUnlessDropped();
                job = default;
            }
        }

        public static void Add(IJob job, ApplicationState owner, bool urgent) => (urgent ? urgentJobs : laterJobs).Add((job, owner));
    }

    // ----- seeds -----

    /// <summary>A seed from the run's seed and what the image and the setting are, never from where they sit in memory.</summary>
    static int Seed(int runSeed, AlphaImage image, CutSettings s, int index)
    {
        int h = Mix(runSeed, image.Width);
        h = Mix(h, image.Height);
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
        return Mix(h, index);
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
