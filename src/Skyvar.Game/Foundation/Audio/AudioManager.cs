namespace Skyvar.Game.Foundation;

/// <summary>
/// The persistent audio service (cue library, one-shots, keyed loops, volumes).
/// For now only the entity cue entry points exist, and they play nothing.
/// </summary>
public sealed class AudioManager : Behaviour
{
    /// <summary>Plays the hit cue of the entity's kind, if its kind has one.</summary>
    public static void TryPlayEntityHitSound(GameplayEntity entity) { }

    /// <summary>Plays the death cue of the entity's kind (none for bosses).</summary>
    public static void TryPlayEntityDeathSound(GameplayEntity entity) { }
}
