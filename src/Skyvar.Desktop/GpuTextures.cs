using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Graphics;
using E = Skyvar.Engine;
using ER = Skyvar.Engine.Rendering;

namespace Skyvar.Desktop;

/// <summary>
/// One GPU texture per engine texture, uploaded premultiplied on first use and again whenever the engine
/// texture's version changes. Rows go up as they are (row 0 = the engine's bottom row), so the engine's
/// v = 0 samples the bottom row without any flip. Textures unused for a while, or destroyed, are freed.
/// </summary>
public sealed class GpuTextures : IDisposable
{
    sealed class Entry
    {
        public Texture2D gpu;
        public int version;
        public int lastUsedFrame;
    }

    const int SweepEvery = 300, KeepUnused = 600;

    readonly GraphicsDevice device;
    readonly Dictionary<ER.Texture2D, Entry> map = new(ReferenceEqualityComparer.Instance);
    readonly List<ER.Texture2D> dropList = new();
    uint[] scratch = new uint[64 * 64];
    int frame;

    public GpuTextures(GraphicsDevice device) { this.device = device; }

    public int Count => map.Count;

    /// <summary>Call once per frame; frees what has not been drawn for a while.</summary>
    public void NextFrame()
    {
        frame++;
        if (frame % SweepEvery == 0) Sweep(KeepUnused);
    }

    /// <summary>Lets go of every GPU copy at once; each is made again when it is next drawn.</summary>
    public void Clear() => Sweep(-1);

    void Sweep(int keepUnused)
    {
        foreach (var (tex, e) in map)
            if (!E.ObjectExtensions.IsAlive(tex) || frame - e.lastUsedFrame > keepUnused) dropList.Add(tex);
        for (int i = 0; i < dropList.Count; i++)
        {
            map[dropList[i]].gpu.Dispose();
            map.Remove(dropList[i]);
        }
        dropList.Clear();
    }

    /// <summary>The GPU copy, current with the engine texture; null means the shared white texture.</summary>
    public Texture2D Get(ER.Texture2D tex)
    {
        tex ??= ER.Texture2D.whiteTexture;
        if (!map.TryGetValue(tex, out var e))
        {
            e = new Entry { gpu = new Texture2D(device, tex.width, tex.height, false, SurfaceFormat.Color), version = int.MinValue };
            map[tex] = e;
        }
        if (e.version != tex.version)
        {
            Upload(tex, e.gpu);
            e.version = tex.version;
        }
        e.lastUsedFrame = frame;
        return e.gpu;
    }

    public static SamplerState SamplerFor(ER.Texture2D tex)
    {
        if (tex == null) return SamplerState.PointClamp;
        bool point = tex.filterMode == ER.FilterMode.Point;
        bool wrap = tex.wrapMode == ER.TextureWrapMode.Repeat;
        return point ? (wrap ? SamplerState.PointWrap : SamplerState.PointClamp) : (wrap ? SamplerState.LinearWrap : SamplerState.LinearClamp);
    }

    void Upload(ER.Texture2D tex, Texture2D gpu)
    {
        int n = tex.width * tex.height;
        if (scratch.Length < n) scratch = new uint[Math.Max(n, scratch.Length * 2)];
        var src = MemoryMarshal.Cast<E.Color32, uint>(tex.RawPixels.AsSpan(0, n));
        Premultiply(src, scratch.AsSpan(0, n));
        gpu.SetData(scratch, 0, n);
    }

    /// <summary>RGBA8 bytes (r lowest) from straight to premultiplied alpha.</summary>
    public static void Premultiply(ReadOnlySpan<uint> src, Span<uint> dst)
    {
        for (int i = 0; i < src.Length; i++) dst[i] = Premultiplied(src[i]);
    }

    /// <summary>One RGBA8 colour (r lowest) from straight to premultiplied alpha.</summary>
    public static uint Premultiplied(uint p)
    {
        uint a = p >> 24;
        if (a == 255) return p;
        if (a == 0) return 0;
        uint r = ((p & 0xFF) * a + 127) / 255;
        uint g = (((p >> 8) & 0xFF) * a + 127) / 255;
        uint b = (((p >> 16) & 0xFF) * a + 127) / 255;
        return r | (g << 8) | (b << 16) | (a << 24);
    }

    public void Dispose()
    {
        foreach (var e in map.Values) e.gpu.Dispose();
        map.Clear();
    }
}
