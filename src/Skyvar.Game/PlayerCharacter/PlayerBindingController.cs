namespace Skyvar.Game.PlayerCharacter;

/// <summary>
/// The bindings the final boss's tentacles put on the hero, each with its damage per second. While any exists
/// the controller keeps the hero in the bound state.
/// </summary>
public sealed class PlayerBindingController : Behaviour
{
    readonly Dictionary<KrovakTentacleController, float> bindingDamageBySource = new(ReferenceEqualityComparer.Instance);
    PlayerController controller;
    Player player;

    public bool IsBound => bindingDamageBySource.Count > 0;
    public int BindingCount => bindingDamageBySource.Count;

    protected override void Awake() => CacheReferences();

    protected override void OnDisable() => bindingDamageBySource.Clear();

    void CacheReferences()
    {
        if (!controller.IsAlive()) controller = GetComponent<PlayerController>();
        if (!player.IsAlive()) player = GetComponent<Player>();
    }

    /// <summary>Stores (or overwrites) the source's damage and, for a living hero, enters the bound state.</summary>
    public void AddBinding(KrovakTentacleController source, float damagePerSecond)
    {
        if (source == null) return;
        CacheReferences();
        bindingDamageBySource[source] = Mathf.Max(0f, damagePerSecond);
        if (player.IsAlive() && player.currentHealth > 0f && controller.IsAlive()) controller.EnterBoundState();
    }

    public void RemoveBinding(KrovakTentacleController source)
    {
        if (source == null) return;
        bindingDamageBySource.Remove(source);
    }

    public void ClearBindings() => bindingDamageBySource.Clear();

    /// <summary>Drops finished or destroyed tentacles, then deals the summed damage for this frame.</summary>
    public void TickBindingDamage()
    {
        CacheReferences();
        RemoveInvalidSources();
        if (!player.IsAlive() || player.currentHealth <= 0f || bindingDamageBySource.Count == 0) return;
        float sum = 0f;
        foreach (var dps in bindingDamageBySource.Values) sum += Mathf.Max(0f, dps);
        if (sum > 0f) player.TakeUnavoidableDamage(sum * Time.deltaTime);
    }

    void RemoveInvalidSources()
    {
        if (bindingDamageBySource.Count == 0) return;
        var stale = ListPool<KrovakTentacleController>.Get();
        foreach (var source in bindingDamageBySource.Keys)
            if (!source.IsAlive() || source.completed) stale.Add(source);
        foreach (var source in stale) bindingDamageBySource.Remove(source);
        ListPool<KrovakTentacleController>.Release(stale);
    }
}

/// <summary>Held in place by tentacles: the hero still aims and fires and takes the binding damage.</summary>
public sealed class PlayerBoundState : PlayerState
{
    Vector3 lockedPosition;

    public PlayerBoundState(PlayerController controller) : base(controller) { }

    public Vector3 LockedPosition => lockedPosition;

    public override void Enter()
    {
        lockedPosition = Controller.transform.position;
        Controller.StopLaserImmediately();
        AudioManager.PlayCueOnce(AudioCueIds.PlayerBound, 1f);
        var spine = Controller.SpineAnimator;
        if (spine.IsAlive()) spine.PlayBound();
    }

    public override void Tick()
    {
        if (ChangeToDeadIfPlayerDead()) return;
        var t = Controller.transform;
        t.position = lockedPosition;
        Controller.TickAimAndLaserOnly(true);
        var binding = Controller.Binding;
        if (binding.IsAlive()) binding.TickBindingDamage();
        t.position = lockedPosition;
        if (binding.IsAlive() && binding.IsBound) return;
        if (ChangeToDeadIfPlayerDead()) return;
        ReturnToPlayState();
    }

    public override void Exit()
    {
        var spine = Controller.SpineAnimator;
        if (spine.IsAlive()) spine.FinishExclusiveAnimation();
    }
}
