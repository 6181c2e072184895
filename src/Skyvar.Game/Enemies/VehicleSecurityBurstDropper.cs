/*
 * Reacts to three moments in a vehicle's life: being enabled, first coming into view and dying.
 * OnEnable clears the sound flag, finds out whether this is a tank, subscribes to the owner's Died
 * event and starts the dust trail; OnDisable undoes the subscription and destroys the trail.
 * Update does only the entry sound check. A death runs through HandleOwnerDied, which stops the
 * trail, plays the explosion and then rolls separately for gunmen and civilians. Both rolls end in
 * SpawnCharacter, which leaves the actual throw to VehicleDropUtility.
 */
namespace Skyvar.Game.Enemies;

/// <summary>
/// Sits on a car or a tank: trails dust while it drives, plays the car's entry sound the first time it is seen
/// (never for a tank), and when the vehicle dies it explodes and throws gunmen and civilians out along landing
/// arcs.
/// </summary>
public class VehicleSecurityBurstDropper : Behaviour
{
    [Designer("车辆或坦克被摧毁时可能抛出枪手")] public bool enableSecurityDrop = true;
    [Designer("枪手模板")] public GameObject securityPrefab;
    [Designer("抛出枪手的概率（0..1）")] public float dropChance = 0.45f;
    [Designer("枪手人数（含两端）")] public Vector2Int securityCountRange = new(1, 2);
    [Designer("可能抛出的平民模板；每人从有效条目中随机取一个")] public List<GameObject> humanPrefabs = new();
    /// <summary>
    /// Civilians need this chance, a count range above zero and a live template together. With the
    /// default count of (0, 0), even a chance of 1 throws nobody.
    /// </summary>
    [Designer("抛出平民的概率（0..1；普通车辆用 1）")] public float humanDropChance = 0f;
    [Designer("平民人数（含两端）")] public Vector2Int humanCountRange = new(0, 0);
    [Designer("落点相对残骸位置的 X 偏移范围")] public Vector2 landingOffsetXRange = new(-1.2f, 1.2f);
    [Designer("落点相对残骸位置的 Y 偏移范围（应到达地面）")] public Vector2 landingOffsetYRange = new(-0.8f, -0.2f);
    [Designer("抛出飞行秒数范围（下限至少 0.01）")] public Vector2 landingMotionDurationRange = new(0.45f, 0.75f);
    [Designer("抛出弧线高度范围（下限至少 0）")] public Vector2 landingMotionArcHeightRange = new(1.2f, 2.2f);
    [Designer("抛出的人落地前不受建筑碎片伤害")] public bool immuneToBuildingDebrisBeforeLanding = true;
    [Designer("抛出的人的父节点；为空时放在场景根")] public Transform securityParent;
    [Designer("行驶时循环播放的骨骼拖尾特效；为空则没有")] public GameObject drivingTrailVfxPrefab;
    [Designer("拖尾挂点；为空时用车辆自身")] public Transform drivingTrailVfxPoint;
    [Designer("被摧毁时播放的骨骼爆炸特效")] public GameObject destroyVfxPrefab;

    GameplayEntity ownerEntity;
    bool entrySoundPlayed;
    SpineVfxPlayer drivingTrailVfxPlayer;
    bool isTank;
    /// <summary>
    /// Made once in the constructor, so the same delegate serves both adding and removing the
    /// handler and enabling allocates no new one.
    /// </summary>
    readonly Action<GameplayEntity> onOwnerDied;

    public VehicleSecurityBurstDropper() { onOwnerDied = HandleOwnerDied; }

    public bool EntrySoundPlayed => entrySoundPlayed;
    public SpineVfxPlayer DrivingTrailVfxPlayer => drivingTrailVfxPlayer.IsAlive() ? drivingTrailVfxPlayer : null;

    /// <summary>
    /// The two landing offset ranges are left alone here because their values may be negative and
    /// GetRandomBetween orders the ends at each draw. A count range of (3, 1) becomes (1, 3), and
    /// (-2, -1) becomes (0, 0).
    /// </summary>
    protected override void OnValidate()
    {
        dropChance = Mathf.Clamp01(dropChance);
        humanDropChance = Mathf.Clamp01(humanDropChance);
        securityCountRange = VehicleDropUtility.ClampCountRange(securityCountRange);
        humanCountRange = VehicleDropUtility.ClampCountRange(humanCountRange);
        landingMotionDurationRange = VehicleDropUtility.ClampRange(landingMotionDurationRange, 0.01f);
        landingMotionArcHeightRange = VehicleDropUtility.ClampRange(landingMotionArcHeightRange, 0f);
    }

