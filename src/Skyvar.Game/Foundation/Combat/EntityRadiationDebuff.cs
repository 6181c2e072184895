namespace Skyvar.Game.Foundation;

/// <summary>Radiation damage over time on an actor. (Placeholder until the damage helpers arrive.)</summary>
public sealed class EntityRadiationDebuff : Behaviour
{
}
