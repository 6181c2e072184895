/*
 * Runs the desktop game loop around the engine. The constructor prepares the window, and
 * Initialize makes the renderer and then either the sprite bench or the sound, engine and first
 * scene. In each frame Update measures the time and ticks the engine, Draw renders the draw list
 * and the debug window, and EndDraw presents, decides whether to exit, and collects and waits. A
 * bench run has no engine and a failed boot has no scene, so these steps return early for both.
 * ShutDownEngine does its work once, whether OnExiting or Dispose reaches it first.
 */
using System.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Skyvar.Content;
using E = Skyvar.Engine;
using ER = Skyvar.Engine.Rendering;

namespace Skyvar.Desktop;

/// <summary>
/// The game window: one engine tick per frame on real time, the engine's draw list drawn letterboxed at
/// 16:9, frame pacing as the application settings ask, and an orderly shutdown when the window closes
/// or the game quits.
/// </summary>
public sealed class SkyvarGame : Microsoft.Xna.Framework.Game
{
    readonly DesktopOptions options;
    readonly GraphicsDeviceManager graphics;
    /// <summary>
    /// One time base for tick lengths and for the times given to the fault folding.
    /// </summary>
    readonly Stopwatch clock = Stopwatch.StartNew();
    readonly FrameLimiter limiter = new();
    readonly IdleCollections idleCollections = new();
    readonly DiagnosticsOverlay overlay;
    readonly FullScreenSwitch fullScreen = new();
    readonly GameWindowModes screenModes;
    readonly KeyTaps taps = new();

    E.Engine engine;
    DrawListRenderer renderer;
    ImGuiDebugGui debugGui;
    ImGuiRenderer debugGuiRenderer;
    /// <summary>
    /// Set only while the debug window is being made or waits to be joined; FinishDebugWindow
    /// clears it.
    /// </summary>
    Task<(ImGuiDebugGui Gui, string Failure, long Ms)> debugGuiMaking;
    MonoGameAudio audio;
    SpriteBench bench;
    Letterbox box;
    /// <summary>
    /// Kept so that frames drawn after the game has quit still have a picture.
    /// </summary>
    ER.DrawList lastList;
    long lastTickAt;
    long allocatedAtLastFrame;
    double lastFrameSeconds;
    int framesPresented;
    bool firstFrameReported;
    /// <summary>
    /// Keeps a size change raised from inside FollowWindow from calling it again.
    /// </summary>
    bool resizing;
    bool shutDown;
    /// <summary>
    /// Set when the requested scene is unknown; frames that still run before the loop ends then do
    /// nothing.
    /// </summary>
    bool bootFailed;
    /// <summary>
    /// Null until the engine exists, which the exception filters below test for.
    /// </summary>
    FaultFolding tickFaults, drawFaults;
    /// <summary>
    /// Null means no screenshot was tried, and an empty array means it failed, so it is tried once
    /// and reported once.
    /// </summary>
    byte[] capture;

    public int ExitCode { get; private set; }

