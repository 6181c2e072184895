namespace Skyvar.Game.Foundation;

/// <summary>
/// Plays a skeletal effect from its template. (A short first version: a one-shot is made at the point and
/// removed after a second, and a reusable loop is only shown and hidden; the full player with skins, loops and
/// finish animations comes with the effects.)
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

    /// <summary>The caller's reusable effect: made once (hidden), placed on every call.</summary>
    public static SpineVfxPlayer GetOrCreateInstance(ref SpineVfxPlayer instance, GameObject template, Transform parent, Vector3 localPosition)
    {
        if (!template.IsAlive()) return null;
        if (!instance.IsAlive())
        {
            var go = parent != null ? Object.Instantiate(template, parent, false) : Object.Instantiate(template);
            instance = go.GetOrAddComponent<SpineVfxPlayer>();
            go.SetActive(false);
        }
        var t = instance.transform;
        if (parent != null)
        {
            if (!ReferenceEquals(t.parent, parent)) t.SetParent(parent, false);
            t.localPosition = localPosition;
            t.localRotation = Quaternion.identity;
        }
        else
        {
            t.position = localPosition;
            t.rotation = Quaternion.identity;
        }
        return instance;
    }

    /// <summary>Destroys the caller's effect and clears the field.</summary>
    public static void DestroyInstance(ref SpineVfxPlayer instance)
    {
        if (instance == null) return;
        if (instance.IsAlive()) Object.Destroy(instance.gameObject);
        instance = null;
    }

    public void PlayLoop()
    {
        if (!gameObject.activeSelf) gameObject.SetActive(true);
    }

    public void StopImmediately(bool destroyObject)
    {
        if (destroyObject) Object.Destroy(gameObject);
        else if (gameObject.activeSelf) gameObject.SetActive(false);
    }
}
