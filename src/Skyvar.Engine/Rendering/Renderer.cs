namespace Skyvar.Engine.Rendering;

/// <summary>
/// Base of everything drawn in the world pass. It draws only when enabled and active in the hierarchy.
/// Subclasses: SpriteRenderer, LineRenderer, ParticleSystemRenderer and the skeleton's renderer.
/// A subclass that overrides OnEnable or OnDisable must call the base, which registers it for drawing.
/// </summary>
public abstract class Renderer : Behaviour, IRegistered
{
    int layerId;
    int order;
    Material shared;
    Material instance;

    /// <summary>The registered spelling of the layer; setting an unknown name gives "Default" (with a warning once).</summary>
    public string sortingLayerName
    {
        get => SortingLayer.IDToName(layerId);
        set => layerId = SortingLayer.NameToID(value);
    }

    public int sortingLayerID
    {
        get => layerId;
        set => layerId = SortingLayer.GetLayerValue(value);
    }

    public int sortingOrder
    {
        get => order;
        set => order = value;
    }

    /// <summary>The shared material (never copied by this getter).</summary>
    public Material sharedMaterial
    {
        get => shared;
        set { shared = value; instance = null; }
    }

    /// <summary>
    /// This renderer's own material: on first access a copy of the shared material (or of the default one when
    /// there is none or it was destroyed) is made and used from then on. Setting it assigns without copying.
    /// </summary>
    public Material material
    {
        get
        {
            if (instance == null || !instance.IsAlive() || !ReferenceEquals(instance, shared))
            {
                instance = shared.IsAlive() ? new Material(shared) : new Material(Shader.Default);
                shared = instance;
            }
            return instance;
        }
        set { shared = value; instance = value; }
    }

    /// <summary>The material drawing uses, or null for the default sprite material (none set, or destroyed).</summary>
    internal Material EffectiveMaterial => shared.IsAlive() ? shared : null;

    /// <summary>Vertex tint from the material's colour (white for the default material).</summary>
    internal Color MaterialTint
    {
        get
        {
            var m = EffectiveMaterial;
            return m != null ? m.color : Color.white;
        }
    }

    /// <summary>World-space box, computed even while disabled or inactive.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>False when there is nothing to draw (no sprite, fewer than 2 line points, no live particle, invalid skeleton).</summary>
    public abstract bool hasContent { get; }

    /// <summary>Appends this renderer's world-space geometry to the draw list, as one or more items.</summary>
    internal abstract void Emit(DrawList list, int layerRank);

    /// <summary>World z used as the draw tie-break (farther first).</summary>
    internal float DrawDepth => DrawTransform.WorldMatrix.m23;

    Transform drawTransform;

    /// <summary>The object's transform, kept between frames (the draw pass reads it twice a frame); a replaced one is looked up again.</summary>
    internal Transform DrawTransform
    {
        get
        {
            var t = drawTransform;
            if (t == null || t.isDestroyed) drawTransform = t = transform;
            return t;
        }
    }

    internal int registryIndex = -1;
    ref int IRegistered.RegistrySlot => ref registryIndex;
    // Scene pre-order position, refreshed by the render system when the hierarchy changes.
    internal int hierarchyOrder;
    internal int hierarchyStamp = -1;
    internal bool emitFaulted;
    internal enum DrawState : byte { None, Drawn, Idle }
    // Which of the render system's lists holds it: last frame's draw order, or the ones waiting to draw.
    internal DrawState drawState;
    internal int idleSlot;

    protected override void OnEnable() => engine.Render.Register(this);
    protected override void OnDisable() => engine.Render.Unregister(this);

    /// <summary>Zero-size box at the object's position: the bounds of a renderer with nothing to draw.</summary>
    protected Bounds EmptyBounds => new(transform.position, Vector3.zero);

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        var s = (Renderer)source;
        layerId = s.layerId;
        order = s.order;
        shared = s.shared;
        instance = null;
        // A renderer's own material is not shared with its copy: the copy gets a copy of it, and owns that.
        if (s.instance != null && ReferenceEquals(s.shared, s.instance) && s.instance.IsAlive())
        {
            shared = new Material(s.instance);
            instance = shared;
        }
    }
}
