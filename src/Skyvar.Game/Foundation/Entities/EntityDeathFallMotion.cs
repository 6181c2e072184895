/*
 * Moves a dead actor by hand along a ballistic path, without the physics engine. Initialize sets
 * the speeds and limits and can switch physics off; Update then moves the transform each frame
 * until a limit deactivates the object. The two lists remember what was switched off, so
 * RestorePhysics turns back on only that. GameplayEntity starts the fall in OnDied and undoes it
 * in ResetEntity through RestoreAndRemove.
 */
namespace Skyvar.Game.Foundation;

/// <summary>
/// A dead actor's exit: it jumps up and falls through everything, colliders and bodies off, and is deactivated
/// once it has fallen far enough or long enough. The entity's reset undoes it.
/// </summary>
public sealed class EntityDeathFallMotion : Behaviour
{
    /// <summary>A body this fall stopped, with whether it was simulated before.</summary>
    public readonly struct RigidbodyState
    {
        public RigidbodyState(Rigidbody2D body, bool simulated) { this.body = body; this.simulated = body != null && simulated; }
        public readonly Rigidbody2D body;
        public readonly bool simulated;
        public void Restore() { if (body.IsAlive()) body.simulated = simulated; }
    }

    readonly List<Collider2D> disabledColliders = new();
    readonly List<RigidbodyState> disabledBodies = new();
    Vector2 velocity;
    float gravity;
    float lifetime;
    float despawnY;
    float elapsedTime;
    bool initialized;

    /// <summary>
    /// Filled and cleared within one DisablePhysics call; created on first use because a
    /// thread-static initializer would run for one thread only.
    /// </summary>
    [ThreadStatic] static List<Collider2D> colliderScratch;
    [ThreadStatic] static List<Rigidbody2D> bodyScratch;

    public Vector2 Velocity => velocity;
    public bool IsFalling => initialized;

    public void Initialize(float upwardVelocity, float horizontalVelocity, float gravityAcceleration, float maxLifetime, float bottomDespawnY, bool disablePhysics)
    {
        velocity = new Vector2(horizontalVelocity, upwardVelocity);
        despawnY = bottomDespawnY;
        elapsedTime = 0f;
        initialized = true;
        gravity = Mathf.Max(0f, gravityAcceleration);
        // With zero gravity an actor may never reach despawnY, so this limit is what ends the
        // fall.
        lifetime = Mathf.Max(0.01f, maxLifetime);
        if (disablePhysics) DisablePhysics();
    }

    public void DisablePhysics()
    {
        disabledColliders.Clear();
        disabledBodies.Clear();
        var cs = colliderScratch ??= new List<Collider2D>();
        GetComponentsInChildren(true, cs);
        foreach (var c in cs)
        {
            // Colliders already off are not recorded, so restoring leaves them off.
            if (!c.enabled) continue;
            c.enabled = false;
            disabledColliders.Add(c);
        }
        cs.Clear();
        var bs = bodyScratch ??= new List<Rigidbody2D>();
        GetComponentsInChildren(true, bs);
        foreach (var b in bs)
        {
            // Read simulated before clearing it, or the restore would leave the body stopped.
            disabledBodies.Add(new RigidbodyState(b, b.simulated));
            b.simulated = false;
        }
        bs.Clear();
    }

    public void RestorePhysics()
    {
        foreach (var c in disabledColliders) if (c.IsAlive()) c.enabled = true;
        foreach (var b in disabledBodies) b.Restore();
        disabledColliders.Clear();
        disabledBodies.Clear();
        initialized = false;
    }

    public void RestoreAndRemove()
    {
        RestorePhysics();
        Object.Destroy(this);
    }

    protected override void Update()
    {
        if (!initialized) return;
        float dt = Time.deltaTime;
        elapsedTime += dt;
        // Velocity changes before position: at upward speed 5, gravity 14 and a 0.1 s frame, it
        // drops to 3.6 and the actor rises 0.36.
        velocity.y -= dt * gravity;
        var p = transform.position;
        p.x += dt * velocity.x;
        p.y += dt * velocity.y;
        transform.position = p;
        if (elapsedTime >= lifetime || p.y <= despawnY) gameObject.SetActive(false);
    }
}
