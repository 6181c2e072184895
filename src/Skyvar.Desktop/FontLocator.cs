using System.Diagnostics;
using StbTrueTypeSharp;

namespace Skyvar.Desktop;

/// <summary>
/// Finds a system font that covers Chinese: SKYVAR_FONT first, then fontconfig, then the usual files on
/// Windows, macOS and Linux. Every file is checked (<see cref="FontCheck"/>) before the text code reads it;
/// TrueType collections are reduced to their first face, which the rasteriser reads.
/// </summary>
public static class FontLocator
{
    public sealed class Found
    {
        /// <summary>
        /// The file the font was read from; for a collection, Data holds the rebuilt face and
        /// differs from that file's contents.
        /// </summary>
        public string Path;
        /// <summary>A single-face font file image, checked.</summary>
        public byte[] Data;
        public bool HasChinese;
    }

    static readonly string[] usualFiles =
    {
        // Windows
        "%WINDIR%/Fonts/msyh.ttc", "%WINDIR%/Fonts/msyh.ttf", "%WINDIR%/Fonts/simhei.ttf", "%WINDIR%/Fonts/Deng.ttf",
        "%WINDIR%/Fonts/simsun.ttc", "%WINDIR%/Fonts/msjh.ttc",
        // macOS
        "/System/Library/Fonts/PingFang.ttc", "/System/Library/Fonts/STHeiti Medium.ttc", "/System/Library/Fonts/STHeiti Light.ttc",
        "/System/Library/Fonts/Hiragino Sans GB.ttc", "/Library/Fonts/Arial Unicode.ttf", "/System/Library/Fonts/Supplemental/Songti.ttc",
        // Linux
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc", "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc", "/usr/share/fonts/noto-cjk/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/google-noto-cjk/NotoSansCJK-Regular.ttc", "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/arphic/uming.ttc",
    };

    static Task<(Found Font, List<string> Warnings)> ahead;

    /// <summary>
    /// Starts the game's search on another thread (asking fontconfig takes a while); the next
    /// <see cref="LocateForGame"/> takes its answer. <paramref name="then"/> runs with the font found, on a thread of
    /// its own, without holding that answer up.
    /// </summary>
    public static void LocateAhead(Action<Found> then = null)
    {
        if (ahead != null) return;
        ahead = Task.Run(() =>
        {
            var warnings = new List<string>();
            return (Locate(Search.FromEnvironment(), warnings), warnings);
        });
        if (then != null) ahead.ContinueWith(t => then(t.Result.Font), TaskContinuationOptions.OnlyOnRanToCompletion);
    }

    /// <summary>The game's font: the answer of a search started ahead, else a search made now.</summary>
    public static Found LocateForGame(List<string> warnings)
    {
        var early = Interlocked.Exchange(ref ahead, null);
        if (early == null) return Locate(Search.FromEnvironment(), warnings);
        var (font, said) = early.Result;
        warnings.AddRange(said);
        return font;
    }

    /// <summary>Where to look; <see cref="FromEnvironment"/> is where the game looks, and tests pass their own.</summary>
    public sealed class Search
    {
        /// <summary>The file SKYVAR_FONT names, tried first; null when it is not set.</summary>
        public string NamedFile;
        /// <summary>The fontconfig program asked next (fc-match); null not to ask.</summary>
        public string FontConfig;
        public int FontConfigTimeoutMs = 3000;
        /// <summary>Then these files, those that exist, in order.</summary>
        public IReadOnlyList<string> Files = Array.Empty<string>();

        public static Search FromEnvironment()
        {
            string named = Environment.GetEnvironmentVariable("SKYVAR_FONT");
            string windir = Environment.GetEnvironmentVariable("WINDIR") ?? "C:/Windows";
            return new Search
            {
                NamedFile = string.IsNullOrWhiteSpace(named) ? null : named,
                FontConfig = OperatingSystem.IsWindows() ? null : "fc-match",
                Files = usualFiles.Select(k => k.Replace("%WINDIR%", windir)).ToArray(),
            };
        }
    }

