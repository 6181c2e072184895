using Microsoft.Xna.Framework;
using Skyvar.Desktop;

namespace Skyvar.Game.Tests.Desktop;

public class FullScreenSwitchTests
{
    /// <summary>Frames of held keys: "F" F11, "A" an Alt key, "E" Enter; "-" nothing. One switch per press, never per frame held.</summary>
    [Theory]
    [InlineData("F", 1)]
    [InlineData("F F F F", 1)]
    [InlineData("F - F", 2)]
    [InlineData("A AE A AE", 2)]
    [InlineData("A AE AE AE", 1)]
    [InlineData("E - E", 0)]
    [InlineData("A A", 0)]
    [InlineData("E AE", 0)]     // Enter was already down when Alt came
    [InlineData("AEF", 1)]      // both ways in one frame: one switch
    [InlineData("A AEF AF", 1)]
    public void Each_press_of_F11_or_of_Enter_under_Alt_switches_once(string frames, int switches)
    {
        var s = new FullScreenSwitch();
        int n = 0;
        foreach (var frame in frames.Split(' '))
            if (s.Pressed(frame.Contains('F'), frame.Contains('A'), frame.Contains('E'))) n++;
        Assert.Equal(switches, n);
    }

    [Fact]
    public void Going_back_to_the_window_restores_the_size_it_had()
    {
        var s = new FullScreenSwitch();
        var desktop = new Point(1920, 1200);
        Assert.Equal(desktop, s.NextSize(fullScreenNow: false, new Point(1000, 700), desktop));
        Assert.Equal(new Point(1000, 700), s.NextSize(fullScreenNow: true, desktop, desktop));

        // Started full screen: the window comes back at its start-up size; a zero size is never remembered.
        var started = new FullScreenSwitch();
        Assert.Equal(FullScreenSwitch.DefaultWindowSize, started.NextSize(fullScreenNow: true, desktop, desktop));
        started.NextSize(fullScreenNow: false, Point.Zero, desktop);
        Assert.Equal(FullScreenSwitch.DefaultWindowSize, started.WindowSize);
    }
}
