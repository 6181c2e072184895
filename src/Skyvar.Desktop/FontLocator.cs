using System.Buffers.Binary;
using System.Diagnostics;
using StbTrueTypeSharp;

namespace Skyvar.Desktop;

/// <summary>
/// Finds a system font that covers Chinese: SKYVAR_FONT first, then fontconfig, then the usual files on
/// Windows, macOS and Linux. TrueType collections are reduced to their first face, which the rasteriser reads.
/// </summary>
public static class FontLocator
{
    public sealed class Found
    {
        public string Path;
        /// <summary>A single-face font file image.</summary>
        public byte[] Data;
        public bool HasChinese;
    }

    static readonly string[] knownFiles =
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

    static Task<(Found Font, List<string> Notes)> ahead;

    /// <summary>
    /// Starts the search on another thread (asking fontconfig takes a while); the next <see cref="Locate"/> takes its
    /// answer. <paramref name="then"/> runs with the font found, on a thread of its own, without holding that answer up.
    /// </summary>
    public static void LocateAhead(Action<Found> then = null)
    {
        if (ahead != null) return;
        ahead = Task.Run(() =>
        {
            var notes = new List<string>();
            return (Search(notes), notes);
        });
        if (then != null) ahead.ContinueWith(t => then(t.Result.Font), TaskContinuationOptions.OnlyOnRanToCompletion);
    }

    /// <summary>The best font found, or null. <paramref name="notes"/> explains what was tried.</summary>
    public static Found Locate(List<string> notes)
    {
        var early = Interlocked.Exchange(ref ahead, null);
        if (early == null) return Search(notes);
        var (font, said) = early.Result;
        notes.AddRange(said);
        return font;
    }

    static Found Search(List<string> notes)
    {
        Found fallback = null;
        foreach (var path in Candidates(notes))
        {
            var f = TryLoad(path, notes);
            if (f == null) continue;
            if (f.HasChinese) return f;
            notes.Add($"{path} has no Chinese glyphs");
            fallback ??= f;
        }
        return fallback;
    }

    static IEnumerable<string> Candidates(List<string> notes)
    {
        string env = Environment.GetEnvironmentVariable("SKYVAR_FONT");
        if (!string.IsNullOrWhiteSpace(env))
        {
            if (File.Exists(env)) yield return env;
            else notes.Add($"SKYVAR_FONT names {env}, which does not exist");
        }
        if (!OperatingSystem.IsWindows())
        {
            string fc = FontConfigMatch(notes);
            if (fc != null) yield return fc;
        }
        string windir = Environment.GetEnvironmentVariable("WINDIR") ?? "C:/Windows";
        foreach (var k in knownFiles)
        {
            string p = k.Replace("%WINDIR%", windir);
            if (File.Exists(p)) yield return p;
        }
    }

    static string FontConfigMatch(List<string> notes)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", ":lang=zh-cn" })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            string output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch { } return null; }
            return p.ExitCode == 0 && output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (Exception ex)
        {
            notes.Add($"fontconfig could not be asked ({ex.Message})");
            return null;
        }
    }

    static Found TryLoad(string path, List<string> notes)
    {
        try
        {
            byte[] data = File.ReadAllBytes(path);
            if (IsCollection(data)) data = ExtractFirstFace(data);
            return new Found { Path = path, Data = data, HasChinese = CoversChinese(data) };
        }
        catch (Exception ex)
        {
            notes.Add($"{path} could not be read ({ex.Message})");
            return null;
        }
    }

    public static bool IsCollection(ReadOnlySpan<byte> data) => data.Length >= 12 && data[0] == 't' && data[1] == 't' && data[2] == 'c' && data[3] == 'f';

    /// <summary>
    /// Rebuilds face 0 of a TrueType collection as a standalone font: its table directory, then each table,
    /// 4-byte aligned, with the offsets rewritten.
    /// </summary>
    public static byte[] ExtractFirstFace(byte[] ttc)
    {
        var src = ttc.AsSpan();
        uint numFonts = BinaryPrimitives.ReadUInt32BigEndian(src[8..]);
        if (numFonts == 0) throw new InvalidDataException("empty font collection");
        int face = checked((int)BinaryPrimitives.ReadUInt32BigEndian(src[12..]));
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(src[(face + 4)..]);
        int headerLen = 12 + 16 * numTables;
        long total = headerLen;
        for (int i = 0; i < numTables; i++)
        {
            uint len = BinaryPrimitives.ReadUInt32BigEndian(src[(face + 12 + 16 * i + 12)..]);
            total += (len + 3) & ~3u;
        }
        var dst = new byte[checked((int)total)];
        src.Slice(face, 12).CopyTo(dst);
        int at = headerLen;
        for (int i = 0; i < numTables; i++)
        {
            var rec = src.Slice(face + 12 + 16 * i, 16);
            int off = checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]));
            int len = checked((int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]));
            var outRec = dst.AsSpan(12 + 16 * i, 16);
            rec.CopyTo(outRec);
            BinaryPrimitives.WriteUInt32BigEndian(outRec[8..], (uint)at);
            src.Slice(off, len).CopyTo(dst.AsSpan(at));
            at += (len + 3) & ~3;
        }
        return dst;
    }

    static bool CoversChinese(byte[] data)
    {
        var info = StbTrueType.CreateFont(data, 0);
        if (info == null) throw new InvalidDataException("not a font the rasteriser reads");
        foreach (char c in "中文积分开始")
            if (StbTrueType.stbtt_FindGlyphIndex(info, c) == 0) return false;
        return true;
    }
}
