namespace Skyvar.Game.PlayerCharacter;

/// <summary>
/// Chooses what the hero's body shows: locomotion in normal play, timed one-shots for hurt, milk and melee,
/// the bound loop and the moon-slash visual. (A first version for the sprite-frame body: it drives a
/// <see cref="SpriteFrameAnimator"/> when one is present; the two skeletons and their skins come later.)
/// </summary>
public sealed class PlayerSpineAnimator : Behaviour
{
    public enum PlayerSpineMode { Normal = 0, TimedAction = 1, Bound = 2, MoonSlash = 3 }

    [Designer("所属的主角控制器；为空时取同物体上的组件")] public PlayerController controller;
    [Designer("喝奶动画名")] public string milkAnimationName = "喝奶";
    [Designer("近战动画名")] public string meleeAnimationName = "近战";
    [Designer("世界滚动倍率绝对值大于此值时播放移动循环，否则待机（至少 0）")] public float moveAnimationScrollThreshold = 0.01f;

    public PlayerSpineMode mode = PlayerSpineMode.Normal;

    SpriteFrameAnimator frames;

    protected override void Awake()
    {
        if (!controller.IsAlive()) controller = GetComponent<PlayerController>();
        frames = GetComponent<SpriteFrameAnimator>();
        Play(SpriteFrameAnimationKind.Idle, false);
    }

    protected override void OnValidate() => moveAnimationScrollThreshold = Mathf.Max(0f, moveAnimationScrollThreshold);

    public void SetController(PlayerController owner)
    {
        if (owner.IsAlive()) controller = owner;
    }

    public void TickNormalVisual(bool laserIsFiring)
    {
        if (mode != PlayerSpineMode.Normal) return;
        bool moving = MathF.Abs(WorldScrollRuntime.ScrollSpeedMultiplier) > moveAnimationScrollThreshold;
        Play(moving ? SpriteFrameAnimationKind.Move : SpriteFrameAnimationKind.Idle, false);
    }

    public void PlayTimedRegularAnimation(string animationName, float duration)
    {
        mode = PlayerSpineMode.TimedAction;
        Play(string.Equals(animationName, "受击", StringComparison.Ordinal) ? SpriteFrameAnimationKind.Hurt : SpriteFrameAnimationKind.Idle, true);
    }

    public void PlayHurt(float duration) => PlayTimedRegularAnimation("受击", duration);
    public void PlayMilk(float duration) => PlayTimedRegularAnimation(milkAnimationName, duration);
    public void PlayMelee(float duration) => PlayTimedRegularAnimation(meleeAnimationName, duration);

    public void PlayBound()
    {
        mode = PlayerSpineMode.Bound;
        Play(SpriteFrameAnimationKind.Hurt, true);
    }

    public void FinishExclusiveAnimation()
    {
        if (mode == PlayerSpineMode.MoonSlash) return;
        mode = PlayerSpineMode.Normal;
        if (controller.IsAlive() && controller.IsPlayerDead()) Play(SpriteFrameAnimationKind.Death, true);
    }

    public void ShowMoonSlashVisual() => mode = PlayerSpineMode.MoonSlash;
    public void PlayMoonSlash(float duration) => mode = PlayerSpineMode.MoonSlash;

    public void FinishMoonSlash()
    {
        if (mode == PlayerSpineMode.MoonSlash) mode = PlayerSpineMode.Normal;
        if (controller.IsAlive() && controller.IsPlayerDead()) Play(SpriteFrameAnimationKind.Death, true);
    }

    void Play(SpriteFrameAnimationKind kind, bool restart)
    {
        if (!frames.IsAlive()) frames = GetComponent<SpriteFrameAnimator>();
        if (frames.IsAlive()) frames.Play(kind, restart);
    }
}
