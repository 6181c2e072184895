/*
 * Checks how AudioVolumePanel finds its music and effects sliders by name, and how it keeps them
 * in step with the audio service or, when none can be reached, with the scene's audio sources and
 * the saved preferences. Panel builds the sliders first and the component is added afterwards,
 * because the lookup and the binding happen as it is added. For the same reason a test that needs
 * the service creates it before the panel.
 */
using Skyvar.Content.Scenes;
using Skyvar.Engine.UI;
using static Skyvar.Game.Tests.Interface.InterfaceKit;

namespace Skyvar.Game.Tests.Interface;

public class AudioVolumePanelTests
{
    /// <summary>Builds sliders under a panel from paths such as "音乐音量/Slider" (parents, then the slider's name).</summary>
    static Transform Panel(string panelName, params string[] sliderPaths)
    {
        var panel = Node(panelName, Canvas().transform);
        foreach (var path in sliderPaths)
        {
            var parts = path.Split('/');
            Transform parent = panel;
            // Reuses a parent that already exists under that name, so that two paths can share a
            // row. The last part is left out because it names the slider itself.
            foreach (var p in parts[..^1]) parent = SceneQuery.FindDescendant(parent, p) ?? Node(p, parent);
            UiParts.VolumeSlider(parts[^1], parent, Vector2.zero, new Vector2(400f, 40f), Color.white);
        }
        return panel;
    }

    /// <summary>
    /// Turns a slider back into the form of path that Panel takes, by walking up to the panel and
    /// leaving the panel's own name out; a null slider gives "none".
    /// </summary>
    static string PathOf(Slider s, Transform panel)
    {
        if (s == null) return "none";
        var names = new List<string>();
        for (var t = s.transform; t != null && t != panel; t = t.parent) names.Insert(0, t.gameObject.name);
        return string.Join("/", names);
    }

