namespace Skyvar.Game.PlayerCharacter;

/// <summary>The hero's current state; changed only through <see cref="ChangeState"/>.</summary>
public sealed class PlayerStateMachine
{
    public PlayerState CurrentState { get; private set; }

    /// <summary>Exit the current state, then enter the next. Nothing happens for no state or the current one.</summary>
    public void ChangeState(PlayerState next)
    {
        if (next == null || ReferenceEquals(next, CurrentState)) return;
        CurrentState?.Exit();
        CurrentState = next;
        next.Enter();
    }

    public void Tick() => CurrentState?.Tick();
}

/// <summary>One state of the hero. The controller makes one instance of each and keeps them.</summary>
public abstract class PlayerState
{
    protected PlayerState(PlayerController controller) { Controller = controller; }

    public PlayerController Controller { get; }

    public virtual void Enter() { }
    public virtual void Tick() { }
    public virtual void Exit() { }

    /// <summary>The death test every state but Dead runs first: true when it has just switched to Dead.</summary>
    protected bool ChangeToDeadIfPlayerDead()
    {
        if (!Controller.IsPlayerDead()) return false;
        Controller.ChangeToDeadState();
        return true;
    }

    /// <summary>Back to play after an exclusive state: Overheated while the laser is, else Normal.</summary>
    protected void ReturnToPlayState()
    {
        if (Controller.IsLaserOverheated()) Controller.ChangeToOverheatedState();
        else Controller.ChangeToNormalState();
    }
}

/// <summary>Flying and firing. The melee test follows the laser tick, so a firing frame never starts a swing.</summary>
public sealed class PlayerNormalState : PlayerState
{
    public PlayerNormalState(PlayerController controller) : base(controller) { }

    public override void Tick()
    {
        if (ChangeToDeadIfPlayerDead()) return;
        Controller.TickMovementAndAim();
        Controller.TickLaser(true);
        Controller.TickSpineNormalVisual();
        if (Controller.IsLaserOverheated()) Controller.ChangeToOverheatedState();
        else if (Controller.CanStartMeleeAttack()) Controller.ChangeToMeleeAttackState();
    }
}

/// <summary>The laser cools while the hero still flies and aims; fire comes back only at zero heat.</summary>
public sealed class PlayerOverheatedState : PlayerState
{
    public PlayerOverheatedState(PlayerController controller) : base(controller) { }

    public override void Tick()
    {
        if (ChangeToDeadIfPlayerDead()) return;
        Controller.TickMovementAndAim();
        Controller.TickLaser(false);
        Controller.TickSpineNormalVisual();
        if (Controller.IsLaserReadyAfterOverheat()) Controller.ChangeToNormalState();
    }
}

/// <summary>Hit stun: no movement, no aim, the laser cools.</summary>
public sealed class PlayerHurtState : PlayerState
{
    float duration;
    float elapsedTime;

    public PlayerHurtState(PlayerController controller) : base(controller) { }

    public float Duration => duration;
    public float ElapsedTime => elapsedTime;

    public void SetDuration(float value) => duration = Mathf.Max(0f, value);

    public override void Enter()
    {
        elapsedTime = 0f;
        Controller.StopLaserImmediately();
        var spine = Controller.SpineAnimator;
        if (spine.IsAlive()) spine.PlayHurt(duration);
    }

    public override void Tick()
    {
        if (ChangeToDeadIfPlayerDead()) return;
        Controller.TickLaser(false);
        elapsedTime += Time.deltaTime;
        if (duration > elapsedTime) return;
        ReturnToPlayState();
    }

    public override void Exit()
    {
        var spine = Controller.SpineAnimator;
        if (spine.IsAlive()) spine.FinishExclusiveAnimation();
    }
}

/// <summary>The end of the run: the hero spins and falls until time stops.</summary>
public sealed class PlayerDeadState : PlayerState
{
    public PlayerDeadState(PlayerController controller) : base(controller) { }

    public override void Enter()
    {
        Controller.StopLaserImmediately();
        var spine = Controller.SpineAnimator;
        if (spine.IsAlive())
        {
            spine.FinishExclusiveAnimation();
            spine.FinishMoonSlash();
        }
        Controller.StartDeathFall();
    }

    public override void Tick() => Controller.TickDeathFall(Time.deltaTime);
}
