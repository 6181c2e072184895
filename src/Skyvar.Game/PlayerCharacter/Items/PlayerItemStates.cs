namespace Skyvar.Game.PlayerCharacter;

/// <summary>
/// Drinking a bottle: score over time while the laser cools. A forced drink freezes the hero, earns nothing
/// and cannot be cancelled; a normal one ends early on an attack press.
/// </summary>
public sealed class PlayerMilkDrinkState : PlayerState
{
    float duration = 0.1f;
    float scorePerSecond;
    float elapsedTime;
    float pendingScore;
    bool forceDrink;
    bool grantScore;
    bool interruptible;

    public PlayerMilkDrinkState(PlayerController controller) : base(controller) { }

    public float Duration => duration;
    public float ElapsedTime => elapsedTime;
    public bool ForceDrink => forceDrink;

    public void Configure(float drinkDuration, float drinkScorePerSecond, bool force, bool score, bool canInterrupt)
    {
        duration = Mathf.Max(0.1f, drinkDuration);
        scorePerSecond = Mathf.Max(0f, drinkScorePerSecond);
        forceDrink = force;
        grantScore = score;
        interruptible = canInterrupt;
    }

    public override void Enter()
    {
        elapsedTime = 0f;
        pendingScore = 0f;
        Controller.StopLaserImmediately();
        AudioManager.PlayLoopCue(AudioLoopIds.PlayerDrinkMilk, AudioCueIds.PlayerDrinkMilk, 1f);
        AudioManager.PlayLoopCue(AudioLoopIds.PlayerDrinkMilkSwallow, AudioCueIds.PlayerDrinkMilkSwallow, 1f);
        var spine = Controller.SpineAnimator;
        if (spine.IsAlive()) spine.PlayTimedRegularAnimation(spine.milkAnimationName, duration);
        var effects = Controller.GetComponent<PlayerItemEffectController>();
        if (effects.IsAlive()) effects.NotifyMilkDrinkStarted();
    }

    public override void Tick()
    {
        if (ChangeToDeadIfPlayerDead()) return;
        if (!forceDrink) Controller.TickMovementAndAim();
        Controller.TickLaser(false);
        if (interruptible && IsCancelPressed())
        {
            ReturnToPlayState();
            return;
        }
        float dt = Time.deltaTime;
        elapsedTime += dt;
        AddDrinkScore(dt);
        if (elapsedTime >= duration) ReturnToPlayState();
    }

    /// <summary>A left click on the world; a click on the interface (the pause button, a panel) does not cancel.</summary>
    bool IsCancelPressed()
    {
        if (!Input.mousePresent || !Input.GetMouseButtonDown(0)) return false;
        var m = Input.mousePosition;
        if (PlayerTouchInputBridge.ShouldBlockFireForUi(new Vector2(m.x, m.y))) return false;
        var bridge = Controller.GetComponent<PlayerTouchInputBridge>();
        return !bridge.IsAlive() || !bridge.IsGameplayInputBlocked();
    }

    void AddDrinkScore(float dt)
    {
        if (!grantScore || !(scorePerSecond > 0f)) return;
        pendingScore += scorePerSecond * dt;
        int n = (int)MathF.Floor(pendingScore);
        if (n <= 0) return;
        pendingScore -= n;
        var player = Controller.Player;
        if (player.IsAlive()) player.AddExperienceScore(n);
    }

    public override void Exit()
    {
        AudioManager.StopLoopCue(AudioLoopIds.PlayerDrinkMilk);
        AudioManager.StopLoopCue(AudioLoopIds.PlayerDrinkMilkSwallow);
        var spine = Controller.SpineAnimator;
        if (spine.IsAlive() && spine.mode != PlayerSpineAnimator.PlayerSpineMode.MoonSlash) spine.FinishExclusiveAnimation();
        var effects = Controller.GetComponent<PlayerItemEffectController>();
        if (effects.IsAlive()) effects.NotifyMilkDrinkStopped();
    }
}

/// <summary>
/// The scripted moon slash. (A first version: it takes the configuration and hands straight back to play;
/// the flight, the strike, the slow world and the health cost come with the full item states.)
/// </summary>
public sealed class PlayerV1MoonSlashState : PlayerState
{
    PlayerItemEffectController itemEffects;
    Vector3 targetPosition;
    float moveDuration, slashDuration, returnDuration;
    float slowTimeScale = 0.2f;
    float healthCostRatio = 0.5f;
    float returnInvincibilitySeconds = 1f;

    public PlayerV1MoonSlashState(PlayerController controller) : base(controller) { }

    public Vector3 TargetPosition => targetPosition;

    public void Configure(PlayerItemEffectController sourceItemEffects, Vector3 target, float move, float slash, float back,
        float slowScale, float costRatio, float invincibilitySeconds)
    {
        itemEffects = sourceItemEffects;
        targetPosition = target;
        moveDuration = Mathf.Max(0f, move);
        slashDuration = Mathf.Max(0f, slash);
        returnDuration = Mathf.Max(0f, back);
        slowTimeScale = Mathf.Clamp(slowScale, 0.01f, 1f);
        healthCostRatio = Mathf.Clamp01(costRatio);
        returnInvincibilitySeconds = Mathf.Max(0f, invincibilitySeconds);
    }

    public override void Enter()
    {
        Controller.StopLaserImmediately();
        Controller.SetSpineHeadAimSuppressed(true);
    }

    public override void Tick()
    {
        if (ChangeToDeadIfPlayerDead()) return;
        ReturnToPlayState();
    }

    public override void Exit() => Controller.SetSpineHeadAimSuppressed(false);
}
