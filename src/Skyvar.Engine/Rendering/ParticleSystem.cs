namespace Skyvar.Engine.Rendering;

public enum ParticleSystemSimulationSpace { Local, World }
public enum ParticleSystemStopAction { None, Disable, Destroy }
public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }
/// <summary>Point: every direction. Circle: a disc, outwards. Cone: up (+y) through a spread. Box: a rectangle, up.</summary>
public enum ParticleSystemShapeType { Point, Circle, Cone, Box }
public enum ParticleSystemCurveMode { Constant, TwoConstants }

/// <summary>
/// A small emitter: main settings, emission (rate and bursts), a shape, colour and size over lifetime. It simulates
/// in the late step on scaled time (frozen at time scale 0), draws its jitter from the engine's internal random
/// stream, and keeps its particles in one reused buffer. Its <see cref="ParticleSystemRenderer"/> draws them.
/// </summary>
[RequireComponent(typeof(ParticleSystemRenderer))]
[DisallowMultipleComponent]
[ExecutionOrder(10000)]
public sealed class ParticleSystem : Component
{
    const float MinDuration = 0.05f;
    static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    public MainModule main { get; } = new();
    public EmissionModule emission { get; } = new();
    public ShapeModule shape { get; } = new();
    public ColorOverLifetimeModule colorOverLifetime { get; } = new();
    public SizeOverLifetimeModule sizeOverLifetime { get; } = new();

    internal struct Particle
    {
        public Vector3 position, velocity;
        public float age, lifetime, size, rotation;
        public Color color;
    }

    internal Particle[] particles = Array.Empty<Particle>();
    internal int liveCount;
    bool playing, emitting;
    // Whether finishing runs the stop action: set by Play, not by a bare Emit.
    bool armed;
    bool stopActionDue;
    float cycleTime, delayLeft, rateCarry;

    // ----- state -----

    /// <summary>From Play until emission has ended and the last particle has died (or was cleared).</summary>
    public bool isPlaying => playing;
    public bool isEmitting => playing && emitting;
    public bool isStopped => !playing;
    public int particleCount => liveCount;
    /// <summary>Seconds into the current cycle.</summary>
    public float time => cycleTime;

    // ----- control -----

