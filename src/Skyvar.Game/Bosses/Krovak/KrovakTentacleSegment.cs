/*
 * Handles one tentacle link's health, contact with the hero and fall. The controller sets it up
 * with Initialize and shows it with SetSegmentActive once growth reaches it; until then IsUsable
 * is false, and damage and binding are ignored. While attached, trigger contacts and a distance
 * check in Update both lead to the owner's BindPlayer. When health reaches zero the link only
 * reports its index, and the owner decides which links get StartFalling and which get
 * DisableAndDestroy.
 */
namespace Skyvar.Game.Bosses;

/// <summary>
/// One link of a tentacle: it has its own health, stops the laser while it lives, binds the hero on contact or
/// when he comes within reach, and breaks its tentacle at itself when its health runs out. A broken-off link
/// falls for a while and then goes.
/// </summary>
public class KrovakTentacleSegment : Behaviour, ILaserDamageReceiver, IGameplayDamageable
{
    [Designer("主角距离此节多近时无需碰撞也会被捆绑（世界单位，至少 0.01）")] public float playerDistanceBindRadius = 0.6f;

    KrovakTentacleController owner;
    SpriteRenderer spriteRenderer;
    Collider2D segmentCollider;
    /// <summary>
    /// The hero found by TryBindByDistance, kept so the scene is not searched each frame.
    /// </summary>
    Player cachedPlayerForDistance;
    PlayerBindingController cachedPlayerBindingForDistance;
    bool searchedPlayerForDistance;
    Vector2 fallVelocity;
    float maxHealth = 20f, currentHealth = 20f;
    float bindDamagePerSecond = 6f;
    float fallLifetime, fallTimer;
    float fallGravity = 14f;
    int segmentIndex;
    bool activeSegment;
    bool attachedSpriteVisible = true;
    /// <summary>
    /// Attached links have both false, falling ones both true, and removed ones only destroyed.
    /// Update relies on this to tell a falling link from one that is just waiting to go.
    /// </summary>
    bool falling, destroyed;

    public KrovakTentacleController Owner => owner;
    public int SegmentIndex => segmentIndex;
    public float CurrentHealth => currentHealth;
    public float MaxHealth => maxHealth;
    public bool IsActiveSegment => activeSegment;
    public bool IsFalling => falling;
    public bool IsDestroyed => destroyed;
    public Vector2 FallVelocity => fallVelocity;
    /// <summary>
    /// The shared gate for damage, laser blocking and binding. Health is part of it, so a link at
    /// zero health cannot trigger a second break.
    /// </summary>
    public bool IsUsable => !destroyed && !falling && activeSegment && currentHealth > 0f;
    public SpriteRenderer SpriteRenderer => FindRenderer();
    public Collider2D SegmentCollider => FindCollider();

    /// <summary>
    /// Ignore lets the laser pass links that are hidden, falling or spent.
    /// </summary>
    public LaserHitBehavior HitBehavior => IsUsable ? LaserHitBehavior.Block : LaserHitBehavior.Ignore;
    public bool CanTakeGameplayDamage => IsUsable;

    protected override void OnValidate() => playerDistanceBindRadius = Mathf.Max(0.01f, playerDistanceBindRadius);

    SpriteRenderer FindRenderer()
    {
        // Looked up again when the cached one is gone; inactive children count too.
        if (!spriteRenderer.IsAlive()) spriteRenderer = GetComponentInChildren<SpriteRenderer>(true);
        return spriteRenderer;
    }

    Collider2D FindCollider()
    {
        if (!segmentCollider.IsAlive()) segmentCollider = GetComponent<Collider2D>();
        return segmentCollider;
    }

    /// <summary>
    /// Resets the link to full health and attached state. It also turns the sprite flag back on, so
    /// SetAttachedSpriteVisible has to be called afterwards.
    /// </summary>
    internal void Initialize(KrovakTentacleController tentacle, int index, float health, float damagePerSecond)
    {
        owner = tentacle;
        segmentIndex = index;
        maxHealth = currentHealth = Mathf.Max(0.01f, health);
        bindDamagePerSecond = Mathf.Max(0f, damagePerSecond);
        destroyed = false;
        falling = false;
        fallTimer = 0f;
        attachedSpriteVisible = true;
        // Clamped here as well, so the lower bound holds for a value that was set without
        // OnValidate running.
        playerDistanceBindRadius = Mathf.Max(0.01f, playerDistanceBindRadius);
        FindRenderer();
        FindCollider();
    }

    internal void SetAttachedSpriteVisible(bool visible)
    {
        attachedSpriteVisible = visible;
        var sr = FindRenderer();
        // Only changes an attached link. A falling one must stay visible, because the smooth line
        // that covered for it is hidden by then.
        if (sr != null && !falling && !destroyed) sr.enabled = activeSegment && visible;
    }

    /// <summary>Shows or hides the attached segment (sprite and collider); a falling or removed one is left alone.</summary>
    public void SetSegmentActive(bool value)
    {
        if (falling || destroyed) return;
        activeSegment = value;
        var sr = FindRenderer();
        // Needs both flags: under the smooth line a link can be active, with its collider on,
        // while its sprite stays off.
        if (sr != null) sr.enabled = value && attachedSpriteVisible;
        var col = FindCollider();
        if (col != null) col.enabled = value;
    }

    // ----- damage -----

    public void ApplyLaserDamage(float damage)
    {
        var p = transform.position;
        ApplyGameplayDamage(new GameplayDamageInfo(damage, GameplayDamageType.Laser, null, new Vector2(p.x, p.y)));
    }

