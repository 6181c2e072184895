/*
 * Keeps two text fields in step with one player's health and score. Awake, OnEnable and Start all
 * go through Bind, which finds missing references, moves the event subscription to the current
 * player and rewrites both texts. After that the player's events push new values, while Update
 * only searches again when a reference is missing. OnDisable drops the subscription, and the next
 * OnEnable restores it.
 */
using System.Globalization;
using Skyvar.Engine.UI;

namespace Skyvar.Game.Interface;

/// <summary>A plain text readout of the hero's health and score, each a prefix followed by the number.</summary>
public sealed class PlayerHudView : Behaviour
{
    public const string DefaultHealthTextObjectName = "HP";
    public const string DefaultScoreTextObjectName = "Score";

    [Designer("主角；为空时在场景中查找")] public Player player;
    [Designer("血量文本；为空时查找名为 HP 的子物体")] public Text healthText;
    [Designer("积分文本；为空时查找名为 Score 的子物体")] public Text scoreText;
    [Designer("血量前缀")] public string healthPrefix = "血量：";
    [Designer("积分前缀")] public string scorePrefix = "积分：";
    [Designer("血量显示为整数")] public bool roundHealthToInteger = true;
    [Designer("同时显示最大血量（当前/最大）")] public bool showMaxHealth;

    /// <summary>
    /// The player whose events are attached now, which can differ from the player field until
    /// RefreshSubscription runs. Handlers are removed through this reference, so the old player is
    /// released even after the field has changed.
    /// </summary>
    Player subscribedPlayer;
    readonly List<Text> textScratch = new();
    Action<Player, float, float> healthHandler;
    Action<Player, int> scoreHandler;

    /// <summary>
    /// Repeating Bind is harmless, since a player already subscribed is not subscribed again.
    /// </summary>
    protected override void Awake() => Bind();
    protected override void OnEnable() => Bind();
    protected override void Start() => Bind();

    // While something is missing, look again each frame; the texts are rewritten only when a lookup found
    // something new, since they would read the same otherwise.
    protected override void Update()
    {
        // Ends the per-frame scene and child searches once everything is present.
        if (player.IsAlive() && healthText.IsAlive() && scoreText.IsAlive()) return;
        // Old references are kept for the comparison below. If the player is gone and the search
        // returns null, that counts as a change too, and the texts drop to 0.
        var (p, h, s) = (player, healthText, scoreText);
        CacheMissingReferences();
        RefreshSubscription();
        if (!ReferenceEquals(p, player) || !ReferenceEquals(h, healthText) || !ReferenceEquals(s, scoreText)) RefreshAll();
    }

    protected override void OnDisable() => Unsubscribe();

    /// <summary>Shows another hero: subscribes to it and rewrites both texts.</summary>
    public void SetPlayer(Player newPlayer)
    {
        // Passing null detaches the current player and shows 0, but a later Update will search the
        // scene for a player again.
        if (ReferenceEquals(newPlayer, player)) return;
        player = newPlayer;
        RefreshSubscription();
        RefreshAll();
    }

    void Bind()
    {
        CacheMissingReferences();
        RefreshSubscription();
        RefreshAll();
    }

    void CacheMissingReferences()
    {
        if (!player.IsAlive()) player = Object.FindObjectOfType<Player>();
        if (!healthText.IsAlive()) healthText = FindChildText(DefaultHealthTextObjectName);
        if (!scoreText.IsAlive()) scoreText = FindChildText(DefaultScoreTextObjectName);
    }

    void RefreshSubscription()
    {
        // Going from player A to B detaches A first, then attaches B. The same player again
        // returns on the next line, which prevents double handlers.
        if (!ReferenceEquals(subscribedPlayer, player)) Unsubscribe();
        if (!player.IsAlive() || ReferenceEquals(subscribedPlayer, player)) return;
        healthHandler ??= HandleHealthChanged;
        scoreHandler ??= HandleScoreChanged;
        player.HealthChanged += healthHandler;
        player.ScoreChanged += scoreHandler;
        subscribedPlayer = player;
    }

    void Unsubscribe()
    {
        if (subscribedPlayer != null)
        {
            subscribedPlayer.HealthChanged -= healthHandler;
            subscribedPlayer.ScoreChanged -= scoreHandler;
        }
        // Must be cleared, or RefreshSubscription would take the same player as still attached
        // after a re-enable and no events would arrive.
        subscribedPlayer = null;
    }

    void RefreshAll()
    {
        RefreshHealthText();
        RefreshScoreText();
    }

    /// <summary>
    /// Takes the first match in hierarchy order, ignoring case, with inactive children included.
    /// The scratch list is emptied so it holds no references between searches.
    /// </summary>
    Text FindChildText(string targetName)
    {
        GetComponentsInChildren(true, textScratch);
        Text found = null;
        for (int i = 0; i < textScratch.Count && found == null; i++)
            if (string.Equals(textScratch[i].gameObject.name, targetName, StringComparison.OrdinalIgnoreCase)) found = textScratch[i];
        textScratch.Clear();
        return found;
    }

    void RefreshHealthText()
    {
        if (!player.IsAlive())
        {
            // Without a player there is no maximum to show, so only the prefix and 0 appear, even
            // with showMaxHealth on.
            if (healthText.IsAlive()) healthText.text = (healthPrefix ?? string.Empty) + "0";
            return;
        }
        RefreshHealthText(player.CurrentHealth, player.MaxHealth);
    }

    void RefreshHealthText(float currentHealth, float maxHealth)
    {
        if (!healthText.IsAlive()) return;
        // With rounding and showMaxHealth on, 49.6 of 100 reads as the prefix followed by 50/100.
        string text = (healthPrefix ?? string.Empty) + FormatHealth(currentHealth);
        if (showMaxHealth) text += "/" + FormatHealth(maxHealth);
        healthText.text = text;
    }

    void RefreshScoreText() => RefreshScoreText(player.IsAlive() ? player.Score : 0);

    void RefreshScoreText(int currentScore)
    {
        // A null prefix is formatted as empty text, so it needs no check here.
        if (scoreText.IsAlive()) scoreText.text = string.Format(CultureInfo.InvariantCulture, "{0}{1}", scorePrefix, currentScore);
    }

    /// <summary>Whole numbers round halves to the even neighbour; otherwise at most one decimal.</summary>
    public string FormatHealth(float value)
    {
        // Here 12.34 reads 12.3 and 12 reads 12. With rounding on, 2.5 reads 2, 3.5 reads 4, and
        // 0.4 reads 0 although some health is left.
        if (!roundHealthToInteger) return value.ToString("0.#", CultureInfo.InvariantCulture);
        // Adding zero turns a rounded -0 into 0, so a sliver of negative health never reads "-0".
        double rounded = Math.Round((double)value, MidpointRounding.ToEven) + 0.0;
        return rounded.ToString("0", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Uses the values carried by the event instead of reading the player again. The sender can be
    /// ignored because only one player is attached at a time.
    /// </summary>
    void HandleHealthChanged(Player sender, float currentHealth, float maxHealth) => RefreshHealthText(currentHealth, maxHealth);

    void HandleScoreChanged(Player sender, int currentScore) => RefreshScoreText(currentScore);
}
