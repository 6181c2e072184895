using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Skyvar.Desktop;

/// <summary>
/// The size an SDL window really has on an X server, asked of the server itself. SDL takes a borderless full
/// screen for granted once it has asked the window manager for it; with no window manager the window keeps its
/// size, and only the server knows.
/// </summary>
public static class X11Window
{
    const int SysWmX11 = 2;
    static IntPtr xGetGeometry;
    static bool noX11;

    /// <summary>False off X11 (Windows, macOS, Wayland) or when the server cannot be asked.</summary>
    public static unsafe bool TryGetSize(IntPtr sdlWindow, out Point size)
    {
        size = Point.Zero;
        if (noX11 || sdlWindow == IntPtr.Zero || !OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        if (!SdlLibrary.TryGetExport("SDL_GetVersion", out IntPtr getVersion) || !SdlLibrary.TryGetExport("SDL_GetWindowWMInfo", out IntPtr getInfo))
        {
            noX11 = true;
            return false;
        }
        // SDL_SysWMinfo: the version (3 bytes), the subsystem (an int at 4), then a union of at most 64 bytes from 8
        // whose X11 member is the Display pointer and the Window id.
        byte* info = stackalloc byte[128];
        new Span<byte>(info, 128).Clear();
        ((delegate* unmanaged[Cdecl]<byte*, void>)getVersion)(info);
        if (((delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)getInfo)(sdlWindow, info) == 0 || *(int*)(info + 4) != SysWmX11) return false;
        IntPtr display = *(IntPtr*)(info + 8);
        nuint window = *(nuint*)(info + 8 + IntPtr.Size);
        if (xGetGeometry == IntPtr.Zero)
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11) || !NativeLibrary.TryGetExport(x11, "XGetGeometry", out xGetGeometry))
            {
                noX11 = true;
                return false;
            }
        }
        nuint root;
        int x, y;
        uint width, height, border, depth;
        var get = (delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint*, int*, int*, uint*, uint*, uint*, uint*, int>)xGetGeometry;
        if (get(display, window, &root, &x, &y, &width, &height, &border, &depth) == 0 || width == 0 || height == 0) return false;
        size = new Point((int)width, (int)height);
        return true;
    }
}
