/*
 * Blinks an actor by overwriting the colours of its sprites and skeletons and later writing back
 * the captured ones. Awake gathers the targets, PlayFlash captures their colours and starts the
 * timers, and Update switches between the two looks until time runs out. Disabling the component
 * ends a flash early. Each target list is paired by index with a colour list, so the two must be
 * filled together and in the same order.
 */
using Skyvar.Engine.Skeletal;

namespace Skyvar.Game.Foundation;

/// <summary>
/// The hit blink of an actor: its sprites and skeleton tints switch between the flash colour and their own
/// colours for a moment. Runs on game time, so it freezes while the game is paused.
/// </summary>
[DisallowMultipleComponent]
public sealed class EntityHitFlash : Behaviour
{
    /// <summary>Shadow objects are never flashed.</summary>
    public const string ShadowVisualName = "EnemyShadowVisual";
    public const string RuntimeShadowName = "RuntimeEnemyShadow";

    [Designer("闪烁时渲染器显示的颜色")] public Color flashColor = new(1f, 0.1f, 0.1f, 1f);
    [Designer("一次闪烁的总时长（秒，至少 0；为 0 时不闪烁）")] public float flashSeconds = 0.4f;
    [Designer("闪烁颜色与原色之间切换的间隔（秒，至少 0.01）")] public float flashInterval = 0.2f;
    [Designer("两次闪烁开始之间的最短时间（秒，至少 0），避免激光每帧重新开始闪烁")] public float retriggerCooldownSeconds = 0.5f;
    [Designer("也收集未激活子物体上的渲染器和骨骼")] public bool includeInactiveChildren = true;

    readonly List<SpriteRenderer> spriteRenderers = new();
    readonly List<Color> originalColors = new();
    readonly List<SkeletonAnimation> skeletonAnimations = new();
    readonly List<Color> originalSkeletonColors = new();
    float remainingSeconds;
    float intervalTimer;
    /// <summary>
    /// Negative infinity lets the first flash through at any game time.
    /// </summary>
    float nextAllowedFlashTime = float.NegativeInfinity;
    bool showingFlashColor;

    public bool IsFlashing => remainingSeconds > 0f;
    public bool IsShowingFlashColor => showingFlashColor;

    /// <summary>True when any sprite renderer or skeleton has been gathered.</summary>
    public bool HasFlashTarget() => spriteRenderers.Count > 0 || skeletonAnimations.Count > 0;

    protected override void Awake() => GatherTargets();

    protected override void OnValidate() => Clamp();

    void Clamp()
    {
        flashSeconds = Mathf.Max(0f, flashSeconds);
        flashInterval = Mathf.Max(0.01f, flashInterval);
        retriggerCooldownSeconds = Mathf.Max(0f, retriggerCooldownSeconds);
    }

    void GatherTargets()
    {
        gameObject.GetComponentsInChildren(includeInactiveChildren, spriteRenderers);
        // Walks backwards so that RemoveAt does not shift entries still to be checked.
        for (int i = spriteRenderers.Count - 1; i >= 0; i--)
            if (IsShadowName(spriteRenderers[i].gameObject.name)) spriteRenderers.RemoveAt(i);
        gameObject.GetComponentsInChildren(includeInactiveChildren, skeletonAnimations);
        CaptureOwnColors();
    }

    static bool IsShadowName(string n) => string.Equals(n, ShadowVisualName, StringComparison.Ordinal)
        || string.Equals(n, RuntimeShadowName, StringComparison.Ordinal);

    void CaptureOwnColors()
    {
        originalColors.Clear();
        for (int i = 0; i < spriteRenderers.Count; i++)
        {
            var r = spriteRenderers[i];
            // A destroyed renderer still gets a placeholder entry, which keeps the later indices
            // lined up with their renderers.
            originalColors.Add(r.IsAlive() ? r.color : Color.white);
        }
        originalSkeletonColors.Clear();
        for (int i = 0; i < skeletonAnimations.Count; i++)
        {
            var s = skeletonAnimations[i];
            originalSkeletonColors.Add(UsableSkeleton(s) ? s.Skeleton.GetColor() : Color.white);
        }
    }

    /// <summary>
    /// Reading or writing a tint needs a live, valid component with a skeleton, so capture, flash
    /// and restore all pass through this test.
    /// </summary>
    static bool UsableSkeleton(SkeletonAnimation s) => s.IsAlive() && s.valid && s.Skeleton != null;

    /// <summary>Starts a flash unless one started less than the retrigger cooldown ago.</summary>
    public void PlayFlash()
    {
        // Gathers again only while nothing has been found, which catches visuals added after
        // Awake. Once there is a target, children added later are not picked up.
        if (!HasFlashTarget()) GatherTargets();
        if (!HasFlashTarget()) return;
        if (!(flashSeconds > 0f)) return;
        float now = Time.time;
        if (now < nextAllowedFlashTime) return;
        // A flash still running keeps the colours it found when it began; those are the real ones.
        if (remainingSeconds <= 0f) CaptureOwnColors();
        intervalTimer = 0f;
        remainingSeconds = flashSeconds;
        showingFlashColor = true;
        // Counted from the start of the flash, not its end. With the defaults, a flash at 10.0
        // ends near 10.4 and the next can start from 10.5, however often hits arrive in between.
        nextAllowedFlashTime = now + retriggerCooldownSeconds;
        ApplyFlashColor();
    }

    protected override void Update()
    {
        if (remainingSeconds <= 0f) return;
        float dt = Time.deltaTime;
        if (!(dt > 0f)) dt = 0f;
        remainingSeconds -= dt;
        intervalTimer += dt;
        // Checked before the interval, so the last step always restores. With 0.4 and 0.2 the
        // flash colour shows for about 0.2 seconds, then the own colours return and stay.
        if (remainingSeconds <= 0f)
        {
            remainingSeconds = 0f;
            RestoreOwnColors();
            showingFlashColor = false;
            return;
        }
        if (intervalTimer >= flashInterval)
        {
            // Reset to zero instead of reduced by the interval, so a long frame causes one switch
            // at most and the excess is dropped.
            intervalTimer = 0f;
            if (showingFlashColor) RestoreOwnColors();
            else ApplyFlashColor();
            showingFlashColor = !showingFlashColor;
        }
    }

    protected override void OnDisable()
    {
        // Update stops while disabled, so without this the actor could stay in the flash colour.
        // The retrigger cooldown is not reset and still applies after enabling again.
        RestoreOwnColors();
        remainingSeconds = 0f;
        intervalTimer = 0f;
        showingFlashColor = false;
    }

    void ApplyFlashColor()
    {
        for (int i = 0; i < spriteRenderers.Count; i++)
        {
            var r = spriteRenderers[i];
            if (r.IsAlive()) r.color = flashColor;
        }
        for (int i = 0; i < skeletonAnimations.Count; i++)
        {
            var s = skeletonAnimations[i];
            if (UsableSkeleton(s)) s.Skeleton.SetColor(flashColor);
        }
    }

    void RestoreOwnColors()
    {
        // Bounded by both lists, so a target without a captured colour is left as it is.
        for (int i = 0; i < spriteRenderers.Count && i < originalColors.Count; i++)
        {
            var r = spriteRenderers[i];
            if (r.IsAlive()) r.color = originalColors[i];
        }
        for (int i = 0; i < skeletonAnimations.Count && i < originalSkeletonColors.Count; i++)
        {
            var s = skeletonAnimations[i];
            if (UsableSkeleton(s)) s.Skeleton.SetColor(originalSkeletonColors[i]);
        }
    }
}
