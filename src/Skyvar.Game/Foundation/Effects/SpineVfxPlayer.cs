namespace Skyvar.Game.Foundation;

/// <summary>
/// Plays a skeletal effect from its template. (A short first version: a one-shot is made at the point and
/// removed after a second; the full player with skins, loops and finish animations comes with the effects.)
/// </summary>
[DisallowMultipleComponent]
public class SpineVfxPlayer : Behaviour
{
    /// <summary>Makes an effect from a template at a world position (under the parent when given) and plays it once.</summary>
    public static SpineVfxPlayer PlayOneShot(GameObject template, Vector3 worldPosition, Transform parent)
    {
        if (!template.IsAlive()) return null;
        var go = Object.Instantiate(template, worldPosition, template.transform.rotation, parent);
        var player = go.GetOrAddComponent<SpineVfxPlayer>();
        Object.Destroy(go, 1f);
        return player;
    }
}
