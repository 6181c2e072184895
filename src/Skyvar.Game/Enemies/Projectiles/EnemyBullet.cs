/*
 * Carries an enemy shot from aim to impact. The shooter's public methods all end in Fire, which
 * checks range, adds spread, creates a bullet and sets it up; the bullet then moves itself each
 * frame until it hits or expires. It finds the hero both by physics contact and by a distance
 * test, and both paths meet in DamagePlayer, where one flag limits a flight to one hit. Initialize
 * must come before ConfigureRuntimeAudio, because it stops any loop sound already playing. A
 * separate component ties an effect's life to that of its object.
 */
namespace Skyvar.Game.Enemies;

/// <summary>
/// An enemy shot: flies straight or homes, hurts the hero once on contact or within its hit radius, and destroys
/// itself when its lifetime ends. It never damages anything but the hero.
/// </summary>
public sealed class EnemyBullet : Behaviour
{
    [Designer("对主角造成的伤害")] public float damage = 8f;
    [Designer("飞行速度（世界单位/秒）")] public float speed = 8f;
    [Designer("存活时间（秒）")] public float lifetime = 5f;
    [Designer("中心进入主角此距离内也算命中")] public float hitRadius = 0.35f;
    [Designer("命中后立即销毁")] public bool destroyOnHit = true;
    [Designer("是否追踪目标")] public bool enableHoming;
    [Designer("追踪时每秒最大转向角度")] public float homingTurnDegreesPerSecond = 120f;

    Vector2 direction = new(-1f, 0f);
    float aliveTime;
    GameObject owner;
    Player cachedPlayer;
    Transform homingTarget;
    /// <summary>
    /// Set by the first hit on a live hero and cleared only by Initialize. It keeps a bullet that
    /// survives its hit (destroyOnHit off) from hurting again as it passes through.
    /// </summary>
    bool hit;
    string runtimeLoopCueId;
    string runtimeLoopKey;
    string playerHitCueId;
    GameObject playerHitVfxPrefab;

    /// <summary>
    /// Gives each looping bullet its own key, so stopping one bullet's sound leaves the others
    /// playing.
    /// </summary>
    static readonly EngineLocal<int> nextRuntimeLoopAudioId = new(() => 0);

    public Vector2 Direction => direction;
    public bool HasHit => hit;
    public string RuntimeLoopKey => runtimeLoopKey;
    public GameObject Owner => owner;
    public Transform HomingTarget { get => homingTarget; set => homingTarget = value; }

    /// <summary>The plain bullet used when a shooter has no template.</summary>
    public static EnemyBullet CreateRuntimeBullet(Vector3 position)
    {
        var go = new GameObject("EnemyBullet_Runtime");
        go.transform.position = new Vector3(position.x, position.y, 0f);
        var sr = go.AddComponent<SpriteRenderer>();
        // One pixel at one pixel per unit makes a sprite one unit wide, so the scale set below is
        // its size: 0.35 by 0.1 world units.
        sr.sprite = Sprite.Create(Texture2D.whiteTexture, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1f);
        sr.color = new Color(1f, 0.75f, 0.12f, 1f);
        sr.sortingOrder = 30;
        go.transform.localScale = new Vector3(0.35f, 0.1f, 1f);
        var col = go.AddComponent<CircleCollider2D>();
        // A trigger reports contact without pushing what it touches; the report arrives in
        // OnTriggerEnter2D.
        col.isTrigger = true;
        col.radius = 0.12f;
        return go.AddComponent<EnemyBullet>();
    }

    /// <summary>
    /// Starts a flight from zero: age and hit flag are cleared and negative speed or damage becomes
    /// 0. The lifetime is at least 0.01 s.
    /// </summary>
    public void Initialize(Vector2 newDirection, float newSpeed, float newDamage, float newLifetime, GameObject newOwner)
    {
        StopLoopSound();
        direction = newDirection.sqrMagnitude > 0f ? newDirection.normalized : new Vector2(-1f, 0f);
        // A very short vector can have a squared length above 0 and still normalize to zero;
        // without this second test the bullet would hang in place.
        if (direction == Vector2.zero) direction = new Vector2(-1f, 0f);
        owner = newOwner;
        lifetime = Mathf.Max(0.01f, newLifetime);
        damage = Mathf.Max(0f, newDamage);
        speed = Mathf.Max(0f, newSpeed);
        aliveTime = 0f;
        hit = false;
        ApplyRotation();
    }

