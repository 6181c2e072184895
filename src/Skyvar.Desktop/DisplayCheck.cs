using System.Runtime.InteropServices;

namespace Skyvar.Desktop;

/// <summary>
/// Whether the game has a screen to show itself on. Without a display server the window library quietly falls
/// back to an off-screen driver: the game would run unseen until killed, or save a blank corner as its screenshot
/// and report success. So it stops at once instead, with one line that says how to run it on a virtual screen.
/// </summary>
public static class DisplayCheck
{
    const string Remedy = "The game needs a graphical desktop. On a machine without a screen, run it on a virtual one: "
        + "xvfb-run -a dotnet Skyvar.Desktop.dll [options], or start Xvfb :99 and set DISPLAY=:99.";

    /// <summary>
    /// Null when there is a display, otherwise the line to print. <paramref name="needsDisplayServer"/>: Linux and
    /// the BSDs, where a window needs X11 or Wayland. <paramref name="videoDriver"/>: the window library's video
    /// driver once it has started, or null before (or when it cannot be asked).
    /// </summary>
    public static string Problem(bool needsDisplayServer, Func<string, string> environment, string videoDriver)
    {
        if (IsOffscreen(videoDriver))
            return $"Skyvar: the window library runs its \"{videoDriver}\" video driver, which shows nothing (no display was found, or SDL_VIDEODRIVER asks for it). {Remedy}";
        if (videoDriver != null || !needsDisplayServer) return null;
        if (!string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))) return null;
        // A driver asked for by name (a console's KMSDRM, say) is judged once the library has started it.
        string asked = environment("SDL_VIDEODRIVER");
        if (!string.IsNullOrEmpty(asked) && !IsOffscreen(asked)) return null;
        return $"Skyvar: no display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set). {Remedy}";
    }

    static bool IsOffscreen(string driver) =>
        driver != null && (driver.Equals("offscreen", StringComparison.OrdinalIgnoreCase) || driver.Equals("dummy", StringComparison.OrdinalIgnoreCase));

    public static bool NeedsDisplayServer => OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();

    /// <summary>The video driver SDL is running, or null when SDL cannot be asked.</summary>
    public static unsafe string CurrentVideoDriver()
    {
        try
        {
            // The same library the window library loaded, so it reports that instance.
            if (!SdlLibrary.TryGetExport("SDL_GetCurrentVideoDriver", out IntPtr fn)) return null;
            byte* driver = ((delegate* unmanaged<byte*>)fn)();
            return driver == null ? null : Marshal.PtrToStringUTF8((IntPtr)driver);
        }
        catch (Exception)
        {
            return null;
        }
    }
}