    /// <summary>
    /// The best font found, or null. <paramref name="warnings"/> gets one line for each file that could not be
    /// used, one for an unusable SKYVAR_FONT (with the font used instead), and one when no font covers Chinese.
    /// </summary>
    public static Found Locate(Search search, List<string> warnings)
    {
        var notes = new List<string>();
        string namedProblem = null;
        Found named = null, fallback = null, chosen = null;
        var tried = new HashSet<string>(StringComparer.Ordinal);

        if (search.NamedFile != null)
        {
            tried.Add(FullPath(search.NamedFile));
            if (Directory.Exists(search.NamedFile)) namedProblem = "which is a folder, not a font file";
            else if (!File.Exists(search.NamedFile)) namedProblem = "which does not exist";
            else
            {
                named = TryLoad(search.NamedFile, out string problem);
                if (named == null) namedProblem = $"which cannot be used ({problem})";
                else if (named.HasChinese) chosen = named;
                else
                {
                    namedProblem = "which has no Chinese glyphs";
                    fallback = named;
                }
            }
        }

        if (chosen == null)
        {
            foreach (var path in SystemCandidates(search, notes, warnings))
            {
                if (!tried.Add(FullPath(path))) continue;
                var f = TryLoad(path, out string problem);
                if (f == null)
                {
                    warnings.Add($"Text: the font {path} cannot be used ({problem}); it is skipped.");
                    continue;
                }
                if (f.HasChinese) { chosen = f; break; }
                notes.Add($"{path} has no Chinese glyphs");
                fallback ??= f;
            }
        }
        chosen ??= fallback;

        string usedInstead = chosen == null ? null : chosen == named ? "no other font has them, so it is used and Chinese text will be missing" : $"{chosen.Path} is used instead";
        if (namedProblem != null && usedInstead != null)
        {
            warnings.Add($"Text: SKYVAR_FONT names {search.NamedFile}, {namedProblem}; {usedInstead}.");
            if (chosen == named) return chosen;
        }
        else if (namedProblem != null) notes.Insert(0, $"SKYVAR_FONT names {search.NamedFile}, {namedProblem}");
        if (chosen == null)
            warnings.Add("Text: no font with Chinese glyphs was found, so text is not drawn. Set SKYVAR_FONT to a .ttf or .ttc file"
                + (notes.Count > 0 ? $" ({string.Join("; ", notes)})." : "."));
        else if (!chosen.HasChinese)
            warnings.Add($"Text: no font with Chinese glyphs was found; {chosen.Path} is used and Chinese text will be missing. Set SKYVAR_FONT to a .ttf or .ttc file with Chinese glyphs.");
        return chosen;
    }

    static IEnumerable<string> SystemCandidates(Search search, List<string> notes, List<string> warnings)
    {
        if (search.FontConfig != null)
        {
            string fc = AskFontConfig(search.FontConfig, search.FontConfigTimeoutMs, out string problem, out bool timedOut);
            if (problem != null)
            {
                if (timedOut) warnings.Add($"Text: {problem}; the usual font files are tried.");
                else notes.Add(problem);
            }
            if (fc != null) yield return fc;
        }
        foreach (var p in search.Files)
            if (File.Exists(p)) yield return p;
    }

    static string FullPath(string path)
    {
        try { return Path.GetFullPath(path); }
        catch { return path; }
    }

    /// <summary>
    /// Asks fontconfig for a font with Chinese glyphs. The program is stopped (with anything it started) once
    /// the timeout has passed, so a hanging fontconfig costs start-up that long and no more.
    /// </summary>
    public static string AskFontConfig(string program, int timeoutMs, out string problem, out bool timedOut)
    {
        problem = null;
        timedOut = false;
        var psi = new ProcessStartInfo(program, new[] { "-f", "%{file}", ":lang=zh-cn" })
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Process p;
        try { p = Process.Start(psi); }
        catch (Exception ex)
        {
            problem = $"fontconfig could not be asked ({ex.Message})";
            return null;
        }
        using (p)
        {
            var clock = Stopwatch.StartNew();
            // Both pipes are drained as they fill, so the program never blocks on a full one.
            var output = p.StandardOutput.ReadToEndAsync();
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            bool exited = p.WaitForExit(timeoutMs);
            if (exited) exited = output.Wait(Math.Max(0, timeoutMs - (int)clock.ElapsedMilliseconds));
            if (!exited)
            {
                try { p.Kill(entireProcessTree: true); } catch { /* it may have just ended */ }
                timedOut = true;
                problem = $"fontconfig ({program}) did not answer within {timeoutMs / 1000.0:0.#} s and was stopped";
                return null;
            }
            string path = output.Result.Trim();
            return p.ExitCode == 0 && path.Length > 0 && File.Exists(path) ? path : null;
        }
    }

    static Found TryLoad(string path, out string problem)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (Exception ex)
        {
            problem = $"it could not be read: {ex.Message}";
            return null;
        }
        byte[] face = FontCheck.ReadFace(file, out problem);
        return face == null ? null : new Found { Path = path, Data = face, HasChinese = CoversChinese(face) };
    }

    static bool CoversChinese(byte[] face)
    {
        var info = StbTrueType.CreateFont(face, 0);
        if (info == null) return false;
        foreach (char c in "中文积分开始")
            if (StbTrueType.stbtt_FindGlyphIndex(info, c) == 0) return false;
        return true;
    }
}