    /// <summary>
    /// A null target or a turn rate of 0 is accepted; Update then skips the steering and the bullet
    /// flies straight.
    /// </summary>
    public void ConfigureHoming(bool shouldHome, Transform target, float turnDegreesPerSecond)
    {
        homingTarget = target;
        enableHoming = shouldHome;
        homingTurnDegreesPerSecond = Mathf.Max(0f, turnDegreesPerSecond);
    }

    public void ConfigureRuntimeAudio(bool shouldUseLoopAudio, string flightLoopCueId, string newPlayerHitCueId, GameObject newPlayerHitVfxPrefab)
    {
        StopLoopSound();
        runtimeLoopCueId = flightLoopCueId;
        playerHitCueId = newPlayerHitCueId;
        playerHitVfxPrefab = newPlayerHitVfxPrefab;
        // The hit cue and effect above are stored even when no loop is wanted. Without a loop the
        // key stays null, so later stops have nothing to do.
        if (shouldUseLoopAudio && !string.IsNullOrWhiteSpace(flightLoopCueId))
        {
            int id = nextRuntimeLoopAudioId.Value;
            nextRuntimeLoopAudioId.Value = id + 1;
            runtimeLoopKey = "Loop_EnemyBullet_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture);
            AudioManager.PlayLoopCue(runtimeLoopKey, flightLoopCueId, 1f);
        }
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        aliveTime += dt;
        // Age is tested before movement and the hit test, so an expired bullet cannot hurt the
        // hero in its last Update.
        if (lifetime <= aliveTime) { Object.Destroy(gameObject); return; }
        if (enableHoming && homingTarget.IsAlive() && homingTurnDegreesPerSecond > 0f)
        {
            Vector2 to = (Vector2)homingTarget.position - (Vector2)transform.position;
            // Exactly on the target there is no direction to turn towards, so the bullet keeps its
            // course.
            if (to != Vector2.zero)
            {
                // The turn is capped per frame, in radians: 120 degrees per second at 60 frames
                // per second allows 2 degrees a frame, so a target 90 degrees off takes about 45
                // frames to face.
                var turned = Vector3.RotateTowards(direction, to.normalized, homingTurnDegreesPerSecond * dt * Mathf.Deg2Rad, 0f);
                var d = ((Vector2)turned).normalized;
                if (d != Vector2.zero) direction = d;
                ApplyRotation();
            }
        }
        var p = transform.position;
        p.x += direction.x * speed * dt;
        p.y += direction.y * speed * dt;
        transform.position = p;
        // A bullet that has hit and was not destroyed keeps flying until its lifetime ends, but
        // looks for the hero no more.
        if (hit) return;
        if (!cachedPlayer.IsAlive()) cachedPlayer = Object.FindObjectOfType<Player>();
        if (cachedPlayer == null || cachedPlayer.IsDead) return;
        float r = Mathf.Max(0.01f, hitRadius);
        // Squared lengths avoid a square root. With a radius of 0.35 the limit is 0.1225: an
        // offset of (0.2, 0.2) gives 0.08 and hits, (0.3, 0.2) gives 0.13 and misses.
        if (((Vector2)cachedPlayer.transform.position - (Vector2)p).sqrMagnitude <= r * r) DamagePlayer(cachedPlayer);
    }

    protected override void OnTriggerEnter2D(Collider2D other) => HandleContact(other);
    protected override void OnCollisionEnter2D(Collision2D collision) => HandleContact(collision?.collider);

    void HandleContact(Collider2D other)
    {
        // A collision without a collider arrives as null and is dropped, as is contact with the
        // owner's own object, which the bullet may overlap when it is fired.
        if (other == null || hit || (owner != null && other.gameObject == owner)) return;
        // The search goes up through the parents, so a collider on a child of the hero counts.
        // Anything with no Player above it is ignored and the bullet flies on.
        var player = other.GetComponentInParent<Player>(true);
        if (player != null) DamagePlayer(player);
    }

    /// <summary>
    /// Reused between hits to avoid a new list each time. A ThreadStatic initializer would run on
    /// one thread only, so HitPoint creates the list on first use.
    /// </summary>
    [ThreadStatic] static List<Collider2D> colliderScratch;

