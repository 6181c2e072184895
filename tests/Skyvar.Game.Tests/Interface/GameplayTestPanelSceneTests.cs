/*
 * Tests the debug panel with the settings and surroundings the level scene gives it. Boot installs
 * a scripted debug window before the scene starts and hands back the fixture, that window and the
 * panel. Tests open the panel with F1, queue clicks by label and run a frame so that the panel's
 * next drawing pass consumes them. Each test disposes the fixture it took from the tuple.
 */
using Skyvar.Content;
using Skyvar.Engine.DebugGui;
using Kind = Skyvar.Engine.DebugGui.ScriptedDebugGui.CallKind;

namespace Skyvar.Game.Tests.Interface;

/// <summary>The panel as the level scene carries it.</summary>
public class GameplayTestPanelSceneTests
{
    static (GameFixture f, ScriptedDebugGui gui, GameplayTestPanel panel) Boot()
    {
        var f = new GameFixture(camera: false);
        var gui = new ScriptedDebugGui();
        Gui.SetImplementation(f.Engine, gui);
        SkyvarContent.Install(f.Engine);
        f.Engine.Boot(SkyvarContent.GameplayScene);
        f.Tick();
        return (f, gui, GameObject.Find("TestPanel").GetComponent<GameplayTestPanel>());
    }

    /// <summary>
    /// The frame after the release matters: without it a second call would look like one long hold
    /// and would not toggle again.
    /// </summary>
    static void PressF1(GameFixture f)
    {
        f.Input.Press(KeyCode.F1);
        f.Tick();
        f.Input.Release(KeyCode.F1);
        f.Tick();
    }

    [Fact]
    public void The_level_scene_carries_a_closed_panel_at_the_origin_that_spawns_into_Entities_and_offers_its_entity_templates()
    {
        var (f, gui, panel) = Boot();
        using var _ = f;
        Assert.Null(panel.transform.parent);
        Assert.Equal(Vector3.zero, panel.transform.position);
        Assert.Same(GameObject.Find("Entities").transform, panel.spawnParent);
        // The scene's stop distance is 7.5 units. The hand-spawn tests on a bare panel count on 3,
        // so the two values must not be confused.
        Assert.Equal((KeyCode.F1, false, "Prefab", 7.5f), (panel.togglePanelKey, panel.openOnStart, panel.resourcePrefabRootPath, panel.krovakStopInsideScreenWorldDistance));
        Assert.False(panel.PanelOpen);
        // An empty pass means that a closed panel draws nothing at all, not even an empty window.
        Assert.Empty(gui.LastPass);

        var names = panel.EntityPrefabs.Select(t => t.name).ToList();
        Assert.Contains("Army_Soldier", names);
        Assert.DoesNotContain("Skyvar", names);
        Assert.DoesNotContain("Tovin", names);
        Assert.All(panel.EntityPrefabs, t => Assert.NotNull(t.GetComponentInChildren<GameplayEntity>(true)));
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), names);
    }

    [Fact]
    public void Every_listed_template_spawns_into_Entities_protected_and_the_hero_stays_unhurt_while_the_panel_is_open()
    {
        var (f, gui, panel) = Boot();
        using var _ = f;
        var hero = Object.FindObjectOfType<Player>();
        PressF1(f);
        Assert.True(panel.PanelOpen && hero.IsDamageInvincible);
        // The director's waves go into the same parent: idle it first.
        gui.ClickButton(GameplayTestPanel.StopSpawnersButton);
        f.Tick();
        Assert.Equal(ConnectedLevelPhase.None, Object.FindObjectOfType<ConnectedLevelDirector>().CurrentPhase);
        var entities = GameObject.Find("Entities").transform;
        // The labels are copied first, because each click and frame draws a new pass and would
        // change the list being walked.
        foreach (var label in gui.Texts(Kind.Button).Where(t => t.StartsWith(GameplayTestPanel.SpawnPrefix)).ToList())
        {
            gui.ClickButton(label);
            f.Tick();
            // A click still waiting would mean that no button with that label was drawn, and the
            // child read next would be an older spawn.
            Assert.Equal(0, gui.PendingClicks);
            var spawned = entities.GetChild(entities.childCount - 1);
            // Cutting off the prefix leaves the template name, so "生成：Army_Soldier" must give an
            // object called "Army_Soldier".
            Assert.Equal(label[GameplayTestPanel.SpawnPrefix.Length..], spawned.name);
            Assert.NotNull(spawned.GetComponent<ScreenEntryInvulnerability>());
        }
        // Gives the whole crowd two seconds to act, so the health check covers attacks and not
        // just the moment of spawning.
        f.Engine.RunFor(2f);
        Assert.Empty(f.Faults);
        Assert.Equal(hero.MaxHealth, hero.CurrentHealth);
    }

    [Fact]
    public void A_click_on_the_open_window_does_not_fire_the_laser()
    {
        var (f, gui, panel) = Boot();
        using var _ = f;
        var laser = Object.FindObjectOfType<PlayerLaser>();
        PressF1(f);
        var r = panel.panelRect;
        // The window rectangle is measured from the top of the screen and the mouse from the
        // bottom, hence the flip. The point lies 100 pixels inside the window both ways.
        f.Input.SetMouse(new Vector2(r.x + 100f, Screen.height - (r.y + 100f)));
        f.Input.SetMouseButton(0, true);
        f.Tick(3);
        Assert.False(laser.IsFiring);

        // The button stays down while the pointer leaves the window, and the laser must start
        // without a new press: the block depends on where the pointer is now.
        f.Input.SetMouse(new Vector2(1400f, 540f));
        f.Tick(3);
        Assert.True(laser.IsFiring);
    }
}
