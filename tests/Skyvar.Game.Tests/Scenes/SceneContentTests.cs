/*
 * Boots the menu and level scenes and checks what they contain: camera, music, world roots and the
 * director's spawn table. Most tests use BootScene and inspect the result after start-up. The
 * level selection test instead installs and boots the content by hand, because it needs saved
 * progress in place first and passes a starting level. WaveTable is the expected copy of the
 * scene's spawn rows, so a change to the director's table has to be made there too.
 */
using Skyvar.Content;

namespace Skyvar.Game.Tests.Scenes;

public class SceneContentTests
{
    [Theory]
    [InlineData("MainMenu")]
    [InlineData("FlightGameplay")]
    public void Each_scene_has_its_camera_and_its_music_taken_over_by_the_audio_service(string scene)
    {
        using var f = GameFixture.BootScene(scene);
        var cam = Camera.main;
        Assert.NotNull(cam);
        // The orthographic size is half the view height, so the view is 12 units high.
        Assert.Equal(6f, cam.orthographicSize);
        Assert.Equal(new Vector3(0, 0, -10), cam.transform.position);
        var audio = AudioManager.Instance;
        Assert.NotNull(audio);
        // Music must already be playing when the boot is over, without a further frame or any
        // input.
        Assert.True(audio.MusicAudioSource.isPlaying);
        Assert.StartsWith("Music_", audio.MusicAudioSource.clip.name);
        Assert.Empty(f.Faults);
        Assert.Equal(120, Application.targetFrameRate);
    }

    [Fact]
    public void The_level_scene_starts_level_one_with_its_background_and_director()
    {
        using var f = GameFixture.BootScene("FlightGameplay");
        var director = Object.FindObjectOfType<ConnectedLevelDirector>();
        Assert.NotNull(director);
        Assert.Equal(ConnectedLevelPhase.FirstLevel, director.CurrentPhase);
        Assert.NotNull(GameObject.Find("WorldRoot_Orvane大楼"));
        // Find sees only active objects, while the query below is told to include inactive ones.
        // Together they prove that the second level's root is loaded but switched off, not
        // missing.
        Assert.Null(GameObject.Find("WorldRoot_白宫"));
        Assert.NotNull(SceneQuery.FindByName("WorldRoot_白宫", true));
        Assert.NotNull(GameObject.Find("StreetGround"));
        // Five seconds of play must not be enough to move the director on to the next phase by
        // itself.
        f.Engine.RunFor(5f);
        Assert.Equal(ConnectedLevelPhase.FirstLevel, director.CurrentPhase);
        Assert.Empty(f.Faults);
    }

