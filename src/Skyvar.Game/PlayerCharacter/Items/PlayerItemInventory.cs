namespace Skyvar.Game.PlayerCharacter;

/// <summary>
/// The hero's milk bottles: it hands each collected item to the right place and drinks a bottle on a key press.
/// </summary>
// After the hero's controller in the frame: a drink started with the key while bound is the hero's state
// until the controller's next frame takes him back to the binding.
[ExecutionOrder(PlayerController.ItemStepOrder)]
public sealed class PlayerItemInventory : Behaviour
{
    [Designer("持有的奶瓶数（至少 0）")] public int milkCount;
    [Designer("喝奶按键")] public KeyCode drinkMilkKey = KeyCode.R;
    [Designer("道具效果；为空时取同物体上的组件")] public PlayerItemEffectController itemEffects;

    /// <summary>(sender, new count) after every change of the count.</summary>
    public event Action<PlayerItemInventory, int> MilkCountChanged;

    public int MilkCount => milkCount;

    /// <summary>An inventory on an active object, for pickups that look for the hero. None when there is none.</summary>
    public static PlayerItemInventory FindActive()
    {
        var items = ComponentRegistry<PlayerItemInventory>.Items;
        for (int i = 0; i < items.Count; i++)
            if (items[i].IsAlive() && items[i].gameObject.activeInHierarchy) return items[i];
        return null;
    }

    protected override void Awake()
    {
        milkCount = Mathf.Max(0, milkCount);
        CacheReferences();
    }

    protected override void OnValidate() => milkCount = Mathf.Max(0, milkCount);

    protected override void OnEnable() => ComponentRegistry<PlayerItemInventory>.Add(this);

    protected override void OnDisable() => ComponentRegistry<PlayerItemInventory>.Remove(this);

    void CacheReferences()
    {
        if (!itemEffects.IsAlive()) itemEffects = GetComponent<PlayerItemEffectController>();
    }

    protected override void Update()
    {
        if (!Input.keyboardPresent || !Input.GetKeyDown(drinkMilkKey)) return;
        // Like the on-screen buttons, the key does nothing behind the pause or result panels.
        var bridge = GetComponent<PlayerTouchInputBridge>();
        if (bridge.IsAlive() && bridge.IsGameplayInputBlocked()) return;
        TryUseMilkBottle(false, true, true);
    }

    public void CollectItem(ItemType itemType)
    {
        CacheReferences();
        switch (itemType)
        {
            case ItemType.MilkBottle: AddMilkBottle(1); break;
            case ItemType.V1Compound: if (itemEffects.IsAlive()) itemEffects.UseV1Compound(); break;
            case ItemType.V5Compound: if (itemEffects.IsAlive()) itemEffects.UseV5Compound(); break;
        }
    }

    public void AddMilkBottle(int amount)
    {
        if (amount <= 0) return;
        milkCount = (int)Math.Min((long)milkCount + amount, int.MaxValue);
        MilkCountChanged?.Invoke(this, milkCount);
    }

    /// <summary>Hands the drink to the effect runner; false without one or without a bottle.</summary>
    public bool TryUseMilkBottle(bool forceDrink, bool grantScore, bool interruptible)
    {
        CacheReferences();
        return itemEffects.IsAlive() && itemEffects.TryStartMilkDrink(forceDrink, grantScore, interruptible);
    }

    public bool TryConsumeMilkBottle()
    {
        if (milkCount <= 0) return false;
        milkCount--;
        MilkCountChanged?.Invoke(this, milkCount);
        return true;
    }
}
