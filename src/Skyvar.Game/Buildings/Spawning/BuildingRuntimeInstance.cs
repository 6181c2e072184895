namespace Skyvar.Game.Buildings;

/// <summary>
/// The component on a spawned building's container. (Scrolling and removal come with the building spawner.)
/// Shadows treat anything under it as building cover.
/// </summary>
public class BuildingRuntimeInstance : Behaviour
{
}
