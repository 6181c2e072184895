namespace Skyvar.Engine.Fracture;

/// <summary>How a split came about: a cut into cells, or a break into disconnected islands.</summary>
public enum SplitMode
{
    Fracture,
    Split,
}

/// <summary>Raised once at the end of a split, with every piece in creation order (the split object itself among them).</summary>
public delegate void SplitEndHandler(Destructible sender, IReadOnlyList<DestructibleSprite> pieces, SplitMode mode);

/// <summary>Base of the kit's breakable objects.</summary>
public abstract class Destructible : Behaviour
{
    /// <summary>Raised synchronously inside the call that ends a split. Copies never carry subscribers.</summary>
    public event SplitEndHandler SplitEnd;

    /// <summary>Whether the object holds the data it needs to be cut.</summary>
    public abstract bool IsReady { get; }

    /// <summary>The kit draws with the renderer's own material, so it is always valid.</summary>
    public virtual bool HasValidMaterial => true;

    /// <summary>Nothing to fix: see <see cref="HasValidMaterial"/>.</summary>
    public virtual void FixMaterial() { }

    /// <summary>
    /// Calls every subscriber; one that throws is logged and the others still run,
    /// so a faulty handler cannot leave the split half-finished.
    /// </summary>
    protected void RaiseSplitEnd(IReadOnlyList<DestructibleSprite> pieces, SplitMode mode)
    {
        var handlers = SplitEnd;
        if (handlers == null) return;
        if (!handlers.HasSingleTarget)
        {
            foreach (SplitEndHandler h in handlers.GetInvocationList()) Invoke(h, pieces, mode);
            return;
        }
        Invoke(handlers, pieces, mode);
    }

    void Invoke(SplitEndHandler h, IReadOnlyList<DestructibleSprite> pieces, SplitMode mode)
    {
        try { h(this, pieces, mode); }
        catch (Exception ex) when (ex is not CallbackException) { Engine.ReportCallbackException(engine, ex, this); }
    }
}
