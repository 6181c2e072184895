namespace Skyvar.Content.Scenes;

/// <summary>Objects both scenes start with.</summary>
internal static class SceneParts
{
    public static readonly Color SkyClearColour = new(0.56f, 0.79f, 0.95f, 1f);

    /// <summary>"Main Camera": orthographic size 6 at (0, 0, -10), tagged main.</summary>
    public static Camera MainCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0f, 0f, -10f);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = 6f;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 50f;
        cam.backgroundColor = SkyClearColour;
        return cam;
    }

    /// <summary>"AudioManager": the scene's looping music source; the audio service takes its clip over.</summary>
    public static AudioSource AudioManager(float volume, AudioClip music)
    {
        var go = new GameObject("AudioManager");
        var src = go.AddComponent<AudioSource>();
        src.clip = music;
        src.loop = true;
        src.playOnStart = true;
        src.volume = volume;
        return src;
    }

    /// <summary>"Bootstrap": the start-up frame-rate setting.</summary>
    public static GameObject Bootstrap()
    {
        var go = new GameObject("Bootstrap");
        go.AddComponent<FrameRateUnlocker>();
        return go;
    }

    /// <summary>An empty grouping object at the origin.</summary>
    public static Transform Empty(string name) => new GameObject(name).transform;
}
