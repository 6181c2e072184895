namespace Skyvar.Game.Foundation;

/// <summary>A marker some templates carry; nothing reads it. Depth sorting is done by <see cref="EnemyYSortingController"/>.</summary>
public sealed class WorldYSortingController : Behaviour
{
}
