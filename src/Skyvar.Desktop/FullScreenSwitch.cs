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

    bool f11Was, enterWas, warned;
    Point windowSize = DefaultWindowSize;

    /// <summary>Where a failed switch is reported, once per run; the game points it at its log.</summary>
    public Action<string> Warn { get; set; } = Console.Error.WriteLine;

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
    public void Update(IScreenModes screen, bool focused, KeyTaps taps)
    {
        if (!focused) { Pressed(false, false, false); return; }
        var kb = Keyboard.GetState();
        bool alt = kb.IsKeyDown(Keys.LeftAlt) || kb.IsKeyDown(Keys.RightAlt);
        if (Pressed(taps.IsDown(kb, Keys.F11), alt, taps.IsDown(kb, Keys.Enter))) Switch(screen);
    }

    /// <summary>
    /// Goes to full screen or back. A switch that fails leaves the mode as it was, after one warning. Where full
    /// screen is refused (an X server without a window manager), the window keeps its size, and so does the back
    /// buffer: the picture still fills the window instead of a corner of a larger one.
    /// </summary>
    public void Switch(IScreenModes screen)
    {
        bool full = !screen.IsFullScreen, switched = false;
        try
        {
            screen.Apply(full, NextSize(!full, screen.BackBuffer, screen.Desktop));
            switched = true;
            screen.FollowWindow();
        }
        catch (Exception ex)
        {
            if (warned) return;
            warned = true;
            string what = $"{ex.GetType().Name}: {ex.Message}";
            Warn(switched
                ? $"Full screen: the picture could not be fitted to the window's size after the switch ({what})."
                : $"Full screen: switching {(full ? "to full screen" : "back to the window")} failed ({what}); the window stays as it is.");
        }
    }
}

/// <summary>The window's modes as the switch sees them: the game's window, or a test's stand-in.</summary>
public interface IScreenModes
{
    bool IsFullScreen { get; }
    Point BackBuffer { get; }
    /// <summary>The desktop's resolution.</summary>
    Point Desktop { get; }
    /// <summary>Asks for full screen (borderless, the display mode is never changed) or the window, with this back buffer.</summary>
    void Apply(bool fullScreen, Point backBuffer);
    /// <summary>Gives the back buffer the size the window really has, where the two differ.</summary>
    void FollowWindow();
}

/// <summary>The game's window and its graphics device manager.</summary>
public sealed class GameWindowModes : IScreenModes
{
    readonly GraphicsDeviceManager graphics;
    readonly GameWindow window;

    public GameWindowModes(GraphicsDeviceManager graphics, GameWindow window)
    {
        this.graphics = graphics;
        this.window = window;
    }

    public bool IsFullScreen => graphics.IsFullScreen;

    public Point BackBuffer
    {
        get
        {
            var pp = graphics.GraphicsDevice.PresentationParameters;
            return new Point(pp.BackBufferWidth, pp.BackBufferHeight);
        }
    }

    public Point Desktop
    {
        get
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            return new Point(mode.Width, mode.Height);
        }
    }

    /// <summary>
    /// On X11 the window's own geometry: SDL reports the desktop's size for a full screen the X server never gave,
    /// and MonoGame resizes the back buffer to it when SDL says so.
    /// </summary>
    public Point WindowSize => X11Window.TryGetSize(window.Handle, out Point size) ? size : window.ClientBounds.Size;

    /// <summary>A failed change leaves the manager's settings as they were, so no later change applies it by accident.</summary>
    public void Apply(bool fullScreen, Point backBuffer)
    {
        bool wasFullScreen = graphics.IsFullScreen;
        int wasWidth = graphics.PreferredBackBufferWidth, wasHeight = graphics.PreferredBackBufferHeight;
        graphics.HardwareModeSwitch = false;
        graphics.IsFullScreen = fullScreen;
        graphics.PreferredBackBufferWidth = backBuffer.X;
        graphics.PreferredBackBufferHeight = backBuffer.Y;
        try { graphics.ApplyChanges(); }
        catch
        {
            graphics.IsFullScreen = wasFullScreen;
            graphics.PreferredBackBufferWidth = wasWidth;
            graphics.PreferredBackBufferHeight = wasHeight;
            throw;
        }
    }

    /// <summary>
    /// After a switch, and whenever the window says it was resized: the size asked for follows too, or the next
    /// change of the device (vertical sync, say) would put the window back to an old size.
    /// </summary>
    public void FollowWindow()
    {
        var size = WindowSize;
        if (size.X <= 0 || size.Y <= 0) return;
        if (size == BackBuffer && size.X == graphics.PreferredBackBufferWidth && size.Y == graphics.PreferredBackBufferHeight) return;
        Apply(graphics.IsFullScreen, size);
    }
}
