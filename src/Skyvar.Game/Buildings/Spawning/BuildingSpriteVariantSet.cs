namespace Skyvar.Game.Buildings;

/// <summary>
/// Alternative sprites of a building template, all with the building's outline, pivot and pixels per unit. The
/// spawner gives each new building one of them.
/// </summary>
public sealed class BuildingSpriteVariantSet : Behaviour
{
    [Designer("与建筑轮廓、锚点和像素密度一致的替换精灵图；为空表示没有变体")] public Sprite[] spriteVariants = Array.Empty<Sprite>();

    /// <summary>The entries that exist.</summary>
    public int GetValidVariantCount()
    {
        if (spriteVariants == null) return 0;
        int n = 0;
        foreach (var s in spriteVariants)
            if (s != null) n++;
        return n;
    }

    /// <summary>0 for no entries, else the index wrapped into 0..count-1 (negative indices too).</summary>
    public static int NormalizeIndex(int index, int count)
    {
        if (count <= 0) return 0;
        int r = index % count;
        return r < 0 ? r + count : r;
    }

    /// <summary>The entry at the wrapped index among those that exist, in array order; none without any.</summary>
    public Sprite GetVariantByIndex(int index)
    {
        int count = GetValidVariantCount();
        if (count == 0) return null;
        int wanted = NormalizeIndex(index, count);
        foreach (var s in spriteVariants)
        {
            if (s == null) continue;
            if (wanted-- == 0) return s;
        }
        return null;
    }
}
