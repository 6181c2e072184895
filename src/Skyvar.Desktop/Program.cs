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

using var game = new SkyvarGame(options);
game.Run();
return game.ExitCode;
