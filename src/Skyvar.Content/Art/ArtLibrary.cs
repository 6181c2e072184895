namespace Skyvar.Content.Art;

/// <summary>
/// Every sprite and frame set of the game by name. Pictures are drawn on first request, or ahead on other
/// threads (<see cref="DrawAll"/>), each sheet once and on one thread with its own canvas, and cached for the
/// process; safe to call from parallel engines.
/// </summary>
public static class ArtLibrary
{
    static readonly Lazy<ArtRegistry> registry = new(ArtRegistry.CreateDefault, LazyThreadSafetyMode.ExecutionAndPublication);

    internal static ArtRegistry Registry => registry.Value;

    /// <summary>The sprite of that name, or null if unknown.</summary>
    public static Sprite Get(string spriteName)
    {
        if (string.IsNullOrEmpty(spriteName)) return null;
        ArtSheet sheet = Registry.SheetForSprite(spriteName);
        if (sheet == null) return null;
        return sheet.Output.Sprites.TryGetValue(spriteName, out Sprite s) ? s : null;
    }

    /// <summary>The frames of an actor's clip slot ("Army_Soldier", "Idle"); empty if none.</summary>
    public static IReadOnlyList<Sprite> GetFrames(string actor, string slot)
    {
        if (string.IsNullOrEmpty(actor) || string.IsNullOrEmpty(slot)) return Array.Empty<Sprite>();
        ArtSheet sheet = Registry.SheetForFrames(actor, slot);
        if (sheet == null) return Array.Empty<Sprite>();
        return sheet.Output.Frames.TryGetValue((actor, slot), out Sprite[] f) ? f : Array.Empty<Sprite>();
    }

    /// <summary>The hero's portrait drawn for the window's icon: size × size pixels, bottom row first, straight alpha.</summary>
    public static Color32[] WindowIcon(int size) => InterfaceArt.Icon(Math.Max(1, size));

    /// <summary>Every sprite name that <see cref="Get"/> knows.</summary>
    public static IReadOnlyList<string> SpriteNames => Registry.SpriteNames;

    /// <summary>Every (actor, slot, frame count) that <see cref="GetFrames"/> knows.</summary>
    public static IReadOnlyList<(string Actor, string Slot, int Count)> FrameSets => Registry.FrameSets;

    /// <summary>
    /// Draws every sheet not drawn yet on <paramref name="threads"/> background threads, and returns at once. A sheet
    /// someone asks for first is drawn by them, at once; the threads pass over it.
    /// </summary>
    public static void DrawAll(int threads) => Startup.WorkQueue.Run(Registry.Sheets, s => s.Prepare(), threads, "Art sheets");
}

/// <summary>The table of sheets: names to the sheet that draws them.</summary>
public sealed class ArtRegistry
{
    readonly List<ArtSheet> sheets = new();
    readonly Dictionary<string, ArtSheet> bySprite = new(StringComparer.Ordinal);
    readonly Dictionary<(string, string), ArtSheet> byFrames = new();
    readonly List<string> spriteNames = new();
    readonly List<(string, string, int)> frameSets = new();

    public IReadOnlyList<ArtSheet> Sheets => sheets;
    public IReadOnlyList<string> SpriteNames => spriteNames;
    public IReadOnlyList<(string Actor, string Slot, int Count)> FrameSets => frameSets;

    public ArtSheet SheetForSprite(string name) => bySprite.TryGetValue(name, out ArtSheet s) ? s : null;
    public ArtSheet SheetForFrames(string actor, string slot) => byFrames.TryGetValue((actor, slot), out ArtSheet s) ? s : null;

    public static ArtRegistry CreateDefault()
    {
        var r = new ArtRegistry();
        BackgroundArt.Register(r);
        BuildingArt.Register(r);
        HeroArt.Register(r);
        DroneArt.Register(r);
        InfantryArt.Register(r);
        TankArt.Register(r);
        GunnerArt.Register(r);
        CarArt.Register(r);
        SamArt.Register(r);
        HelicopterArt.Register(r);
        CivilianArt.Register(r);
        NamedArt.Register(r);
        MinionArt.Register(r);
        IronhelmArt.Register(r);
        ItemArt.Register(r);
        EffectArt.Register(r);
        InterfaceArt.Register(r);
        return r;
    }

    public void Add(ArtSheet sheet)
    {
        foreach (string n in sheet.SpriteNames)
        {
            if (!bySprite.TryAdd(n, sheet)) throw new InvalidOperationException($"sprite '{n}' is drawn twice");
            spriteNames.Add(n);
        }
        foreach (var f in sheet.FrameSets)
        {
            if (!byFrames.TryAdd((f.Actor, f.Slot), sheet)) throw new InvalidOperationException($"frames '{f.Actor}/{f.Slot}' are drawn twice");
            frameSets.Add(f);
        }
        sheets.Add(sheet);
    }

    /// <summary>One picture in its own texture.</summary>
    public void Single(string name, float w, float h, float ppu, Vector2 pivot, Action<ArtCanvas> draw,
        TextureWrapMode wrap = TextureWrapMode.Clamp)
    {
        var e = AtlasEntry.World(name, w, h, pivot, draw, ppu);
        Add(new ArtSheet(name, new[] { name }, null, () =>
        {
            var o = new SheetOutput();
            SheetPacker.Single(o, e, wrap);
            return o;
        }));
    }

    /// <summary>Several pictures packed into one texture.</summary>
    public void Atlas(string id, IReadOnlyList<AtlasEntry> entries)
    {
        Add(new ArtSheet(id, entries.Select(e => e.Name).ToArray(), null, () =>
        {
            var o = new SheetOutput();
            SheetPacker.Atlas(o, id, entries);
            return o;
        }));
    }

    /// <summary>All clip slots of one actor in one texture.</summary>
    public void Frames(string actor, float w, float h, float ppu, Vector2 pivot, params (string Slot, int Count, FrameDraw Draw)[] slots)
    {
        Add(new ArtSheet(actor, null, slots.Select(s => (actor, s.Slot, s.Count)).ToArray(), () =>
        {
            var o = new SheetOutput();
            SheetPacker.Frames(o, actor, w, h, ppu, pivot, slots);
            return o;
        }));
    }
}
