namespace Skyvar.Game.Foundation;

/// <summary>
/// The persistent audio service: cue library, one-shots, keyed loops and the two volumes.
/// (Entry points only, for now: they play nothing.)
/// </summary>
public sealed class AudioManager : Behaviour
{
    /// <summary>Plays one clip of the cue once; true when it played.</summary>
    public static bool PlayCueOnce(string cueId, float volumeMultiplier = 1f) => false;

    /// <summary>Starts or updates the loop of that key.</summary>
    public static void PlayLoopCue(string loopKey, string cueId, float volumeMultiplier = 1f) { }

    /// <summary>Stops the loop of that key.</summary>
    public static void StopLoopCue(string loopKey) { }

    /// <summary>Plays the hit cue of the entity's kind, if its kind has one.</summary>
    public static void TryPlayEntityHitSound(GameplayEntity entity) { }

    /// <summary>Plays the death cue of the entity's kind (none for bosses).</summary>
    public static void TryPlayEntityDeathSound(GameplayEntity entity) { }
}
