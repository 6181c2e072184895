namespace Skyvar.Game.PlayerCharacter;

/// <summary>
/// Turns the regular skeleton's head bone toward the aim while the laser fires. (A first version: it only
/// keeps the suppression switch; the bone work comes with the hero's skeleton.)
/// </summary>
public sealed class PlayerSpineHeadAimController : Behaviour
{
    bool externalSuppressed;

    public bool IsExternallySuppressed => externalSuppressed;

    public void SetExternalSuppressed(bool suppressed) => externalSuppressed = suppressed;
}
