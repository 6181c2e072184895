using System.Runtime.InteropServices;
using Skyvar.Content.Art;

namespace Skyvar.Desktop;

/// <summary>
/// The hero's portrait as the window's icon (title bar, task bar, window list, dock). MonoGame's desktop window is
/// an SDL window and only takes an icon built into the program, while ours is drawn at start-up, so it is handed
/// to SDL directly; SDL sets it the same way on Linux, Windows and macOS. A failure costs the icon and one warning.
/// </summary>
public static class WindowIcon
{
    public const int Size = 128;

    /// <summary>Sets the icon of the SDL window behind the handle; false with the reason when it could not.</summary>
    public static bool TrySet(IntPtr sdlWindow, out string failure)
    {
        failure = null;
        if (sdlWindow == IntPtr.Zero) { failure = "there is no window"; return false; }
        try
        {
            byte[] rgba = TopRowFirstRgba(ArtLibrary.WindowIcon(Size), Size, Size);
            if (!SdlLibrary.TryLoad(out IntPtr sdl)) { failure = $"{SdlLibrary.FileName} was not found"; return false; }
            return SetIcon(sdl, sdlWindow, rgba, Size, out failure);
        }
        catch (Exception ex)
        {
            failure = $"{ex.GetType().Name}: {ex.Message}";
            return false;
        }
    }

    /// <summary>The engine keeps the bottom row first; SDL reads the top row first, 4 bytes a pixel in R, G, B, A order.</summary>
    public static byte[] TopRowFirstRgba(Skyvar.Engine.Color32[] bottomRowFirst, int width, int height)
    {
        var bytes = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            var p = bottomRowFirst[(height - 1 - y) * width + x];
            int i = (y * width + x) * 4;
            bytes[i] = p.r;
            bytes[i + 1] = p.g;
            bytes[i + 2] = p.b;
            bytes[i + 3] = p.a;
        }
        return bytes;
    }

    static unsafe bool SetIcon(IntPtr sdl, IntPtr window, byte[] rgba, int size, out string failure)
    {
        failure = null;
        if (!NativeLibrary.TryGetExport(sdl, "SDL_CreateRGBSurfaceFrom", out IntPtr createPtr)
            || !NativeLibrary.TryGetExport(sdl, "SDL_SetWindowIcon", out IntPtr setPtr)
            || !NativeLibrary.TryGetExport(sdl, "SDL_FreeSurface", out IntPtr freePtr))
        {
            failure = "this SDL has no window icons";
            return false;
        }
        var create = (delegate* unmanaged[Cdecl]<void*, int, int, int, int, uint, uint, uint, uint, IntPtr>)createPtr;
        var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)setPtr;
        var free = (delegate* unmanaged[Cdecl]<IntPtr, void>)freePtr;
        // Masks of a 32-bit pixel read as a little-endian word whose bytes are R, G, B, A.
        bool le = BitConverter.IsLittleEndian;
        uint r = le ? 0x000000FFu : 0xFF000000u, g = le ? 0x0000FF00u : 0x00FF0000u;
        uint b = le ? 0x00FF0000u : 0x0000FF00u, a = le ? 0xFF000000u : 0x000000FFu;
        fixed (byte* pixels = rgba)
        {
            IntPtr surface = create(pixels, size, size, 32, size * 4, r, g, b, a);
            if (surface == IntPtr.Zero)
            {
                failure = "SDL could not take the picture";
                return false;
            }
            // SDL copies the picture into the window's icon, so the surface goes at once.
            set(window, surface);
            free(surface);
        }
        return true;
    }
}
