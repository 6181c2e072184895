/*
 * Builds two linked prefabs: a destructible chamber that scrolls with the street, and the
 * character it releases. Register hands the engine one builder per path. BuildChamber loads the
 * released prefab by path while it runs, so ReleasedPath has to be registered by the time the
 * chamber is built. Both builders start from SuperPowerTemplates.Actor and then fill in component
 * fields; the release itself is left to the two controllers.
 */
namespace Skyvar.Content.Templates;

/// <summary>The cryo chamber ("Prefab/Npc/CryoChamber") and the character it lets out ("Prefab/Npc/Ironhelm_Released").</summary>
internal static class CryoChamberTemplates
{
    public const string ChamberPath = "Prefab/Npc/CryoChamber";
    public const string ReleasedPath = "Prefab/Npc/Ironhelm_Released";

    public static void Register(Skyvar.Engine.Engine engine)
    {
        engine.Resources.Register(ReleasedPath, BuildReleased);
        engine.Resources.Register(ChamberPath, BuildChamber);
    }

    static GameObject BuildChamber()
    {
        var go = SuperPowerTemplates.Actor("CryoChamber", "Idle");
        var chamber = go.AddComponent<IronhelmCryoChamber>();
        chamber.team = GameplayEntityTeam.Npc;
        chamber.maxHealth = 30f;
        chamber.currentHealth = 30f;
        chamber.baseScoreOnDeath = 0;
        // If the load gives null, the null-conditional call leaves this reference null instead of
        // throwing while the chamber is built.
        chamber.ironhelmReleasePrefab = Resources.Load<GameObject>(ReleasedPath)?.GetComponent<IronhelmReleaseController>();
        chamber.releaseSpawnOffset = new Vector2(0f, 0.75f);

        // The tower disables it on the roof.
        go.AddComponent<WorldScrollMovement>().scrollSpeed = 3.2f;
        // Every renderer and collider stays enabled: the reset switches all of them on.
        SuperPowerTemplates.Box(go, 1f, 1.8f);

        var region = go.AddComponent<PrefabSpawnRegion2D>();
        // Viewport fractions: 5 to 15 percent of a screen width past the right edge, in the low
        // band where the street lies.
        region.viewportMin = new Vector2(1.05f, 0.05f);
        region.viewportMax = new Vector2(1.15f, 0.2167f);
        region.worldOffset = Vector2.zero;
        return go;
    }

    static GameObject BuildReleased()
    {
        var go = SuperPowerTemplates.Actor("Ironhelm_Released", "Charge", "Fire");
        var sr = go.GetComponent<SpriteRenderer>();
        sr.sortingOrder = 900;
        var anim = go.GetComponent<SpriteFrameAnimator>();
        // The controller starts the charge clip itself.
        anim.playOnEnable = false;
        // With playOnEnable off, the first charge frame is set by hand so the renderer has a
        // picture before the controller starts the clip.
        sr.sprite = anim.chargeClip.GetFrame(0);

        var chest = new GameObject("ChestPoint");
        chest.transform.SetParent(go.transform, false);
        chest.transform.localPosition = new Vector3(0f, 1f, 0f);

        var released = go.AddComponent<IronhelmReleaseController>();
        released.chargePoint = chest.transform;
        released.gunVfxPrefab = Resources.Load<GameObject>(VfxTemplates.PathOf("Vfx_IronhelmChestCharge"));
        released.chestBlastBackgroundVfxPrefab = Resources.Load<GameObject>(VfxTemplates.PathOf("Vfx_ChestBlastBackground"));
        return go;
    }
}
