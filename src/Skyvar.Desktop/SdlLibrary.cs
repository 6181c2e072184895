using System.Runtime.InteropServices;

namespace Skyvar.Desktop;

/// <summary>
/// The SDL library MonoGame's window runs on, for the few calls the game makes to it directly. It is looked for
/// where MonoGame looks (the game's folder, then the platform's runtimes folder of a build that is not published),
/// so the game talks to the instance that made its window.
/// </summary>
public static class SdlLibrary
{
    /// <summary>SDL's library as MonoGame ships it for each platform.</summary>
    public static string FileName => OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";

    static IntPtr loaded;

    /// <summary>The library's handle; false when it is not found. MonoGame has loaded it by now, so this hands back the same one.</summary>
    public static bool TryLoad(out IntPtr library)
    {
        library = loaded;
        if (library != IntPtr.Zero) return true;
        string file = FileName, dir = AppContext.BaseDirectory;
        string os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux";
        string rid = $"{os}-{RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant()}";
        string[] candidates =
        {
            Path.Combine(dir, file),
            Path.Combine(dir, "runtimes", rid, "native", file),
            Path.Combine(dir, "runtimes", os, "native", file),
        };
        bool found = false;
        foreach (string path in candidates)
            if (File.Exists(path) && NativeLibrary.TryLoad(path, out library)) { found = true; break; }
        if (!found && !NativeLibrary.TryLoad(file, out library)) return false;
        loaded = library;
        return true;
    }

    /// <summary>The library's function of that name; false when the library or the function is not there.</summary>
    public static bool TryGetExport(string name, out IntPtr function)
    {
        function = IntPtr.Zero;
        return TryLoad(out IntPtr library) && NativeLibrary.TryGetExport(library, name, out function);
    }
}
