namespace Skyvar.Game.Foundation;

/// <summary>The twelve clip slots of the frame animator.</summary>
public enum SpriteFrameAnimationKind
{
    None = 0,
    Idle = 1,
    Move = 2,
    Attack = 3,
    Hurt = 4,
    Death = 5,
    HandsUp = 6,
    Charge = 7,
    Fire = 8,
    JumpAttack = 9,
    Driver = 10,
    Propeller = 11,
    Wheel = 12,
}

/// <summary>Frame-by-frame sprite clips. (Entry points only, for now.)</summary>
public class SpriteFrameAnimator : Behaviour
{
    public virtual bool Play(SpriteFrameAnimationKind kind, bool restart) => false;
    public virtual bool PlayDeath(bool restart) => Play(SpriteFrameAnimationKind.Death, restart);
    public virtual bool PlayHurt(bool restart) => Play(SpriteFrameAnimationKind.Hurt, restart);
}
