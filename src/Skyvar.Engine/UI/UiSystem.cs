using Skyvar.Engine.Rendering;

namespace Skyvar.Engine.UI;

/// <summary>Interface widgets: pointer events once per frame, and canvas drawing.</summary>
internal sealed class UiSystem
{
    readonly Engine engine;
    public UiSystem(Engine e) { engine = e; }

    /// <summary>After the input snapshot and before physics and the frame steps.</summary>
    public void DispatchEvents() { }

    /// <summary>Appends world-space canvases, then screen canvases by sort order.</summary>
    public void EmitCanvases(DrawList list) { }
}
