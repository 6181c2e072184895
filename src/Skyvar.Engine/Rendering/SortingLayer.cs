namespace Skyvar.Engine.Rendering;

/// <summary>
/// Named sorting layers in draw order (index = rank = id). Names match ignoring case; an unknown name means
/// "Default", with one warning per distinct name.
/// </summary>
public static class SortingLayer
{
    static readonly string[] names = { "Default", "Buildings", "GameplayYSort", "Projectiles", "BossBuildingLayer" };

    // Unknown names already reported, per engine; also spares the warning's string work on repeated writes.
    static readonly EngineLocal<HashSet<string>> reported = new(() => new HashSet<string>(StringComparer.OrdinalIgnoreCase));

    public static IReadOnlyList<string> Names => names;

    /// <summary>The layer's id (its rank), or 0 (Default) for an unknown name.</summary>
    public static int NameToID(string name)
    {
        int i = Find(name);
        if (i >= 0) return i;
        if (!string.IsNullOrEmpty(name))
        {
            var e = Engine.CurrentOrNull;
            if (e != null && reported.Get(e).Add(name))
                e.Log.Warning($"SortingLayer: \"{name}\" is not a sorting layer; \"Default\" is used.");
        }
        return 0;
    }

    public static string IDToName(int id) => id >= 0 && id < names.Length ? names[id] : names[0];
    /// <summary>The draw rank of a layer id; an unknown id counts as Default.</summary>
    public static int GetLayerValue(int id) => id >= 0 && id < names.Length ? id : 0;
    public static bool Exists(string name) => Find(name) >= 0;

    static int Find(string name)
    {
        if (name == null) return -1;
        for (int i = 0; i < names.Length; i++)
            if (string.Equals(names[i], name, StringComparison.OrdinalIgnoreCase)) return i;
        return -1;
    }
}
