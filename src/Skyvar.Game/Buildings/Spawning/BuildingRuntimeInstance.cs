namespace Skyvar.Game.Buildings;

/// <summary>
/// On every spawned building's container: scrolls it left with the world and removes it once the whole building
/// is past the despawn line or no chunk of it is left. Shadows treat anything under it as building cover.
/// </summary>
public class BuildingRuntimeInstance : Behaviour
{
    float scrollSpeed;
    float despawnLeftX;
    float contentCheckInterval = 0.25f;
    float contentCheckTimer;
    float initialGraceTimer;
    bool initialized;

    public bool IsInitialized => initialized;
    public float ScrollSpeed => scrollSpeed;
    public float DespawnLeftX => despawnLeftX;

    public void Initialize(float newScrollSpeed, float newDespawnLeftX, float newContentCheckInterval, float newInitialGraceTime)
    {
        initialized = true;
        scrollSpeed = Mathf.Max(0f, newScrollSpeed);
        despawnLeftX = newDespawnLeftX;
        contentCheckInterval = contentCheckTimer = Mathf.Max(0.05f, newContentCheckInterval);
        initialGraceTimer = Mathf.Max(0f, newInitialGraceTime);
    }

    protected override void Update()
    {
        if (!initialized) return;
        float dt = Time.deltaTime;
        var p = transform.position;
        p.x -= scrollSpeed * WorldScrollRuntime.ScrollSpeedMultiplier * dt;
        transform.position = p;
        if (initialGraceTimer > 0f) initialGraceTimer -= dt;
        contentCheckTimer -= dt;
        if (contentCheckTimer > 0f) return;
        contentCheckTimer = contentCheckInterval;
        if (IsPastDespawnLine() || (initialGraceTimer <= 0f && !HasLiveChunk())) Object.Destroy(gameObject);
    }

    bool IsPastDespawnLine()
    {
        var b = WorldBounds.Renderers(gameObject) ?? WorldBounds.Colliders(gameObject);
        float right = b.HasValue ? b.Value.center.x + b.Value.extents.x : transform.position.x;
        return right < despawnLeftX;
    }

    bool HasLiveChunk() => FindEnabledChunk(transform);

    // A depth-first walk instead of a collected list, so the check allocates nothing.
    static bool FindEnabledChunk(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return false;
        var chunk = go.GetComponent<DestructibleBuildingChunk>();
        if (chunk != null && chunk.enabled) return true;
        for (int i = 0; i < t.childCount; i++)
            if (FindEnabledChunk(t.GetChild(i))) return true;
        return false;
    }
}
