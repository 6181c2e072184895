namespace Skyvar.Game.Bosses;

/// <summary>The headquarters tower fought floor by floor. (The events the director hears, for now.)</summary>
public class OrvaneTowerController : Behaviour
{
    public event Action<OrvaneTowerController> EncounterStarted;
    public event Action<OrvaneTowerController> TowerDestroyed;

    /// <summary>Starts the encounter at once.</summary>
    public virtual void BeginEncounter() => EncounterStarted?.Invoke(this);

    protected void RaiseTowerDestroyed() => TowerDestroyed?.Invoke(this);
}
