using Skyvar.Engine.UI;

namespace Skyvar.Game.Interface;

/// <summary>
/// Finds interface widgets by object name, the way both screens do when a designer left a reference unset:
/// every object beneath a root (the root first, inactive ones included, depth first in sibling order), first
/// by an exact name (trimmed, case ignored), then by a name that contains a wanted one (case kept). The walk
/// decides between alternatives, not their order in the list. Blank wanted names never match. Nothing here
/// allocates, so a screen may search again every frame while a reference stays missing.
/// </summary>
public static class UiNameLookupUtility
{
    /// <summary>Exact pass: equal ignoring case. Contains pass: contains, ordinal. Both sides trimmed.</summary>
    public static bool MatchesName(string candidate, IReadOnlyList<string> names, bool exact)
    {
        if (candidate == null || names == null) return false;
        var c = candidate.AsSpan().Trim();
        for (int i = 0; i < names.Count; i++)
        {
            var wanted = names[i];
            if (string.IsNullOrWhiteSpace(wanted)) continue;
            var w = wanted.AsSpan().Trim();
            if (exact ? c.Equals(w, StringComparison.OrdinalIgnoreCase) : c.IndexOf(w, StringComparison.Ordinal) >= 0) return true;
        }
        return false;
    }

    /// <summary>
    /// The first object beneath the root named exactly, else the first containing a name. The root takes part
    /// unless <paramref name="includeRoot"/> is false (a button looking for its own faces).
    /// </summary>
    public static GameObject FindChildByName(Transform root, IReadOnlyList<string> names, bool includeRoot = true)
    {
        if (!root.IsAlive() || names == null) return null;
        return Walk(root, names, true, skipSelf: !includeRoot) ?? Walk(root, names, false, skipSelf: !includeRoot);
    }

    /// <summary>
    /// The button of the object found by name, else the first button beneath the root whose object is named
    /// exactly, else the first whose name contains a wanted name.
    /// </summary>
    public static Button FindButtonIn(GameObject rootObject, IReadOnlyList<string> names)
    {
        if (!rootObject.IsAlive() || names == null) return null;
        var found = FindChildByName(rootObject.transform, names);
        var own = found != null ? found.GetComponent<Button>() : null;
        if (own != null) return own;
        var holder = Walk(rootObject.transform, names, true, needButton: true) ?? Walk(rootObject.transform, names, false, needButton: true);
        return holder != null ? holder.GetComponent<Button>() : null;
    }

    /// <summary>
    /// The component on the object found by name, or nothing when that object has none (later matches are not tried).
    /// </summary>
    public static T FindComponentByName<T>(Transform root, IReadOnlyList<string> names) where T : class
    {
        var found = FindChildByName(root, names);
        return found != null ? found.GetComponent<T>() : null;
    }

    // Depth first, the root first (unless skipped); with needButton only objects that carry a button count.
    static GameObject Walk(Transform t, IReadOnlyList<string> names, bool exact, bool needButton = false, bool skipSelf = false)
    {
        var go = t.gameObject;
        if (!skipSelf && go.IsAlive() && MatchesName(go.name, names, exact) && (!needButton || go.GetComponent<Button>() != null)) return go;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.IsAlive()) continue;
            var hit = Walk(child, names, exact, needButton);
            if (hit != null) return hit;
        }
        return null;
    }
}