    public void ApplyGameplayDamage(GameplayDamageInfo damageInfo)
    {
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // damage.
        if (!IsUsable || !(damageInfo.Damage > 0f)) return;
        currentHealth = Mathf.Max(0f, currentHealth - damageInfo.Damage);
        // Excess damage is lost, not passed on: 25 damage on 20 health leaves 0 and breaks the
        // tentacle here. The owner's call runs StartFalling on this link before it returns.
        if (currentHealth <= 0f && owner.IsAlive()) owner.BreakFromSegment(segmentIndex);
    }

    // ----- binding -----

    protected override void OnTriggerEnter2D(Collider2D other) => TryBindByContact(other);

    /// <summary>
    /// Repeats the attempt while the contact lasts, so a hero who was already inside when an
    /// earlier attempt was refused can still be bound.
    /// </summary>
    protected override void OnTriggerStay2D(Collider2D other) => TryBindByContact(other);

    void TryBindByContact(Collider2D other)
    {
        if (!IsUsable || other == null || !owner.IsAlive()) return;
        // Searches upward from the collider, so a collider on a child of the hero also counts.
        var binding = other.GetComponentInParent<PlayerBindingController>(true);
        if (binding != null) owner.BindPlayer(binding, bindDamagePerSecond);
    }

    /// <summary>
    /// Binds without relying on physics contacts, and adds the binding component if the hero has
    /// none, whereas the contact route needs an existing one.
    /// </summary>
    void TryBindByDistance()
    {
        if (!IsUsable || !owner.IsAlive()) return;
        // A destroyed hero leaves a reference that is not null but not alive, which permits a new
        // search. A search that finds nothing stores a real null, and that stops further
        // searching.
        if (!cachedPlayerForDistance.IsAlive())
        {
            // Looked up once; a hero that goes away is looked up once more.
            if (searchedPlayerForDistance && cachedPlayerForDistance is null) return;
            searchedPlayerForDistance = true;
            cachedPlayerForDistance = Object.FindObjectOfType<Player>();
            // Belonged to the previous hero, so it must be fetched again for the new one.
            cachedPlayerBindingForDistance = null;
            if (cachedPlayerForDistance == null) return;
        }
        if (!cachedPlayerBindingForDistance.IsAlive())
            cachedPlayerBindingForDistance = cachedPlayerForDistance.GetComponent<PlayerBindingController>()
                ?? cachedPlayerForDistance.gameObject.AddComponent<PlayerBindingController>();
        var hero = cachedPlayerForDistance;
        if (hero.IsDead) return;
        var a = hero.transform.position;
        var b = transform.position;
        float dx = a.x - b.x, dy = a.y - b.y;
        var s = transform.lossyScale;
        // The larger of the set radius and half the link's larger scale. A scale of 0.9 gives
        // 0.45, so a radius of 0.6 wins; a scale of 2 gives a reach of 1.
        float reach = Mathf.Max(playerDistanceBindRadius, Mathf.Max(Mathf.Abs(s.x), Mathf.Abs(s.y)) * 0.5f);
        if (dx * dx + dy * dy <= reach * reach) owner.BindPlayer(cachedPlayerBindingForDistance, bindDamagePerSecond);
    }

    // ----- frame -----

    protected override void Update()
    {
        if (destroyed && !falling) return;
        if (!falling)
        {
            TryBindByDistance();
            return;
        }
        float dt = Time.deltaTime;
        fallTimer += dt;
        // Velocity changes before the position does, so gravity already counts in the first
        // falling frame.
        fallVelocity.y -= fallGravity * dt;
        var p = transform.position;
        p.x += fallVelocity.x * dt;
        p.y += fallVelocity.y * dt;
        transform.position = p;
        if (fallTimer >= fallLifetime) Object.Destroy(gameObject);
    }

    // ----- break-off -----

    /// <summary>Breaks off and falls: no longer part of the tentacle, shown, without a collider, gone after its lifetime.</summary>
    public void StartFalling(float lifetime, Vector2 velocity, float gravity)
    {
        if (destroyed) return;
        // The hold belongs to the whole tentacle, so one link falling off frees the hero.
        if (owner.IsAlive()) owner.ReleasePlayerBinding();
        activeSegment = false;
        falling = true;
        // Set together with falling: it makes IsUsable false and turns a second StartFalling into
        // a no-op.
        destroyed = true;
        fallTimer = 0f;
        fallLifetime = Mathf.Max(0.05f, lifetime);
        fallGravity = Mathf.Max(0f, gravity);
        fallVelocity = velocity;
        var sr = FindRenderer();
        if (sr != null) sr.enabled = true;
        var col = FindCollider();
        if (col != null) col.enabled = false;
        // Detached with its world pose kept, so destroying the tentacle object does not take the
        // falling piece along.
        transform.SetParent(null, true);
    }

    /// <summary>Removed with its tentacle: binding let go, hidden, without a collider, destroyed.</summary>
    public void DisableAndDestroy()
    {
        if (owner.IsAlive()) owner.ReleasePlayerBinding();
        var col = FindCollider();
        // Object.Destroy acts only at the end of the frame, so the collider and sprite are
        // switched off now to end contacts and hide the link at once.
        if (col != null) col.enabled = false;
        var sr = FindRenderer();
        if (sr != null) sr.enabled = false;
        activeSegment = false;
        destroyed = true;
        Object.Destroy(gameObject);
    }

    /// <summary>
    /// Also runs while the link is being destroyed, so a link that goes by any route lets the hero
    /// go.
    /// </summary>
    protected override void OnDisable()
    {
        if (owner.IsAlive()) owner.ReleasePlayerBinding();
    }
}
