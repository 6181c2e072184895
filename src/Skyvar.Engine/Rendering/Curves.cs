namespace Skyvar.Engine.Rendering;

/// <summary>One key of an <see cref="AnimationCurve"/>.</summary>
public struct Keyframe
{
    public float time;
    public float value;

    public Keyframe(float time, float value) { this.time = time; this.value = value; }
}

/// <summary>
/// A curve of (time, value) keys: linear between keys, clamped to the first and last value outside them.
/// A curve without keys evaluates to 0. Keys are kept sorted by time.
/// </summary>
[Serializable]
public sealed class AnimationCurve
{
    Keyframe[] keyArray;

    public AnimationCurve(params Keyframe[] keys) { SetKeys(keys); }

    /// <summary>Two keys joined by a straight line.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
        => new(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));

    /// <summary>The same value from timeStart to timeEnd.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) => Linear(timeStart, value, timeEnd, value);

    public AnimationCurve Clone() => new(keyArray);

    /// <summary>A copy of the keys; assigning replaces them (sorted by time).</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])keyArray.Clone();
        set => SetKeys(value);
    }

    public int length => keyArray.Length;
    public Keyframe this[int index] => keyArray[index];

    void SetKeys(Keyframe[] source)
    {
        int n = 0;
        var copy = new Keyframe[source?.Length ?? 0];
        if (source != null)
            foreach (var k in source)
                if (float.IsFinite(k.time) && float.IsFinite(k.value)) copy[n++] = k;
        if (n != copy.Length) Array.Resize(ref copy, n);
        KeyOrder.Sort(copy, static k => k.time);
        keyArray = copy;
    }

    /// <summary>Adds a key and returns its index.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.time) || !float.IsFinite(key.value)) return -1;
        int i = 0;
        while (i < keyArray.Length && keyArray[i].time <= key.time) i++;
        var next = new Keyframe[keyArray.Length + 1];
        Array.Copy(keyArray, 0, next, 0, i);
        next[i] = key;
        Array.Copy(keyArray, i, next, i + 1, keyArray.Length - i);
        keyArray = next;
        return i;
    }

    /// <summary>Replaces the key at an index (the keys are re-sorted) and returns its new index.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)keyArray.Length) return -1;
        RemoveKey(index);
        return AddKey(key);
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)keyArray.Length) return;
        var next = new Keyframe[keyArray.Length - 1];
        Array.Copy(keyArray, 0, next, 0, index);
        Array.Copy(keyArray, index + 1, next, index, keyArray.Length - index - 1);
        keyArray = next;
    }

    /// <summary>Sets a key's value in place (no re-sorting needed).</summary>
    internal void SetValue(int index, float value)
    {
        if ((uint)index < (uint)keyArray.Length && float.IsFinite(value)) keyArray[index].value = value;
    }

    public float Evaluate(float time)
    {
        var k = keyArray;
        int n = k.Length;
        if (n == 0) return 0f;
        if (float.IsNaN(time) || time <= k[0].time) return k[0].value;
        if (time >= k[n - 1].time) return k[n - 1].value;
        int i = 1;
        while (k[i].time < time) i++;
        var a = k[i - 1];
        var b = k[i];
        float span = b.time - a.time;
        return span > 0f ? a.value + (b.value - a.value) * ((time - a.time) / span) : b.value;
    }

    /// <summary>The largest value any key takes (what linear interpolation can reach).</summary>
    internal float MaxValue()
    {
        if (keyArray.Length == 0) return 0f;
        float m = keyArray[0].value;
        for (int i = 1; i < keyArray.Length; i++) if (keyArray[i].value > m) m = keyArray[i].value;
        return m;
    }
}

public struct GradientColorKey
{
    public Color color;
    public float time;

    public GradientColorKey(Color color, float time) { this.color = color; this.time = time; }
}

public struct GradientAlphaKey
{
    public float alpha;
    public float time;

    public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }
}

/// <summary>
/// Colour keys and alpha keys over 0..1, each blended linearly and clamped at the ends. With no colour keys the
/// colour is white; with no alpha keys the alpha is 1. A new gradient is opaque white.
/// </summary>
[Serializable]
public sealed class Gradient
{
    GradientColorKey[] colors;
    GradientAlphaKey[] alphas;

