/*
 * Boots whole scenes and checks what they hold once running: camera, music, frame rate, level
 * roots and the starting phase. The first two tests go through Boot, which installs the content,
 * loads a scene by name and ticks once. The last builds its own fixtures, because it needs saved
 * progress in place before the game starts and picks a level by number.
 */
using Skyvar.Content;

namespace Skyvar.Game.Tests.Scenes;

public class SceneContentTests
{
    static GameFixture Boot(string scene)
    {
        var f = new GameFixture(camera: false);
        SkyvarContent.Install(f.Engine);
        f.Engine.Boot(scene);
        f.Tick();
        return f;
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("FlightGameplay")]
    public void Each_scene_has_its_camera_and_its_music_taken_over_by_the_audio_service(string scene)
    {
        using var f = Boot(scene);
        var cam = Camera.main;
        Assert.NotNull(cam);
        Assert.Equal(6f, cam.orthographicSize);
        // At z = -10 the camera looks onto the z = 0 plane, and an orthographic size of 6 shows 12
        // world units from top to bottom.
        Assert.Equal(new Vector3(0, 0, -10), cam.transform.position);
        var audio = AudioManager.Instance;
        Assert.NotNull(audio);
        Assert.True(audio.MusicAudioSource.isPlaying);
        Assert.StartsWith("Music_", audio.MusicAudioSource.clip.name);
        Assert.Empty(f.Faults);
        Assert.Equal(120, Application.targetFrameRate);
    }

    [Fact]
    public void The_level_scene_starts_level_one_with_its_background_and_director()
    {
        using var f = Boot("FlightGameplay");
        var director = Object.FindObjectOfType<ConnectedLevelDirector>();
        Assert.NotNull(director);
        Assert.Equal(ConnectedLevelPhase.FirstLevel, director.CurrentPhase);
        Assert.NotNull(GameObject.Find("WorldRoot_Orvane大楼"));
        Assert.Null(GameObject.Find("WorldRoot_白宫"));
        // Find skips inactive objects, while this query is asked to include them. Together the two
        // checks prove that the second root is loaded but switched off.
        Assert.NotNull(SceneQuery.FindByName("WorldRoot_白宫", true));
        Assert.NotNull(GameObject.Find("StreetGround"));
        // Five simulated seconds show that the phase does not advance by itself soon after the
        // start.
        f.Engine.RunFor(5f);
        Assert.Equal(ConnectedLevelPhase.FirstLevel, director.CurrentPhase);
        Assert.Empty(f.Faults);
    }

    [Theory]
    [InlineData(1, 0, ConnectedLevelPhase.FirstLevel)]
    [InlineData(2, 1, ConnectedLevelPhase.SecondLevel)]
    [InlineData(2, 0, ConnectedLevelPhase.FirstLevel)]
    public void Starting_straight_in_a_level_selects_it_when_it_is_unlocked(int level, int level1Won, ConnectedLevelPhase expected)
    {
        var store = new MemoryPreferenceStore();
        // This short-lived fixture exists only to write progress into the shared store. It must be
        // disposed before the next one is created, which then starts from the saved value.
        using (var seed = new GameFixture(prefs: store, camera: false))
        {
            Preferences.SetInt("Skyvar_Level1Completed", level1Won);
            Preferences.Save();
        }
        using var f = new GameFixture(prefs: store, camera: false);
        SkyvarContent.Install(f.Engine);
        SkyvarContent.Boot(f.Engine, level);
        f.Tick();
        Assert.Equal(expected, Object.FindObjectOfType<ConnectedLevelDirector>().CurrentPhase);
        // Checks both directions: only the case of level 2 with no win (2, 0) may log the warning,
        // and the other two must not.
        Assert.Equal(level == 2 && level1Won == 0, f.Warnings.Contains("Level 2 is locked until level 1 has been won; starting level 1."));
    }
}
