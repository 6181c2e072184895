namespace Skyvar.Game.Enemies;

/// <summary>
/// What helicopters and vehicles share: the entry test against the camera view, the range rules of their drop
/// settings, and throwing a freshly made person out of a wreck along a landing arc. Building bursts use the
/// same range and pick rules.
/// </summary>
public static class VehicleDropUtility
{
    /// <summary>Orders a count range and keeps its lower end at 0 or more.</summary>
    public static Vector2Int ClampCountRange(Vector2Int range)
    {
        int lo = Math.Max(0, Math.Min(range.x, range.y));
        return new Vector2Int(lo, Math.Max(lo, Math.Max(range.x, range.y)));
    }

    /// <summary>Orders a range and keeps its lower end at <paramref name="minValue"/> or more.</summary>
    public static Vector2 ClampRange(Vector2 range, float minValue)
    {
        float lo = Mathf.Max(minValue, Mathf.Min(range.x, range.y));
        return new Vector2(lo, Mathf.Max(lo, Mathf.Max(range.x, range.y)));
    }

    /// <summary>A uniform value in the range as <see cref="ClampRange"/> orders it.</summary>
    public static float GetRandomRangeValue(Vector2 range, float minValue)
    {
        var r = ClampRange(range, minValue);
        return Random.Range(r.x, r.y);
    }

    /// <summary>A uniform value between the smaller and the larger end, with no lower bound.</summary>
    public static float GetRandomBetween(Vector2 range) => Random.Range(Mathf.Min(range.x, range.y), Mathf.Max(range.x, range.y));

    /// <summary>A whole number in the range, both ends included.</summary>
    public static int GetRandomCount(Vector2Int range)
    {
        var r = ClampCountRange(range);
        return Random.RangeInclusive(r.x, r.y);
    }

    /// <summary>A landing point around <paramref name="origin"/>, with an x and a y offset drawn from their ranges.</summary>
    public static Vector3 GetRandomLandingPosition(Vector3 origin, Vector2 offsetXRange, Vector2 offsetYRange)
        => new(origin.x + GetRandomBetween(offsetXRange), origin.y + GetRandomBetween(offsetYRange), origin.z);

    /// <summary>
    /// True when the chance roll succeeds: a draw in [0, 1] no higher than the chance. A chance of 0 never does,
    /// but it still spends its draw, so a seeded run goes on alike whatever the chances are.
    /// </summary>
    public static bool RollChance(float chance)
    {
        float draw = Random.value;
        return chance > 0f && draw <= chance;
    }

    public static bool HasSetEntry(List<GameObject> templates)
    {
        if (templates == null) return false;
        for (int i = 0; i < templates.Count; i++)
            if (templates[i].IsAlive()) return true;
        return false;
    }

    /// <summary>One of the set entries, each with the same chance; null when there is none.</summary>
    public static GameObject PickSetEntry(List<GameObject> templates)
    {
        if (templates == null) return null;
        int count = 0;
        for (int i = 0; i < templates.Count; i++)
            if (templates[i].IsAlive()) count++;
        if (count == 0) return null;
        int pick = Random.Range(0, count);
        for (int i = 0; i < templates.Count; i++)
        {
            if (!templates[i].IsAlive()) continue;
            if (pick-- == 0) return templates[i];
        }
        return null;
    }

    /// <summary>
    /// Whether any part of the object is on screen: without a main camera always; without any renderer or collider
    /// when its position is in the view; otherwise when its merged bounds overlap the view.
    /// </summary>
    public static bool IsAnyPartInsideCameraView(GameObject go)
    {
        var cam = Camera.main;
        if (cam == null) return true;
        if (!GameplayBounds.TryGetRenderersThenColliders(go, out var b))
        {
            var v = cam.WorldToViewportPoint(go.transform.position);
            return v.z > 0f && v.x >= 0f && v.x <= 1f && v.y >= 0f && v.y <= 1f;
        }
        var c = b.center;
        var e = b.extents;
        var right = cam.WorldToViewportPoint(new Vector3(c.x + e.x, c.y, c.z));
        var left = cam.WorldToViewportPoint(new Vector3(c.x - e.x, c.y, c.z));
        var top = cam.WorldToViewportPoint(new Vector3(c.x, c.y + e.y, c.z));
        var bottom = cam.WorldToViewportPoint(new Vector3(c.x, c.y - e.y, c.z));
        if (right.z <= 0f || left.z <= 0f || top.z <= 0f || bottom.z <= 0f) return false;
        return right.x >= 0f && left.x <= 1f && bottom.y <= 1f && top.y >= 0f;
    }

    /// <summary>
    /// Makes a person from the template at <paramref name="from"/> (under the parent, else at the scene root),
    /// resets it and throws it to <paramref name="landing"/> along an arc with a random duration and height.
    /// </summary>
    public static GameObject SpawnThrownPerson(GameObject template, Transform parent, Vector3 from, Vector3 landing,
        Vector2 durationRange, Vector2 arcHeightRange, bool immuneToDebrisBeforeLanding)
    {
        if (!template.IsAlive()) return null;
        var person = Object.Instantiate(template, from, template.transform.rotation, parent.IsAlive() ? parent : null);
        person.SetActive(true);
        person.GetComponentInChildren<GameplayEntity>(true)?.ResetEntity();
        var motion = person.GetOrAddComponent<HumanBurstLandingMotion>();
        float duration = GetRandomRangeValue(durationRange, 0.01f);
        float arcHeight = GetRandomRangeValue(arcHeightRange, 0f);
        motion.Play(from, landing, duration, arcHeight, false, immuneToDebrisBeforeLanding);
        return person;
    }
}
