/*
 * Runs one dropped item from its appearance until it is collected or expires. ItemPickupPool
 * places it, calls PrepareForSpawn and then activates it, and each activation starts a new life
 * with a fresh timer and hover height. While it is active, Update moves it, tests the distance to
 * the hero and checks the lifetime and the left edge; the trigger callback is a second way to
 * collect. Both ways meet in Pickup, whose picked flag lets only the first one count, and every
 * ending goes through Release.
 */
namespace Skyvar.Game.PlayerCharacter;

/// <summary>
/// A dropped item: it hovers, is collected when the hero touches it or comes close enough, and goes back to
/// its pool when collected, when its lifetime ends or when it has drifted past the left edge.
/// </summary>
[RequireComponent(typeof(Collider2D))]
public sealed class ItemPickup : Behaviour
{
    public const string DefaultNonBlockingLayerName = "Ignore Raycast";

    [Designer("交给主角背包的道具类型")] public ItemType itemType = ItemType.MilkBottle;
    [Designer("主角进入此距离（世界单位）即拾取（至少 0.01）")] public float pickupRadius = 0.75f;
    [Designer("存在多少秒后回收（至少 0.1）")] public float lifetime = 12f;
    [Designer("世界 X 小于等于此值时回收")] public float despawnLeftX = -18f;
    [Designer("拾取物上循环播放的骨骼特效 Prefab；为空则不显示")] public GameObject dropLoopVfxPrefab;
    [Designer("循环特效的本地位置")] public Vector3 dropLoopVfxLocalPosition = Vector3.zero;
    [Designer("拾取物及其子物体所在的层，使其不阻挡射线与点击")] public string nonBlockingLayerName = DefaultNonBlockingLayerName;
    [Designer("上下浮动幅度（至少 0）")] public float hoverAmplitude = 0.15f;
    [Designer("上下浮动频率（赫兹，至少 0）")] public float hoverFrequency = 2f;

    /// <summary>
    /// Null for a pickup placed by hand; Release then only hides it.
    /// </summary>
    ItemPickupPool pool;
    PlayerItemInventory cachedInventory;
    SpineVfxPlayer dropLoopVfxPlayer;
    /// <summary>
    /// Centre of the hover in local space. While hovering, Y is written from it each frame, so a Y
    /// set from outside is lost unless the state is reset afterwards.
    /// </summary>
    float hoverBaseLocalY;
    float aliveTime;
    bool picked;

    public ItemType ItemType => itemType;
    public ItemPickupPool Pool => pool;
    public float AliveTime => aliveTime;
    public bool IsPicked => picked;
    public SpineVfxPlayer DropLoopVfxPlayer => dropLoopVfxPlayer;

    public void SetItemType(ItemType type) => itemType = type;

    /// <summary>
    /// Applies the floor again on reading, because code can set the public field after OnValidate.
    /// </summary>
    public float GetLifetime() => Mathf.Max(0.1f, lifetime);

    protected override void OnValidate()
    {
        pickupRadius = Mathf.Max(0.01f, pickupRadius);
        lifetime = Mathf.Max(0.1f, lifetime);
        hoverAmplitude = Mathf.Max(0f, hoverAmplitude);
        hoverFrequency = Mathf.Max(0f, hoverFrequency);
    }

    protected override void Awake()
    {
        var trigger = GetComponent<Collider2D>();
        // Forced, because OnTriggerEnter2D needs a trigger and the item must not push the hero.
        if (trigger != null) trigger.isTrigger = true;
        ApplyNonBlockingLayer();
    }

    /// <summary>
    /// Also runs when a pooled pickup is activated again, which is what restarts the loop effect
    /// stopped in OnDisable.
    /// </summary>
    protected override void OnEnable()
    {
        ApplyNonBlockingLayer();
        ResetRuntimeState();
        StartDropLoopVfx();
    }

    protected override void OnDisable()
    {
        // The reference is kept, so the next enable hands the same player back to
        // GetOrCreateInstance.
        if (dropLoopVfxPlayer.IsAlive()) dropLoopVfxPlayer.StopImmediately(false);
    }

