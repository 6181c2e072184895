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
    ScoreAccrual pendingScore;
    bool forceDrink;
    bool grantScore;
    bool interruptible;

    public PlayerMilkDrinkState(PlayerController controller) : base(controller) { }

    public float Duration => duration;
    public float ElapsedTime => elapsedTime;
    public float ScorePerSecond => scorePerSecond;
    public bool ForceDrink => forceDrink;
    public bool GrantScore => grantScore;
    public bool Interruptible => interruptible;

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
        pendingScore.Clear();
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
        int n = pendingScore.Accrue(scorePerSecond, dt);
        if (n <= 0) return;
        var player = Controller.Player;
        if (player.IsAlive()) player.AddExperienceScore(n);
    }

    public override void Exit()
    {
        StopDrinkLoops();
        var spine = Controller.SpineAnimator;
        if (spine.IsAlive() && spine.mode != PlayerSpineAnimator.PlayerSpineMode.MoonSlash) spine.FinishExclusiveAnimation();
        var effects = Controller.GetComponent<PlayerItemEffectController>();
        if (effects.IsAlive()) effects.NotifyMilkDrinkStopped();
    }

    /// <summary>Also called when the hero goes away mid-drink (a restart or a return to the menu), which runs no exit.</summary>
    public void StopDrinkLoops()
    {
        AudioManager.StopLoopCue(AudioLoopIds.PlayerDrinkMilk);
        AudioManager.StopLoopCue(AudioLoopIds.PlayerDrinkMilkSwallow);
    }
}

/// <summary>
/// The scripted moon slash: the hero flies high on the screen, strikes everything in the scene, flies back and
/// pays part of his health, while the rest of the world runs slowed with the scrolling stopped. Its clock is
/// real time, but it stands still while the game is paused.
/// </summary>
public sealed class PlayerV1MoonSlashState : PlayerState
{
    PlayerItemEffectController itemEffects;
    Vector3 startPosition, targetPosition;
    float moveDuration, slashDuration, returnDuration;
    float slowTimeScale = 0.2f;
    float healthCostRatio = 0.5f;
    float returnInvincibilitySeconds = 1f;
    float elapsedTime;
    float previousTimeScale = 1f, previousFixedDeltaTime = 0.02f, previousScrollMultiplier = 1f;
    int timeScaleWritesAtEntry, scrollWritesAtEntry;
    bool areaDamageApplied;
    bool restoredRuntime = true;

    public PlayerV1MoonSlashState(PlayerController controller) : base(controller) { }

    public Vector3 StartPosition => startPosition;
    public Vector3 TargetPosition => targetPosition;
    public float ElapsedTime => elapsedTime;
    public float SlowTimeScale => slowTimeScale;
    public float HealthCostRatio => healthCostRatio;
    public bool AreaDamageApplied => areaDamageApplied;
    public bool RestoredRuntime => restoredRuntime;
    public float TotalDuration => moveDuration + slashDuration + returnDuration;

    public void Configure(PlayerItemEffectController sourceItemEffects, Vector3 target, float move, float slash, float back,
        float slowScale, float costRatio, float invincibilitySeconds)
    {
        itemEffects = sourceItemEffects;
        targetPosition = target;
        moveDuration = Mathf.Max(0f, move);
        slashDuration = Mathf.Max(0f, slash);
        returnDuration = Mathf.Max(0f, back);
        slowTimeScale = Mathf.Clamp(float.IsNaN(slowScale) ? 1f : slowScale, 0.01f, 1f);
        healthCostRatio = Mathf.Clamp01(costRatio);
        returnInvincibilitySeconds = Mathf.Max(0f, invincibilitySeconds);
    }

    public override void Enter()
    {
        elapsedTime = 0f;
        areaDamageApplied = false;
        restoredRuntime = false;
        startPosition = Controller.transform.position;
        previousTimeScale = Time.timeScale;
        previousFixedDeltaTime = Time.fixedDeltaTime;
        previousScrollMultiplier = WorldScrollRuntime.ScrollSpeedMultiplier;
        Controller.StopLaserImmediately();
        Controller.SetSpineHeadAimSuppressed(true);
        var spine = Controller.SpineAnimator;
        if (spine.IsAlive()) spine.ShowMoonSlashVisual();
        var player = Controller.Player;
        if (player.IsAlive()) player.SetExternalDamageImmune(true);
        WorldScrollRuntime.SetScrollSpeedMultiplier(0f);
        // Taken behind a pause (the test panel can do it), the slash must not set the world going again.
        if (previousTimeScale > 0f) SlowTheWorld();
        // Whoever writes after this (a pause, a result screen, a stop line) keeps its value at the restore.
        timeScaleWritesAtEntry = Time.timeScaleWriteCount;
        scrollWritesAtEntry = WorldScrollRuntime.WriteCount;
    }

