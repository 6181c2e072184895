namespace Skyvar.Engine.Audio;

/// <summary>Per-engine audio state: sources' voices, committed to the device once per frame.</summary>
internal sealed class AudioSystem
{
    readonly Engine engine;
    readonly IAudioDevice device;
    public AudioSystem(Engine e, IAudioDevice device) { engine = e; this.device = device; }
    public void EndFrame() { }
    public void Shutdown() { }
}
