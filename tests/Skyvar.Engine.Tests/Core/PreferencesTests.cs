/*
 * Checks that preferences reach disk and survive damaged files or failed writes. Tests write
 * through the static Preferences class, which uses the store of the engine just created, and some
 * then open a second engine on the same path to read the values back. The first engine must be
 * disposed before the second is made.
 */
namespace Skyvar.Engine.Tests.Core;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the fresh GUID gives each
    /// case its own directory.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "skyvar-prefs-" + Guid.NewGuid().ToString("N"));
    string FilePath => Path.Combine(dir, "preferences.json");

    /// <summary>
    /// The directory may not exist if nothing was written, and a failed clean-up must not fail the
    /// test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch { } }

    /// <summary>
    /// Values are kept by type: MusicVolume was stored as a float, so GetInt does not convert it
    /// and returns the default 7. No .tmp file may remain after saving.
    /// </summary>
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
        Assert.Equal(7, Preferences.GetInt("Skyvar_MusicVolume", 7));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// Save is not called here, so the value can reach the second engine only through the flush
    /// when the first is disposed.
    /// </summary>
    [Fact]
    public void Unsaved_sets_are_flushed_on_a_clean_exit()
    {
        using (var e = new Engine(new EngineOptions { Preferences = new JsonFilePreferenceStore(FilePath) }))
        {
            Preferences.SetFloat("Skyvar_SfxVolume", 0.5f);
        }
        using var e2 = new Engine(new EngineOptions { Preferences = new JsonFilePreferenceStore(FilePath) });
        Assert.Equal(0.5f, Preferences.GetFloat("Skyvar_SfxVolume", 1f));
    }

    /// <summary>
    /// The cases are text that is not JSON, valid JSON with the wrong root, and a wrong value type
    /// inside the right shape. In each, the content moves to .bak and the main path stays free
    /// until the next Save.
    /// </summary>
    [Theory]
    [InlineData("{ this is not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\": {\"a\": \"text\"}}")]
    public void A_damaged_file_is_kept_aside_and_defaults_are_used(string damaged)
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, damaged);
        using var e = new Engine(new EngineOptions { Preferences = new JsonFilePreferenceStore(FilePath) });
        Assert.Equal(0, Preferences.GetInt("Skyvar_Level1LastStars"));
        Assert.Equal(damaged, File.ReadAllText(FilePath + ".bak"));
        Assert.False(File.Exists(FilePath));
        Assert.Contains(e.Log.Messages(LogLevel.Warning), m => m.Contains("damaged"));
        Preferences.SetInt("Skyvar_Level1LastStars", 2);
        Preferences.Save();
        Assert.True(File.Exists(FilePath));
    }

    /// <summary>
    /// Save must write back keys the program never asked for, not just those it set.
    /// </summary>
    [Fact]
    public void Unknown_keys_survive_a_rewrite()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, "{\"ints\": {\"Other_Key\": 5}, \"floats\": {}}");
        using var e = new Engine(new EngineOptions { Preferences = new JsonFilePreferenceStore(FilePath) });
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
        // The failed save must not lose the value in memory, which stays readable for the session.
        Assert.Equal(1, Preferences.GetInt("x"));
        Assert.Contains(e.Log.Messages(LogLevel.Warning), m => m.StartsWith("Preferences:"));
    }
}
