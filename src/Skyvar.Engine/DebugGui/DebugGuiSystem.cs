namespace Skyvar.Engine.DebugGui;

/// <summary>The immediate-mode debug window pass (OnGUI), drawn above everything.</summary>
internal sealed class DebugGuiSystem
{
    readonly Engine engine;
    public DebugGuiSystem(Engine e) { engine = e; }
    public void BeginPass() { }
    public void EndPass() { }
}
