namespace Skyvar.Game.PlayerCharacter;

/// <summary>
/// The scene's reusable pickups, one stack of inactive ones per template. Inactive pickups are children of the
/// pool's object; an active one sits at the scene root.
/// </summary>
public sealed class ItemPickupPool : Behaviour
{
    public const string DefaultObjectName = "ItemPickupPool";

    // The registration outlives a scene load; a destroyed pool counts as none.
    static readonly EngineLocal<ItemPickupPool> instance = new(() => null);

    readonly Dictionary<GameObject, Stack<ItemPickup>> pooledItems = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<ItemPickup, GameObject> prefabByInstance = new(ReferenceEqualityComparer.Instance);

    /// <summary>The registered pool; else any pool in the scene; else a new one.</summary>
    public static ItemPickupPool Instance
    {
        get
        {
            var current = instance.Value;
            if (current.IsAlive()) return current;
            current = Object.FindObjectOfType<ItemPickupPool>(true);
            if (current == null) current = new GameObject(DefaultObjectName).AddComponent<ItemPickupPool>();
            if (current != null) instance.Value = current;
            return current;
        }
    }

    /// <summary>Inactive pickups waiting for reuse, all templates together.</summary>
    public int PooledCount
    {
        get
        {
            int n = 0;
            foreach (var s in pooledItems.Values) n += s.Count;
            return n;
        }
    }

    protected override void Awake()
    {
        if (!instance.Value.IsAlive()) instance.Value = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance.Value, this)) instance.Value = null;
    }

    /// <summary>A pickup of the template at the position: reused when one is waiting, else made.</summary>
    public ItemPickup Spawn(GameObject template, Vector3 position, Quaternion rotation)
    {
        if (!template.IsAlive()) return null;
        var pickup = GetFromPool(template);
        if (pickup == null)
        {
            var go = Object.Instantiate(template);
            if (go == null) return null;
            pickup = go.GetComponent<ItemPickup>() ?? go.AddComponent<ItemPickup>();
            if (pickup == null) return null;
        }
        prefabByInstance[pickup] = template;
        var t = pickup.transform;
        t.SetParent(null, true);
        t.position = position;
        t.rotation = rotation;
        pickup.PrepareForSpawn(this);
        pickup.gameObject.SetActive(true);
        return pickup;
    }

    ItemPickup GetFromPool(GameObject template)
    {
        if (!pooledItems.TryGetValue(template, out var stack)) return null;
        while (stack.Count > 0)
        {
            var p = stack.Pop();
            if (p.IsAlive()) return p;
        }
        return null;
    }

    /// <summary>Back on its template's stack, hidden under the pool; a stranger is destroyed.</summary>
    public void Release(ItemPickup pickup)
    {
        if (pickup == null) return;
        if (!prefabByInstance.TryGetValue(pickup, out var template) || !template.IsAlive())
        {
            prefabByInstance.Remove(pickup);
            if (pickup.IsAlive()) Object.Destroy(pickup.gameObject);
            return;
        }
        if (!pickup.IsAlive()) return;
        // Already waiting here: a second release must not put it on the stack twice.
        if (!pickup.gameObject.activeSelf && ReferenceEquals(pickup.transform.parent, transform)) return;
        if (!pooledItems.TryGetValue(template, out var stack))
        {
            stack = new Stack<ItemPickup>();
            pooledItems[template] = stack;
        }
        pickup.gameObject.SetActive(false);
        pickup.transform.SetParent(transform, false);
        stack.Push(pickup);
    }
}
