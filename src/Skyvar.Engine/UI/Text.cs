using Skyvar.Engine.Rendering;

namespace Skyvar.Engine.UI;

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>
/// A text label. The engine does no measuring: it hands the string, the size in pixels (world units on a world
/// canvas), the rectangle, the alignment and the colour to the device, which lays the glyphs out.
/// Labels wrap when <see cref="horizontalOverflow"/> is Wrap; vertical truncation is left to the device.
/// </summary>
public sealed class Text : Graphic
{
    string textField = string.Empty;
    int fontSizeField = 14;
    float lineSpacingField = 1f;

    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    /// <summary>Stored for the device; the engine does not truncate.</summary>
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;

    public string text
    {
        get => textField;
        set => textField = value ?? string.Empty;
    }

    /// <summary>Canvas units (at least 0).</summary>
    public int fontSize
    {
        get => fontSizeField;
        set => fontSizeField = value < 0 ? 0 : value;
    }

    public float lineSpacing
    {
        get => lineSpacingField;
        set => lineSpacingField = float.IsFinite(value) ? value : 1f;
    }

    internal override void Emit(DrawList list, DrawSpace space, float alpha, int sortingOrder)
    {
        if (textField.Length == 0 || fontSizeField == 0) return;
        var rt = rectTransform;
        if (rt == null) return;
        var c = DrawColor(alpha);
        if (c.a <= 0f) return;
        rt.WorldCorners2D(out var bl, out var tl, out var tr, out var br);
        float xMin = MathF.Min(MathF.Min(bl.x, tl.x), MathF.Min(tr.x, br.x));
        float xMax = MathF.Max(MathF.Max(bl.x, tl.x), MathF.Max(tr.x, br.x));
        float yMin = MathF.Min(MathF.Min(bl.y, tl.y), MathF.Min(tr.y, br.y));
        float yMax = MathF.Max(MathF.Max(bl.y, tl.y), MathF.Max(tr.y, br.y));
        // Canvas units to output units: the length of the transform's up axis.
        var m = rt.localToWorldMatrix;
        float scale = MathF.Sqrt(m.m01 * m.m01 + m.m11 * m.m11);

        ref DrawItem item = ref list.AddItem();
        item = default;
        item.kind = DrawItemKind.Text;
        item.space = space;
        item.text = textField;
        item.fontSize = fontSizeField * scale;
        item.rect = Rect.MinMaxRect(xMin, yMin, xMax, yMax);
        item.alignment = alignment;
        item.color = c;
        item.wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        item.lineSpacing = lineSpacingField;
        item.sortingOrder = sortingOrder;
        item.source = this;
    }

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        var s = (Text)source;
        textField = s.textField;
        fontSizeField = s.fontSizeField;
        lineSpacingField = s.lineSpacingField;
        alignment = s.alignment;
        horizontalOverflow = s.horizontalOverflow;
        verticalOverflow = s.verticalOverflow;
    }
}