    /// <summary>
    /// In the third row the slider inside 音量Row is built first but matches only through its parent,
    /// so the later one, which matches by its own name, wins. Nothing there matches the effects
    /// slider, which stays null.
    /// </summary>
    [Theory]
    [InlineData("Panel", "音量,音效", "音量", "音效")]
    [InlineData("Panel", "音乐音量/Slider,音效音量/Slider", "音乐音量/Slider", "音效音量/Slider")] // found through a parent
    [InlineData("Panel", "音量Row/Slider,音量", "音量", "none")]                                 // own names are tried first
    [InlineData("Panel", "音效音量,音量", "音效音量", "音效音量")]                                 // the naming trap: both take the first
    [InlineData("音量面板", "Slider", "none", "none")]                                          // the panel's own name does not count
    public void Sliders_are_found_by_their_own_names_then_by_a_parent_below_the_panel(
        string panelName, string sliders, string music, string sfx)
    {
        using var f = new GameFixture();
        AudioService(f);
        var panel = Panel(panelName, sliders.Split(','));
        var volume = panel.gameObject.AddComponent<AudioVolumePanel>();
        Assert.Equal(music, PathOf(volume.musicVolumeSlider, panel));
        Assert.Equal(sfx, PathOf(volume.sfxVolumeSlider, panel));
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void A_slider_drives_the_service_and_a_change_made_elsewhere_shows_without_echo()
    {
        using var f = new GameFixture();
        var service = AudioService(f);
        var volume = Panel("Panel", "音量", "音效").gameObject.AddComponent<AudioVolumePanel>();
        Assert.Same(service, volume.BoundAudioManager);
        var raised = new List<(float, float)>();
        service.VolumeChanged += (m, s) => raised.Add((m, s));

        volume.musicVolumeSlider.value = 0.3f;
        Assert.Equal(0.3f, service.MusicVolume);
        Assert.Equal(0.3f, Preferences.GetFloat("Skyvar_MusicVolume", 1f));
        // One move of the slider raises one event; the panel's answer to that event must not set
        // the volume again.
        Assert.Single(raised);

        service.SetSfxVolume(0.6f);
        Assert.Equal(0.6f, volume.sfxVolumeSlider.value);
        Assert.Equal(0.3f, volume.musicVolumeSlider.value);
        Assert.Equal(2, raised.Count); // the sliders followed without calling the service again

        // The music slider follows too, and does not echo its new value back.
        int writes = 0;
        // The earlier handler stays subscribed, so this change is counted alone in writes and also
        // lands at the end of raised.
        service.VolumeChanged += (m, s) => writes++;
        service.SetMusicVolume(0.8f);
        Assert.Equal(0.8f, volume.musicVolumeSlider.value);
        Assert.Equal(0.6f, volume.sfxVolumeSlider.value);
        Assert.Equal(1, writes);
        Assert.Equal((0.8f, 0.6f), raised[^1]);
    }

    [Fact]
    public void Reloading_never_doubles_a_listener_and_a_disabled_panel_lets_go()
    {
        using var f = new GameFixture();
        var service = AudioService(f);
        var volume = Panel("Panel", "音量", "音效").gameObject.AddComponent<AudioVolumePanel>();
        // If a refresh added its listener without removing the old one, the count would be 3 after
        // these two calls.
        volume.RefreshPanel();
        volume.RefreshPanel();
        Assert.Equal(1, volume.musicVolumeSlider.onValueChanged.listenerCount);
        Assert.Equal(1, volume.sfxVolumeSlider.onValueChanged.listenerCount);

        volume.enabled = false;
        Assert.Equal(0, volume.musicVolumeSlider.onValueChanged.listenerCount);
        // The disabled panel misses this change, so its slider stays at the 1 it started with;
        // enabling it reads the current 0.2 from the service.
        service.SetMusicVolume(0.2f);
        Assert.Equal(1f, volume.musicVolumeSlider.value);

        volume.enabled = true;
        Assert.Equal(0.2f, volume.musicVolumeSlider.value);
        Assert.Equal(1, volume.musicVolumeSlider.onValueChanged.listenerCount);
    }

    [Fact]
    public void A_missing_slider_is_skipped_and_the_other_still_works()
    {
        using var f = new GameFixture();
        var service = AudioService(f);
        // Only the effects slider exists, so the music lookup must end in null without stopping
        // the rest of the setup.
        var volume = Panel("Panel", "音效").gameObject.AddComponent<AudioVolumePanel>();
        Assert.Null(volume.musicVolumeSlider);
        volume.sfxVolumeSlider.value = 0.4f;
        Assert.Equal(0.4f, service.SfxVolume);
        Assert.Empty(f.Faults);
    }

    [Fact]
    public void Without_a_reachable_service_the_sliders_drive_the_scene_sources_and_the_preference_keys()
    {
        using var f = new GameFixture();
        // While the game shuts down no service can be reached, yet a panel still being set up must work.
        f.Engine.Shutdown();
        Assert.Null(AudioManager.Instance);
        // Both sources sit on one object, and the panel takes the first as music and the second as
        // effects, so the order in which they are added matters.
        var holder = new GameObject("AudioManager");
        var music = holder.AddComponent<AudioSource>();
        var sfx = holder.AddComponent<AudioSource>();
        music.volume = 0.4f;
        sfx.volume = 0.9f;
        // Differs from the source's 0.9, so the result shows which of the two wins. The music key
        // stays unsaved to cover the other case.
        Preferences.SetFloat("Skyvar_SfxVolume", 0.5f);

        var volume = Panel("Panel", "音量", "音效").gameObject.AddComponent<AudioVolumePanel>();
        Assert.Null(volume.BoundAudioManager);
        Assert.Same(music, volume.musicAudioSource);
        Assert.Same(sfx, volume.sfxAudioSource);
        Assert.Equal(0.4f, volume.musicVolumeSlider.value); // no saved value: the source's own volume
        Assert.Equal(0.5f, volume.sfxVolumeSlider.value);   // the saved value
        Assert.Equal(0.5f, sfx.volume);

        // With no service to pass the value on, the panel itself has to write both the source and
        // the preference key.
        volume.musicVolumeSlider.value = 0.7f;
        Assert.Equal(0.7f, music.volume);
        Assert.Equal(0.7f, Preferences.GetFloat("Skyvar_MusicVolume", 1f));
    }
}
