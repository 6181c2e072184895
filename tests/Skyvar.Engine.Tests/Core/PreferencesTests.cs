/*
 * Exercises Preferences and JsonFilePreferenceStore against real files in a temporary directory.
 * Most tests follow one path: put a file in place or set values, start an engine on it, read
 * through the static Preferences, end the engine, then start another to see what reached the disk.
 * Because Preferences is static and works on the running engine, the first engine is disposed
 * before the second is built. Three things are checked throughout: the values read, the warnings
 * logged, and the copies kept beside the file as .bak, .bak.1 and so on.
 */
namespace Skyvar.Engine.Tests.Core;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random name gives each case a
    /// directory of its own and no file leaks into the next.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "skyvar-prefs-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(dir, "preferences.json");

    /// <summary>
    /// The directory is missing if nothing was written, and Delete would then throw; a failed
    /// cleanup must not fail the test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

    [Fact]
    public void Values_survive_a_fresh_engine_and_keep_their_types()
    {
        using (var e = new Engine(new EngineOptions { Preferences = new JsonFilePreferenceStore(FilePath) }))
        {
            Preferences.SetInt("Skyvar_Level1Completed", 1);
            Preferences.SetFloat("Skyvar_MusicVolume", 0.25f);
            Preferences.Save();
        }
        using var e2 = new Engine(new EngineOptions { Preferences = new JsonFilePreferenceStore(FilePath) });
        Assert.Equal(1, Preferences.GetInt("Skyvar_Level1Completed"));
        Assert.Equal(0.25f, Preferences.GetFloat("Skyvar_MusicVolume", 1f));
        // The key holds a float, so asking for it as an int gives the caller's default of 7, not a
        // converted value.
        Assert.Equal(7, Preferences.GetInt("Skyvar_MusicVolume", 7));
        // A finished save leaves no temporary file beside the real one.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void Unsaved_sets_are_flushed_on_a_clean_exit()
    {
        using (var e = new Engine(new EngineOptions { Preferences = new JsonFilePreferenceStore(FilePath) }))
        {
            // There is no Save call here: disposing the engine at the end of the block has to
            // write the value.
            Preferences.SetFloat("Skyvar_SfxVolume", 0.5f);
        }
        using var e2 = new Engine(new EngineOptions { Preferences = new JsonFilePreferenceStore(FilePath) });
        Assert.Equal(0.5f, Preferences.GetFloat("Skyvar_SfxVolume", 1f));
    }

    // ----- hostile files -----

    const string Completed1 = "Skyvar_Level1Completed", Stars1 = "Skyvar_Level1LastStars";
    const string Completed2 = "Skyvar_Level2Completed", Stars2 = "Skyvar_Level2LastStars";
    const string Music = "Skyvar_MusicVolume", Sfx = "Skyvar_SfxVolume";

    /// <summary>
    /// Level2Completed is left out on purpose of these ints: the hostile-file test sets it later as
    /// a new key and must not find it already there.
    /// </summary>
    const string ProgressInts = "\"ints\": {\"Skyvar_Level1Completed\": 1, \"Skyvar_Level1LastStars\": 2, \"Skyvar_Level2LastStars\": 1}";
    const string Volumes = "\"floats\": {\"Skyvar_MusicVolume\": 0.5, \"Skyvar_SfxVolume\": 0.25}";
    /// <summary>
    /// The ints come before the floats, and music before effects, so a file cut short near its end
    /// still has readable values ahead of the cut.
    /// </summary>
    static readonly string Healthy = "{" + ProgressInts + ", " + Volumes + "}";

    /// <summary>A file as a player's disk might hold it; the values the loader must still find; what the warning names, null for a sound file.</summary>
    public sealed record Hostile(byte[] Bytes, (string key, int value)[] Ints, (string key, float value)[] Floats, string Named)
    {
        /// <summary>
        /// Named does two jobs: null means no warning and no kept copy are expected, anything else
        /// is text the warning must contain.
        /// </summary>
        public bool Damaged => Named != null;
    }

    static byte[] Text(string s) => System.Text.Encoding.UTF8.GetBytes(s);
    static (string, int)[] Progress => new[] { (Completed1, 1), (Stars1, 2), (Stars2, 1) };
    /// <summary>
    /// Zero is the default the test passes to GetInt, so these pairs mean that nothing was found.
    /// </summary>
    static (string, int)[] NoProgress => new[] { (Completed1, 0), (Stars1, 0), (Stars2, 0) };
    /// <summary>
    /// A volume of 1 means the value was lost and GetFloat fell back to its default; none of the
    /// files stores a 1, so the two cannot be confused.
    /// </summary>
    static (string, float)[] Vol(float music, float sfx) => new[] { (Music, music), (Sfx, sfx) };

    static byte[] Garbage(int length)
    {
        var bytes = new byte[length];
        // The fixed seed gives the same bytes in each run, so a failure can be repeated.
        new System.Random(7).NextBytes(bytes);
        bytes[0] = 0xFF; // never a valid start, whatever the seed gives
        return bytes;
    }

    /// <summary>
    /// Each case damages one thing and lists what must survive. 1e308 fits a double but not a
    /// float, while 1e400 fits neither; 3000000000 is above the int limit of 2147483647. Only the
    /// bad entry is lost, and its neighbours keep their values. A repeated key takes its last
    /// value, 2 after 3, and a repeated section adds to the first. The truncated text stops right
    /// after the effects key, so music is still 0.5 and effects falls back to 1. The oversize
    /// padding is 2 MiB, placed after the values.
    /// </summary>
    static readonly Dictionary<string, Hostile> HostileFiles = new()
    {
        ["healthy"] = new(Text(Healthy), Progress, Vol(0.5f, 0.25f), null),
        ["healthy with a byte-order mark"] = new(new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Text(Healthy)).ToArray(), Progress, Vol(0.5f, 0.25f), null),
        ["float 1e308"] = new(Text("{" + ProgressInts + ", \"floats\": {\"Skyvar_MusicVolume\": 1e308, \"Skyvar_SfxVolume\": 0.25}}"), Progress, Vol(1f, 0.25f), Music),
        ["float -1e39"] = new(Text("{" + ProgressInts + ", \"floats\": {\"Skyvar_MusicVolume\": 0.5, \"Skyvar_SfxVolume\": -1e39}}"), Progress, Vol(0.5f, 1f), Sfx),
        ["float 1e400"] = new(Text("{" + ProgressInts + ", \"floats\": {\"Skyvar_MusicVolume\": 1e400}}"), Progress, Vol(1f, 1f), Music),
        ["int 1e39"] = new(Text("{\"ints\": {\"Skyvar_Level1Completed\": 1, \"Skyvar_Level1LastStars\": 1e39, \"Skyvar_Level2LastStars\": 1}, " + Volumes + "}"), new[] { (Completed1, 1), (Stars1, 0), (Stars2, 1) }, Vol(0.5f, 0.25f), Stars1),
        ["int beyond the int range"] = new(Text("{\"ints\": {\"Skyvar_Level1Completed\": 1, \"Skyvar_Level1LastStars\": 2, \"Skyvar_Level2LastStars\": 3000000000}}"), new[] { (Completed1, 1), (Stars1, 2), (Stars2, 0) }, Vol(1f, 1f), Stars2),
        ["int with a fraction"] = new(Text("{\"ints\": {\"Skyvar_Level1Completed\": 1, \"Skyvar_Level1LastStars\": 2.5, \"Skyvar_Level2LastStars\": 1}}"), new[] { (Completed1, 1), (Stars1, 0), (Stars2, 1) }, Vol(1f, 1f), Stars1),
        ["NaN written by hand"] = new(Text("{" + ProgressInts + ", \"floats\": {\"Skyvar_MusicVolume\": 0.5, \"Skyvar_SfxVolume\": NaN}}"), Progress, Vol(0.5f, 1f), "line"),
        ["Infinity written by hand"] = new(Text("{" + ProgressInts + ", \"floats\": {\"Skyvar_MusicVolume\": -Infinity}}"), Progress, Vol(1f, 1f), "line"),
        ["NaN as text"] = new(Text("{" + ProgressInts + ", \"floats\": {\"Skyvar_MusicVolume\": \"NaN\", \"Skyvar_SfxVolume\": 0.25}}"), Progress, Vol(1f, 0.25f), Music),
        ["text where an int belongs"] = new(Text("{\"ints\": {\"a\": \"text\", \"Skyvar_Level1Completed\": 1, \"Skyvar_Level1LastStars\": 2, \"Skyvar_Level2LastStars\": 1}}"), Progress, Vol(1f, 1f), "\"a\""),
        ["duplicate key"] = new(Text("{\"ints\": {\"Skyvar_Level1Completed\": 1, \"Skyvar_Level1LastStars\": 3, \"Skyvar_Level1LastStars\": 2, \"Skyvar_Level2LastStars\": 1}, " + Volumes + "}"), Progress, Vol(0.5f, 0.25f), Stars1),
        ["duplicate section"] = new(Text("{\"ints\": {\"Skyvar_Level1Completed\": 1}, " + Volumes + ", \"ints\": {\"Skyvar_Level1LastStars\": 2, \"Skyvar_Level2LastStars\": 1}}"), Progress, Vol(0.5f, 0.25f), "ints"),
        ["array where the floats belong"] = new(Text("{" + ProgressInts + ", \"floats\": [0.5, 0.25]}"), Progress, Vol(1f, 1f), "floats"),
        ["number where the ints belong"] = new(Text("{\"ints\": 5, " + Volumes + "}"), NoProgress, Vol(0.5f, 0.25f), "ints"),
        ["array at the top"] = new(Text("[1, 2, 3]"), NoProgress, Vol(1f, 1f), "object"),
        ["not JSON"] = new(Text("{ this is not json"), NoProgress, Vol(1f, 1f), "line"),
        ["binary garbage"] = new(Garbage(4096), NoProgress, Vol(1f, 1f), "line"),
        ["empty"] = new(Array.Empty<byte>(), NoProgress, Vol(1f, 1f), "empty"),
        ["truncated"] = new(Text(Healthy[..(Healthy.IndexOf("0.25", StringComparison.Ordinal) - 2)]), Progress, Vol(0.5f, 1f), "line"),
        ["trailing garbage"] = new(Text(Healthy + " }]xyz"), Progress, Vol(0.5f, 0.25f), "line"),
        ["text that is not valid UTF-16"] = new(Text("{" + ProgressInts + ", \"strings\": {\"name\": \"\\uD800\"}}"), Progress, Vol(1f, 1f), "\"name\""),
        ["over 1 MiB, progress first"] = new(Text("{" + ProgressInts + ", " + Volumes + ", \"padding\": \"" + new string('x', 2 << 20) + "\"}"), Progress, Vol(0.5f, 0.25f), "1 MiB"),
        ["over 1 MiB of garbage"] = new(Garbage(3 << 20), NoProgress, Vol(1f, 1f), "1 MiB"),
    };

    /// <summary>
    /// Cases travel by name, which keeps test results readable; the test looks up the bytes and
    /// expectations itself.
    /// </summary>
    public static TheoryData<string> HostileNames => new(HostileFiles.Keys);

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void A_hostile_file_keeps_what_could_be_read_is_kept_aside_and_a_later_save_works(string name)
    {
        var c = HostileFiles[name];
        Directory.CreateDirectory(dir);
        File.WriteAllBytes(FilePath, c.Bytes);

        using (var e = new Engine(new EngineOptions { Preferences = new JsonFilePreferenceStore(FilePath) }))
        {
            // The defaults of 0 here and 1 below are the ones the expected values in the table
            // rely on.
            foreach (var (key, value) in c.Ints) Assert.Equal(value, Preferences.GetInt(key, 0));
            foreach (var (key, value) in c.Floats) Assert.Equal(value, Preferences.GetFloat(key, 1f));
            var warnings = e.Log.Messages(LogLevel.Warning).ToList();
            if (c.Damaged)
            {
                // A damaged file gives one warning however much is wrong with it, and that warning
                // names both the trouble and the kept copy.
                var warning = Assert.Single(warnings);
                Assert.Contains(c.Named, warning);
                Assert.Contains(FilePath + ".bak", warning);
                // The copy is compared byte for byte, since it has to hold what the loader could
                // not read as well as what it could.
                Assert.Equal(c.Bytes, File.ReadAllBytes(FilePath + ".bak"));
            }
            else
            {
                Assert.Empty(warnings);
                Assert.False(File.Exists(FilePath + ".bak"));
            }
            // No case contains this key, so finding it after the restart proves that this save
            // reached the disk.
            Preferences.SetInt(Completed2, 1);
            Preferences.Save();
            Assert.DoesNotContain(e.Log.Messages(LogLevel.Warning), m => m.Contains("could not write"));
        }

        // The second start reads the rewritten file. Values that were lost still give their
        // defaults, the surviving ones are unchanged, and there is nothing left to warn about.
        using var next = new Engine(new EngineOptions { Preferences = new JsonFilePreferenceStore(FilePath) });
        foreach (var (key, value) in c.Ints) Assert.Equal(value, Preferences.GetInt(key, 0));
        foreach (var (key, value) in c.Floats) Assert.Equal(value, Preferences.GetFloat(key, 1f));
        Assert.Equal(1, Preferences.GetInt(Completed2));
        Assert.Empty(next.Log.Messages(LogLevel.Warning));
        // 1 << 20 bytes is 1 MiB. Writing the padding of an oversize file back would put the new
        // file over the limit again.
        Assert.True(new FileInfo(FilePath).Length < 1 << 20);
    }

    [Fact]
    public void A_damaged_file_never_replaces_an_earlier_kept_one()
    {
        Directory.CreateDirectory(dir);
        // With this name taken, the store has to move on to .bak.1 and leave the earlier copy
        // untouched.
        File.WriteAllText(FilePath + ".bak", "an earlier damaged file");
        File.WriteAllText(FilePath, "{" + ProgressInts + ", \"floats\": [1]}");

        // Two starts before anything is saved: the file is kept once, beside the earlier one.
        for (int start = 0; start < 2; start++)
        {
            using var e = new Engine(new EngineOptions { Preferences = new JsonFilePreferenceStore(FilePath) });
            Assert.Equal(2, Preferences.GetInt(Stars1));
            // The second start finds the same damaged file and has to point to the copy already
            // made. Keeping it again would create .bak.2, which is ruled out below.
            Assert.Contains(FilePath + ".bak.1", Assert.Single(e.Log.Messages(LogLevel.Warning)));
            e.Application.hasQuit = true; // killed: no clean exit, nothing written
        }
        Assert.Equal("an earlier damaged file", File.ReadAllText(FilePath + ".bak"));
        Assert.Equal("{" + ProgressInts + ", \"floats\": [1]}", File.ReadAllText(FilePath + ".bak.1"));
        Assert.False(File.Exists(FilePath + ".bak.2"));

        // A clean exit writes the repaired file; the next start has nothing to complain about.
        using (new Engine(new EngineOptions { Preferences = new JsonFilePreferenceStore(FilePath) }))
            Assert.Equal(2, Preferences.GetInt(Stars1));
        using var last = new Engine(new EngineOptions { Preferences = new JsonFilePreferenceStore(FilePath) });
        Assert.Equal(2, Preferences.GetInt(Stars1));
        // The clean exit before this wrote only what could be read, without the floats array, so
        // the damage is gone from the main file.
        Assert.Empty(last.Log.Messages(LogLevel.Warning));
    }

    // ----- values that cannot be stored -----

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_that_cannot_be_stored_is_refused_by_name_and_saving_still_works(float bad)
    {
        using (var e = new Engine(new EngineOptions { Preferences = new JsonFilePreferenceStore(FilePath) }))
        {
            // A good value goes in first, so the test can tell a refused set, which leaves 0.5,
            // from one that clears the key.
            Preferences.SetFloat(Music, 0.5f);
            Preferences.SetFloat(Music, bad);
            Assert.Equal(0.5f, Preferences.GetFloat(Music, 1f));
            Assert.Contains(Music, Assert.Single(e.Log.Messages(LogLevel.Warning)));
            // JSON has no number for NaN or infinity, so a bad value that slipped in could spoil
            // the whole write; this int shows that the rest still gets through.
            Preferences.SetInt(Stars1, 3);
            Preferences.Save();
        }
        using var next = new Engine(new EngineOptions { Preferences = new JsonFilePreferenceStore(FilePath) });
        Assert.Equal(3, Preferences.GetInt(Stars1));
        Assert.Equal(0.5f, Preferences.GetFloat(Music, 1f));
    }

    [Fact]
    public void A_store_handed_an_unstorable_float_writes_everything_else()
    {
        // The engine only supplies a log here. The data goes straight to the store, past the check
        // in Preferences.SetFloat, so the store has to cope with NaN by itself.
        using var e = new Engine();
        var data = new PreferenceData();
        data.ints[Stars1] = 3;
        data.floats[Music] = float.NaN;
        data.floats[Sfx] = 0.25f;
        var store = new JsonFilePreferenceStore(FilePath);
        // Save still reports success when it leaves out one value, and the warning says which.
        Assert.True(store.Save(data, e.Log));
        Assert.Contains(Music, Assert.Single(e.Log.Messages(LogLevel.Warning)));
        var back = store.Load(e.Log);
        Assert.Equal(3, back.ints[Stars1]);
        Assert.Equal(0.25f, back.floats[Sfx]);
        // The key is absent after loading, not zero, so a reader's own default applies.
        Assert.False(back.floats.ContainsKey(Music));
    }

    [Fact]
    public void Unknown_keys_survive_a_rewrite()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, "{\"ints\": {\"Other_Key\": 5}, \"floats\": {}}");
        using var e = new Engine(new EngineOptions { Preferences = new JsonFilePreferenceStore(FilePath) });
        // Changing another key makes the save a real rewrite, in which Other_Key survives only if
        // it was loaded and written out again.
        Preferences.SetInt("Mine", 1);
        Preferences.Save();
        Assert.Contains("Other_Key", File.ReadAllText(FilePath));
    }

    [Fact]
    public void An_unwritable_location_logs_a_warning_and_never_throws()
    {
        Directory.CreateDirectory(dir);
        // A directory where the file should be makes both the write and the rename fail.
        Directory.CreateDirectory(FilePath);
        using var e = new Engine(new EngineOptions { Preferences = new JsonFilePreferenceStore(FilePath) });
        Preferences.SetInt("x", 1);
        Preferences.Save();
        // The failed save does not undo the set: the value stays readable in memory for this run.
        Assert.Equal(1, Preferences.GetInt("x"));
        Assert.Contains(e.Log.Messages(LogLevel.Warning), m => m.StartsWith("Preferences:"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_file_that_could_not_be_read_at_load_is_read_again_before_it_is_written_over(bool damagedBySave)
    {
        Directory.CreateDirectory(dir);
        const string progress = "{\"ints\": {\"Skyvar_Level1Completed\": 1, \"Skyvar_Level1LastStars\": 3}}";
        const string damaged = "{\"ints\": {\"Skyvar_Level1Completed\": 1, \"Skyvar_Level1LastStars\": 3}, \"floats\": [1]}";
        File.WriteAllText(FilePath, progress);
        using var e = new Engine(new EngineOptions { Seed = 1 });
        var store = new JsonFilePreferenceStore(FilePath);
        PreferenceData data;
        // Another program holding the file shut stands in for a lock or a permission the game lacks.
        using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            // A failed read still returns usable data, so the game can go on setting values in it.
            data = store.Load(e.Log);
            Assert.Contains(e.Log.Messages(LogLevel.Warning), m => m.Contains("could not read"));
            data.ints[Stars2] = 2;
            // Saving is refused while the file's contents are unknown, as writing would wipe out
            // progress that was never loaded.
            Assert.False(store.Save(data, e.Log));
        }
        Assert.Equal(progress, File.ReadAllText(FilePath));
        Assert.False(File.Exists(FilePath + ".bak"));
        if (damagedBySave) File.WriteAllText(FilePath, damaged);

        // Once the lock is gone, the first save reads the file: what this run set wins, the rest of it stays.
        data.ints[Stars1] = 1;
        // The merge takes Completed1 = 1 from the file, while this run's Stars1 = 1 beats the
        // file's 3. Stars2 is only in memory, so the first save holds 1, 1, 3.
        data.ints[Stars2] = 3;
        Assert.True(store.Save(data, e.Log));
        // Reading again at save time follows the same rule as loading: a damaged file is kept
        // aside before it is replaced, a sound one is not.
        Assert.Equal(damagedBySave, File.Exists(FilePath + ".bak"));
        if (damagedBySave) Assert.Equal(damaged, File.ReadAllText(FilePath + ".bak"));
        // The run goes on with the file's values, so a later save keeps them too.
        data.ints[Stars2] = 2;
        Assert.True(store.Save(data, e.Log));
        // A new store sees only what is on disk: 1, 1, 2 after the second save.
        var back = new JsonFilePreferenceStore(FilePath).Load(e.Log);
        Assert.Equal((1, 1, 2), (back.ints[Completed1], back.ints[Stars1], back.ints[Stars2]));
        // The second save must not keep the file again, since the store wrote it itself.
        Assert.False(File.Exists(FilePath + ".bak.1"));
    }

    [Fact]
    public void An_oversize_file_is_kept_aside_whole_and_what_could_be_read_stays_in_its_place()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath + ".bak", "an earlier damaged file");
        // The padded case has readable values ahead of 2 MiB of filler, so part of it can be
        // recovered.
        var big = HostileFiles["over 1 MiB, progress first"].Bytes;
        File.WriteAllBytes(FilePath, big);
        using (var e = new Engine(new EngineOptions { Preferences = new JsonFilePreferenceStore(FilePath) }))
        {
            Assert.Equal(2, Preferences.GetInt(Stars1));
            Assert.Contains(FilePath + ".bak.1", Assert.Single(e.Log.Messages(LogLevel.Warning)));
            e.Application.hasQuit = true; // killed: no clean exit, no save
        }
        Assert.Equal("an earlier damaged file", File.ReadAllText(FilePath + ".bak"));
        Assert.Equal(big, File.ReadAllBytes(FilePath + ".bak.1"));

        // Nothing was saved before the kill, yet this start is quiet. The loader itself must have
        // put the readable part in place of the oversize file, unlike a merely damaged file, which
        // stays until a save.
        using var next = new Engine(new EngineOptions { Preferences = new JsonFilePreferenceStore(FilePath) });
        Assert.Equal(2, Preferences.GetInt(Stars1));
        Assert.Equal(0.25f, Preferences.GetFloat(Sfx, 1f));
        Assert.Empty(next.Log.Messages(LogLevel.Warning));
        Assert.False(File.Exists(FilePath + ".bak.2"));
    }
}