    void DamagePlayer(Player player)
    {
        // Tested before the flag is set, so touching a dead hero does not use up the shot.
        if (!player.IsAlive() || player.IsDead) return;
        // Set before the damage is dealt, so a contact reported during TakeDamage cannot count as
        // a second hit.
        hit = true;
        StopLoopSound();
        if (!string.IsNullOrWhiteSpace(playerHitCueId)) AudioManager.PlayCueOnce(playerHitCueId, 1f);
        if (playerHitVfxPrefab != null) SpineVfxPlayer.PlayOneShot(playerHitVfxPrefab, HitPoint(player), null);
        player.TakeDamage(damage);
        if (destroyOnHit) Object.Destroy(gameObject);
    }

    Vector3 HitPoint(Player player)
    {
        var list = colliderScratch ??= new List<Collider2D>();
        player.GetComponentsInChildren(false, list);
        // The bullet's own position serves when the hero has no active collider; otherwise the
        // nearest point on the first one found is used, at z = 0.
        Vector3 result = transform.position;
        if (list.Count > 0)
        {
            var c = list[0].ClosestPoint(transform.position);
            result = new Vector3(c.x, c.y, 0f);
        }
        // Emptied so that the shared list does not keep the hero's colliders referenced after the
        // hit.
        list.Clear();
        return result;
    }

    /// <summary>
    /// Zero degrees points right: direction (0, 1) gives 90 and (-1, 0) gives 180, so art drawn
    /// facing right leads with its front.
    /// </summary>
    void ApplyRotation() => transform.rotation = Quaternion.Euler(0f, 0f, MathF.Atan2(direction.y, direction.x) * Mathf.Rad2Deg);

    void StopLoopSound()
    {
        // The key is cleared after the stop, so the repeated calls from a hit, a disable and a new
        // setup stop the loop only once.
        if (!string.IsNullOrWhiteSpace(runtimeLoopKey)) AudioManager.StopLoopCue(runtimeLoopKey);
        runtimeLoopKey = null;
        runtimeLoopCueId = null;
    }

    protected override void OnDisable() => StopLoopSound();
}

/// <summary>Aims and fires enemy bullets from a fire point, with a random spread.</summary>
public sealed class EnemyProjectileShooter : Behaviour
{
    [Designer("子弹模板；为空时使用占位子弹")] public EnemyBullet projectilePrefab;
    [Designer("开火点；为空时用自身位置加偏移")] public Transform firePoint;
    [Designer("开火点偏移（X 随朝向镜像）")] public Vector2 firePointOffset = new(-0.45f, 0.1f);
    [Designer("子弹速度")] public float projectileSpeed = 8f;
    [Designer("子弹伤害")] public float projectileDamage = 8f;
    [Designer("子弹存活时间（秒）")] public float projectileLifetime = 5f;
    [Designer("随机散布角度（度）")] public float spreadAngle = 3f;
    [Designer("子弹是否追踪主角")] public bool enableHoming;
    [Designer("追踪转向速度（度/秒）")] public float homingTurnDegreesPerSecond = 120f;
    [Designer("命中主角时播放的特效")] public GameObject playerHitVfxPrefab;

    protected override void OnValidate()
    {
        projectileSpeed = Mathf.Max(0f, projectileSpeed);
        projectileDamage = Mathf.Max(0f, projectileDamage);
        spreadAngle = Mathf.Max(0f, spreadAngle);
        homingTurnDegreesPerSecond = Mathf.Max(0f, homingTurnDegreesPerSecond);
        projectileLifetime = Mathf.Max(0.01f, projectileLifetime);
    }

    public Vector3 GetFirePointPosition(float facingDirectionSign)
    {
        if (firePoint != null)
        {
            var fp = firePoint.position;
            return new Vector3(fp.x, fp.y, 0f);
        }
        // The offset's own sign is ignored and the facing decides: with x = -0.45, facing -1 gives
        // 0.45 to the left, and 1 or 0 gives 0.45 to the right.
        float s = facingDirectionSign < 0f ? -1f : 1f;
        var p = transform.position;
        return new Vector3(p.x + s * MathF.Abs(firePointOffset.x), p.y + firePointOffset.y, 0f);
    }

    public bool ShootAtPlayer(Player player, float maxRange, float facingDirectionSign, GameObject owner, string runtimeFlightLoopCueId = null, string playerHitCueId = null)
        => ShootAtPlayerFromPosition(player, GetFirePointPosition(facingDirectionSign), maxRange, facingDirectionSign, owner, runtimeFlightLoopCueId, playerHitCueId);

