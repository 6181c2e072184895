namespace Skyvar.Engine.Physics;

/// <summary>The game's 32 physics layer names and masks (int bit sets: layer 6 is 64).</summary>
public static class LayerMask
{
    static readonly string[] names = new string[32];

    static LayerMask()
    {
        names[0] = "Default";
        names[2] = "Ignore Raycast";
        names[5] = "UI";
        names[6] = "Building";
        names[7] = "Actor";
        names[8] = "BuildingDebris";
        names[9] = "Ground";
        names[10] = "Projectile";
        names[11] = "ShieldedActor";
    }

    /// <summary>Exact ordinal match; -1 when missing.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++) if (string.Equals(names[i], name, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>The layer's name; "" for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => layer >= 0 && layer < 32 ? names[layer] ?? "" : "";

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int m = 0;
        if (layerNames == null) return 0;
        foreach (var n in layerNames) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
}