    /// <summary>Starts emitting. A system already emitting is not restarted; one that is stopping starts a new cycle.</summary>
    public void Play(bool withChildren = true)
    {
        if (!withChildren) { PlaySelf(); return; }
        ForEachInTree(gameObject, static ps => ps.PlaySelf());
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        if (!withChildren) { StopSelf(stopBehavior); return; }
        if (stopBehavior == ParticleSystemStopBehavior.StopEmitting) ForEachInTree(gameObject, static ps => ps.StopSelf(ParticleSystemStopBehavior.StopEmitting));
        else ForEachInTree(gameObject, static ps => ps.StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear));
    }

    /// <summary>Removes every live particle; emission goes on if the system is emitting.</summary>
    public void Clear(bool withChildren = true)
    {
        if (!withChildren) { ClearSelf(); return; }
        ForEachInTree(gameObject, static ps => ps.ClearSelf());
    }

    /// <summary>Emits particles at once; a system that is not playing simulates them and then stops again.</summary>
    public void Emit(int count)
    {
        if (count <= 0 || isDestroyed) return;
        if (!playing) { playing = true; emitting = false; armed = false; }
        Spawn(count, transform.localToWorldMatrix);
    }

    void PlaySelf()
    {
        if (isDestroyed || (playing && emitting)) return;
        playing = true;
        emitting = true;
        armed = true;
        stopActionDue = false;
        cycleTime = 0f;
        rateCarry = 0f;
        delayLeft = Math.Max(0f, Finite(main.startDelay));
    }

    void StopSelf(ParticleSystemStopBehavior behavior)
    {
        emitting = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) liveCount = 0;
        FinishIfEmpty();
    }

    void ClearSelf()
    {
        liveCount = 0;
        FinishIfEmpty();
    }

    // The stop action waits for the next simulation step, so it never runs inside a caller's Stop or Clear.
    void FinishIfEmpty()
    {
        if (!playing || emitting || liveCount > 0) return;
        playing = false;
        if (armed) { armed = false; stopActionDue = true; }
    }

    static void ForEachInTree(GameObject go, Action<ParticleSystem> act)
    {
        if (go == null || go.isDestroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ParticleSystem ps && !ps.isDestroyed) act(ps);
        var ch = go.transform.children;
        for (int i = 0; i < ch.Count; i++) ForEachInTree(ch[i].gameObject, act);
    }

    // ----- lifecycle -----

    protected override void OnEnable()
    {
        stopActionDue = false;
        if (main.playOnAwake)
        {
            liveCount = 0;
            playing = false;
            PlaySelf();
        }
    }

    protected override void OnDisable()
    {
        // Leaving the hierarchy ends the effect; the next activation starts afresh.
        playing = false;
        emitting = false;
        armed = false;
        stopActionDue = false;
        liveCount = 0;
    }

    protected override void LateUpdate()
    {
        var t = engine.Time;
        Simulate(main.useUnscaledTime ? t.unscaledDeltaTime : t.deltaTime);
    }

    // ----- simulation -----

    internal void Simulate(float dt)
    {
        if (stopActionDue) { stopActionDue = false; RunStopAction(); return; }
        if (!playing || !(dt > 0f)) return;
        var m = transform.localToWorldMatrix;

        Vector3 g = Gravity * (Finite(main.gravityModifier) * dt);
        if (main.simulationSpace == ParticleSystemSimulationSpace.Local) g = transform.InverseTransformDirection(g);
        int w = 0;
        for (int i = 0; i < liveCount; i++)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.lifetime) continue;
            p.velocity += g;
            p.position += p.velocity * dt;
            particles[w++] = p;
        }
        liveCount = w;

        if (emitting)
        {
            float step = dt;
            if (delayLeft > 0f)
            {
                float used = MathF.Min(delayLeft, step);
                delayLeft -= used;
                step -= used;
            }
            float duration = MathF.Max(MinDuration, Finite(main.duration));
            // A leftover below a microsecond-scale step is float drift, not time: it would pull the next
            // cycle's bursts into this frame.
            while (step > 1e-5f && emitting)
            {
                float span = MathF.Min(step, duration - cycleTime);
                EmitSpan(cycleTime, cycleTime + span, span, duration, m);
                cycleTime += span;
                step -= span;
                if (cycleTime >= duration)
                {
                    if (main.looping) cycleTime = 0f;
                    else { cycleTime = duration; emitting = false; }
                }
            }
        }

        if (!emitting && liveCount == 0)
        {
            playing = false;
            if (armed) { armed = false; RunStopAction(); }
        }
    }

    void EmitSpan(float t0, float t1, float span, float duration, in Matrix4x4 m)
    {
        if (!emission.enabled) return;
        int n = 0;
        float rate = emission.rateOverTime.Mean;
        if (rate > 0f && float.IsFinite(rate))
        {
            rateCarry += rate * span;
            // The small allowance keeps float drift from holding a due particle back a frame.
            int k = (int)(rateCarry + 1e-4f);
            rateCarry = MathF.Max(0f, rateCarry - k);
            n += k;
        }
        // A burst fires when the cycle passes its time; one at the very end fires on a last, non-looping cycle.
        bool lastCycle = !main.looping && t1 >= duration;
        var bursts = emission.burstArray;
        for (int i = 0; i < bursts.Length; i++)
        {
            float bt = bursts[i].time;
            if (bt >= t0 && (bt < t1 || (lastCycle && bt <= t1))) n += Math.Max(0, bursts[i].count);
        }
        if (n > 0) Spawn(n, m);
    }

    void Spawn(int count, in Matrix4x4 m)
    {
        int max = Math.Max(0, main.maxParticles);
        int room = max - liveCount;
        if (count > room) count = room;
        if (count <= 0) return;
        if (particles.Length < liveCount + count)
            Array.Resize(ref particles, Math.Min(max, Math.Max(liveCount + count, Math.Max(ExpectedPeak(), particles.Length * 2))));
        var rng = engine.InternalRandom;
        bool world = main.simulationSpace == ParticleSystemSimulationSpace.World;
        for (int i = 0; i < count; i++)
        {
            float life = main.startLifetime.Draw(rng);
            float speed = main.startSpeed.Draw(rng);
            float size = main.startSize.Draw(rng);
            float rot = main.startRotation.Draw(rng);
            Color col = main.startColor.Draw(rng);
            shape.Sample(rng, out Vector3 pos, out Vector3 dir);
            if (!(life > 0f) || !float.IsFinite(life)) continue;
            if (world)
            {
                pos = m.MultiplyPoint3x4(pos);
                dir = m.MultiplyVector(dir).normalized;
            }
            particles[liveCount++] = new Particle
            {
                position = pos,
                velocity = dir * Finite(speed),
                lifetime = life,
                size = MathF.Max(0f, Finite(size)),
                rotation = Finite(rot),
                color = col,
            };
        }
    }

    /// <summary>About as many particles as the system holds at once, so its buffer grows once rather than frame by frame.</summary>
    int ExpectedPeak()
    {
        double n = 8;
        float life = MathF.Max(main.startLifetime.constantMin, main.startLifetime.constantMax);
        float rate = emission.rateOverTime.Mean;
        if (life > 0f && float.IsFinite(life) && rate > 0f && float.IsFinite(rate)) n += Math.Ceiling(rate * life);
        foreach (var b in emission.burstArray) n += Math.Max(0, b.count);
        return (int)Math.Min(n, 1 << 20);
    }

    void RunStopAction()
    {
        switch (main.stopAction)
        {
            case ParticleSystemStopAction.Disable: gameObject.SetActive(false); break;
            case ParticleSystemStopAction.Destroy: engine.Destroy(gameObject, 0f); break;
        }
    }

    static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>World position of a live particle (local simulation goes through the transform).</summary>
    internal Vector3 WorldPosition(in Particle p, in Matrix4x4 m)
        => main.simulationSpace == ParticleSystemSimulationSpace.World ? p.position : m.MultiplyPoint3x4(p.position);

    /// <summary>Size and colour of a live particle now, with the lifetime modules applied.</summary>
    internal void Appearance(in Particle p, out float size, out Color color)
    {
        float f = p.lifetime > 0f ? p.age / p.lifetime : 1f;
        size = p.size;
        if (sizeOverLifetime.enabled && sizeOverLifetime.size != null) size *= MathF.Max(0f, sizeOverLifetime.size.Evaluate(f));
        color = p.color;
        if (colorOverLifetime.enabled && colorOverLifetime.color != null) color *= colorOverLifetime.color.Evaluate(f);
    }

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        var s = (ParticleSystem)source;
        main.CopyFrom(s.main);
        emission.CopyFrom(s.emission);
        shape.CopyFrom(s.shape);
        colorOverLifetime.CopyFrom(s.colorOverLifetime);
        sizeOverLifetime.CopyFrom(s.sizeOverLifetime);
    }

    // ----- values and modules -----

    /// <summary>A constant, or a value drawn between two constants for each particle.</summary>
    public struct MinMaxCurve
    {
        public ParticleSystemCurveMode mode;
        public float constantMin, constantMax;

        public MinMaxCurve(float constant) { mode = ParticleSystemCurveMode.Constant; constantMin = constantMax = constant; }
        public MinMaxCurve(float min, float max) { mode = ParticleSystemCurveMode.TwoConstants; constantMin = min; constantMax = max; }

        public float constant
        {
            readonly get => constantMax;
            set { mode = ParticleSystemCurveMode.Constant; constantMin = constantMax = value; }
        }

        public static implicit operator MinMaxCurve(float constant) => new(constant);

        internal readonly float Draw(RandomStream rng) => mode == ParticleSystemCurveMode.TwoConstants ? rng.Range(constantMin, constantMax) : constantMax;
        internal readonly float Mean => mode == ParticleSystemCurveMode.TwoConstants ? (constantMin + constantMax) * 0.5f : constantMax;
    }

    /// <summary>A colour, or one drawn between two colours for each particle.</summary>
    public struct MinMaxColor
    {
        public ParticleSystemCurveMode mode;
        public Color colorMin, colorMax;

        public MinMaxColor(Color color) { mode = ParticleSystemCurveMode.Constant; colorMin = colorMax = color; }
        public MinMaxColor(Color min, Color max) { mode = ParticleSystemCurveMode.TwoConstants; colorMin = min; colorMax = max; }

        public Color color
        {
            readonly get => colorMax;
            set { mode = ParticleSystemCurveMode.Constant; colorMin = colorMax = value; }
        }

        public static implicit operator MinMaxColor(Color color) => new(color);

        internal readonly Color Draw(RandomStream rng) => mode == ParticleSystemCurveMode.TwoConstants ? Color.LerpUnclamped(colorMin, colorMax, rng.value) : colorMax;
    }

    /// <summary>A number of particles emitted at once when the cycle reaches a time.</summary>
    public struct Burst
    {
        public float time;
        public int count;

        public Burst(float time, int count) { this.time = time; this.count = count; }
    }

    public sealed class MainModule
    {
        /// <summary>Length of one emission cycle, seconds (at least 0.05).</summary>
        public float duration = 5f;
        public bool looping = true;
        /// <summary>Plays whenever the object becomes active: at creation and at every re-activation.</summary>
        public bool playOnAwake = true;
        public float startDelay;
        public MinMaxCurve startLifetime = 5f;
        public MinMaxCurve startSpeed = 5f;
        /// <summary>Width of the particle's quad in world units.</summary>
        public MinMaxCurve startSize = 1f;
        /// <summary>Degrees, counter-clockwise.</summary>
        public MinMaxCurve startRotation = 0f;
        public MinMaxColor startColor = Color.white;
        /// <summary>Times 9.81 units/s² downwards in world space.</summary>
        public float gravityModifier;
        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
        public int maxParticles = 1000;
        /// <summary>What happens to the object once a played system has stopped and its last particle is gone.</summary>
        public ParticleSystemStopAction stopAction = ParticleSystemStopAction.None;
        /// <summary>Simulate on real time instead of game time.</summary>
        public bool useUnscaledTime;

        internal void CopyFrom(MainModule s)
        {
            duration = s.duration; looping = s.looping; playOnAwake = s.playOnAwake; startDelay = s.startDelay;
            startLifetime = s.startLifetime; startSpeed = s.startSpeed; startSize = s.startSize; startRotation = s.startRotation;
            startColor = s.startColor; gravityModifier = s.gravityModifier; simulationSpace = s.simulationSpace;
            maxParticles = s.maxParticles; stopAction = s.stopAction; useUnscaledTime = s.useUnscaledTime;
        }
    }

    public sealed class EmissionModule
    {
        public bool enabled = true;
        /// <summary>Particles per second (two constants emit at their mean).</summary>
        public MinMaxCurve rateOverTime = 10f;
        internal Burst[] burstArray = Array.Empty<Burst>();

        public int burstCount => burstArray.Length;
        public void SetBursts(Burst[] bursts) => burstArray = bursts != null ? (Burst[])bursts.Clone() : Array.Empty<Burst>();
        public Burst[] GetBursts() => (Burst[])burstArray.Clone();
        public void AddBurst(Burst burst)
        {
            Array.Resize(ref burstArray, burstArray.Length + 1);
            burstArray[^1] = burst;
        }

        internal void CopyFrom(EmissionModule s)
        {
            enabled = s.enabled; rateOverTime = s.rateOverTime; burstArray = (Burst[])s.burstArray.Clone();
        }
    }

    public sealed class ShapeModule
    {
        /// <summary>Off: every particle starts at the centre going up.</summary>
        public bool enabled = true;
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
        /// <summary>Disc radius (circle), or half the base width (cone).</summary>
        public float radius = 1f;
        /// <summary>Cone half-angle in degrees (0..90): the spread at the base's edges.</summary>
        public float angle = 25f;
        /// <summary>Box size.</summary>
        public Vector3 scale = Vector3.one;
        /// <summary>Offset and turn (degrees) of the shape inside the system.</summary>
        public Vector3 position;
        public float rotation;

        internal void Sample(RandomStream rng, out Vector3 pos, out Vector3 dir)
        {
            Vector2 p, d;
            if (!enabled) { pos = Vector3.zero; dir = Vector3.up; return; }
            switch (shapeType)
            {
                case ParticleSystemShapeType.Point:
                {
                    float a = rng.value * 2f * MathF.PI;
                    p = Vector2.zero;
                    d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    break;
                }
                case ParticleSystemShapeType.Circle:
                {
                    float r = MathF.Max(0f, radius) * MathF.Sqrt(rng.value);
                    float a = rng.value * 2f * MathF.PI;
                    d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    p = d * r;
                    break;
                }
                case ParticleSystemShapeType.Box:
                {
                    p = new Vector2(rng.Range(-0.5f, 0.5f) * scale.x, rng.Range(-0.5f, 0.5f) * scale.y);
                    d = Vector2.up;
                    break;
                }
                default:
                {
                    // One draw places the particle across the base and leans it outwards by the same fraction.
                    float k = rng.Range(-1f, 1f);
                    p = new Vector2(k * MathF.Max(0f, radius), 0f);
                    d = Vector2.Rotate(Vector2.up, -k * Math.Clamp(angle, 0f, 90f));
                    break;
                }
            }
            if (rotation != 0f && float.IsFinite(rotation)) { p = Vector2.Rotate(p, rotation); d = Vector2.Rotate(d, rotation); }
            pos = new Vector3(p.x + position.x, p.y + position.y, position.z);
            dir = d;
        }

        internal void CopyFrom(ShapeModule s)
        {
            enabled = s.enabled; shapeType = s.shapeType; radius = s.radius; angle = s.angle; scale = s.scale;
            position = s.position; rotation = s.rotation;
        }
    }

    public sealed class ColorOverLifetimeModule
    {
        public bool enabled;
        /// <summary>Multiplies the start colour over the particle's life (0..1).</summary>
        public Gradient color = new();

        internal void CopyFrom(ColorOverLifetimeModule s) { enabled = s.enabled; color = s.color?.Clone(); }
    }

    public sealed class SizeOverLifetimeModule
    {
        public bool enabled;
        /// <summary>Multiplies the start size over the particle's life (0..1).</summary>
        public AnimationCurve size = AnimationCurve.Constant(0f, 1f, 1f);

        internal void CopyFrom(SizeOverLifetimeModule s) { enabled = s.enabled; size = s.size?.Clone(); }
    }
}
