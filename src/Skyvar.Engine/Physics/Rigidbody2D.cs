using ABody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Skyvar.Engine.Physics;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }
public enum ForceMode2D { Force, Impulse }

/// <summary>
/// A simulated body for the colliders on its object and below it (down to the next body).
/// Dynamic: gravity (0, -9.81) × <see cref="gravityScale"/>; after each step the world x, y and z angle are
/// written back into the transform (z is kept). Kinematic and Static: the body follows its transform at each
/// step (parent moves included); their velocities are stored but do not move them, and contacts never push them.
/// </summary>
[DisallowMultipleComponent]
public sealed class Rigidbody2D : Component
{
    RigidbodyType2D type = RigidbodyType2D.Dynamic;
    bool simulatedValue = true;
    float gravity = 1f;

    internal Vector2 velocity;
    internal float angularDegrees;
    internal bool explicitMass, explicitCentre;
    internal float massValue = 1f;
    internal Vector2 centreValue;

    public RigidbodyType2D bodyType
    {
        get => type;
        set
        {
            if (type == value) return;
            type = value;
            velocityDirty = true;
            massDirty = true;
            Changed();
        }
    }

    /// <summary>False takes the body and its colliders out of simulation, contacts and queries.</summary>
    public bool simulated
    {
        get => simulatedValue;
        set
        {
            if (simulatedValue == value) return;
            simulatedValue = value;
            if (worldIndex >= 0) engine.Physics.BodyChanged(this, shapesToo: true);
        }
    }

    public float gravityScale
    {
        get => gravity;
        set
        {
            if (!float.IsFinite(value)) { WarnNotFinite("gravityScale"); return; }
            if (gravity != value) wake = true; // a resting body must notice its new weight
            gravity = value;
            Changed();
        }
    }

    /// <summary>World units per second, of the centre of mass.</summary>
    public Vector2 linearVelocity
    {
        get => velocity;
        set
        {
            if (!float.IsFinite(value.x) || !float.IsFinite(value.y)) { WarnNotFinite("linearVelocity"); return; }
            velocity = value;
            velocityDirty = true;
            Changed();
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float angularVelocity
    {
        get => angularDegrees;
        set
        {
            if (!float.IsFinite(value)) { WarnNotFinite("angularVelocity"); return; }
            angularDegrees = value;
            velocityDirty = true;
            Changed();
        }
    }

    /// <summary>The mass set here; until one is set, the area of the attached colliders at density 1 (1 without any).</summary>
    public float mass
    {
        get
        {
            if (explicitMass) return massValue;
            engine.Physics.ComputeMass(this, out float m, out _);
            return m;
        }
        set
        {
            if (!float.IsFinite(value)) { WarnNotFinite("mass"); return; }
            massValue = MathF.Max(1e-4f, value);
            explicitMass = true;
            massDirty = true;
            Changed();
        }
    }

    /// <summary>Centre of mass in the transform's local space; until one is set, the area centroid of the attached colliders.</summary>
    public Vector2 centerOfMass
    {
        get
        {
            if (explicitCentre) return centreValue;
            engine.Physics.ComputeMass(this, out _, out var worldCentre);
            var tr = transform;
            return tr != null ? (Vector2)tr.InverseTransformPoint(new Vector3(worldCentre.x, worldCentre.y, tr.position.z)) : Vector2.zero;
        }
        set
        {
            if (!float.IsFinite(value.x) || !float.IsFinite(value.y)) { WarnNotFinite("centerOfMass"); return; }
            centreValue = value;
            explicitCentre = true;
            massDirty = true;
            Changed();
        }
    }

    public Vector2 worldCenterOfMass => transform.TransformPoint(centerOfMass);
    public Vector2 position => transform.position;
    /// <summary>The z angle in degrees.</summary>
    public float rotation => transform.eulerAngles.z;
    public bool isKinematic { get => bodyType == RigidbodyType2D.Kinematic; set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic; }

    /// <summary>
    /// Force: applied at the centre of mass during the next step. Impulse: changes the velocity at once.
    /// Only dynamic bodies respond.
    /// </summary>
    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (!float.IsFinite(force.x) || !float.IsFinite(force.y)) { WarnNotFinite("AddForce"); return; }
        if (type != RigidbodyType2D.Dynamic) return;
        if (mode == ForceMode2D.Impulse)
        {
            velocity += force * (1f / mass);
            velocityDirty = true;
        }
        else
        {
            pendingForce += force;
        }
        Changed();
    }

    /// <summary>The world looks at the body again in its next step.</summary>
    void Changed()
    {
        if (worldIndex >= 0) engine.Physics.BodyChanged(this);
    }

    void WarnNotFinite(string what)
        => engine?.Log.WarningOnce("rb-nan:" + what, $"Rigidbody2D on \"{name}\": {what} was given a value that is not a number; it was ignored.", this);

    protected override void OnEnable() => engine?.Physics.RegisterBody(this);
    protected override void OnDisable() => engine?.Physics.UnregisterBody(this);

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        var s = (Rigidbody2D)source;
        type = s.type;
        simulatedValue = s.simulatedValue;
        gravity = s.gravity;
        explicitMass = s.explicitMass;
        massValue = s.massValue;
        explicitCentre = s.explicitCentre;
        centreValue = s.centreValue;
    }

    // ----- world bookkeeping (owned by PhysicsWorld) -----

    internal int worldIndex = -1;
    internal ABody aether;
    internal RigidbodyType2D aetherType;
    internal int syncedChange = -1;
    internal bool massDirty = true, velocityDirty = true, wake;
    internal Vector2 pendingForce;
    internal Vector2 preStepVelocity;
    internal float lastX = float.NaN, lastY, lastAngle;
    internal int solidCount;
    internal bool simQueued;
    internal int preparedStep = -1;
    /// <summary>Seen asleep by a write-back already: its transform and velocities match Aether's until it wakes.</summary>
    internal bool restSeen;
    /// <summary>Colliders currently hosted by this body.</summary>
    internal readonly List<Collider2D> attached = new(1);
}

public struct RaycastHit2D
{
    public Collider2D collider;
    public Vector2 point;
    /// <summary>Surface normal facing the ray; against the ray when the origin was inside.</summary>
    public Vector2 normal;
    public float distance;
    /// <summary>distance / the cast's length; 0 for a cast of unlimited length.</summary>
    public float fraction;
    public Transform transform => collider?.transform;
    public Rigidbody2D rigidbody => collider?.attachedRigidbody;
}
