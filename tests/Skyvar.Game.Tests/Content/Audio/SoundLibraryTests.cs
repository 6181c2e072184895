/*
 * Checks the sounds SoundLibrary renders, mostly by measuring their samples: peak, loudness,
 * length, loop seams and spectrum. The Cues table is the expected list of ids, and LoopCues and
 * RepeatedCues filter it so that each theory gets the rows it applies to. Other tests cover the
 * library's contract: one shared read-only list of clips per cue, the same result for callers that
 * wait and those that do not, and identical samples when a take is rendered again. Numeric work is
 * left to the Measure helper, which takes samples as floats.
 */
using Skyvar.Content.Audio;
using Skyvar.Engine.Audio;

namespace Skyvar.Game.Tests.Content.Audio;

public class SoundLibraryTests
{
    // The game's cue ids, written out here on their own so that a typo on either side fails.
    // Minimum takes: cues that repeat quickly need variants; loop seconds: cues played on a loop key.
    public static readonly TheoryData<string, int, double> Cues = new()
    {
        { "UI_大按钮通用_SFX", 1, 0 },
        { "UI_小选择通用_SFX", 1, 0 },
        { "UI_暂停按钮_SFX", 1, 0 },
        { "UI_返回关闭按钮_SFX", 1, 0 },
        { "UI_阻止按钮_SFX", 1, 0 },
        { "Skyvar_近战攻击_SFX", 2, 0 },
        { "Skyvar_被捆绑_SFX", 1, 0 },
        { "Skyvar_激光抬手_SFX", 1, 0 },
        { "Skyvar_激光循环_SFX", 1, 2.0 },
        { "Skyvar_格挡_SFX", 1, 0 },
        { "Skyvar_喝奶_SFX", 1, 1.5 },
        { "Skyvar_喝奶吞咽_SFX", 1, 2.0 },
        { "Skyvar_吃道具_SFX", 1, 0 },
        { "Skyvar_受击_SFX", 2, 0 },
        { "Skyvar_升级_SFX", 1, 0 },
        { "Skyvar_杀死信徒_SFX", 1, 0 },
        { "Skyvar_月牙天冲_SFX", 1, 0 },
        { "Skyvar_杀死Tovin_SFX", 1, 0 },
        { "敌人_超能力者杂兵_受击_SFX", 3, 0 },
        { "敌人_超能力者杂兵_冲刺_SFX", 1, 0 },
        { "敌人_超能力者_死亡_SFX", 2, 0 },
        { "敌人_Tovin_近战攻击_SFX", 1, 0 },
        { "敌人_Tovin_攻击_SFX", 1, 0 },
        { "敌人_Velrix_攻击_SFX", 1, 0 },
        { "敌人_机械_死亡_SFX", 2, 0 },
        { "敌人_普通人_死亡_SFX", 3, 0 },
        { "敌人_Lumeth_蓄力_SFX", 1, 0 },
        { "敌人_Lumeth_攻击_SFX", 1, 0 },
        { "敌人_Krovak_攻击_SFX", 1, 0 },
        { "敌人_Krovak_攻击语音_SFX", 1, 0 },
        { "敌人_Krovak_叫喊_SFX", 1, 0 },
        { "敌人_Krovak_死亡_SFX", 1, 0 },
        { "敌人_安保_攻击_SFX", 3, 0 },
        { "敌人_Ironhelm胸炮_SFX", 1, 0 },
        { "敌人_Sayune_攻击_SFX", 1, 1.0 },
        { "敌人_军队_攻击_SFX", 2, 0 },
        { "敌人_地对空导弹_发射_SFX", 1, 0 },
        { "敌人_地对空导弹_命中_SFX", 2, 0 },
        { "敌人_地对空导弹_飞行_SFX", 1, 1.0 },
        { "环境_直升机入场_SFX", 1, 0 },
        { "环境_Orvane大厦警报_SFX", 1, 0 },
        { "环境_汽车入场_SFX", 1, 0 },
        { "环境_建筑砖块摧毁_SFX", 3, 0 },
        { "环境_冰冻仓摧毁_SFX", 1, 0 },
    };

    /// <summary>
    /// Loop cues are the rows with a loop length above zero; a zero marks a one-shot.
    /// </summary>
    public static TheoryData<string> LoopCues() => CueIdsWhere(row => (double)row[2] > 0);

