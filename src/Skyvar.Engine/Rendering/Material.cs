namespace Skyvar.Engine.Rendering;

/// <summary>A built-in shader: a name and the float properties it declares, with defaults.</summary>
public sealed class Shader : Object
{
    static readonly Dictionary<string, Shader> registry = new(StringComparer.Ordinal)
    {
        ["Sprites/Default"] = new Shader("Sprites/Default", new Dictionary<string, float>()),
        ["Skyvar/Beam"] = new Shader("Skyvar/Beam", new Dictionary<string, float>
        {
            ["_LaserThickness"] = 10f,
            ["_WidthPerThickness"] = 0.02f,
            ["_CoreWidth"] = 0.35f,
            ["_Falloff"] = 1.5f,
        }),
    };

    internal readonly IReadOnlyDictionary<string, float> declared;

    Shader(string name, Dictionary<string, float> props) { this.name = name; declared = props; }

    /// <summary>A built-in shader by name, or null.</summary>
    public static Shader Find(string name) => name != null && registry.TryGetValue(name, out var s) ? s : null;

    public static Shader Default => registry["Sprites/Default"];
    internal static Shader Beam => registry["Skyvar/Beam"];

    // Built-in shaders are shared by every engine in the process, so they cannot be destroyed.
    internal override void OnAssetDestroyed()
    {
        isDestroyed = false;
        Engine.CurrentOrNull?.Log.WarningOnce("shader-destroy:" + name, $"Destroy: the built-in shader \"{name}\" cannot be destroyed.");
    }

    static readonly Dictionary<string, int> ids = new(StringComparer.Ordinal);
    static readonly List<string> idNames = new();
    static readonly object idGate = new();

    /// <summary>A stable int per property name.</summary>
    public static int PropertyToID(string name)
    {
        lock (idGate)
        {
            if (!ids.TryGetValue(name ?? "", out int id)) { id = idNames.Count + 1; ids[name ?? ""] = id; idNames.Add(name ?? ""); }
            return id;
        }
    }

    internal static string IDToName(int id)
    {
        lock (idGate) return id >= 1 && id <= idNames.Count ? idNames[id - 1] : null;
    }
}

/// <summary>A shader with float values. A set on a property the shader does not declare is stored, but HasProperty stays false.</summary>
public sealed class Material : Object
{
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public Shader shader { get; set; }
    /// <summary>Optional texture the material draws with (beam strips).</summary>
    public Texture2D mainTexture { get; set; }
    public Color color { get; set; } = Color.white;

    public Material(Shader shader)
    {
        this.shader = shader ?? Shader.Default;
        name = this.shader.name;
    }

    /// <summary>A copy: the shader, the name and every value.</summary>
    public Material(Material source)
    {
        shader = source?.shader ?? Shader.Default;
        name = source?.name ?? shader.name;
        mainTexture = source?.mainTexture;
        color = source?.color ?? Color.white;
        if (source != null) foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
    }

    public bool HasProperty(string prop) => prop != null && shader != null && shader.declared.ContainsKey(prop);
    public bool HasProperty(int id) => HasProperty(Shader.IDToName(id));

    public float GetFloat(string prop)
    {
        if (prop == null) return 0f;
        if (floats.TryGetValue(prop, out var v)) return v;
        return shader != null && shader.declared.TryGetValue(prop, out var d) ? d : 0f;
    }
    public float GetFloat(int id) => GetFloat(Shader.IDToName(id));

    public void SetFloat(string prop, float value) { if (prop != null) floats[prop] = value; }
    public void SetFloat(int id, float value) => SetFloat(Shader.IDToName(id), value);

    internal override Object CloneAsset() => new Material(this);

    internal bool IsBeam => ReferenceEquals(shader, Shader.Beam);

    /// <summary>Full drawn width of a line under the beam shader: thickness x width per thickness (never negative).</summary>
    internal float BeamWidth
    {
        get
        {
            float w = GetFloat("_LaserThickness") * GetFloat("_WidthPerThickness");
            return float.IsFinite(w) && w > 0f ? w : 0f;
        }
    }

    static readonly EngineLocal<Material> defaultSprite = new(() => new Material(Shader.Default) { name = "Sprites-Default" });

    /// <summary>The engine's shared default sprite material (what a new sprite renderer holds).</summary>
    internal static Material DefaultSprite(Engine e) => e != null ? defaultSprite.Get(e) : new Material(Shader.Default) { name = "Sprites-Default" };
}
