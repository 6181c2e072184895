namespace Skyvar.Game.Bosses;

/// <summary>
/// One of the final boss's tentacles. (A first version: only what the hero's binding reads; the growth,
/// segments and binding contact come with the tentacles.)
/// </summary>
public class KrovakTentacleController : Behaviour
{
    /// <summary>Set once the tentacle has finished; a binding from a finished tentacle is dropped.</summary>
    public bool completed;
}
