using Skyvar.Engine.Physics;

namespace Skyvar.Engine;

/// <summary>
/// A piece of behaviour or data attached to a <see cref="GameObject"/>.
/// The engine calls the lifecycle methods; a fault in one is logged with its context and the frame goes on.
/// </summary>
public abstract class Component : Object
{
    GameObject owner;
    internal Engine engine;
    internal ComponentTypeInfo typeInfo;
    /// <summary>Creation serial: the tie-break inside one execution order.</summary>
    internal long serial;
    internal bool awoken;
    /// <summary>True between OnEnable and OnDisable.</summary>
    internal bool enabledState;
    internal bool started;
    internal bool inStartQueue;
    internal bool inUpdateList, inLateList, inGuiList;
    internal bool destroyFinished;
    internal List<Coroutine> routines;

    public GameObject gameObject => owner;
    public Transform transform => owner?.transform;

    public override string name
    {
        get => owner != null ? owner.name : base.name;
        set { if (owner != null) owner.name = value; else base.name = value; }
    }

    public string tag { get => owner?.tag; set { if (owner != null) owner.tag = value; } }
    public bool CompareTag(string t) => owner != null && string.Equals(owner.tag, t, StringComparison.Ordinal);

    internal void Bind(GameObject go, Engine e, ComponentTypeInfo info = null)
    {
        owner = go;
        engine = e;
        typeInfo = info ?? ComponentTypeInfo.Get(GetType());
        serial = e != null ? e.NextSerial() : 0;
    }

    /// <summary>Whether the engine treats it as switched on (always true for plain components).</summary>
    internal virtual bool EnabledFlag => true;

    internal bool IsLiveAndEnabled => !isDestroyed && owner != null && owner.activeInHierarchy && EnabledFlag;

    // ----- lookups, forwarded to the object -----

    public T GetComponent<T>() where T : class => owner?.GetComponent<T>();
    public Component GetComponent(Type t) => owner?.GetComponent(t);
    public bool TryGetComponent<T>(out T c) where T : class { c = GetComponent<T>(); return c != null; }
    public T[] GetComponents<T>() where T : class => owner != null ? owner.GetComponents<T>() : Array.Empty<T>();
    public void GetComponents<T>(List<T> results) where T : class => owner?.GetComponents(results);
    public T GetComponentInParent<T>(bool includeInactive = false) where T : class => owner?.GetComponentInParent<T>(includeInactive);
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
        => owner != null ? owner.GetComponentsInChildren<T>(includeInactive) : Array.Empty<T>();
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => owner?.GetComponentsInChildren(includeInactive, results);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
        => owner != null ? owner.GetComponentsInParent<T>(includeInactive) : Array.Empty<T>();
    public T GetOrAddComponent<T>() where T : Component, new() => owner?.GetOrAddComponent<T>();

    // ----- lifecycle (override what you need) -----

    /// <summary>Creation step: once, when the object is first active in the hierarchy.</summary>
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    /// <summary>Start step: once, before the first frame step, while active and enabled.</summary>
    protected virtual void Start() { }
    /// <summary>Frame step: once every frame, at any time scale.</summary>
    protected virtual void Update() { }
    /// <summary>Late step: after the frame steps and coroutines.</summary>
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>Validation step: clamps designer values. Run by builders after they set fields.</summary>
    protected virtual void OnValidate() { }
    /// <summary>Debug window pass, after the late step.</summary>
    protected virtual void OnGUI() { }
    /// <summary>Editor drawing; kept so debug drawings compile. Never called in play.</summary>
    protected virtual void OnDrawGizmos() { }
    protected virtual void OnDrawGizmosSelected() { }

    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerStay2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }
    protected virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected virtual void OnCollisionStay2D(Collision2D collision) { }
    protected virtual void OnCollisionExit2D(Collision2D collision) { }

    /// <summary>Runs the validation step now (what a designer edit would do).</summary>
    public void Validate() => Guard(CallbackKind.Validate);

    /// <summary>
    /// Copies this component's settings from a source of the same type during Instantiate.
    /// The default copies every [Designer] field; engine components override it for their own settings.
    /// </summary>
    protected internal virtual void CopyFrom(Component source, CloneContext ctx)
    {
        ctx.CopyDesignerFields(source, this);
    }

    // ----- guarded invocation -----

    internal enum CallbackKind : byte
    {
        Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy, Validate, OnGUI,
    }

    internal void Guard(CallbackKind kind)
    {
        try
        {
            switch (kind)
            {
                case CallbackKind.Awake: Awake(); break;
                case CallbackKind.OnEnable: OnEnable(); break;
                case CallbackKind.Start: Start(); break;
                case CallbackKind.Update: Update(); break;
                case CallbackKind.LateUpdate: LateUpdate(); break;
                case CallbackKind.OnDisable: OnDisable(); break;
                case CallbackKind.OnDestroy: OnDestroy(); break;
                case CallbackKind.Validate: OnValidate(); break;
                case CallbackKind.OnGUI: OnGUI(); break;
            }
        }
        catch (Exception ex)
        {
            Engine.ReportCallbackException(engine, ex, this);
        }
    }

    internal void InvokeTriggerEnter(Collider2D other) { try { OnTriggerEnter2D(other); } catch (Exception ex) { Engine.ReportCallbackException(engine, ex, this); } }
    internal void InvokeTriggerStay(Collider2D other) { try { OnTriggerStay2D(other); } catch (Exception ex) { Engine.ReportCallbackException(engine, ex, this); } }
    internal void InvokeTriggerExit(Collider2D other) { try { OnTriggerExit2D(other); } catch (Exception ex) { Engine.ReportCallbackException(engine, ex, this); } }
    internal void InvokeCollisionEnter(Collision2D c) { try { OnCollisionEnter2D(c); } catch (Exception ex) { Engine.ReportCallbackException(engine, ex, this); } }
    internal void InvokeCollisionStay(Collision2D c) { try { OnCollisionStay2D(c); } catch (Exception ex) { Engine.ReportCallbackException(engine, ex, this); } }
    internal void InvokeCollisionExit(Collision2D c) { try { OnCollisionExit2D(c); } catch (Exception ex) { Engine.ReportCallbackException(engine, ex, this); } }

    // ----- coroutines -----

    /// <summary>
    /// Starts a routine. Its first segment runs at once, inside this call, up to its first yield.
    /// Returns null (with a warning) when the object is not active in the hierarchy.
    /// </summary>
    public Coroutine StartCoroutine(System.Collections.IEnumerator routine) => engine?.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine routine) => engine?.Coroutines.Stop(routine);
    public void StopAllCoroutines() => engine?.Coroutines.StopAll(this);
}

/// <summary>A component that can be switched on and off.</summary>
public abstract class Behaviour : Component
{
    bool enabledField = true;

    public bool enabled
    {
        get => enabledField;
        set
        {
            if (enabledField == value) return;
            enabledField = value;
            if (engine != null && !isDestroyed) engine.Lifecycle.SyncEnabled(this);
        }
    }

    internal override bool EnabledFlag => enabledField;

    /// <summary>Enabled, on an object active in the hierarchy, and not destroyed.</summary>
    public bool isActiveAndEnabled => IsLiveAndEnabled;

    protected internal override void CopyFrom(Component source, CloneContext ctx)
    {
        base.CopyFrom(source, ctx);
        enabledField = ((Behaviour)source).enabledField;
    }

    /// <summary>Sets the flag without callbacks; used while building copies.</summary>
    internal void SetEnabledSilently(bool v) => enabledField = v;
}
