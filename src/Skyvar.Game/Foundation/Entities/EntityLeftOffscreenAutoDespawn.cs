namespace Skyvar.Game.Foundation;

/// <summary>
/// Removes a living actor that the scrolling world has carried fully out past the left edge of the view:
/// a pooled one is deactivated at its marked root, any other destroyed.
/// </summary>
[DisallowMultipleComponent]
public sealed class EntityLeftOffscreenAutoDespawn : Behaviour
{
    [Designer("活着的实体离开左侧后是否移除")] public bool autoDespawn = true;
    [Designer("右边缘到达此视口 X 以下即视为离开（最大 0.5）")] public float leftDespawnViewportX = -0.08f;
    [Designer("按渲染器和碰撞体合并包围盒的右边缘判定；关闭则按物体位置")] public bool useRendererOrColliderBounds = true;

    GameplayEntity entity;
    Camera cachedCamera;

    /// <summary>The component on the object, added when missing; null for a missing object.</summary>
    public static EntityLeftOffscreenAutoDespawn Ensure(GameObject target)
    {
        if (!target.IsAlive()) return null;
        return target.GetOrAddComponent<EntityLeftOffscreenAutoDespawn>();
    }

    protected override void Awake() => leftDespawnViewportX = Mathf.Min(0.5f, leftDespawnViewportX);
    protected override void OnValidate() => leftDespawnViewportX = Mathf.Min(0.5f, leftDespawnViewportX);

    protected override void Update()
    {
        if (!entity.IsAlive()) entity = GetComponent<GameplayEntity>();
        if (!autoDespawn || entity == null || entity.IsDead || !entity.AutoDespawnAfterLeftOffscreen) return;
        if (!cachedCamera.IsAlive() || !cachedCamera.isActiveAndEnabled) cachedCamera = Camera.main;
        if (cachedCamera == null) return;
        Vector3 point;
        if (useRendererOrColliderBounds && GameplayBounds.TryGetRenderersThenColliders(gameObject, out var b))
            point = new Vector3(b.max.x, b.center.y, b.center.z);
        else
            point = transform.position;
        var v = cachedCamera.WorldToViewportPoint(point);
        if (v.z < 0f || v.x > leftDespawnViewportX) return;
        var marker = GetComponentInParent<SimpleEntitySpawnManagedInstance>(true);
        if (marker != null) marker.gameObject.SetActive(false);
        else Object.Destroy(gameObject);
    }
}
