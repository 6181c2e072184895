namespace Skyvar.Game.Buildings;

/// <summary>
/// The component on a whole building sprite. (The cut into chunks comes with the buildings.) Anything under
/// it counts as building cover for shadows, which find every live one through
/// <c>ComponentRegistry&lt;DestructibleBuildingRoot&gt;</c>; it stays listed while switched off.
/// </summary>
public class DestructibleBuildingRoot : Behaviour
{
    protected override void Awake() => ComponentRegistry<DestructibleBuildingRoot>.Add(this);

    protected override void OnDestroy() => ComponentRegistry<DestructibleBuildingRoot>.Remove(this);
}
