using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;

namespace Skyvar.Desktop;

/// <summary>
/// F11, or Enter while Alt is held, switches between the window and full screen (borderless, at the desktop's
/// resolution), as desktop players expect. Going back restores the size the window had. The letterbox follows
/// the back buffer every frame, so the picture stays 16:9 either way.
/// </summary>
public sealed class FullScreenSwitch
{
    /// <summary>The window's size at start-up, restored when the game started full screen.</summary>
    public static readonly Point DefaultWindowSize = new(1280, 720);

    bool f11Was, enterWas;
    Point windowSize = DefaultWindowSize;

    /// <summary>The size the window gets back when full screen is left.</summary>
    public Point WindowSize => windowSize;

    /// <summary>True once per press: when F11 goes down, or Enter goes down while an Alt key is held.</summary>
    public bool Pressed(bool f11, bool alt, bool enter)
    {
        bool pressed = (f11 && !f11Was) || (alt && enter && !enterWas);
        f11Was = f11;
        enterWas = enter;
        return pressed;
    }

    /// <summary>The back buffer size to ask for after a switch, remembering the window's size on the way to full screen.</summary>
    public Point NextSize(bool fullScreenNow, Point current, Point desktop)
    {
        if (fullScreenNow) return windowSize;
        if (current.X > 0 && current.Y > 0) windowSize = current;
        return desktop;
    }

    /// <summary>Reads the keyboard (only while the window has focus) and switches on a press.</summary>
    public void Update(GraphicsDeviceManager graphics, bool focused, KeyTaps taps)
    {
        if (!focused) { Pressed(false, false, false); return; }
        var kb = Keyboard.GetState();
        bool alt = kb.IsKeyDown(Keys.LeftAlt) || kb.IsKeyDown(Keys.RightAlt);
        if (!Pressed(taps.IsDown(kb, Keys.F11), alt, taps.IsDown(kb, Keys.Enter))) return;
        var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
        var pp = graphics.GraphicsDevice.PresentationParameters;
        var size = NextSize(graphics.IsFullScreen, new Point(pp.BackBufferWidth, pp.BackBufferHeight), new Point(mode.Width, mode.Height));
        // Borderless at the desktop's resolution: the display mode is never changed.
        graphics.HardwareModeSwitch = false;
        graphics.IsFullScreen = !graphics.IsFullScreen;
        graphics.PreferredBackBufferWidth = size.X;
        graphics.PreferredBackBufferHeight = size.Y;
        graphics.ApplyChanges();
    }
}
