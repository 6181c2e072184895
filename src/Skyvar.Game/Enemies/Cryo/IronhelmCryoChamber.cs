namespace Skyvar.Game.Enemies;

/// <summary>
/// A cryo chamber standing in the street with a character frozen inside. Destroying it releases the character
/// (<see cref="IronhelmReleaseController"/>) and hides the chamber; a pooling spawner's reset makes it whole again.
/// The level keeps one live chamber at a time.
/// </summary>
public class IronhelmCryoChamber : NeutralNpcController
{
    [Designer("被释放的角色模板（须带 IronhelmReleaseController）；为空时生成一个简易替身")] public IronhelmReleaseController ironhelmReleasePrefab;
    [Designer("角色出现的位置；为空时为冷冻仓位置加下面的偏移")] public Transform releaseSpawnPoint;
    [Designer("角色相对冷冻仓世界位置的偏移")] public Vector2 releaseSpawnOffset = new(0f, 0.75f);
    [Designer("释放后立即关闭冷冻仓物体（对象池复用时会重新打开）")] public bool deactivateChamberAfterRelease = true;
    [Designer("只作为 IronhelmReleased 事件的参数；释放过程的时长由 IronhelmReleaseController 决定")] public float releaseDuration = 2f;
    [Designer("只作为 IronhelmReleased 事件的参数")] public float radiationDebuffDuration = 8f;

    public const string ReleasedFallbackName = "Ironhelm_Released";

    readonly List<Renderer> cachedRenderers = new();
    readonly List<Collider2D> cachedColliders = new();
    bool ironhelmReleased;

    /// <summary>Raised with the chamber, the release duration and the radiation duration when the character is let out.</summary>
    public event Action<IronhelmCryoChamber, float, float> IronhelmReleased;

    public bool IsIronhelmReleased => ironhelmReleased;

    protected override void Awake()
    {
        base.Awake();
        CacheVisibilityComponents();
    }

    protected override void OnValidate()
    {
        base.OnValidate();
        releaseDuration = Mathf.Max(0f, releaseDuration);
        radiationDebuffDuration = Mathf.Max(0f, radiationDebuffDuration);
    }

    /// <summary>No death clip and no fall: the chamber lets its character out and disappears.</summary>
    protected override void OnDied(GameplayDamageInfo damageInfo)
    {
        if (ironhelmReleased) return;
        ironhelmReleased = true;
        AudioManager.PlayCueOnce(AudioCueIds.EnvironmentCryoChamberDestroy, 1f);
        SpawnIronhelmRelease();
        IronhelmReleased?.Invoke(this, Mathf.Max(0f, releaseDuration), Mathf.Max(0f, radiationDebuffDuration));
        HideChamberAfterRelease();
    }

    public override void ResetEntity()
    {
        base.ResetEntity();
        ironhelmReleased = false;
        RestoreChamberVisibility();
    }

    public void RestoreChamberVisibility()
    {
        CacheVisibilityComponents();
        SetChamberVisibility(true);
    }

    void CacheVisibilityComponents()
    {
        GetComponentsInChildren(true, cachedRenderers);
        GetComponentsInChildren(true, cachedColliders);
    }

    void SetChamberVisibility(bool visible)
    {
        for (int i = 0; i < cachedRenderers.Count; i++)
            if (cachedRenderers[i].IsAlive()) cachedRenderers[i].enabled = visible;
        for (int i = 0; i < cachedColliders.Count; i++)
            if (cachedColliders[i].IsAlive()) cachedColliders[i].enabled = visible;
    }

    void HideChamberAfterRelease()
    {
        SetChamberVisibility(false);
        if (deactivateChamberAfterRelease) gameObject.SetActive(false);
    }

    Vector3 GetReleasePosition()
    {
        if (releaseSpawnPoint.IsAlive()) return releaseSpawnPoint.position;
        var p = transform.position;
        return new Vector3(p.x + releaseSpawnOffset.x, p.y + releaseSpawnOffset.y, p.z);
    }

    IronhelmReleaseController SpawnIronhelmRelease()
    {
        var position = GetReleasePosition();
        if (ironhelmReleasePrefab.IsAlive())
            return Object.Instantiate(ironhelmReleasePrefab, position, Quaternion.identity);

        // Placed before the controller is added: its enable step reads the position for the charge effect.
        var go = new GameObject(ReleasedFallbackName);
        go.transform.position = position;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.color = new Color(0.4f, 0.85f, 1f, 1f);
        sr.sortingOrder = 25;
        return go.AddComponent<IronhelmReleaseController>();
    }
}