    /// <summary>Sets the pool it goes back to and starts a new life.</summary>
    public void PrepareForSpawn(ItemPickupPool owner)
    {
        pool = owner;
        // Needed besides the reset in OnEnable: a newly made instance can be enabled before the
        // pool has placed it, and would then hover around the template's height.
        ResetRuntimeState();
    }

    internal void ResetRuntimeState()
    {
        aliveTime = 0f;
        picked = false;
        hoverBaseLocalY = transform.localPosition.y;
    }

    void ApplyNonBlockingLayer()
    {
        // A blank name or a layer the project does not define leaves the layers as they are.
        if (string.IsNullOrWhiteSpace(nonBlockingLayerName)) return;
        int layer = LayerMask.NameToLayer(nonBlockingLayerName);
        if (layer >= 0) gameObject.SetLayerRecursively(layer);
    }

    void StartDropLoopVfx()
    {
        if (!dropLoopVfxPrefab.IsAlive()) return;
        var vfx = SpineVfxPlayer.GetOrCreateInstance(ref dropLoopVfxPlayer, dropLoopVfxPrefab, transform, dropLoopVfxLocalPosition);
        if (vfx.IsAlive()) vfx.PlayLoop();
    }

    protected override void Update()
    {
        aliveTime += Time.deltaTime;
        // Moves before the distance test, so the test uses this frame's position.
        UpdateHover();
        if (!picked)
        {
            var inventory = GetInventory();
            if (inventory.IsAlive() && IsWithinPickupRadius(inventory.transform.position)) Pickup(inventory);
            if (picked) return; // collected this frame: it is already back in the pool
        }
        if (aliveTime >= GetLifetime()) Release();
        else if (transform.position.x <= despawnLeftX) Release();
    }

    void UpdateHover()
    {
        if (!(hoverAmplitude > 0f) || !(hoverFrequency > 0f)) return;
        var p = transform.localPosition;
        // At the defaults one swing takes 0.5 s: at 0.125 s the sine is 1 and the item is 0.15
        // above its base.
        p.y = hoverBaseLocalY + hoverAmplitude * MathF.Sin(aliveTime * hoverFrequency * 2f * MathF.PI);
        transform.localPosition = p;
    }

    /// <summary>
    /// Compares squares to avoid a root, and ignores Z. With radius 0.75 the limit is 0.5625, so
    /// offsets of 0.6 and 0.4 (0.52) are close enough.
    /// </summary>
    bool IsWithinPickupRadius(Vector3 heroPosition)
    {
        var p = transform.position;
        float dx = heroPosition.x - p.x, dy = heroPosition.y - p.y;
        return dx * dx + dy * dy <= pickupRadius * pickupRadius;
    }

    /// <summary>The hero's inventory, looked up until one is found, then kept while it lives.</summary>
    PlayerItemInventory GetInventory()
    {
        if (cachedInventory.IsAlive()) return cachedInventory;
        cachedInventory = PlayerItemInventory.FindActive();
        return cachedInventory;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other == null) return;
        // Looks up through the parents, so a collider on any child of the hero counts, even
        // outside pickupRadius.
        var inventory = other.GetComponentInParent<PlayerItemInventory>();
        if (inventory != null) Pickup(inventory);
    }

    public void Pickup(PlayerItemInventory inventory)
    {
        if (picked || !inventory.IsAlive()) return;
        // Set before the item is handed over, so a touch and a distance hit on the same pickup, or
        // a call back from CollectItem, cannot give it twice.
        picked = true;
        inventory.CollectItem(itemType);
        Release();
    }

    /// <summary>Back to its pool; a pickup placed by hand is only hidden.</summary>
    public void Release()
    {
        if (pool.IsAlive()) pool.Release(this);
        else gameObject.SetActive(false);
    }

    /// <summary>
    /// Sets the owner without starting a new life. A pool destroys a released pickup that it did
    /// not spawn itself.
    /// </summary>
    internal void SetPool(ItemPickupPool owner) => pool = owner;
}
