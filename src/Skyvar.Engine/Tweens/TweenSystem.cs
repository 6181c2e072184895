namespace Skyvar.Engine.Tweens;

/// <summary>Running tweens and sequences, advanced once per frame after the late steps.</summary>
internal sealed class TweenSystem
{
    readonly Engine engine;
    public TweenSystem(Engine e) { engine = e; }
    public void Advance() { }
}