    protected override void OnEnable()
    {
        // Cleared at each enable, so a vehicle that is switched off and on again can sound its
        // entry once more.
        entrySoundPlayed = false;
        isTank = GetComponent<TankEnemyController>() != null;
        SubscribeOwner();
        PlayDrivingTrailVfx();
    }

    protected override void OnDisable()
    {
        UnsubscribeOwner();
        SpineVfxPlayer.DestroyInstance(ref drivingTrailVfxPlayer);
    }

    protected override void Update()
    {
        // The flag and tank tests come first, so the bounds are no longer computed once the sound
        // has played. With no main camera the view test returns true, and the sound then plays on
        // the first update.
        if (entrySoundPlayed || isTank || !VehicleDropUtility.IsAnyPartInsideCameraView(gameObject)) return;
        AudioManager.PlayCueOnce(AudioCueIds.EnvironmentCarEntry);
        entrySoundPlayed = true;
    }

    void SubscribeOwner()
    {
        // Removing any earlier handler first keeps a repeated call from subscribing twice, which
        // would double the explosion and the drops at death.
        UnsubscribeOwner();
        ownerEntity = GetComponent<GameplayEntity>();
        if (ownerEntity != null) ownerEntity.Died += onOwnerDied;
    }

    void UnsubscribeOwner()
    {
        // This looks at the reference alone and does not ask whether the entity is still alive, so
        // the handler comes off either way.
        if (ownerEntity is not null) ownerEntity.Died -= onOwnerDied;
        ownerEntity = null;
    }

    void PlayDrivingTrailVfx()
    {
        if (!drivingTrailVfxPrefab.IsAlive()) return;
        var point = drivingTrailVfxPoint.IsAlive() ? drivingTrailVfxPoint : transform;
        SpineVfxPlayer.GetOrCreateInstance(ref drivingTrailVfxPlayer, drivingTrailVfxPrefab, point, Vector3.zero)?.PlayLoop();
    }

    void HandleOwnerDied(GameplayEntity owner)
    {
        if (drivingTrailVfxPlayer.IsAlive()) drivingTrailVfxPlayer.StopImmediately(false);
        // Read once, so the explosion and all the thrown people start from the same point.
        var at = transform.position;
        if (destroyVfxPrefab.IsAlive()) SpineVfxPlayer.PlayOneShot(destroyVfxPrefab, at, null);
        TrySpawnSecurities(at);
        TrySpawnHumans(at);
    }

    void TrySpawnSecurities(Vector3 at)
    {
        if (!enableSecurityDrop || !securityPrefab.IsAlive()) return;
        if (!VehicleDropUtility.RollChance(dropChance)) return;
        int count = VehicleDropUtility.GetRandomCount(securityCountRange);
        for (int i = 0; i < count; i++) SpawnCharacter(securityPrefab, at);
    }

    void TrySpawnHumans(Vector3 at)
    {
        // Checked before the chance roll, so an empty or dead list spends no random draw and
        // PickSetEntry has something to choose from.
        if (!VehicleDropUtility.HasSetEntry(humanPrefabs)) return;
        if (!VehicleDropUtility.RollChance(humanDropChance)) return;
        int count = VehicleDropUtility.GetRandomCount(humanCountRange);
        // The template is picked anew for each person, so one wreck can throw a mix of civilians.
        for (int i = 0; i < count; i++) SpawnCharacter(VehicleDropUtility.PickSetEntry(humanPrefabs), at);
    }

    void SpawnCharacter(GameObject template, Vector3 at)
    {
        if (!template.IsAlive()) return;
        // With the default offsets, a wreck at x 10, y 3 gives landings from x 8.8 to 11.2 and y
        // 2.2 to 2.8; z stays that of the wreck.
        var landing = VehicleDropUtility.GetRandomLandingPosition(at, landingOffsetXRange, landingOffsetYRange);
        VehicleDropUtility.SpawnThrownPerson(template, securityParent, at, landing,
            landingMotionDurationRange, landingMotionArcHeightRange, immuneToBuildingDebrisBeforeLanding);
    }
}
