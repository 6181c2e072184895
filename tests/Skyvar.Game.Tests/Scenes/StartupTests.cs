/*
 * Checks two shortcuts that speed up start-up: sound made in the background and a rehearsal of the
 * game before play. The sound test compares clips by identity before and after their samples are
 * ready. The rehearsal test turns two seconds of drawing into text with Frames, once before and
 * once after the start-up work, and expects equal strings.
 */
using System.Text;
using Skyvar.Content;
using Skyvar.Content.Audio;
using Skyvar.Content.Startup;

namespace Skyvar.Game.Tests.Scenes;

public class StartupTests
{
    [Fact]
    public void With_sound_in_the_background_the_menu_takes_the_library_clips_as_they_are_and_plays_its_music()
    {
        using var f = new GameFixture(camera: false);
        SkyvarContent.Install(f.Engine, soundInBackground: true);
        f.Engine.Boot(SkyvarContent.MainMenuScene);
        f.Tick();
        var audio = AudioManager.Instance;
        // With wait: false the library hands out the clip at once, and the menu must hold that
        // same object, so samples that arrive later reach it without a swap.
        Assert.Same(SoundLibrary.GetMusic(SkyvarContent.MainMenuScene, wait: false), audio.MusicAudioSource.clip);
        // Playing, or waiting for its samples: either way it is heard as soon as they exist.
        Assert.True(audio.MusicAudioSource.isPlaying);
        var library = Resources.Load<AudioCueLibrary>(AudioManager.DefaultCueLibraryResourcePath);
        Assert.True(library.TryGetCue(AudioCueIds.UiLargeButton, out var click));
        Assert.Equal(SoundLibrary.GetCueClips(AudioCueIds.UiLargeButton, wait: false), click.Clips);

        // Called without wait: false, this returns only when the music is ready, so the next
        // checks cover the finished clip.
        SoundLibrary.GetMusic(SkyvarContent.MainMenuScene);
        f.Tick();
        Assert.True(audio.MusicAudioSource.isPlaying);
        Assert.True(AudioManager.PlayCueOnce(AudioCueIds.UiLargeButton));
        Assert.Empty(f.Faults);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_rehearsal_leaves_nothing_behind_that_changes_what_the_game_draws(int level)
    {
        string before = Frames(level);
        StartupWork.Rehearse(level);
        StartupWork.BuildTemplates();
        Assert.Equal(before, Frames(level));
    }

    /// <summary>Every tenth of a second of play: each item's source, texture and the vertices under its indices.</summary>
    static string Frames(int level)
    {
        // A fixed seed and screen size make two runs comparable; otherwise random spawns or
        // scaling would change the text.
        using var f = new GameFixture(seed: 7, camera: false);
        f.Engine.Screen.width = 1280;
        f.Engine.Screen.height = 720;
        SkyvarContent.Install(f.Engine);
        SkyvarContent.Boot(f.Engine, level);
        var sb = new StringBuilder();
        for (int frame = 0; frame < 120; frame++)
        {
            f.Tick();
            // Keeps frames 5, 11 and so on up to 119, which makes 20 samples out of 120 frames.
            if (frame % 6 != 5) continue;
            var list = f.Engine.BuildDrawList();
            for (int i = 0; i < list.itemCount; i++)
            {
                ref var it = ref list.items[i];
                sb.Append(it.kind).Append(' ').Append(it.source?.name).Append(' ').Append(it.texture?.name).Append(' ').Append(it.text);
                for (int k = 0; k < it.indexCount; k++)
                {
                    // Follows the indices instead of listing the vertices, so the text holds what
                    // is drawn, in drawing order.
                    var v = list.vertices[list.indices[it.firstIndex + k]];
                    sb.Append(' ').Append(v.x).Append(',').Append(v.y).Append(',').Append(v.u).Append(',').Append(v.v).Append(',').Append(v.color);
                }
                sb.Append('\n');
            }
        }
        return sb.ToString();
    }
}
