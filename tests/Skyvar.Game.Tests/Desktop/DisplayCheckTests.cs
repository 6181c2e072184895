/*
 * Feeds DisplayCheck.Problem rows of invented settings and driver names and checks its answer,
 * where null lets the game start and a text refuses it.
 */
using Skyvar.Desktop;

namespace Skyvar.Game.Tests.Desktop;

public class DisplayCheckTests
{
    // needs a display server, DISPLAY, WAYLAND_DISPLAY, SDL_VIDEODRIVER, the driver running (null: not started), refused
    [Theory]
    [InlineData(true, ":99", null, null, null, false)]
    [InlineData(true, null, "wayland-0", null, null, false)]
    [InlineData(true, "", "", null, null, true)]
    [InlineData(true, null, null, null, null, true)]
    [InlineData(true, null, null, "offscreen", null, true)]
    [InlineData(true, null, null, "KMSDRM", null, false)]
    [InlineData(true, ":99", null, null, "x11", false)]
    [InlineData(true, null, null, "KMSDRM", "KMSDRM", false)]
    [InlineData(true, null, null, null, "offscreen", true)]
    [InlineData(true, ":99", null, "dummy", "dummy", true)]
    [InlineData(true, ":99", null, null, "Offscreen", true)]
    [InlineData(false, null, null, null, null, false)]
    [InlineData(false, null, null, null, "windows", false)]
    [InlineData(false, null, null, null, "cocoa", false)]
    [InlineData(false, null, null, null, "offscreen", true)]
    public void The_game_stops_without_a_display_or_on_an_offscreen_driver(bool needsServer, string display, string wayland, string asked, string driver, bool refused)
    {
        var env = new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland, ["SDL_VIDEODRIVER"] = asked };
        // The settings go in as a lookup function, so the process's own environment stays
        // untouched. GetValueOrDefault returns null for a name outside the dictionary, so such a
        // variable looks unset instead of throwing.
        string problem = DisplayCheck.Problem(needsServer, k => env.GetValueOrDefault(k), driver);
        Assert.Equal(refused, problem != null);
        if (!refused) return;
        // One line that says what is missing and how to run on a virtual screen.
        Assert.DoesNotContain('\n', problem);
        Assert.StartsWith("Skyvar: ", problem);
        Assert.Contains("xvfb-run", problem);
        // Before a driver runs, the text must mention DISPLAY. Afterwards it must quote the driver
        // exactly as given: "Offscreen" keeps its capital although it is refused just like
        // "offscreen".
        Assert.Contains(driver == null ? "DISPLAY" : $"\"{driver}\"", problem);
    }
}