    public Gradient()
    {
        colors = new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f) };
        alphas = new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f) };
    }

    /// <summary>From one colour at 0 to another at 1, alpha included.</summary>
    public static Gradient Between(Color start, Color end)
    {
        var g = new Gradient();
        g.SetKeys(
            new[] { new GradientColorKey(start, 0f), new GradientColorKey(end, 1f) },
            new[] { new GradientAlphaKey(start.a, 0f), new GradientAlphaKey(end.a, 1f) });
        return g;
    }

    public Gradient Clone()
    {
        var g = new Gradient();
        g.colors = (GradientColorKey[])colors.Clone();
        g.alphas = (GradientAlphaKey[])alphas.Clone();
        return g;
    }

    /// <summary>A copy of the colour keys; assigning replaces them (sorted by time).</summary>
    public GradientColorKey[] colorKeys
    {
        get => (GradientColorKey[])colors.Clone();
        set => colors = SortedColors(value);
    }

    public GradientAlphaKey[] alphaKeys
    {
        get => (GradientAlphaKey[])alphas.Clone();
        set => alphas = SortedAlphas(value);
    }

    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        colors = SortedColors(colorKeys);
        alphas = SortedAlphas(alphaKeys);
    }

    static GradientColorKey[] SortedColors(GradientColorKey[] src) => KeyOrder.SortedCopy(src, static k => k.time);
    static GradientAlphaKey[] SortedAlphas(GradientAlphaKey[] src) => KeyOrder.SortedCopy(src, static k => k.time);

    public Color Evaluate(float time)
    {
        if (float.IsNaN(time)) time = 0f;
        Color c = Color.white;
        var ck = colors;
        if (ck.Length > 0)
        {
            if (time <= ck[0].time) c = ck[0].color;
            else if (time >= ck[^1].time) c = ck[^1].color;
            else
            {
                int i = 1;
                while (ck[i].time < time) i++;
                float span = ck[i].time - ck[i - 1].time;
                c = span > 0f ? Color.LerpUnclamped(ck[i - 1].color, ck[i].color, (time - ck[i - 1].time) / span) : ck[i].color;
            }
        }
        float alpha = 1f;
        var ak = alphas;
        if (ak.Length > 0)
        {
            if (time <= ak[0].time) alpha = ak[0].alpha;
            else if (time >= ak[^1].time) alpha = ak[^1].alpha;
            else
            {
                int i = 1;
                while (ak[i].time < time) i++;
                float span = ak[i].time - ak[i - 1].time;
                alpha = span > 0f ? ak[i - 1].alpha + (ak[i].alpha - ak[i - 1].alpha) * ((time - ak[i - 1].time) / span) : ak[i].alpha;
            }
        }
        c.a = alpha;
        return c;
    }

    // The line's start and end colours edit the first and last keys in place.
    internal void SetEndColor(bool end, Color value)
    {
        if (colors.Length == 0) colors = new[] { new GradientColorKey(value, 0f), new GradientColorKey(value, 1f) };
        else if (colors.Length == 1) colors = new[] { colors[0], new GradientColorKey(colors[0].color, 1f) };
        if (alphas.Length == 0) alphas = new[] { new GradientAlphaKey(value.a, 0f), new GradientAlphaKey(value.a, 1f) };
        else if (alphas.Length == 1) alphas = new[] { alphas[0], new GradientAlphaKey(alphas[0].alpha, 1f) };
        int ci = end ? colors.Length - 1 : 0, ai = end ? alphas.Length - 1 : 0;
        colors[ci].color = new Color(value.r, value.g, value.b, 1f);
        alphas[ai].alpha = value.a;
    }

    internal Color EndColor(bool end)
    {
        float t = end ? float.PositiveInfinity : float.NegativeInfinity;
        return Evaluate(t);
    }
}

static class KeyOrder
{
    public static T[] SortedCopy<T>(T[] src, Func<T, float> time)
    {
        var a = src != null ? (T[])src.Clone() : Array.Empty<T>();
        Sort(a, time);
        return a;
    }

    /// <summary>Insertion sort by time: stable, so keys that share a time keep their order (a step).</summary>
    public static void Sort<T>(T[] a, Func<T, float> time)
    {
        for (int i = 1; i < a.Length; i++)
        {
            var k = a[i];
            float kt = time(k);
            int j = i - 1;
            while (j >= 0 && time(a[j]) > kt) { a[j + 1] = a[j]; j--; }
            a[j + 1] = k;
        }
    }
}
