/*
 * Feeds argument arrays to DesktopOptions.TryParse and checks both outcomes: the chosen scene or
 * level on success, or the exact message on failure.
 */
using Skyvar.Desktop;

namespace Skyvar.Game.Tests.Desktop;

public class DesktopOptionsTests
{
    [Theory]
    [InlineData(new[] { "--scene", "EngineShowcase", "--frames", "120" }, "EngineShowcase", 0, null)]
    [InlineData(new[] { "--level", "2" }, null, 2, null)]
    [InlineData(new[] { "--scene" }, null, 0, "--scene needs a value")]
    [InlineData(new[] { "--scene", " " }, null, 0, "--scene needs a scene name")]
    [InlineData(new[] { "--level", "1", "--scene", "MainMenu" }, null, 0, "--level and --scene cannot be combined")]
    public void The_start_scene_comes_from_scene_or_level_but_not_both(string[] args, string scene, int level, string error)
    {
        bool ok = DesktopOptions.TryParse(args, out var options, out string message);
        // A null error in a row means the parse must succeed, so that one column sets both the
        // expected result and the expected message.
        Assert.Equal(error == null, ok);
        Assert.Equal(error, message);
        if (!ok) return;
        Assert.Equal(scene, options.Scene);
        Assert.Equal(level, options.Level);
    }
}
