namespace Skyvar.Engine;

/// <summary>Application-level state of one engine.</summary>
public sealed class ApplicationState
{
    readonly Engine engine;
    internal bool quitRequested;
    internal bool hasQuit;

    internal ApplicationState(Engine e) { engine = e; }

    /// <summary>Set once shutdown has begun; lazy creators make no objects from then on.</summary>
    public bool isQuitting { get; internal set; }
    public bool hasQuitFinished => hasQuit;
    public bool quitWasRequested => quitRequested;
    /// <summary>-1 or 0 means unlimited. The desktop honours it; headless ignores it.</summary>
    public int targetFrameRate { get; set; } = -1;
    public int vSyncCount { get; set; } = 1;

    public void Quit() => quitRequested = true;
}

public static class Application
{
    /// <summary>Quits at the end of this frame.</summary>
    public static void Quit() => Engine.Current.Application.Quit();
    public static bool isQuitting => Engine.CurrentOrNull?.Application.isQuitting ?? true;
    public static bool isPlaying => true;
    public static int targetFrameRate { get => Engine.Current.Application.targetFrameRate; set => Engine.Current.Application.targetFrameRate = value; }
    public static int vSyncCount { get => Engine.Current.Application.vSyncCount; set => Engine.Current.Application.vSyncCount = value; }
}

/// <summary>Pixel size of the letterboxed game viewport. Headless it is 1920 x 1080 unless a test sets it.</summary>
public sealed class ScreenState
{
    public int width { get; set; } = 1920;
    public int height { get; set; } = 1080;
}

public static class Screen
{
    public static int width => Engine.Current.Screen.width;
    public static int height => Engine.Current.Screen.height;
}
