namespace Skyvar.Game.PlayerCharacter;

/// <summary>
/// The hero's milk bottles and the hand-over of collected items. (A first version: bottles and the drink key;
/// the compounds are handed to the effect runner, which does not run them yet.)
/// </summary>
public sealed class PlayerItemInventory : Behaviour
{
    [Designer("持有的奶瓶数（至少 0）")] public int milkCount;
    [Designer("喝奶按键")] public KeyCode drinkMilkKey = KeyCode.R;
    [Designer("道具效果；为空时取同物体上的组件")] public PlayerItemEffectController itemEffects;

    /// <summary>(sender, new count) after every change of the count.</summary>
    public event Action<PlayerItemInventory, int> MilkCountChanged;

    public int MilkCount => milkCount;

    protected override void Awake()
    {
        milkCount = Mathf.Max(0, milkCount);
        CacheReferences();
    }

    protected override void OnValidate() => milkCount = Mathf.Max(0, milkCount);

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
