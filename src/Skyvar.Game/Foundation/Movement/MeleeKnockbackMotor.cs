namespace Skyvar.Game.Foundation;

/// <summary>The slide of an actor struck in melee. (Placeholder until the motion helpers arrive.)</summary>
public sealed class MeleeKnockbackMotor : Behaviour
{
}
