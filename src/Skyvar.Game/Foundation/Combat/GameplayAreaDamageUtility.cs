namespace Skyvar.Game.Foundation;

/// <summary>
/// Damage to everything damageable at once: the whole scene (the moon slash) or what lies inside a camera's
/// view (the chest blast). Every hit goes through the receiver's own rule, so screen-entry protection, death
/// and health floors apply there. The sweeps work on a snapshot, so deaths that spawn or remove objects
/// during the sweep do not disturb it.
/// </summary>
public static class GameplayAreaDamageUtility
{
    /// <summary>Item-area damage to every damageable and every enabled building chunk in the scene, on screen or not.</summary>
    public static void ApplyFullScreenDamage(float damage, GameObject sourceObject)
    {
        if (!(damage > 0f)) return;
        Sweep(damage, sourceObject, GameplayDamageType.ItemArea, null, 0f, spareSource: false);
    }

    /// <summary>
    /// Damage of the given type to the damageables and enabled chunks whose position lies inside the camera's
    /// view widened by the padding (in viewport units); the source object's own damageables are spared.
    /// </summary>
    public static void ApplyCameraViewDamage(float damage, GameObject sourceObject, Camera targetCamera, GameplayDamageType damageType, float viewportPadding)
    {
        if (!(damage > 0f) || !targetCamera.IsAlive()) return;
        Sweep(damage, sourceObject, damageType, targetCamera, viewportPadding > 0f ? viewportPadding : 0f, spareSource: true);
    }

    /// <summary>Whether a world position lies in the camera's view widened by the padding: in front of it, x and y in -p..1+p.</summary>
    public static bool IsInsideView(Camera camera, Vector3 worldPosition, float viewportPadding)
    {
        if (!camera.IsAlive()) return false;
        float p = viewportPadding > 0f ? viewportPadding : 0f;
        var v = camera.WorldToViewportPoint(worldPosition);
        return v.z > 0f && v.x >= -p && v.x <= 1f + p && v.y >= -p && v.y <= 1f + p;
    }

    static void Sweep(float damage, GameObject sourceObject, GameplayDamageType type, Camera camera, float padding, bool spareSource)
    {
        var damageables = Object.FindObjectsOfType<IGameplayDamageable>();
        var hit = new HashSet<IGameplayDamageable>();
        for (int i = 0; i < damageables.Length; i++)
        {
            var d = damageables[i];
            if (d is not Component c || !c.IsAlive() || !c.gameObject.activeInHierarchy) continue;
            if (spareSource && sourceObject != null && ReferenceEquals(c.gameObject, sourceObject)) continue;
            if (!d.CanTakeGameplayDamage || !hit.Add(d)) continue;
            var pos = c.transform.position;
            if (camera != null && !IsInsideView(camera, pos, padding)) continue;
            d.ApplyGameplayDamage(new GameplayDamageInfo(damage, type, sourceObject, new Vector2(pos.x, pos.y)));
        }
        DamageBuildingChunks(damage, camera, padding);
    }

    // Building chunks are not damageables: they take area damage through their own entry, which applies the
    // chunk's protection, gate and redirect.
    static void DamageBuildingChunks(float damage, Camera camera, float padding)
    {
        var chunks = Object.FindObjectsOfType<DestructibleBuildingChunk>();
        for (int i = 0; i < chunks.Length; i++)
        {
            var chunk = chunks[i];
            if (!chunk.IsAlive() || !chunk.enabled || !chunk.gameObject.activeInHierarchy) continue;
            if (camera != null && !IsInsideView(camera, chunk.transform.position, padding)) continue;
            chunk.ApplyAreaDamage(damage);
        }
    }
}