    public static TheoryData<string> RepeatedCues() => CueIdsWhere(row => (int)row[1] > 1);

    /// <summary>
    /// Rows arrive as object arrays, so the callers unbox: the casts must name the exact stored
    /// types, int for takes and double for seconds. Casting the seconds to int would throw.
    /// </summary>
    static TheoryData<string> CueIdsWhere(Func<object[], bool> keep)
    {
        var data = new TheoryData<string>();
        foreach (var row in Cues)
            if (keep(row)) data.Add((string)row[0]);
        return data;
    }

    /// <summary>
    /// The order counts as well as the ids. A new cue needs a row at the matching place in the
    /// table and a change to the number below.
    /// </summary>
    [Fact]
    public void CueIds_are_exactly_the_games_cue_ids_in_order()
    {
        var expected = Cues.Select(row => (string)row[0]).ToArray();
        Assert.Equal(expected, SoundLibrary.CueIds);
        Assert.Equal(44, SoundLibrary.CueIds.Count);
    }

    [Theory]
    [MemberData(nameof(Cues))]
    public void Every_cue_has_named_mono_takes_at_a_safe_peak(string cueId, int minTakes, double loopSeconds)
    {
        var clips = SoundLibrary.GetCueClips(cueId);

        Assert.True(clips.Count >= minTakes, $"{cueId}: {clips.Count} takes, want {minTakes}+");
        for (int i = 0; i < clips.Count; i++)
        {
            var clip = clips[i];
            // Take names count from 1 with two digits, so index 0 must be named with the suffix
            // _01.
            Assert.Equal($"{cueId}_{i + 1:00}", clip.name);
            Assert.Equal(1, clip.channels);
            Assert.Equal(44100, clip.frequency);
            var x = Measure.ToFloat(clip.data);
            double peakDb = Measure.Db(Measure.Peak(x));
            // About -1 dBFS: loud enough to use, never touching full scale.
            Assert.InRange(peakDb, -1.5, -0.5);
            // The peak alone would let through a clip with one loud click in silence. The RMS
            // level covers the whole take; -35 dB is about 0.018 of full scale.
            Assert.True(Measure.Db(Measure.Rms(x)) > -35, $"{clip.name} is nearly silent");
            if (loopSeconds > 0)
            {
                // Loops must have the exact sample count: 1.5 seconds is 66150 samples. One-shots
                // only have to fall within a range of lengths.
                Assert.Equal((int)Math.Round(loopSeconds * 44100), clip.samples);
            }
            else
            {
                // A one-shot starts and ends at rest, so it never clicks on or off.
                Assert.True(Math.Abs(x[0]) < 0.02 && Math.Abs(x[^1]) < 0.02, $"{clip.name} starts or ends on a step");
                Assert.InRange(clip.length, 0.04, 3.0);
            }
        }
    }

    [Theory]
    [MemberData(nameof(RepeatedCues))]
    public void Takes_of_a_repeated_cue_differ_from_each_other(string cueId)
    {
        var clips = SoundLibrary.GetCueClips(cueId);
        // Visits each pair once: three takes give the pairs 1-2, 1-3 and 2-3.
        for (int a = 0; a < clips.Count; a++)
        for (int b = a + 1; b < clips.Count; b++)
        {
            var x = Measure.ToFloat(clips[a].data);
            var y = Measure.ToFloat(clips[b].data);
            // Takes differ in length, so they are compared over the shorter one.
            int n = Math.Min(x.Length, y.Length);
            var diff = new float[n];
            for (int i = 0; i < n; i++) diff[i] = x[i] - y[i];
            // An exact copy gives a difference of 0, and a copy at 95% volume gives 0.05 of the
            // original's RMS. Both stay under the 0.1 limit and fail.
            Assert.True(Measure.Rms(diff) > 0.1 * Measure.Rms(x), $"{clips[a].name} and {clips[b].name} are near copies");
            // Pitched apart by a few per cent, so the lengths differ too.
            Assert.NotEqual(clips[a].samples, clips[b].samples);
        }
    }

