namespace Skyvar.Engine.Skeletal;

/// <summary>
/// The asset that carries a skeleton's data, registered by Content as a resource and shared by every
/// component (and every copy) that plays it. The data inside is locked once the asset is made.
/// </summary>
public sealed class SkeletonDataAsset : DataAsset
{
    SkeletonData skeletonData;

    public static SkeletonDataAsset Create(SkeletonData data, string name = null)
    {
        data?.Freeze();
        return new SkeletonDataAsset { skeletonData = data, name = name ?? data?.Name ?? "SkeletonData" };
    }

    /// <summary>The data, or null when the asset holds none or has been destroyed.</summary>
    public SkeletonData GetSkeletonData() => this.IsAlive() ? skeletonData : null;
}