    public SkyvarGame(DesktopOptions options)
    {
        this.options = options;
        // Vertical sync starts off; UpdateFrame switches it to match the engine's vSyncCount.
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = FullScreenSwitch.DefaultWindowSize.X,
            PreferredBackBufferHeight = FullScreenSwitch.DefaultWindowSize.Y,
            GraphicsProfile = GraphicsProfile.HiDef,
            SynchronizeWithVerticalRetrace = false,
            PreferMultiSampling = false,
            HardwareModeSwitch = false,
            IsFullScreen = options.Fullscreen,
        };
        // HardwareModeSwitch is off, so full screen keeps the desktop's mode, and the back buffer
        // takes that size.
        if (options.Fullscreen)
        {
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
        }
        // With a variable step MonoGame runs one Update per Draw without catching up; the tick
        // gets the measured time instead.
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.Title = "Skyvar";
        Window.AllowUserResizing = true;
        Window.ClientSizeChanged += OnClientSizeChanged;
        taps.Attach(Window);
        screenModes = new GameWindowModes(graphics, Window);
        if (options.Diagnostics) overlay = new DiagnosticsOverlay(idleCollections);
    }

    protected override void Initialize()
    {
        base.Initialize();
        // The box must be known before the engine's screen size is set from it below.
        UpdateLetterbox();

        // There is no log yet, so font warnings are gathered here and written once the engine
        // exists.
        var fontWarnings = new List<string>();
        var font = options.BenchSprites ? null : FontLocator.LocateForGame(fontWarnings);
        renderer = new DrawListRenderer(GraphicsDevice, font?.Data);

        // The bench needs only the device and the renderer. From here engine stays null, so later
        // methods check bench before using it.
        if (options.BenchSprites)
        {
            bench = new SpriteBench(GraphicsDevice, renderer);
            return;
        }

        string noSound = null;
        if (options.Mute) noSound = "muted by --mute";
        else
        {
            audio = MonoGameAudio.TryCreate(out string reason);
            if (audio == null) noSound = reason;
        }

        // The input functions read IsActive and box at each call, so they follow later focus
        // changes and resizes.
        engine = new E.Engine(new E.EngineOptions
        {
            Input = new MonoGameInput(() => IsActive, () => box, taps),
            Audio = audio,
            Preferences = E.JsonFilePreferenceStore.ForUser(),
            Seed = options.Seed,
            EchoLogToStderr = true,
            LogCapacity = 10000,
            CollectAfterLoad = true,
        });
        // Until now sound warnings went to standard error.
        if (audio != null) audio.WarnOnce = (key, msg) => engine.Log.WarningOnce(key, msg);
        tickFaults = LoggedFaults("The frame failed");
        drawFaults = LoggedFaults("Drawing the frame failed");
        fullScreen.Warn = line => engine.Log.Warning(line);
        if (noSound != null) engine.Log.Warning($"Sound: no sound output ({noSound}); the game runs silent.");
        foreach (var w in fontWarnings) engine.Log.Warning(w);

        SkyvarContent.Install(engine, soundInBackground: true);
        if (!WindowIcon.TrySet(Window.Handle, out string iconFailure)) engine.Log.Warning($"Window icon: {iconFailure}; the window keeps its default icon.");
        // Set before booting, so the first scene starts with the real picture size.
        engine.Screen.width = box.Width;
        engine.Screen.height = box.Height;
        // Exit only asks the loop to stop, so bootFailed guards the frames until then. Program
        // returns the exit code 2, the same as for bad options.
        if (options.Scene != null && !engine.Scenes.IsRegistered(options.Scene))
        {
            Console.Error.WriteLine($"Skyvar: no scene is registered as \"{options.Scene}\".");
            ExitCode = 2;
            bootFailed = true;
            Exit();
            return;
        }
        SetUpDebugWindow(font);
        if (options.Scene != null) engine.Boot(options.Scene);
        else SkyvarContent.Boot(engine, options.Level);
        // Taken after booting, so the first tick is not charged with the loading time.
        lastTickAt = clock.ElapsedTicks;
    }

    /// <summary>
    /// Turns faults into engine log entries, so it needs the engine by the time a fault is
    /// reported.
    /// </summary>
    FaultFolding LoggedFaults(string note) => new(note, (ex, n) => engine.Log.Exception(ex, null, n), line => engine.Log.Error(line));

    /// <summary>
    /// The debug window on ImGui, with the game's font. Its atlas of thousands of glyphs is built on another thread,
    /// so the first frame does not wait for it; the window joins between two frames once it is ready. Without the
    /// native library or a font it stays on the engine's null window, after one warning; the game runs the same either way.
    /// </summary>
    void SetUpDebugWindow(FontLocator.Found font)
    {
        if (font == null)
        {
            engine.Log.Warning($"Debug window: there is no font to draw it with; {DebugWindowOff}.");
            return;
        }
        // Put together before the task starts, so the other thread gets a finished string.
        string glyphs = DebugWindowTexts.GlyphText(engine.Resources.Paths.Concat(Skyvar.Content.Scenes.EngineShowcaseScene.DebugTexts));
        var forEngine = engine;
        debugGuiMaking = Task.Run(() =>
        {
            var sw = Stopwatch.StartNew();
            var gui = ImGuiDebugGui.TryCreate(forEngine, font.Data, 18f, glyphs, out string failure);
            return (gui, failure, sw.ElapsedMilliseconds);
        });
    }

    const string DebugWindowOff = "the debug window is not drawn";

    void FinishDebugWindow()
    {
        var making = debugGuiMaking;
        // Cleared first, so the window is joined or given up only once, whatever happens below.
        debugGuiMaking = null;
        // Declared outside the try so that the catch can dispose a gui whose set-up failed
        // halfway.
        ImGuiDebugGui made = null;
        long ms;
        try
        {
            (made, string failure, ms) = making.Result;
            if (made == null)
            {
                engine.Log.Warning($"Debug window: {failure}; {DebugWindowOff}.");
                return;
            }
            // The steps that can fail come before debugGui is set. The field therefore holds only
            // a fully joined window, and the game's Dispose never meets one the catch has already
            // disposed.
            debugGuiRenderer = new ImGuiRenderer(GraphicsDevice, made);
            made.WarnOnce = (key, msg) => engine.Log.WarningOnce(key, msg);
            E.DebugGui.Gui.SetImplementation(engine, made);
            debugGui = made;
        }
        catch (Exception ex)
        {
            // Result wraps the task's exception in an AggregateException; the inner one names the
            // real cause.
            ex = ex is AggregateException { InnerException: { } inner } ? inner : ex;
            engine.Log.Warning($"Debug window: it could not be set up ({ex.GetType().Name}: {ex.Message}); {DebugWindowOff}.");
            // The renderer goes before the gui it reads from.
            debugGuiRenderer?.Dispose();
            debugGuiRenderer = null;
            made?.Dispose();
            return;
        }
        Console.WriteLine($"debug window: {debugGui.GlyphCount} glyphs in a {debugGui.AtlasWidth}x{debugGui.AtlasHeight} atlas, {ms} ms");
    }

    void OnClientSizeChanged(object sender, EventArgs e)
    {
        if (resizing) return;
        resizing = true;
        try { screenModes.FollowWindow(); }
        // Called from the window library's event pump, outside every other guard.
        catch (Exception ex) when (tickFaults != null) { tickFaults.Report(ex, clock.Elapsed.TotalSeconds); }
        finally { resizing = false; }
    }

    /// <summary>
    /// Goes by the back buffer, the surface actually drawn to. At 1920x1200 the picture is
    /// 1920x1080 with bars of 60 pixels above and below.
    /// </summary>
    void UpdateLetterbox()
    {
        var pp = GraphicsDevice.PresentationParameters;
        box = new Letterbox(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    /// <summary>
    /// Without tickFaults, as in a bench run, the filter lets the exception through and the run
    /// ends. The taps are cleared even when the frame failed, or a tap would count again in the
    /// next one.
    /// </summary>
    protected override void Update(GameTime gameTime)
    {
        try { UpdateFrame(gameTime); }
        // The engine guards every callback, and the tick has its own guard; what still escapes the frame is logged
        // (repeats folded) and the game goes on.
        catch (Exception ex) when (tickFaults != null) { tickFaults.Report(ex, clock.Elapsed.TotalSeconds); }
        finally { taps.EndFrame(); }
    }

    void UpdateFrame(GameTime gameTime)
    {
        // Runs before UpdateLetterbox, so the box fits the back buffer as it is after any switch.
        fullScreen.Update(screenModes, IsActive, taps);
        UpdateLetterbox();
        if (bench != null || bootFailed) return;

        long now = clock.ElapsedTicks;
        // Stopwatch ticks to seconds: at a frequency of 10,000,000, a difference of 166,667 is
        // about 0.0167 s.
        lastFrameSeconds = (now - lastTickAt) / (double)Stopwatch.Frequency;
        lastTickAt = now;
        if (overlay != null)
        {
            // The runtime's count is a running total for this thread, so the difference is what
            // was allocated since the last sample.
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            overlay.Sample(lastFrameSeconds, allocated - allocatedAtLastFrame);
            allocatedAtLastFrame = allocated;
        }

        // Applied only on a change, because ApplyChanges resets the graphics device settings.
        bool vsync = engine.Application.vSyncCount > 0;
        if (vsync != graphics.SynchronizeWithVerticalRetrace)
        {
            graphics.SynchronizeWithVerticalRetrace = vsync;
            graphics.ApplyChanges();
        }

        // No more ticks once the quit is complete; Draw repeats the last picture and EndDraw
        // exits.
        if (engine.Application.hasQuitFinished) return;
        // Joined here, between ticks and on the game's thread. As the task is complete, reading
        // its result does not block.
        if (debugGuiMaking is { IsCompleted: true }) FinishDebugWindow();
        engine.Screen.width = box.Width;
        engine.Screen.height = box.Height;
        double at = clock.Elapsed.TotalSeconds;
        // Has its own guard so that the flushes and base.Update below still run after a failed
        // tick.
        try { engine.Tick((float)lastFrameSeconds); }
        catch (Exception ex) { tickFaults.Report(ex, at); }
        tickFaults.Flush(at);
        drawFaults.Flush(at);
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        if (bench != null)
        {
            bench.Draw(box.Viewport);
            return;
        }
        if (bootFailed) return;

        bool quitting = engine.Application.hasQuitFinished;
        // After the game has quit the scene is gone: show (and capture) the last frame it drew.
        var list = quitting && lastList != null ? lastList : engine.BuildDrawList();
        // The last list already carries the overlay, so adding it again while quitting would draw
        // it twice.
        if (!quitting) overlay?.AppendTo(list);
        lastList = list;
        try
        {
            renderer.Render(list, box.Viewport);
            // The debug window goes over everything; its scissor rectangles keep it inside the picture.
            debugGuiRenderer?.Render(box.Viewport);
        }
        // A drawing fault must not end the game; it is logged (repeats folded), and the next frame tries again.
        catch (Exception ex) { drawFaults.Report(ex, clock.Elapsed.TotalSeconds); }

        // EndDraw raises framesPresented later, so the frame being drawn is counted with + 1: with
        // Frames at 1, the first Draw is already the last.
        bool last = quitting || (options.Frames > 0 && framesPresented + 1 >= options.Frames);
        // Taken before base.EndDraw presents, while the back buffer still holds this frame.
        if (last && options.ScreenshotPath != null && capture == null) Capture();
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        framesPresented++;
        if (!firstFrameReported)
        {
            firstFrameReported = true;
            // Measured from the start of the process, since clock starts only with this object and
            // would miss the runtime's own start.
            double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Console.WriteLine($"start to first frame: {ms:0} ms");
            // Program holds precompiling when the game starts at the menu; with the first frame
            // out it may go on.
            E.Precompile.Release();
        }
        if (bench != null)
        {
            // The bench decides when it is done, and its result becomes the exit code.
            if (bench.AfterPresent()) { ExitCode = bench.Failed ? 1 : 0; Exit(); }
            return;
        }
        if (bootFailed) return;
        if ((options.Frames > 0 && framesPresented >= options.Frames) || engine.Application.hasQuitFinished)
        {
            Exit();
            return;
        }
        // The frame is out: the young generation is collected now, in the wait before the next frame, rather than in
        // the middle of a later frame; and only when that wait can hold it (a late frame has none).
        try
        {
            // With vertical sync off, the limiter tells how much of the frame is left. With it on,
            // there is no such figure, so infinity sets no limit.
            bool paced = engine.Application.vSyncCount == 0;
            double left = paced ? limiter.MillisecondsLeft(engine.Application.targetFrameRate) : double.PositiveInfinity;
            long collectStart = Stopwatch.GetTimestamp();
            // The measured time goes back to idleCollections, which supplies the estimate that
            // later frames pass in.
            if (engine.CollectWhileIdle(left, idleCollections.NeededMilliseconds))
                idleCollections.Took(Stopwatch.GetElapsedTime(collectStart).TotalMilliseconds, left);
            else idleCollections.NoneThisFrame();
            // Under vertical sync the display sets the pace, so the limiter is reset instead of
            // waiting as well.
            if (engine.Application.vSyncCount > 0) limiter.Reset();
            else limiter.Wait(engine.Application.targetFrameRate);
        }
        catch (Exception ex) { tickFaults.Report(ex, clock.Elapsed.TotalSeconds); }
    }

    void Capture()
    {
        try
        {
            var pp = GraphicsDevice.PresentationParameters;
            int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
            // Four bytes per pixel: 1280x720 takes 3,686,400 bytes. The whole back buffer is
            // saved, bars included.
            capture = new byte[w * h * 4];
            GraphicsDevice.GetBackBufferData(capture);
            PngWriter.Write(options.ScreenshotPath, w, h, capture);
            Console.WriteLine($"screenshot: {options.ScreenshotPath} ({w}x{h})");
        }
        catch (Exception ex)
        {
            // Not null any more, so neither Draw tries again nor ShutDownEngine reports a missing
            // screenshot.
            capture = Array.Empty<byte>();
            ExitCode = 1;
            Console.Error.WriteLine($"Skyvar: the screenshot could not be saved ({ex.GetType().Name}: {ex.Message})");
        }
    }

    protected override void OnExiting(object sender, ExitingEventArgs args)
    {
        if (overlay != null) Console.WriteLine(overlay.Summary());
        ShutDownEngine();
        base.OnExiting(sender, args);
    }

    void ShutDownEngine()
    {
        if (shutDown) return;
        // Set before the work, so a failure or a second call cannot start the shutdown again.
        shutDown = true;
        // Only a game that started can have closed early (a missing display stops it before it runs).
        if (options.ScreenshotPath != null && capture == null && !bootFailed && renderer != null)
        {
            Console.Error.WriteLine("Skyvar: the window closed before the screenshot frame; no screenshot was saved.");
            ExitCode = 1;
        }
        // Held-back fault lines go to the engine's log, so they are flushed before the engine
        // shuts down.
        tickFaults?.FlushAll(clock.Elapsed.TotalSeconds);
        drawFaults?.FlushAll(clock.Elapsed.TotalSeconds);
        // A failure here changes the exit code but does not keep the sound from being released.
        try { engine?.Shutdown(); }
        catch (Exception ex) { Console.Error.WriteLine($"Skyvar: shutting down failed: {ex}"); ExitCode = 1; }
        // The engine was given this device, so it is released only after the engine has shut down.
        audio?.Dispose();
        audio = null;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // Covers a game disposed without having run, as when Program finds no usable display;
            // the engine is then null and the calls skip it.
            ShutDownEngine();
            renderer?.Dispose();
            debugGuiRenderer?.Dispose();
            debugGui?.Dispose();
            // A window still being made when the game closes is let go once it is done.
            debugGuiMaking?.ContinueWith(t => t.Result.Gui?.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
            bench?.Dispose();
        }
        // Comes last, because the base class releases the graphics device that the objects above
        // were made on.
        base.Dispose(disposing);
    }
}
