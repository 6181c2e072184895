/*
 * Checks UiNameLookupUtility, which finds interface objects by name: first the bare name
 * comparison, then lookups through a hierarchy. Names are tried exactly first, ignoring case, and
 * then by containment, where case counts. Tree builds a canvas whose order and depth set these
 * rules against each other, and tests rename, add or destroy nodes to see which candidate comes
 * next.
 */
using Skyvar.Engine.UI;
using static Skyvar.Game.Tests.Interface.InterfaceKit;

namespace Skyvar.Game.Tests.Interface;

public class UiNameLookupTests
{
    [Theory]
    [InlineData(" PausePanel ", "PausePanel", true, true)]   // blanks around the name
    [InlineData("pausepanel", "PausePanel", true, true)]     // case ignored when exact
    [InlineData("MyPausePanel2", "PausePanel", true, false)]
    [InlineData("MyPausePanel2", "PausePanel", false, true)]
    [InlineData("mypausepanel2", "PausePanel", false, false)] // case kept when containing
    [InlineData("返回主界面", "返回", true, false)]
    [InlineData("返回主界面", "返回", false, true)]
    [InlineData("Panel", "  Panel ", true, true)]            // the wanted name is trimmed too
    [InlineData("Anything", "", false, false)]                // blank names never match
    [InlineData("Anything", "   ", false, false)]
    [InlineData("", "", true, false)]
    [InlineData("   ", "  ", true, false)]
    [InlineData(null, "Panel", true, false)]
    public void Names_match_exactly_ignoring_case_or_by_containing_with_case(string candidate, string wanted, bool exact, bool expected)
        => Assert.Equal(expected, UiNameLookupUtility.MatchesName(candidate, new[] { wanted }, exact));

    /// <summary>
    /// Null and blank entries are skipped and don't end the search, so a good name after a blank
    /// one still matches.
    /// </summary>
    [Fact]
    public void A_missing_list_or_a_list_of_blanks_matches_nothing()
    {
        Assert.False(UiNameLookupUtility.MatchesName("Panel", null, true));
        Assert.False(UiNameLookupUtility.MatchesName("Panel", new[] { null, "", " " }, false));
        Assert.True(UiNameLookupUtility.MatchesName("Panel", new[] { "", "Panel" }, true));
    }

    /// <summary>
    /// The order of creation is the sibling order and so decides which node is met first: 返回主界面
    /// stands before the exact 返回, and 胜利面板 before the deeper VictoryPanel. Changing it changes the
    /// expected results.
    /// </summary>
    sealed class Tree : IDisposable
    {
        public readonly GameFixture f = new();
        public readonly Transform root, group, exactBack, longBack, victoryDeep, victoryCn;

        //  Root
        //  ├ 返回主界面
        //  ├ Group (inactive)
        //  │ └ 返回
        //  ├ 胜利面板
        //  └ Deep
        //    └ VictoryPanel
        public Tree()
        {
            root = Canvas("Root").transform;
            longBack = Node("返回主界面", root);
            group = Node("Group", root);
            exactBack = Node("返回", group);
            victoryCn = Node("胜利面板", root);
            victoryDeep = Node("VictoryPanel", Node("Deep", root));
            // Switched off so that the exact match can be reached only by a lookup that includes
            // inactive objects.
            group.gameObject.SetActive(false);
        }

        public GameObject Find(params string[] names) => UiNameLookupUtility.FindChildByName(root, names);

        public void Dispose() => f.Dispose();
    }

    [Fact]
    public void The_exact_pass_comes_first_then_the_earliest_containing_name()
    {
        using var t = new Tree();
        Assert.Same(t.exactBack.gameObject, t.Find("返回"));   // inactive, deeper, but exact
        // With the exact name gone, the second pass accepts 返回主界面 because it contains 返回.
        t.exactBack.gameObject.name = "Other";
        Assert.Same(t.longBack.gameObject, t.Find("返回"));
        Assert.Null(t.Find("Missing"));
    }

    [Fact]
    public void Alternatives_are_of_equal_rank_so_the_hierarchy_order_decides()
    {
        using var t = new Tree();
        // VictoryPanel is asked for first, yet 胜利面板 wins: each node in hierarchy order is tested
        // against the whole list, so the order of the arguments gives no priority.
        Assert.Same(t.victoryCn.gameObject, t.Find("VictoryPanel", "胜利面板"));
        Assert.Same(t.root.gameObject, t.Find("Deep", "Root"));   // the root takes part
        Assert.Null(UiNameLookupUtility.FindChildByName(null, new[] { "Root" }));
    }

    [Fact]
    public void A_button_lookup_scans_every_button_when_the_object_found_has_none()
    {
        using var t = new Tree();
        // "设置" names a plain label first; the button comes later under another name's parent.
        Node("设置", t.root);
        var row = Node("Row", t.root);
        var settings = Button("设置", row);
        var longer = Button("设置按钮X", t.root);
        // The plain node named 设置 comes first but has no Button, so the lookup goes on to the
        // buttons themselves and takes the exact name under Row.
        Assert.Same(settings, UiNameLookupUtility.FindButtonIn(t.root.gameObject, new[] { "设置" }));

        // After the rename no button has the exact name, so the longer 设置按钮X matches by containing
        // it.
        settings.gameObject.name = "Gear";
        Assert.Same(longer, UiNameLookupUtility.FindButtonIn(t.root.gameObject, new[] { "设置" }));
        Assert.Null(UiNameLookupUtility.FindButtonIn(null, new[] { "设置" }));
        // The search stays below the given object: Row now holds only Gear, and the matching
        // button outside it must not be returned.
        Assert.Null(UiNameLookupUtility.FindButtonIn(row.gameObject, new[] { "设置" }));
    }

    [Fact]
    public void A_component_lookup_stops_at_the_first_object_found()
    {
        using var t = new Tree();
        var later = Node("积分", t.root).gameObject.AddComponent<Text>();
        // Created second but met first, as its parent stands before the other node. The lookup
        // settles on this object and returns null for its missing Text instead of trying the next
        // one.
        Node("积分", t.victoryCn);   // earlier in hierarchy order, without a label
        Assert.Null(UiNameLookupUtility.FindComponentByName<Text>(t.root, new[] { "积分" }));
        // No frame runs before the next lookup, so the destroyed branch must drop out of the
        // search at once.
        Object.Destroy(t.victoryCn.gameObject);
        Assert.Same(later, UiNameLookupUtility.FindComponentByName<Text>(t.root, new[] { "积分" }));
    }
}
