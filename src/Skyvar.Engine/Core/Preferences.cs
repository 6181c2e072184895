using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Skyvar.Engine;

/// <summary>Typed key-value data as stored: ints and floats are kept apart.</summary>
public sealed class PreferenceData
{
    public readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    public readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    /// <summary>Set by a store whose file held more or other than these values: the next save should write them back.</summary>
    public bool needsRewrite;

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
    /// <summary>
    /// Returns false when the data could not be written. Values the store holds that the data lacks because they
    /// could not be read at load are added to it before it is written.
    /// </summary>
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
/// A JSON file, written atomically (temporary file, then rename). A file that cannot be read in full is kept
/// aside as ".bak" (never over an earlier one) with one warning, and every value that could be read is used.
/// </summary>
public sealed class JsonFilePreferenceStore : IPreferenceStore
{
    /// <summary>More than this is never read: the file only ever holds a few numbers.</summary>
    public const int MaxFileBytes = 1 << 20;
    const int MaxBackups = 1000;
    const int MaxListedProblems = 4;

    // Set when a damaged file could not be kept aside: it must not be written over in this run.
    bool keepOriginal;
    // Set when the file could not be read at all: the first save reads it again, and keeps it aside if it still cannot.
    bool unreadAtLoad;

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
        if (!File.Exists(FilePath)) return new PreferenceData();
        var problems = new List<string>();
        var data = ReadFile(problems, out bool oversize, out string error);
        if (data == null)
        {
            // The file is there but could not be read (locked, no permission): whatever it holds is still the
            // player's. A save first reads it again, and writes nothing while it can neither read nor keep it.
            unreadAtLoad = true;
            log?.Warning($"Preferences: could not read {FilePath} ({error}); defaults are used, and the file is read again or kept aside before anything is saved over it.");
            return new PreferenceData();
        }
        if (problems.Count == 0) return data;
        data.needsRewrite = true;
        // A file too large to read is moved aside whole, so what was read goes back in its place at once.
        if (KeepDamagedAside(problems, oversize, log) && oversize) data.needsRewrite = !Save(data, log);
        return data;
    }

    /// <summary>The values of the file, with what kept any of it from being read; null when it cannot be read at all.</summary>
    PreferenceData ReadFile(List<string> problems, out bool oversize, out string error)
    {
        error = null;
        oversize = false;
        byte[] bytes;
        try { bytes = ReadCapped(FilePath, MaxFileBytes, out oversize); }
        catch (Exception ex) { error = ex.Message; return null; }
        var data = new PreferenceData();
        if (oversize) problems.Add($"it is larger than {MaxFileBytes >> 20} MiB, so only its start was read");
        PreferenceFileReader.Read(bytes, complete: !oversize, data, problems);
        return data;
    }

    /// <summary>Keeps a file that could not be read in full aside, or else marks it never to be written over.</summary>
    bool KeepDamagedAside(List<string> problems, bool oversize, LogSink log)
    {
        string what = Describe(problems);
        if (TryKeepAside(move: oversize, out string kept, out string why))
        {
            log?.Warning($"Preferences: {FilePath} could not be read in full ({what}); it has been kept as {kept}, and every value that could be read is used.");
            return true;
        }
        keepOriginal = true;
        log?.Warning($"Preferences: {FilePath} could not be read in full ({what}) nor kept aside ({why}); it is left as it is, and this run's changes are not saved over it.");
        return false;
    }

    /// <summary>Adds the values of the file whose keys this run has not set.</summary>
    static void AddMissing(PreferenceData file, PreferenceData into)
    {
        foreach (var kv in file.ints) if (!Holds(into, kv.Key)) into.ints[kv.Key] = kv.Value;
        foreach (var kv in file.floats) if (!Holds(into, kv.Key)) into.floats[kv.Key] = kv.Value;
        foreach (var kv in file.strings) if (!Holds(into, kv.Key)) into.strings[kv.Key] = kv.Value;
    }

    static bool Holds(PreferenceData d, string key) => d.ints.ContainsKey(key) || d.floats.ContainsKey(key) || d.strings.ContainsKey(key);

    static string Describe(List<string> problems)
    {
        if (problems.Count <= MaxListedProblems) return string.Join("; ", problems);
        return string.Join("; ", problems.Take(MaxListedProblems)) + $"; and {problems.Count - MaxListedProblems} more";
    }

