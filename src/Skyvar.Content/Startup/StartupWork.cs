using Skyvar.Game;

namespace Skyvar.Content.Startup;

/// <summary>
/// What the desktop starts first thing, before its window opens, so the first frame comes sooner: every art sheet
/// and every sound is made on other threads; a throwaway headless engine boots the first scene and draws a couple of
/// frames of it (then the level, when the game opens at the menu), while another builds every template; so the code
/// the scene runs is compiled and the pictures it needs are drawn, in the order it needs them, by the time the game's
/// own engine gets there. Each picture and sound is made once, by whoever needs it first, so nothing the game shows
/// or plays changes.
/// </summary>
public static class StartupWork
{
    static int begun;

    /// <summary>Starts the work and returns at once; only the first call does anything. <paramref name="level"/> 0 is the menu.</summary>
    public static void Begin(int level)
    {
        if (Interlocked.Exchange(ref begun, 1) != 0) return;
        // Even setting up the tables of what to make takes a moment: that too happens off the caller's thread.
        new Thread(() =>
        {
            // Leave a core to the main thread and one to each of the two rehearsing threads.
            int threads = Math.Clamp(Environment.ProcessorCount - 3, 1, 6);
            Audio.SoundLibrary.MakeAll(level > 0 ? SkyvarContent.GameplayScene : SkyvarContent.MainMenuScene, Math.Max(1, threads / 3));
            Art.ArtLibrary.DrawAll(threads);
            new Thread(BuildTemplates) { IsBackground = true, Name = "Start-up templates" }.Start();
            Rehearse(level);
            if (level == 0) Rehearse(1);
        }) { IsBackground = true, Name = "Start-up rehearsal" }.Start();
    }

    /// <summary>
    /// Boots a scene in an engine of its own (no devices, preferences in memory, nothing echoed) and draws a couple
    /// of frames. Any fault is the real engine's to report: here only time is lost.
    /// </summary>
    internal static void Rehearse(int level)
    {
        try
        {
            using var engine = NewEngine();
            // Both levels open in a rehearsal, whatever the player has won so far.
            engine.Preferences.SetInt(GameplayLevelProgress.Level1CompletedKey, 1);
            SkyvarContent.Boot(engine, level);
            for (int i = 0; i < 3; i++)
            {
                engine.Tick(1f / 60f);
                engine.BuildDrawList();
            }
        }
        catch (Exception) { }
    }

    /// <summary>Every template built once, the last registered first, so this and the rehearsal meet halfway.</summary>
    internal static void BuildTemplates()
    {
        try
        {
            using var engine = NewEngine();
            foreach (var path in engine.Resources.Paths.Reverse().ToArray()) engine.Resources.Load(path);
        }
        catch (Exception) { }
    }

    static Skyvar.Engine.Engine NewEngine()
    {
        var engine = new Skyvar.Engine.Engine(new Skyvar.Engine.EngineOptions { Seed = 1, LogCapacity = 64 });
        engine.Screen.width = 1280;
        engine.Screen.height = 720;
        SkyvarContent.Install(engine, soundInBackground: true);
        return engine;
    }
}
