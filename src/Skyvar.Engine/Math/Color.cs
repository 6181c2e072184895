/*
 * Defines a float colour for arithmetic and a byte colour for pixels, with implicit conversions
 * between them. Going to bytes clamps and rounds, so values outside 0..1 are lost there, while the
 * float operators leave them unclamped. A byte colour converted to float and back keeps its
 * values.
 */
using System.Globalization;

namespace Skyvar.Engine;

/// <summary>Straight-alpha float colour, 0..1 per channel.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color clear => new(0f, 0f, 0f, 0f);
    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);

    public static Color Lerp(Color x, Color y, float t) { t = Mathf.Clamp01(t); return LerpUnclamped(x, y, t); }
    public static Color LerpUnclamped(Color x, Color y, float t)
        => new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color Hex(string hex)
    {
        string s = hex.StartsWith('#') ? hex[1..] : hex;
        // Null, empty or non-hexadecimal text makes this throw instead of yielding a default
        // colour.
        uint v = uint.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Six digits carry no alpha, so they are shifted up and opaque alpha is put in the low
        // byte: FF8000 becomes FF8000FF, which reads as red 1, green about 0.502, blue 0, alpha 1.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        return new Color(((v >> 24) & 255) / 255f, ((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
    }

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Alpha is scaled along with the other channels; use WithAlpha afterwards to keep a chosen
    /// opacity.
    /// </summary>
    public static Color operator *(Color x, float d) => new(x.r * d, x.g * d, x.b * d, x.a * d);
    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    /// <summary>
    /// The comparison is exact per channel, so colours that went through arithmetic may differ by a
    /// rounding step.
    /// </summary>
    public static bool operator ==(Color x, Color y) => x.r == y.r && x.g == y.g && x.b == y.b && x.a == y.a;
    public static bool operator !=(Color x, Color y) => !(x == y);
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Clamping comes first because the cast to byte does not saturate. Rounding makes 0.5 (127.5)
    /// into 128.
    /// </summary>
    static byte ToByte(float f) => (byte)MathF.Round(Mathf.Clamp01(f) * 255f);

    public readonly bool Equals(Color o) => this == o;
    public override readonly bool Equals(object obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);
}

/// <summary>Byte colour, used for pixel data.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r, g, b, a;
    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public static Color32 Lerp(Color32 x, Color32 y, float t)
    {
        t = Mathf.Clamp01(t);
        // Byte operands are promoted to int, so a falling channel gives a proper negative
        // difference. The cast truncates, unlike ToByte: halfway from 0 to 255 gives 127 here but
        // 128 through the float colour.
        return new((byte)(x.r + (y.r - x.r) * t), (byte)(x.g + (y.g - x.g) * t), (byte)(x.b + (y.b - x.b) * t), (byte)(x.a + (y.a - x.a) * t));
    }
    public static bool operator ==(Color32 x, Color32 y) => x.r == y.r && x.g == y.g && x.b == y.b && x.a == y.a;
    public static bool operator !=(Color32 x, Color32 y) => !(x == y);
    public readonly bool Equals(Color32 o) => this == o;
    public override readonly bool Equals(object obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
