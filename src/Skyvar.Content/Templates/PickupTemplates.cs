/*
 * Registers three pickup templates from one table, so a new pickup needs a path constant and a
 * table row rather than a new builder. Register passes the registry one factory per row, and Build
 * turns that row into a trigger object with sprite, scrolling and ItemPickup settings. The glow is
 * loaded by path inside Build, so its template has to be registered by the time a pickup is built.
 */
using Skyvar.Content.Art;

namespace Skyvar.Content.Templates;

/// <summary>
/// "Prefab/Item/…": the three pickups the drop tables hand out. Each hovers on "Projectiles" behind the bullets,
/// drifts left with the world and shows the golden glow under it.
/// </summary>
public static class PickupTemplates
{
    public const string Folder = "Prefab/Item";
    public const string MilkBottlePath = Folder + "/Pickup_MilkBottle";
    public const string V1CompoundPath = Folder + "/Pickup_V1Compound";
    public const string V5CompoundPath = Folder + "/Pickup_V5Compound";
    public const string GlowVfxPath = "Prefab/Vfx/Vfx_PickupGlow";

    static readonly (string path, ItemType type, string sprite)[] pickups =
    {
        (MilkBottlePath, ItemType.MilkBottle, "Item_Milk"),
        (V1CompoundPath, ItemType.V1Compound, "Item_V1"),
        (V5CompoundPath, ItemType.V5Compound, "Item_V5"),
    };

    public static IEnumerable<string> Paths => pickups.Select(p => p.path);

    public static void Register(ResourceRegistry resources)
    {
        // A path that is already registered keeps its entry, so a repeated call changes nothing.
        foreach (var (path, type, sprite) in pickups)
            if (!resources.IsRegistered(path)) resources.Register(path, () => Build(path, type, sprite));
    }

    static GameObject Build(string path, ItemType type, string spriteName)
    {
        // The name is what follows the last slash: "Prefab/Item/Pickup_V1Compound" gives
        // "Pickup_V1Compound".
        var root = new GameObject(path[(path.LastIndexOf('/') + 1)..]) { layer = PhysicsLayers.IgnoreRaycast };

        var sr = root.AddComponent<SpriteRenderer>();
        sr.sprite = ArtLibrary.Get(spriteName);
        sr.sortingLayerName = "Projectiles";
        // The soldier's rocket and the light ball use order 0 on this sorting layer, so they draw
        // over a pickup.
        sr.sortingOrder = -10;

        var circle = root.AddComponent<CircleCollider2D>();
        circle.isTrigger = true;
        circle.radius = 0.35f;
        var rb = root.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        rb.gravityScale = 0f;

        var scroll = root.AddComponent<WorldScrollMovement>();
        scroll.scrollSpeed = 3.2f;

        var pickup = root.AddComponent<ItemPickup>();
        pickup.itemType = type;
        pickup.dropLoopVfxPrefab = Resources.Load<GameObject>(GlowVfxPath);
        pickup.pickupRadius = 0.75f;
        pickup.lifetime = 12f;
        pickup.despawnLeftX = -18f;
        pickup.hoverAmplitude = 0.15f;
        pickup.hoverFrequency = 2f;
        return root;
    }
}
