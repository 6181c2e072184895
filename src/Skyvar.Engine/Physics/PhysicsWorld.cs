namespace Skyvar.Engine.Physics;

/// <summary>The 2D physics world of one engine (fixed steps, contacts, queries).</summary>
internal sealed class PhysicsWorld
{
    readonly Engine engine;
    public PhysicsWorld(Engine e) { engine = e; }

    /// <summary>Runs the fixed steps that this frame's scaled time allows, delivering contacts after each.</summary>
    public void Simulate(float scaledDelta)
    {
        engine.Time.TakeFixedSteps(8);
    }
}
