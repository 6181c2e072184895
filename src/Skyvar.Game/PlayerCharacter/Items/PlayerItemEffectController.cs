namespace Skyvar.Game.PlayerCharacter;

/// <summary>
/// Runs what items do to the hero. (A first version: it starts the milk drink; the two compounds, their laser
/// and damage multipliers, the moon-slash strike and the loop effects come with the full item effects.)
/// </summary>
public sealed class PlayerItemEffectController : Behaviour
{
    [Designer("一瓶奶最长喝多久（秒，至少 0.1）")] public float milkDrinkDuration = 5f;
    [Designer("正常喝奶每秒得分（至少 0）")] public float milkScorePerSecond = 10f;

    PlayerController controller;
    PlayerItemInventory inventory;
    bool milkDrinkVfxActive;

    public bool MilkDrinkVfxActive => milkDrinkVfxActive;

    protected override void Awake() => CacheReferences();

    protected override void OnValidate()
    {
        milkDrinkDuration = Mathf.Max(0.1f, milkDrinkDuration);
        milkScorePerSecond = Mathf.Max(0f, milkScorePerSecond);
    }

    void CacheReferences()
    {
        if (!controller.IsAlive()) controller = GetComponent<PlayerController>();
        if (!inventory.IsAlive()) inventory = GetComponent<PlayerItemInventory>();
    }

    /// <summary>Spends a bottle and hands the drink to the controller, which decides (a dead hero stays dead).</summary>
    public bool TryStartMilkDrink(bool forceDrink, bool grantScore, bool interruptible)
    {
        CacheReferences();
        Debug.Log("正在喝奶", this);
        if (!inventory.IsAlive() || !controller.IsAlive()) return false;
        if (!inventory.TryConsumeMilkBottle()) return false;
        controller.EnterMilkDrinkState(milkDrinkDuration, milkScorePerSecond, forceDrink, grantScore, interruptible);
        return true;
    }

    public void UseV1Compound() => AudioManager.PlayCueOnce(AudioCueIds.PlayerConsumeItem, 1f);

    public void UseV5Compound() => AudioManager.PlayCueOnce(AudioCueIds.PlayerConsumeItem, 1f);

    public void NotifyMilkDrinkStarted() => milkDrinkVfxActive = true;

    public void NotifyMilkDrinkStopped() => milkDrinkVfxActive = false;

    public void ApplyMoonSlashAreaDamage() { }

    protected override void OnDisable() => milkDrinkVfxActive = false;
}
