namespace Skyvar.Game.Bosses;

/// <summary>
/// One floor of the headquarters tower. (Its chunk bookkeeping comes with the tower.) Anything under it counts
/// as building cover for shadows, which find every live floor through
/// <c>ComponentRegistry&lt;OrvaneTowerFloor&gt;</c>.
/// </summary>
public class OrvaneTowerFloor : Behaviour
{
    protected override void Awake() => ComponentRegistry<OrvaneTowerFloor>.Add(this);

    protected override void OnDestroy() => ComponentRegistry<OrvaneTowerFloor>.Remove(this);
}