    void SlowTheWorld()
    {
        Time.timeScale = slowTimeScale;
        Time.fixedDeltaTime = previousFixedDeltaTime * slowTimeScale;
    }

    /// <summary>
    /// A pause that closed during the slash (or before its first frame) set the world going at full speed: slow it
    /// again for the rest of the slash, and put back at the end what the pause wrote.
    /// </summary>
    void SlowTheWorldAfterAPause()
    {
        if (!(Time.timeScale > 0f) || Time.timeScaleWriteCount == timeScaleWritesAtEntry) return;
        previousTimeScale = Time.timeScale;
        SlowTheWorld();
        timeScaleWritesAtEntry = Time.timeScaleWriteCount;
    }

    public override void Tick()
    {
        if (Controller.IsPlayerDead())
        {
            RestoreRuntime();
            Controller.ChangeToDeadState();
            return;
        }
        SlowTheWorldAfterAPause();
        // A pause (time scale 0) holds the slash where it is: no strike and no health cost behind the panel.
        if (Time.timeScale > 0f) elapsedTime += Time.unscaledDeltaTime;
        Controller.transform.position = EvaluatePosition(elapsedTime);
        if (!areaDamageApplied && elapsedTime >= moveDuration) Strike();
        if (!ReferenceEquals(Controller.CurrentState, this)) return;
        if (elapsedTime >= moveDuration + slashDuration + returnDuration) FinishMoonSlash();
    }

    Vector3 EvaluatePosition(float t)
    {
        if (t < moveDuration) return Vector3.Lerp(startPosition, targetPosition, Mathf.Clamp01(t / moveDuration));
        if (t < moveDuration + slashDuration) return targetPosition;
        if (!(returnDuration > 0f)) return startPosition;
        return Vector3.Lerp(targetPosition, startPosition, Mathf.Clamp01((t - moveDuration - slashDuration) / returnDuration));
    }

    void Strike()
    {
        areaDamageApplied = true;
        AudioManager.PlayCueOnce(AudioCueIds.PlayerMoonSlash, 1f);
        var spine = Controller.SpineAnimator;
        if (spine.IsAlive()) spine.PlayMoonSlash(slashDuration);
        if (itemEffects.IsAlive()) itemEffects.ApplyMoonSlashAreaDamage();
    }

    void FinishMoonSlash()
    {
        var player = Controller.Player;
        if (player.IsAlive() && !player.IsDead)
        {
            player.TakeUnavoidableDamage(player.currentHealth * healthCostRatio);
            player.GrantDamageInvincibility(returnInvincibilitySeconds);
        }
        if (Controller.IsPlayerDead()) Controller.ChangeToDeadState();
        else ReturnToPlayState();
    }

    public override void Exit()
    {
        RestoreRuntime();
        Controller.SetSpineHeadAimSuppressed(false);
        var spine = Controller.SpineAnimator;
        if (spine.IsAlive()) spine.FinishMoonSlash();
    }

    /// <summary>
    /// Puts the world back once per slash: the physics step always, the time scale and the scroll only when nobody
    /// wrote them since the slash did. Also called when the hero goes away mid-slash, which runs no exit.
    /// </summary>
    public void RestoreRuntime()
    {
        if (restoredRuntime) return;
        restoredRuntime = true;
        Time.fixedDeltaTime = previousFixedDeltaTime;
        if (Time.timeScaleWriteCount == timeScaleWritesAtEntry) Time.timeScale = previousTimeScale;
        if (WorldScrollRuntime.WriteCount == scrollWritesAtEntry) WorldScrollRuntime.SetScrollSpeedMultiplier(previousScrollMultiplier);
        var player = Controller.Player;
        if (player.IsAlive()) player.SetExternalDamageImmune(false);
    }
}
