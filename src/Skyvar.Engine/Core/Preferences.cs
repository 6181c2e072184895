/*
 * Keeps typed settings in memory and moves them to and from a store. The static Preferences calls
 * go to the current engine's PreferenceService, which loads a PreferenceData from its
 * IPreferenceStore on first use and then works on that copy. Setting or deleting a key changes the
 * copy and marks it dirty; nothing reaches the store until Save, or FlushOnExit when changes are
 * pending. One store keeps a clone in memory, the other reads and writes a JSON file.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Skyvar.Engine;

/// <summary>Typed key-value data as stored: ints and floats are kept apart.</summary>
public sealed class PreferenceData
{
    /// <summary>
    /// Keys are case-sensitive in all three maps. Nothing here stops a key from being in two maps;
    /// the setters of PreferenceService see to that.
    /// </summary>
    public readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    public readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);

    public PreferenceData Clone()
    {
        var c = new PreferenceData();
        foreach (var kv in ints) c.ints[kv.Key] = kv.Value;
        foreach (var kv in floats) c.floats[kv.Key] = kv.Value;
        foreach (var kv in strings) c.strings[kv.Key] = kv.Value;
        return c;
    }
}

/// <summary>Where preferences live. Implementations never throw: failures are logged and defaults used.</summary>
public interface IPreferenceStore
{
    /// <summary>
    /// PreferenceService still guards this call: a null result or an exception becomes empty data.
    /// </summary>
    PreferenceData Load(LogSink log);
    /// <summary>Returns false when the data could not be written.</summary>
    bool Save(PreferenceData data, LogSink log);
}

/// <summary>Headless store: the data stays in memory, so a later engine given the same store reads it back.</summary>
public sealed class MemoryPreferenceStore : IPreferenceStore
{
    PreferenceData saved = new();
    public int SaveCount { get; private set; }
    public PreferenceData Saved => saved.Clone();
    public PreferenceData Load(LogSink log) => saved.Clone();
    /// <summary>
    /// Cloned on the way in as well as out, so later edits by the service stay invisible here until
    /// the next Save.
    /// </summary>
    public bool Save(PreferenceData data, LogSink log) { saved = data.Clone(); SaveCount++; return true; }
}

/// <summary>
/// A JSON file, written atomically (temporary file, then rename). A damaged or unreadable file is moved
/// aside as ".bak" with a warning, and defaults are used.
/// </summary>
public sealed class JsonFilePreferenceStore : IPreferenceStore
{
    public string FilePath { get; }

    public JsonFilePreferenceStore(string filePath) { FilePath = filePath; }

    /// <summary>The file in the user's config folder (SKYVAR_CONFIG_DIR overrides).</summary>
    public static JsonFilePreferenceStore ForUser() => new(Path.Combine(ConfigDirectory(), "preferences.json"));

    /// <summary>
    /// Only builds the path; Save creates the folder. The override is used as it stands, with no
    /// subfolder added. On Linux, XDG_CONFIG_HOME=/cfg gives /cfg/skyvar; when it is blank, a home
    /// of /home/u gives /home/u/.config/skyvar.
    /// </summary>
    public static string ConfigDirectory()
    {
        string over = Environment.GetEnvironmentVariable("SKYVAR_CONFIG_DIR");
        if (!string.IsNullOrWhiteSpace(over)) return over;
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "Skyvar");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Skyvar");
        string xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(xdg)) xdg = Path.Combine(home, ".config");
        return Path.Combine(xdg, "skyvar");
    }

    public PreferenceData Load(LogSink log)
    {
        var data = new PreferenceData();
        string text;
        try
        {
            // A missing file is the normal first run, so it gives empty data without a warning.
            if (!File.Exists(FilePath)) return data;
            text = File.ReadAllText(FilePath);
        }
        catch (Exception ex)
        {
            // A failed read leaves the file in place; only content that fails to parse is moved
            // aside.
            log?.Warning($"Preferences: could not read {FilePath} ({ex.Message}); defaults are used.");
            return data;
        }
        try
        {
            // Valid JSON that is not an object, such as an array or a bare null, is sent down the
            // damaged-file path.
            var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not an object");
            // A section that is missing or not an object is skipped, but one bad value, such as
            // text under "ints", throws and rejects the whole file.
            if (root["ints"] is JsonObject ints)
                foreach (var kv in ints) data.ints[kv.Key] = kv.Value!.GetValue<int>();
            if (root["floats"] is JsonObject floats)
                foreach (var kv in floats) data.floats[kv.Key] = (float)kv.Value!.GetValue<double>();
            if (root["strings"] is JsonObject strings)
                foreach (var kv in strings) data.strings[kv.Key] = kv.Value!.GetValue<string>();
            return data;
        }
        catch (Exception ex) when (ex is JsonException || ex is InvalidOperationException || ex is FormatException || ex is NullReferenceException)
        {
            // A JSON null arrives as a null node, which is why NullReferenceException counts as
            // damage. Values read before the failure are dropped with the rest.
            string bak = FilePath + ".bak";
            // Overwriting keeps only the newest damaged copy; without it, a second damaged file
            // could not be moved while an older ".bak" exists.
            try { File.Move(FilePath, bak, overwrite: true); }
            catch (Exception mv) { log?.Warning($"Preferences: could not move the damaged file aside ({mv.Message})."); }
            log?.Warning($"Preferences: {FilePath} was damaged and has been kept as {bak}; defaults are used.");
            return new PreferenceData();
        }
    }

    public bool Save(PreferenceData data, LogSink log)
    {
        try
        {
            // The full path is taken first so that a bare file name still yields a folder to
            // create.
            string dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var root = new JsonObject();
            var ints = new JsonObject();
            // Sorted keys make the same data give the same text, whatever order it was set in.
            foreach (var kv in data.ints.OrderBy(k => k.Key, StringComparer.Ordinal)) ints[kv.Key] = kv.Value;
            var floats = new JsonObject();
            // A double holds any float exactly, so the cast back in Load restores the same value:
            // 0.1f is written as 0.10000000149011612.
            foreach (var kv in data.floats.OrderBy(k => k.Key, StringComparer.Ordinal)) floats[kv.Key] = JsonValue.Create((double)kv.Value);
            var strings = new JsonObject();
            foreach (var kv in data.strings.OrderBy(k => k.Key, StringComparer.Ordinal)) strings[kv.Key] = kv.Value;
            root["ints"] = ints;
            root["floats"] = floats;
            root["strings"] = strings;
            string json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
            // The text goes to a neighbouring file first, so a write that fails halfway leaves the
            // previous preferences untouched. Being in the same folder lets the move be a plain
            // rename.
            string tmp = FilePath + ".tmp";
            File.WriteAllText(tmp, json);
            File.Move(tmp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception ex)
        {
            log?.Warning($"Preferences: could not write {FilePath} ({ex.Message}).");
            return false;
        }
    }
}

/// <summary>The engine's preferences: typed sets are visible at once; Save persists; a clean exit flushes unsaved sets.</summary>
public sealed class PreferenceService
{
    readonly Engine engine;
    readonly IPreferenceStore store;
    PreferenceData data;
    /// <summary>
    /// True while the copy holds changes that no successful Save has covered.
    /// </summary>
    bool dirty;

    internal PreferenceService(Engine e, IPreferenceStore store)
    {
        engine = e;
        this.store = store;
    }

    /// <summary>
    /// Setters go through here too: the stored values must be loaded before the first change, or
    /// the next Save would replace them with the new key alone.
    /// </summary>
    PreferenceData Data => data ??= SafeLoad();

    PreferenceData SafeLoad()
    {
        // The fallback is kept like a normal result, so a failed load is not tried again by this
        // service.
        try { return store.Load(engine.Log) ?? new PreferenceData(); }
        catch (Exception ex) { engine.Log.Warning($"Preferences: loading failed ({ex.Message}); defaults are used."); return new PreferenceData(); }
    }

    public IPreferenceStore Store => store;

    /// <summary>
    /// Types are not converted: after SetFloat("speed", 2f), GetInt("speed", 5) returns 5. The null
    /// test comes first because a dictionary lookup throws on a null key.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => key != null && Data.ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => key != null && Data.floats.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => key != null && Data.strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        if (key == null) return;
        var d = Data;
        // Removing the key from the other maps keeps one type per key; the last set decides which.
        d.floats.Remove(key); d.strings.Remove(key);
        d.ints[key] = value;
        dirty = true;
    }

    public void SetFloat(string key, float value)
    {
        if (key == null) return;
        // NaN and the infinities become 0 because the JSON writer rejects them, which would make
        // the whole save fail.
        if (!float.IsFinite(value)) value = 0f;
        var d = Data;
        d.ints.Remove(key); d.strings.Remove(key);
        d.floats[key] = value;
        dirty = true;
    }

    public void SetString(string key, string value)
    {
        if (key == null) return;
        var d = Data;
        d.ints.Remove(key); d.floats.Remove(key);
        // Null is stored as empty text, so HasKey stays true; DeleteKey is the way to remove a
        // key.
        d.strings[key] = value ?? string.Empty;
        dirty = true;
    }

    public bool HasKey(string key) => key != null && (Data.ints.ContainsKey(key) || Data.floats.ContainsKey(key) || Data.strings.ContainsKey(key));

    public void DeleteKey(string key)
    {
        if (key == null) return;
        var d = Data;
        // The single | runs all three removals, where || would stop at the first success. Deleting
        // an unknown key leaves dirty unchanged.
        if (d.ints.Remove(key) | d.floats.Remove(key) | d.strings.Remove(key)) dirty = true;
    }

    /// <summary>
    /// Writes even when nothing has changed. After a failure dirty keeps its value, so pending
    /// changes get another try in FlushOnExit.
    /// </summary>
    public void Save()
    {
        bool ok;
        try { ok = store.Save(Data, engine.Log); }
        catch (Exception ex) { engine.Log.Warning($"Preferences: saving failed ({ex.Message})."); ok = false; }
        if (ok) dirty = false;
    }

    internal bool HasUnsavedChanges => dirty;

    internal void FlushOnExit()
    {
        // Skipping a clean state means a run that changed nothing does not rewrite the store.
        if (dirty) Save();
    }
}

public static class Preferences
{
    /// <summary>
    /// The engine is looked up on each call, so values follow whichever engine is current.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => Engine.Current.Preferences.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Engine.Current.Preferences.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Engine.Current.Preferences.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Engine.Current.Preferences.SetInt(key, value);
    public static void SetFloat(string key, float value) => Engine.Current.Preferences.SetFloat(key, value);
    public static void SetString(string key, string value) => Engine.Current.Preferences.SetString(key, value);
    public static bool HasKey(string key) => Engine.Current.Preferences.HasKey(key);
    public static void DeleteKey(string key) => Engine.Current.Preferences.DeleteKey(key);
    public static void Save() => Engine.Current.Preferences.Save();
}
