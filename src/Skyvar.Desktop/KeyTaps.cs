using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;

namespace Skyvar.Desktop;

/// <summary>
/// Keys that went down since the last frame, from the window's key events. The keyboard is read once a frame,
/// so a quick tap that starts and ends between two reads would be lost; with these it counts as held for one
/// frame, and a press is a press however short.
/// </summary>
public sealed class KeyTaps
{
    readonly HashSet<Keys> pressed = new();

    /// <summary>Listens to the window's key events (they arrive on the game's own thread, between frames).</summary>
    public void Attach(GameWindow window) => window.KeyDown += (_, e) => Press(e.Key);

    public void Press(Keys key) => pressed.Add(key);

    /// <summary>Down now, or pressed since the last frame.</summary>
    public bool IsDown(in KeyboardState state, Keys key) => state.IsKeyDown(key) || pressed.Contains(key);

    /// <summary>Once every reader of this frame has read the keys.</summary>
    public void EndFrame() => pressed.Clear();
}
