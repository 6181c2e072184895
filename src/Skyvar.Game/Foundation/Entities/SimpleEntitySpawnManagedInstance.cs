namespace Skyvar.Game.Foundation;

/// <summary>
/// Marks the root of a pooled instance: the off-screen despawn deactivates this root instead of destroying it.
/// </summary>
[DisallowMultipleComponent]
public sealed class SimpleEntitySpawnManagedInstance : Behaviour
{
}