    // The director's wave table of the level scene, row for row: template, weight, unlock ratio, stage, roof, faction.
    static readonly (string prefab, float weight, float unlock, ConnectedLevelSpawnStage stage, string roof, ConnectedLevelSpawnFaction faction)[] WaveTable =
    {
        ("Civilian_Office", 2.5f, 1f, ConnectedLevelSpawnStage.Both, "can", ConnectedLevelSpawnFaction.Neutral),
        ("Civilian_Casual", 2.5f, 1f, ConnectedLevelSpawnStage.Both, "can", ConnectedLevelSpawnFaction.Neutral),
        ("Civilian_Tourist", 1.5f, 1f, ConnectedLevelSpawnStage.FirstLevelOnly, "", ConnectedLevelSpawnFaction.Neutral),
        ("Security_Gunman", 4f, 1f, ConnectedLevelSpawnStage.FirstLevelOnly, "can", ConnectedLevelSpawnFaction.Neutral),
        ("Security_Gunman", 1.5f, 1f, ConnectedLevelSpawnStage.SecondLevelOnly, "can", ConnectedLevelSpawnFaction.Neutral),
        ("Army_Soldier", 4f, 1f, ConnectedLevelSpawnStage.SecondLevelOnly, "can", ConnectedLevelSpawnFaction.Neutral),
        ("Car_Civilian", 1.2f, 1f, ConnectedLevelSpawnStage.Both, "", ConnectedLevelSpawnFaction.Neutral),
        ("Car_Security", 1f, 0.85f, ConnectedLevelSpawnStage.FirstLevelOnly, "", ConnectedLevelSpawnFaction.Neutral),
        ("Army_Tank", 1f, 0.8f, ConnectedLevelSpawnStage.SecondLevelOnly, "", ConnectedLevelSpawnFaction.Neutral),
        ("SAM_Launcher", 1.5f, 0.75f, ConnectedLevelSpawnStage.SecondLevelOnly, "only", ConnectedLevelSpawnFaction.Neutral),
        ("SAM_Launcher", 0.6f, 0.5f, ConnectedLevelSpawnStage.FirstLevelOnly, "only", ConnectedLevelSpawnFaction.Neutral),
        ("Heli_Armed", 0.8f, 0.7f, ConnectedLevelSpawnStage.SecondLevelOnly, "", ConnectedLevelSpawnFaction.Neutral),
        ("Heli_Media", 0.8f, 0.85f, ConnectedLevelSpawnStage.Both, "", ConnectedLevelSpawnFaction.Media),
        ("Supporter_Fan", 1.5f, 1f, ConnectedLevelSpawnStage.Both, "", ConnectedLevelSpawnFaction.Supporter),
        ("Heli_Supporter", 0.5f, 0.6f, ConnectedLevelSpawnStage.Both, "", ConnectedLevelSpawnFaction.Supporter),
        ("Velrix", 0.5f, 0.75f, ConnectedLevelSpawnStage.Both, "", ConnectedLevelSpawnFaction.Neutral),
        ("Lumeth", 0.5f, 0.5f, ConnectedLevelSpawnStage.FirstLevelOnly, "", ConnectedLevelSpawnFaction.Neutral),
        ("Sayune", 0.5f, 0.65f, ConnectedLevelSpawnStage.SecondLevelOnly, "", ConnectedLevelSpawnFaction.Neutral),
        ("CryoChamber", 0.4f, 0.55f, ConnectedLevelSpawnStage.Both, "", ConnectedLevelSpawnFaction.Neutral),
    };

    [Fact]
    public void The_directors_wave_table_holds_exactly_the_listed_rows_in_order()
    {
        using var f = GameFixture.BootScene("FlightGameplay");
        // Each entry becomes a tuple, and its two roof flags become one word. "only" is tested
        // first, so an entry with both flags set reads "only", and one with neither gives an empty
        // string.
        var rows = Object.FindObjectOfType<ConnectedLevelDirector>().entitySpawnEntries
            .Select(r => (r.prefab.name, r.weight, r.unlockRemainingRatio, r.spawnStage,
                r.onlySpawnOnBuildingTop ? "only" : r.canSpawnOnBuildingTop ? "can" : "", r.faction))
            .ToArray();
        // Compares row by row in order. A lookup by name would not do, since Security_Gunman and
        // SAM_Launcher each appear twice with different weights and stages.
        Assert.Equal(WaveTable, rows);
    }

    /// <summary>
    /// The rows are the requested level, the saved victory flag and the phase that results. Level 2
    /// without the victory falls back to the first level instead of failing.
    /// </summary>
    [Theory]
    [InlineData(1, 0, ConnectedLevelPhase.FirstLevel)]
    [InlineData(2, 1, ConnectedLevelPhase.SecondLevel)]
    [InlineData(2, 0, ConnectedLevelPhase.FirstLevel)]
    public void Starting_straight_in_a_level_selects_it_when_it_is_unlocked(int level, int level1Won, ConnectedLevelPhase expected)
    {
        // Both fixtures share this store, which carries the progress from one engine to the next
        // as if the game had been restarted.
        var store = new MemoryPreferenceStore();
        // The first engine exists only to write the flag and is disposed before the second starts,
        // so the preference calls never have two engines to choose from.
        using (var seed = new GameFixture(prefs: store, camera: false))
        {
            Preferences.SetInt("Skyvar_Level1Completed", level1Won);
            Preferences.Save();
        }
        using var f = new GameFixture(prefs: store, camera: false);
        SkyvarContent.Install(f.Engine);
        SkyvarContent.Boot(f.Engine, level);
        // The director's phase is read only after one frame has run.
        f.Tick();
        Assert.Equal(expected, Object.FindObjectOfType<ConnectedLevelDirector>().CurrentPhase);
        // The warning must appear in exactly one case, level 2 requested with the flag at 0; in
        // the other two rows its presence fails the test.
        Assert.Equal(level == 2 && level1Won == 0, f.Warnings.Contains("Level 2 is locked until level 1 has been won; starting level 1."));
    }
}