    /// <summary>
    /// The jump from the last sample back to the first must not exceed the clip's usual step
    /// between samples, or the loop would click at each turn.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoopCues))]
    public void Loop_cues_run_on_from_their_last_sample_into_their_first(string cueId)
    {
        var x = Measure.ToFloat(SoundLibrary.GetCueClips(cueId)[0].data);
        var (seam, usual) = Measure.Seam(x);
        Assert.True(seam <= usual, $"{cueId}: seam jump {seam:F3} above the usual step {usual:F3}");
    }

    /// <summary>
    /// The allowed peak of -3.5 to -2.5 dB lies wholly below the -1.5 to -0.5 dB allowed for cues,
    /// which leaves at least 1 dB between them. The silence check steps through whole seconds of
    /// 44100 samples, so a last part shorter than a second is not measured.
    /// </summary>
    [Theory]
    [InlineData("MainMenu", "Music_MainMenu", 20, 30)]
    [InlineData("FlightGameplay", "Music_Flight", 30, 40)]
    public void Music_loops_are_seamless_and_quieter_than_cues(string scene, string clipName, double minSeconds, double maxSeconds)
    {
        var clip = SoundLibrary.GetMusic(scene);

        Assert.Equal(clipName, clip.name);
        Assert.InRange(clip.length, minSeconds, maxSeconds);
        var x = Measure.ToFloat(clip.data);
        Assert.InRange(Measure.Db(Measure.Peak(x)), -3.5, -2.5);
        var (seam, usual) = Measure.Seam(x);
        Assert.True(seam <= usual, $"{scene}: seam jump {seam:F4} above the usual step {usual:F4}");
        // Music plays throughout: no second of the loop is silent.
        for (int s = 0; s + 44100 <= x.Length; s += 44100)
            Assert.True(Measure.Db(Measure.Rms(x.AsSpan(s, 44100))) > -35, $"{scene}: second {s / 44100} is silent");
        // A second request must return the same instance, so music is not rendered afresh each
        // time a scene opens.
        Assert.Same(clip, SoundLibrary.GetMusic(scene));
    }

    /// <summary>
    /// Scene names match by exact case: "mainmenu" finds nothing although "MainMenu" has music.
    /// Null and empty names give null and do not throw.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Credits")]
    [InlineData("mainmenu")]
    public void Other_scenes_have_no_music(string scene)
    {
        Assert.Null(SoundLibrary.GetMusic(scene));
    }

    /// <summary>
    /// Ids must match in full: a missing suffix or different letter case gives an empty list, never
    /// a near match or an exception.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("Skyvar_受击")]
    [InlineData("skyvar_受击_sfx")]
    [InlineData("Loop_PlayerLaser")]
    public void Unknown_cue_ids_give_an_empty_list(string cueId)
    {
        Assert.Empty(SoundLibrary.GetCueClips(cueId));
    }

    /// <summary>
    /// Callers share these lists, so a write by one would change what the others play. A bare array
    /// would allow it through a cast, hence the type check as well as the two write attempts.
    /// </summary>
    [Fact]
    public void The_returned_lists_cannot_be_changed_by_callers()
    {
        var clips = SoundLibrary.GetCueClips("Skyvar_受击_SFX");
        Assert.False(clips is AudioClip[]);
        Assert.Throws<NotSupportedException>(() => ((IList<AudioClip>)clips)[0] = null);
        Assert.Throws<NotSupportedException>(() => ((IList<string>)SoundLibrary.CueIds)[0] = "x");
    }

    /// <summary>
    /// Checks both the list and its elements by reference, since parallel first requests could
    /// otherwise each build clips of their own.
    /// </summary>
    [Fact]
    public void Clips_are_built_once_for_every_caller_even_in_parallel()
    {
        const string cue = "环境_建筑砖块摧毁_SFX";
        var seen = new IReadOnlyList<AudioClip>[16];
        Parallel.For(0, seen.Length, i => seen[i] = SoundLibrary.GetCueClips(cue));

        foreach (var list in seen)
        {
            Assert.Same(seen[0], list);
            for (int k = 0; k < list.Count; k++) Assert.Same(seen[0][k], list[k]);
        }
    }

