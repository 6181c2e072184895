namespace Skyvar.Game.Foundation;

/// <summary>
/// Damage to everything damageable at once. (A first version with the scene-wide sweep only; the camera-view
/// sweep and the building chunks come with the damage helpers.)
/// </summary>
public static class GameplayAreaDamageUtility
{
    /// <summary>Item-area damage to every damageable in the scene, on screen or not, each once.</summary>
    public static void ApplyFullScreenDamage(float damage, GameObject sourceObject)
    {
        if (!(damage > 0f)) return;
        var damageables = Object.FindObjectsOfType<IGameplayDamageable>();
        var hit = new HashSet<IGameplayDamageable>(ReferenceEqualityComparer.Instance);
        foreach (var d in damageables)
        {
            if (d is not Component c || !c.IsAlive() || !d.CanTakeGameplayDamage || !hit.Add(d)) continue;
            var p = c.transform.position;
            d.ApplyGameplayDamage(new GameplayDamageInfo(damage, GameplayDamageType.ItemArea, sourceObject, new Vector2(p.x, p.y)));
        }
    }
}
