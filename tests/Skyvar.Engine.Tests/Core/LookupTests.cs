/*
 * Checks four array-returning component lookups with one theory. Look turns a case name into a
 * call, and the test compares the labels in an array taken earlier with those of later calls. The
 * scene is a root with one child, built through the current engine, so MakeCurrent has to come
 * before the first GameObject.
 */
namespace Skyvar.Engine.Tests.Core;

/// <summary>The lookups that hand back arrays: each call a snapshot of its own, in scene order.</summary>
public class LookupTests
{
    sealed class Tag : Behaviour { public string label; }

    static Tag Add(GameObject go, string label)
    {
        var t = go.AddComponent<Tag>();
        t.label = label;
        return t;
    }

    public static TheoryData<string> Lookups => new() { "components", "children", "parents", "scene" };

    static Tag[] Look(string lookup, GameObject root, GameObject leaf) => lookup switch
    {
        "components" => root.GetComponents<Tag>(),
        "children" => root.GetComponentsInChildren<Tag>(true),
        "parents" => leaf.GetComponentsInParent<Tag>(true),
        _ => Object.FindObjectsOfType<Tag>(true),
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void Each_call_hands_back_a_fresh_array_that_later_changes_and_nested_lookups_leave_alone(string lookup)
    {
        using var t = new TestEngine();
        t.Engine.MakeCurrent();
        var root = new GameObject("Root");
        var leaf = new GameObject("Leaf");
        leaf.transform.SetParent(root.transform, false);
        Add(root, "r1");
        Add(root, "r2");
        Add(leaf, "l1");

        var first = Look(lookup, root, leaf);
        var labels = first.Select(x => x.label).ToArray();
        Assert.NotEmpty(labels);
        // Lookups made while the first result is in use, as a caller looping over it would.
        foreach (var _ in first)
        {
            var inner = Look(lookup, root, leaf);
            Assert.NotSame(first, inner);
            Assert.Equal(labels, inner.Select(x => x.label));
            // The leaf holds l1 and the root r1 and r2, so the upward search finds 3 whichever
            // case runs. It also puts a different kind of lookup inside the loop over first.
            Assert.Equal(3, leaf.GetComponentsInParent<Tag>(true).Length);
        }
        // Both objects get a tag so that each lookup must grow: the root's own components go from
        // 2 to 3, the parent search from 3 to 5.
        Add(root, "r3");
        Add(leaf, "l2");
        var second = Look(lookup, root, leaf);
        Assert.Equal(labels, first.Select(x => x.label));
        Assert.True(second.Length > first.Length);
    }
}