    [Theory]
    [InlineData("环境_冰冻仓摧毁_SFX", "FlightGameplay")]
    [InlineData("UI_阻止按钮_SFX", "MainMenu")]
    public void A_caller_that_does_not_wait_gets_the_same_clips_which_fill_in_with_their_samples(string cueId, string scene)
    {
        // These requests come before the waiting ones, so the clips may still lack samples. Loaded
        // is accepted as well, as another test may have built them earlier; only Failed is wrong.
        var early = SoundLibrary.GetCueClips(cueId, wait: false);
        var music = SoundLibrary.GetMusic(scene, wait: false);
        Assert.All(early, c => Assert.NotEqual(AudioDataLoadState.Failed, c.loadState));
        // The default call waits for the samples. It must complete the clips already handed out
        // and not replace them, or the early caller would hold clips that stay empty.
        Assert.Same(early, SoundLibrary.GetCueClips(cueId));
        Assert.Same(music, SoundLibrary.GetMusic(scene));
        Assert.All(early, c => Assert.Equal(AudioDataLoadState.Loaded, c.loadState));
        Assert.Equal(AudioDataLoadState.Loaded, music.loadState);
        Assert.True(music.samples > 0);
    }

    [Theory]
    [MemberData(nameof(Cues))]
    public void Rendering_a_take_again_gives_the_same_samples(string cueId, int minTakes, double loopSeconds)
    {
        // The shared Cues table supplies three values per row, so the method has to accept them
        // all; the discard marks the two it does not need as used.
        _ = (minTakes, loopSeconds);
        var cached = SoundLibrary.GetCueClips(cueId);
        for (int take = 0; take < cached.Count; take++)
        {
            // The fresh samples pass through AudioClip.Create so that both sides are compared in
            // the clip's own data format. Takes are numbered from 0 here, though clip names start
            // at 01.
            var fresh = AudioClip.Create("again", SoundLibrary.RenderTake(cueId, take), 1, 44100).data;
            Assert.True(fresh.AsSpan().SequenceEqual(cached[take].data), $"{cached[take].name} renders differently");
        }
    }

    [Fact]
    public void Music_renders_the_same_every_time()
    {
        var cached = SoundLibrary.GetMusic("MainMenu").data;
        var fresh = AudioClip.Create("again", Music.MainMenu().Data, 1, 44100).data;
        Assert.True(fresh.AsSpan().SequenceEqual(cached));
    }

    // The character of a few sounds, by their numbers: a beam is bright and sustained, an explosion dark
    // and decaying, a click short.
    public static readonly TheoryData<string, double, double, bool> Characters = new()
    {
        // cue, min centroid Hz, max centroid Hz, decays (end far quieter than start)
        { "Skyvar_激光循环_SFX", 1500, 8000, false },
        { "敌人_机械_死亡_SFX", 0, 500, true },
        { "敌人_地对空导弹_命中_SFX", 0, 900, true },
        { "环境_冰冻仓摧毁_SFX", 4000, 20000, true },
        { "UI_小选择通用_SFX", 1500, 2500, true },
        { "Skyvar_受击_SFX", 0, 600, true },
        { "敌人_地对空导弹_飞行_SFX", 2000, 12000, false },
    };

    /// <summary>
    /// Only the first take is measured. The spectral centroid, the average frequency weighted by
    /// strength, stands for how bright the sound is.
    /// </summary>
    [Theory]
    [MemberData(nameof(Characters))]
    public void Sounds_have_the_character_of_what_they_name(string cueId, double minHz, double maxHz, bool decays)
    {
        var clip = SoundLibrary.GetCueClips(cueId)[0];
        var x = Measure.ToFloat(clip.data);

        Assert.InRange(Measure.SpectralCentroid(x, clip.frequency), minHz, maxHz);
        // The floor of 1 keeps the tail from being empty, since the integer division gives 0 for
        // clips under ten samples.
        int tenth = Math.Max(1, x.Length / 10);
        // The head is the first three tenths and the tail the last tenth: for 44100 samples, the
        // first 13230 and the last 4410.
        double head = Measure.Rms(x.AsSpan(0, tenth * 3)), tail = Measure.Rms(x.AsSpan(x.Length - tenth));
        // A decaying sound must end more than 15 dB below its start, about 0.18 of the level. A
        // held one may drop by less than 10 dB, about 0.32.
        if (decays) Assert.True(Measure.Db(tail) < Measure.Db(head) - 15, $"{cueId} does not die away");
        else Assert.True(Measure.Db(tail) > Measure.Db(head) - 10, $"{cueId} does not hold");
    }
}