    /// <summary>
    /// Passes the hero's transform on as the homing target, so a homing bullet follows the hero and
    /// not the spot aimed at.
    /// </summary>
    public bool ShootAtPlayerFromPosition(Player player, Vector3 origin, float maxRange, float facingDirectionSign, GameObject owner, string runtimeFlightLoopCueId = null, string playerHitCueId = null)
    {
        if (!player.IsAlive() || player.IsDead) return false;
        return Fire(player.transform.position, origin, maxRange, facingDirectionSign, owner, player.transform, runtimeFlightLoopCueId, playerHitCueId);
    }

    /// <summary>
    /// Gives no homing target, so the bullet flies straight even when enableHoming is on.
    /// </summary>
    public bool ShootAtWorldPositionFromPosition(Vector3 targetPosition, Vector3 origin, float maxRange, float facingDirectionSign, GameObject owner)
        => Fire(targetPosition, origin, maxRange, facingDirectionSign, owner, null, null, null);

    bool Fire(Vector3 target, Vector3 origin, float maxRange, float facingSign, GameObject owner, Transform homing, string loopCue, string hitCue)
    {
        Vector2 d = (Vector2)target - (Vector2)origin;
        // With the target exactly at the origin there is no line of fire, so the shot goes the way
        // the shooter faces.
        if (d == Vector2.zero) d = facingSign < 0f ? new Vector2(-1f, 0f) : new Vector2(1f, 0f);
        float len = d.magnitude;
        Vector2 dir = len > 1e-5f ? d / len : Vector2.zero;
        // A range of 0 or less means no limit. Out of range returns false before any bullet
        // exists, so the caller can tell that nothing was fired.
        if (maxRange > 0f && d.sqrMagnitude > maxRange * maxRange) return false;
        float s = Mathf.Max(0f, spreadAngle);
        // The spread applies to each side: 3 turns the shot by anything from -3 to 3 degrees.
        if (s > 0f) dir = Vector2.Rotate(dir, Random.Range(-s, s));
        var at = new Vector3(origin.x, origin.y, 0f);
        EnemyBullet bullet = projectilePrefab.IsAlive()
            ? Object.Instantiate(projectilePrefab, at, Quaternion.identity)
            : EnemyBullet.CreateRuntimeBullet(at);
        bullet.Initialize(dir, projectileSpeed, projectileDamage, projectileLifetime, owner);
        bullet.HomingTarget = homing;
        bullet.enableHoming = enableHoming;
        bullet.homingTurnDegreesPerSecond = Mathf.Max(0f, homingTurnDegreesPerSecond);
        bullet.ConfigureRuntimeAudio(!string.IsNullOrWhiteSpace(loopCue), loopCue, hitCue, playerHitVfxPrefab);
        return true;
    }
}

/// <summary>Attaches an effect to a bullet while it lives.</summary>
public sealed class EnemyProjectileVfxSpawner : Behaviour
{
    [Designer("特效模板")] public GameObject vfxPrefab;
    [Designer("子弹本地空间中的偏移")] public Vector3 localOffset;
    [Designer("特效是否作为子弹的子物体")] public bool parentToProjectile = true;

    GameObject vfxInstance;

    public GameObject Instance => vfxInstance;

    protected override void OnEnable()
    {
        // An effect that is still alive is kept, so enabling again does not add a second one.
        if (vfxPrefab == null || vfxInstance.IsAlive()) return;
        var at = transform.TransformPoint(localOffset);
        if (parentToProjectile)
        {
            // As a child the effect travels with its parent; without a parent it is left where it
            // was created. DropInstance destroys it in both cases.
            vfxInstance = Object.Instantiate(vfxPrefab, at, Quaternion.identity, transform);
            vfxInstance.transform.localPosition = localOffset;
        }
        else vfxInstance = Object.Instantiate(vfxPrefab, at, Quaternion.identity);
    }

    protected override void OnDisable() => DropInstance();
    protected override void OnDestroy() => DropInstance();

    /// <summary>
    /// Reached on disable and again on destroy; the cleared reference makes the second call do
    /// nothing.
    /// </summary>
    void DropInstance()
    {
        if (vfxInstance.IsAlive()) Object.Destroy(vfxInstance);
        vfxInstance = null;
    }
}
