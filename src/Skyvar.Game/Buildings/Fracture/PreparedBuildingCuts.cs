using System.Runtime.CompilerServices;
using Skyvar.Engine.Fracture;
using Kit = Skyvar.Engine.Fracture.Fracture;

namespace Skyvar.Game.Buildings;

/// <summary>
/// Building cuts made ahead of time on worker threads, so no frame a player sees pays for one. For every sprite a
/// building may show, and every cut setting, a few different cuts are prepared, each with the debris cut of every
/// chunk; a building takes one of them when it starts and only hands the pieces over. The pieces' pixels, outlines
/// and sprites are shared by every building cut the same way.
/// </summary>
/// <remarks>
/// Each prepared cut draws from its own stream, seeded from the image and the setting, so what comes out does not
/// depend on when or on which thread it was made. A building whose cut was not prepared is cut on the spot.
/// </remarks>
public static class PreparedBuildingCuts
{
    /// <summary>Cuts kept per sprite and setting; a building picks one at random.</summary>
    public const int VariantsPerImage = 3;

    /// <summary>Everything a building's cut and its chunks' debris cuts depend on besides the image.</summary>
    public readonly record struct CutSettings(int Pieces, float PointJitter, float MinimumSolidRatio, int BalanceAttempts,
        int DebrisPieces, int DebrisFeather, int DebrisHealThreshold)
    {
        /// <summary>The settings a root cuts with, clamped as the root and its chunks clamp them.</summary>
        public static CutSettings Of(DestructibleBuildingRoot root) => new(Math.Max(2, root.initialFracturePieces), root.initialFracturePointJitter,
            root.minimumInitialChunkSolidRatio, root.initialFractureBalanceAttempts, Math.Max(2, root.debrisFracturePieces),
            Math.Max(0, root.debrisSplitFeather), root.debrisSplitHealThreshold);
    }

    sealed class ImageCuts
    {
        public readonly Dictionary<CutSettings, Task<AlphaImage[]>[]> bySettings = new();
    }

    sealed record DebrisCut(int Pieces, int Feather, int HealThreshold, AlphaImage[] Images);

    static readonly ConditionalWeakTable<AlphaImage, ImageCuts> cuts = new();
    static readonly ConditionalWeakTable<AlphaImage, DebrisCut> debrisCuts = new();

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

    /// <summary>Starts preparing the cuts of one image with one setting, unless they are already under way.</summary>
    public static void Prepare(AlphaImage image, CutSettings settings)
    {
        if (image == null) return;
        var entry = cuts.GetValue(image, _ => new ImageCuts());
        lock (entry)
        {
            if (entry.bySettings.ContainsKey(settings)) return;
            var tasks = new Task<AlphaImage[]>[VariantsPerImage];
            for (int v = 0; v < tasks.Length; v++)
            {
                int seed = Seed(image, settings, v);
                tasks[v] = Task.Run(() => Make(image, settings, seed));
            }
            entry.bySettings.Add(settings, tasks);
        }
    }

    /// <summary>
    /// One of the prepared cuts of the image, picked with the game's random numbers; waits for it when it is still
    /// being made. False when none was prepared (the caller cuts on the spot). True with no pieces when the image
    /// cannot be cut into two.
    /// </summary>
    public static bool TryTake(AlphaImage image, CutSettings settings, out AlphaImage[] pieces)
    {
        pieces = null;
        if (image == null || !cuts.TryGetValue(image, out var entry)) return false;
        Task<AlphaImage[]>[] tasks;
        lock (entry)
            if (!entry.bySettings.TryGetValue(settings, out tasks)) return false;
        var task = tasks[Random.Range(0, tasks.Length)];
        try
        {
            pieces = task.Result;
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
            && cut.HealThreshold == healThreshold)
            return Kit.TrySplitInto(sprite, cut.Images, SplitMode.Fracture);
        return Kit.TryFracture(sprite, pieces, false, feather, healThreshold);
    }

    /// <summary>The prepared cuts of an image, waited for (for tests and tools); empty when none was asked for.</summary>
    internal static AlphaImage[][] PreparedCuts(AlphaImage image, CutSettings settings)
    {
        if (image == null || !cuts.TryGetValue(image, out var entry)) return Array.Empty<AlphaImage[]>();
        lock (entry)
            return entry.bySettings.TryGetValue(settings, out var tasks) ? tasks.Select(t => t.Result).ToArray() : Array.Empty<AlphaImage[]>();
    }

    /// <summary>The prepared debris cut of a chunk's image (for tests and tools); null when there is none.</summary>
    internal static AlphaImage[] PreparedDebris(AlphaImage image) => image != null && debrisCuts.TryGetValue(image, out var cut) ? cut.Images : null;

    static AlphaImage[] Make(AlphaImage image, CutSettings s, int seed)
    {
        // The whole building's outline too: its first copy must not trace it in a frame of play.
        image.PrepareCollider();
        var pieces = BuildingBalancedFractureUtility.Prepare(image, s.Pieces, s.PointJitter, s.MinimumSolidRatio, s.BalanceAttempts,
            new RandomStream(seed));
        if (pieces == null) return null;
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i].PrepareCollider();
            var debris = Kit.PrepareCut(piece, s.DebrisPieces, s.DebrisFeather, s.DebrisHealThreshold, new RandomStream(Mix(seed, i + 1)));
            if (debris == null) continue;
            foreach (var d in debris) d.PrepareCollider();
            debrisCuts.AddOrUpdate(piece, new DebrisCut(s.DebrisPieces, s.DebrisFeather, s.DebrisHealThreshold, debris));
        }
        return pieces;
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
