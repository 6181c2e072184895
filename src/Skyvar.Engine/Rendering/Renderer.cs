namespace Skyvar.Engine.Rendering;

/// <summary>
/// Base of everything drawn in the world pass. It draws only when enabled and active in the hierarchy.
/// Subclasses: SpriteRenderer, LineRenderer, ParticleSystemRenderer and the skeleton's renderer.
/// </summary>
public abstract class Renderer : Behaviour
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

    /// <summary>A per-renderer copy of the shared material, made on first access and kept.</summary>
    public Material material
    {
        get
        {
            if (instance == null || !instance.IsAlive())
            {
                instance = new Material(shared.IsAlive() ? shared : new Material(Shader.Default));
                shared = instance;
            }
            return instance;
        }
        set { shared = value; instance = value; }
    }

    /// <summary>The material drawing uses: a destroyed or missing one falls back to the default sprite material.</summary>
    internal Material EffectiveMaterial => shared.IsAlive() ? shared : null;

    /// <summary>World-space box, computed even while disabled or inactive.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>False when there is nothing to draw (no sprite, fewer than 2 line points, no live particle, invalid skeleton).</summary>
    public abstract bool hasContent { get; }

    /// <summary>Appends this renderer's world-space geometry to the draw list, as one or more items.</summary>
    internal abstract void Emit(DrawList list, int layerRank);

    /// <summary>World z used as the draw tie-break (farther first).</summary>
    internal virtual float DrawDepth => transform.position.z;

    internal int registryIndex = -1;

    protected override void OnEnable() => engine.Render.Register(this);
    protected override void OnDisable() => engine.Render.Unregister(this);

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        var s = (Renderer)source;
        layerId = s.layerId;
        order = s.order;
        shared = s.shared;
        // A per-renderer copy is not shared with the copy: it gets its own on first access.
        if (s.instance != null && ReferenceEquals(s.shared, s.instance)) shared = new Material(s.instance);
    }
}
