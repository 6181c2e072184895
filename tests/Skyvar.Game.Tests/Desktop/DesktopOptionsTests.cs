/*
 * Checks how DesktopOptions.TryParse reads the command line. Each theory passes an argument array
 * and compares either the parsed options or the exact error text, so rewording a message means
 * changing these rows too.
 */
using Skyvar.Desktop;

namespace Skyvar.Game.Tests.Desktop;

public class DesktopOptionsTests
{
    /// <summary>
    /// A missing value and a blank one have different messages. Without --level the level stays 0,
    /// and without --scene the scene stays null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--scene", "EngineShowcase", "--frames", "120" }, "EngineShowcase", 0, null)]
    [InlineData(new[] { "--level", "2" }, null, 2, null)]
    [InlineData(new[] { "--scene" }, null, 0, "--scene needs a value")]
    [InlineData(new[] { "--scene", " " }, null, 0, "--scene needs a scene name")]
    [InlineData(new[] { "--level", "1", "--scene", "MainMenu" }, null, 0, "--level and --scene cannot be combined")]
    public void The_start_scene_comes_from_scene_or_level_but_not_both(string[] args, string scene, int level, string error)
    {
        bool ok = DesktopOptions.TryParse(args, out var options, out string message);
        Assert.Equal(error == null, ok);
        // Also covers success, where error is null and so the message must be null.
        Assert.Equal(error, message);
        // The options are compared only after a successful parse.
        if (!ok) return;
        Assert.Equal(scene, options.Scene);
        Assert.Equal(level, options.Level);
    }

    // A value that is really the next option means the value was left out.
    [Theory]
    [InlineData(new[] { "--screenshot", "--mute" }, "--screenshot needs a value, not the option \"--mute\"")]
    [InlineData(new[] { "--scene", "--level", "1" }, "--scene needs a value, not the option \"--level\"")]
    [InlineData(new[] { "--frames", "--help" }, "--frames needs a value, not the option \"--help\"")]
    [InlineData(new[] { "--level", "--" }, "--level needs a value, not the option \"--\"")]
    public void An_option_in_place_of_a_value_is_a_usage_error(string[] args, string error)
    {
        Assert.False(DesktopOptions.TryParse(args, out _, out string message));
        Assert.Equal(error, message);
    }

    /// <summary>
    /// Two leading dashes mark an option, one does not, so negative seeds and file names like
    /// -shot.png get through. Options not given stay null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--seed", "-7" }, -7, null)]
    [InlineData(new[] { "--screenshot", "-shot.png", "--mute" }, null, "-shot.png")]
    public void A_value_with_one_leading_dash_is_still_a_value(string[] args, int? seed, string screenshot)
    {
        Assert.True(DesktopOptions.TryParse(args, out var options, out string message), message);
        Assert.Equal(seed, options.Seed);
        Assert.Equal(screenshot, options.ScreenshotPath);
    }
}
