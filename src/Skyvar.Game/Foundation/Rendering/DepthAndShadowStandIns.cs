namespace Skyvar.Game.Foundation;

/// <summary>Orders an actor's sprites by its height on the screen. (Placeholder: nothing is sorted yet.)</summary>
[DisallowMultipleComponent]
[ExecutionOrder(500)]
public sealed class EnemyYSortingController : Behaviour
{
    public static EnemyYSortingController Ensure(GameObject target) => target.IsAlive() ? target.GetOrAddComponent<EnemyYSortingController>() : null;
}

/// <summary>The drop shadow under an actor. (Placeholder: no shadow is drawn yet.)</summary>
[DisallowMultipleComponent]
[ExecutionOrder(650)]
public sealed class EnemyShadowController : Behaviour
{
    public static EnemyShadowController Ensure(GameObject target) => target.IsAlive() ? target.GetOrAddComponent<EnemyShadowController>() : null;
}
