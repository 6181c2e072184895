using Skyvar.Desktop;

if (!DesktopOptions.TryParse(args, out var options, out string error))
{
    Console.Error.WriteLine($"Skyvar: {error}");
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}

if (NoDisplay(null)) return 1;

// The font and its text code, the pictures, the sounds and the first scene's code get ready on other threads while the window opens.
if (!options.BenchSprites)
{
    FontLocator.LocateAhead(DrawListRenderer.WarmUpText);
    // A start at the menu needs its cores for the menu's first frame; the game's code is compiled right after it.
    if (options.Level == 0 && options.Scene == null) Skyvar.Engine.Precompile.Hold();
    if (options.Scene == null) Skyvar.Content.Startup.StartupWork.Begin(options.Level);
}

try
{
    using var game = new SkyvarGame(options);
    // The window library has picked its video driver by now; an off-screen one would show nothing.
    if (NoDisplay(DisplayCheck.CurrentVideoDriver())) return 1;
    game.Run();
    return game.ExitCode;
}
catch (Exception ex) when (ex is Microsoft.Xna.Framework.Graphics.NoSuitableGraphicsDeviceException || ex.GetType().Name.Contains("Sdl", StringComparison.OrdinalIgnoreCase))
{
    Console.Error.WriteLine($"Skyvar: no window with OpenGL could be opened ({ex.Message}). A display and OpenGL are needed; on a machine without a screen, run under Xvfb.");
    return 1;
}

static bool NoDisplay(string videoDriver)
{
    string problem = DisplayCheck.Problem(DisplayCheck.NeedsDisplayServer, Environment.GetEnvironmentVariable, videoDriver);
    if (problem != null) Console.Error.WriteLine(problem);
    return problem != null;
}
