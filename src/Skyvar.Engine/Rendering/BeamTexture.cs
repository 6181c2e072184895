using System.Collections.Concurrent;

namespace Skyvar.Engine.Rendering;

/// <summary>
/// The beam shader's look baked into a texture, so the device's stock effect can draw it: across the strip
/// (v from 0 to 1) a fully opaque core of width _CoreWidth (a fraction of the strip), then alpha falling
/// off towards the edges as (1 - x)^_Falloff. White; the line's colours and the material colour tint it.
/// </summary>
internal static class BeamTexture
{
    const int Rows = 32;
    static readonly ConcurrentDictionary<(int core, int falloff), Texture2D> cache = new();

    public static Texture2D For(Material m)
    {
        float core = Math.Clamp(Finite(m.GetFloat("_CoreWidth"), 0.35f), 0f, 1f);
        float falloff = Math.Clamp(Finite(m.GetFloat("_Falloff"), 1.5f), 0.05f, 16f);
        var key = ((int)MathF.Round(core * 100f), (int)MathF.Round(falloff * 100f));
        return cache.TryGetValue(key, out var t) ? t : cache.GetOrAdd(key, static k => Bake(k.core / 100f, k.falloff / 100f));
    }

    static float Finite(float v, float fallback) => float.IsFinite(v) ? v : fallback;

    static Texture2D Bake(float core, float falloff)
    {
        var t = new Texture2D(1, Rows) { name = "Beam", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp, shared = true };
        for (int y = 0; y < Rows; y++)
        {
            // Distance from the strip's middle: 0 at the centre, 1 at either edge.
            float d = MathF.Abs((y + 0.5f) / Rows - 0.5f) * 2f;
            float a = d <= core ? 1f : MathF.Pow(MathF.Max(0f, 1f - (d - core) / MathF.Max(1e-4f, 1f - core)), falloff);
            t.SetPixel(0, y, new Color(1f, 1f, 1f, a));
        }
        t.Apply();
        return t;
    }
}