    static byte[] ReadCapped(string path, int cap, out bool oversize)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new byte[(int)Math.Min(cap + 1L, Math.Max(fs.Length + 1, 4096))];
        int n = 0;
        while (n <= cap)
        {
            if (n == buffer.Length) Array.Resize(ref buffer, Math.Min(cap + 1, buffer.Length * 2));
            int r = fs.Read(buffer, n, buffer.Length - n);
            if (r <= 0) break;
            n += r;
        }
        oversize = n > cap;
        Array.Resize(ref buffer, Math.Min(n, cap));
        return buffer;
    }

    /// <summary>
    /// Copies the file to the first ".bak" name that is free or already holds the same bytes, so an earlier
    /// kept file is never replaced and a file kept once is not kept again at every start. A file larger than is
    /// ever read is moved to the first free name instead: copying or comparing it would read all of it.
    /// </summary>
    bool TryKeepAside(bool move, out string kept, out string why)
    {
        kept = null;
        why = null;
        try
        {
            for (int i = 0; i < MaxBackups; i++)
            {
                string bak = i == 0 ? FilePath + ".bak" : $"{FilePath}.bak.{i}";
                if (Directory.Exists(bak)) continue;
                if (File.Exists(bak))
                {
                    if (!move && SameBytes(bak, FilePath)) { kept = bak; return true; }
                    continue;
                }
                if (move)
                {
                    try { File.Move(FilePath, bak, overwrite: false); }
                    catch (IOException) when (File.Exists(bak)) { continue; }
                    kept = bak;
                    return true;
                }
                string tmp = bak + ".tmp";
                File.Copy(FilePath, tmp, overwrite: true);
                try { File.Move(tmp, bak, overwrite: false); }
                catch (IOException) when (File.Exists(bak)) { File.Delete(tmp); continue; }
                kept = bak;
                return true;
            }
            why = "every backup name is taken";
        }
        catch (Exception ex) { why = ex.Message; }
        return false;
    }

    static bool SameBytes(string a, string b)
    {
        using var fa = new FileStream(a, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var fb = new FileStream(b, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (fa.Length != fb.Length) return false;
        var ba = new byte[81920];
        var bb = new byte[ba.Length];
        while (true)
        {
            int na = fa.ReadAtLeast(ba, ba.Length, throwOnEndOfStream: false);
            int nb = fb.ReadAtLeast(bb, bb.Length, throwOnEndOfStream: false);
            if (na != nb || !ba.AsSpan(0, na).SequenceEqual(bb.AsSpan(0, nb))) return false;
            if (na < ba.Length) return true;
        }
    }

    public bool Save(PreferenceData data, LogSink log)
    {
        if (keepOriginal)
        {
            log?.Warning($"Preferences: {FilePath} is not written, because the damaged file there could not be kept aside.");
            return false;
        }
        if (unreadAtLoad && File.Exists(FilePath))
        {
            // The run began on defaults; what the file holds now goes under this run's values instead of away.
            var problems = new List<string>();
            var file = ReadFile(problems, out bool oversize, out _);
            if (file == null)
            {
                if (!TryKeepAside(move: false, out _, out string why))
                {
                    log?.Warning($"Preferences: {FilePath} is not written, because the file there, which could not be read, cannot be kept aside yet ({why}).");
                    return false;
                }
            }
            else
            {
                if (problems.Count > 0 && !KeepDamagedAside(problems, oversize, log)) return false;
                AddMissing(file, data);
            }
        }
        unreadAtLoad = false;
        try
        {
            string dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var root = new JsonObject();
            var ints = new JsonObject();
            foreach (var kv in data.ints.OrderBy(k => k.Key, StringComparer.Ordinal)) ints[kv.Key] = kv.Value;
            var floats = new JsonObject();
            foreach (var kv in data.floats.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                // A value JSON cannot hold would fail the whole write and lose every other value with it.
                if (float.IsFinite(kv.Value)) floats[kv.Key] = JsonValue.Create((double)kv.Value);
                else log?.Warning($"Preferences: \"{kv.Key}\" = {kv.Value.ToString(CultureInfo.InvariantCulture)} cannot be stored and is left out of {FilePath}.");
            }
            var strings = new JsonObject();
            foreach (var kv in data.strings.OrderBy(k => k.Key, StringComparer.Ordinal)) strings[kv.Key] = kv.Value;
            root["ints"] = ints;
            root["floats"] = floats;
            root["strings"] = strings;
            string json = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
            string tmp = FilePath + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(false).GetBytes(json);
                fs.Write(bytes, 0, bytes.Length);
                // On disk before the rename: a power cut must leave the old file or the new one, never an empty one.
                fs.Flush(flushToDisk: true);
            }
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

/// <summary>
/// Reads the preferences JSON token by token, so everything before a fault is kept: a truncated file, a
/// duplicate key or one bad value costs only what it touches. Each fault is described for the warning.
/// </summary>
internal static class PreferenceFileReader
{
    static ReadOnlySpan<byte> Bom => new byte[] { 0xEF, 0xBB, 0xBF };

    public static void Read(ReadOnlySpan<byte> bytes, bool complete, PreferenceData data, List<string> problems)
    {
        if (bytes.StartsWith(Bom)) bytes = bytes[Bom.Length..];
        if (complete && IsBlank(bytes)) { problems.Add("it is empty"); return; }
        var reader = new Utf8JsonReader(bytes, isFinalBlock: complete, state: default);
        var sections = new HashSet<string>(StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            if (!reader.Read()) return;
            if (reader.TokenType != JsonTokenType.StartObject) { problems.Add("it does not hold a JSON object"); return; }
            while (reader.Read())
            {
                if (reader.TokenType == JsonTokenType.EndObject)
                {
                    // Anything after the closing brace is not ours; the reader throws on it.
                    while (reader.Read()) { }
                    return;
                }
                string section = reader.GetString();
                if (!reader.Read()) return;
                if (section is not ("ints" or "floats" or "strings"))
                {
                    if (!reader.TrySkip()) return;
                    continue;
                }
                if (!sections.Add(section)) problems.Add($"the section \"{section}\" appears more than once");
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    problems.Add($"\"{section}\" is not an object");
                    if (!reader.TrySkip()) return;
                    continue;
                }
                if (!ReadSection(ref reader, section, data, problems, seen)) return;
            }
        }
        catch (JsonException ex) { problems.Add($"it is not valid JSON from line {(ex.LineNumber ?? 0) + 1}"); }
        catch (InvalidOperationException) { problems.Add($"it holds a name that is not valid text, at byte {reader.TokenStartIndex}"); }
    }

    /// <summary>False when the data ended inside the section.</summary>
    static bool ReadSection(ref Utf8JsonReader reader, string section, PreferenceData data, List<string> problems, HashSet<string> seen)
    {
        while (true)
        {
            if (!reader.Read()) return false;
            if (reader.TokenType == JsonTokenType.EndObject) return true;
            string key = reader.GetString();
            if (!reader.Read()) return false;
            // The last of two values wins, as JSON readers usually have it; the file is still kept aside.
            if (!seen.Add(section + "\0" + key)) problems.Add($"\"{key}\" appears more than once in \"{section}\"");
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                problems.Add($"\"{key}\" in \"{section}\" is not a single value");
                if (!reader.TrySkip()) return false;
                continue;
            }
            switch (section)
            {
                case "ints":
                    if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int i)) { Put(data, key, i); break; }
                    problems.Add($"\"{key}\" = {Raw(ref reader)} is not a whole number in the int range");
                    break;
                case "floats":
                    if (reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out double d) && float.IsFinite((float)d)) { Put(data, key, (float)d); break; }
                    problems.Add($"\"{key}\" = {Raw(ref reader)} is not a finite number in the float range");
                    break;
                default:
                    string text = null;
                    if (reader.TokenType == JsonTokenType.String)
                    {
                        try { text = reader.GetString(); }
                        catch (InvalidOperationException) { }
                    }
                    if (text != null) { data.ints.Remove(key); data.floats.Remove(key); data.strings[key] = text; break; }
                    problems.Add($"\"{key}\" = {Raw(ref reader)} is not valid text");
                    break;
            }
        }
    }

    static void Put(PreferenceData data, string key, int value) { data.floats.Remove(key); data.strings.Remove(key); data.ints[key] = value; }
    static void Put(PreferenceData data, string key, float value) { data.ints.Remove(key); data.strings.Remove(key); data.floats[key] = value; }

    static string Raw(ref Utf8JsonReader reader)
    {
        // A reader over one span never holds a value in pieces.
        var span = reader.ValueSpan.ToArray();
        string s = System.Text.Encoding.UTF8.GetString(span, 0, Math.Min(span.Length, 40));
        if (reader.TokenType == JsonTokenType.String) s = "\"" + s + "\"";
        return span.Length > 40 ? s + "..." : s;
    }

    static bool IsBlank(ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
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
        try
        {
            var loaded = store.Load(engine.Log) ?? new PreferenceData();
            // What the file held beyond these values is kept aside; the next save writes back what was read.
            if (loaded.needsRewrite) dirty = true;
            return loaded;
        }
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
        var d = Data;
        if (!float.IsFinite(value))
        {
            // The file could not hold it, and every later save would fail with it.
            string kept = d.floats.TryGetValue(key, out var old) ? old.ToString(CultureInfo.InvariantCulture) : "unset";
            engine.Log.Warning($"Preferences: \"{key}\" = {value.ToString(CultureInfo.InvariantCulture)} is refused because it is not a finite number; it stays {kept}.");
            return;
        }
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
