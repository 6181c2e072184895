namespace Skyvar.Engine.Rendering;

public enum FilterMode { Point, Bilinear }
public enum TextureWrapMode { Clamp, Repeat }
/// <summary>Pixels are always 8-bit RGBA; the format is accepted for familiarity.</summary>
public enum TextureFormat { RGBA32, ARGB32 }

/// <summary>
/// CPU-side RGBA8 image. Row-major, index y * width + x, y = 0 is the bottom row.
/// The device uploads it lazily and again whenever <see cref="version"/> changes.
/// </summary>
public sealed class Texture2D : Object
{
    Color32[] pixels;

    public int width { get; }
    public int height { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;
    /// <summary>Rises on every <see cref="Apply"/>; the device re-uploads when it changes.</summary>
    public int version { get; private set; }

    public Texture2D(int width, int height)
    {
        if (width < 1) width = 1;
        if (height < 1) height = 1;
        this.width = width;
        this.height = height;
        pixels = new Color32[width * height];
        name = "Texture2D";
    }

    /// <summary>The format and mip flag are accepted and ignored: textures are RGBA32 without mips.</summary>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain) : this(width, height) { }

    /// <summary>Wraps an existing pixel buffer without copying. The buffer must hold width * height entries.</summary>
    public Texture2D(int width, int height, Color32[] data) : this(Math.Max(1, width), Math.Max(1, height), false)
    {
        if (data == null || data.Length != this.width * this.height)
            throw new ArgumentException("pixel buffer must hold width * height entries", nameof(data));
        pixels = data;
        version = 1;
    }

    Texture2D(int w, int h, bool _) { width = w; height = h; name = "Texture2D"; }

    /// <summary>One shared opaque white pixel.</summary>
    public static Texture2D whiteTexture => white.Value;
    static readonly Lazy<Texture2D> white = new(() =>
    {
        var t = new Texture2D(1, 1) { name = "White", filterMode = FilterMode.Point, shared = true };
        t.pixels[0] = new Color32(255, 255, 255, 255);
        t.Apply();
        return t;
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    public Color32 GetPixel32(int x, int y) => (uint)x < (uint)width && (uint)y < (uint)height ? pixels[y * width + x] : default;
    public Color GetPixel(int x, int y) => GetPixel32(x, y);
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x < (uint)width && (uint)y < (uint)height) pixels[y * width + x] = c;
    }
    public void SetPixel32(int x, int y, Color32 c)
    {
        if ((uint)x < (uint)width && (uint)y < (uint)height) pixels[y * width + x] = c;
    }
    /// <summary>A copy of the pixels.</summary>
    public Color32[] GetPixels32() => (Color32[])pixels.Clone();
    public void SetPixels32(Color32[] data)
    {
        if (data == null || data.Length != pixels.Length) return;
        Array.Copy(data, pixels, pixels.Length);
    }
    /// <summary>The live pixel buffer, for fast reads by the device and the fracture kit. Call <see cref="Apply"/> after writing.</summary>
    public Color32[] RawPixels => pixels;
    public void Apply() => version++;

    // Process-wide textures (the white pixel, baked beam profiles) serve every engine, so none may destroy them.
    internal bool shared;

    internal override void OnAssetDestroyed()
    {
        if (!shared) return;
        isDestroyed = false;
        Engine.CurrentOrNull?.Log.WarningOnce("texture-destroy:" + name, $"Destroy: the shared texture \"{name}\" cannot be destroyed.");
    }
}
