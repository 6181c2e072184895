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

    /// <summary>A window that honours full screen, or keeps its size as on an X server without a window manager; it can fail.</summary>
    sealed class FakeScreen : IScreenModes
    {
        public static readonly Point DesktopSize = new(1920, 1080);
        public bool IsFullScreen { get; set; }
        public Point BackBuffer { get; set; } = FullScreenSwitch.DefaultWindowSize;
        public Point WindowSize { get; set; } = FullScreenSwitch.DefaultWindowSize;
        public bool RefusesFullScreen;
        public string Fails;

        public Point Desktop => Fails == "desktop" ? throw new InvalidOperationException("no display mode") : DesktopSize;

        public void Apply(bool fullScreen, Point backBuffer)
        {
            if (Fails == "apply") throw new InvalidOperationException("the mode could not be set");
            IsFullScreen = fullScreen;
            BackBuffer = backBuffer;
            if (!fullScreen || !RefusesFullScreen) WindowSize = backBuffer;
        }

        public void FollowWindow() => BackBuffer = WindowSize;
    }

    [Theory]
    [InlineData("desktop")]
    [InlineData("apply")]
    public void A_switch_that_fails_warns_once_and_leaves_the_mode_as_it_was(string fails)
    {
        var warnings = new List<string>();
        var s = new FullScreenSwitch { Warn = warnings.Add };
        var screen = new FakeScreen { Fails = fails };
        s.Switch(screen);
        s.Switch(screen);
        Assert.Single(warnings);
        Assert.Contains(fails == "desktop" ? "no display mode" : "the mode could not be set", warnings[0]);
        Assert.False(screen.IsFullScreen);
        Assert.Equal(FullScreenSwitch.DefaultWindowSize, screen.BackBuffer);

        // Once the cause is gone the switch works again.
        screen.Fails = null;
        s.Switch(screen);
        Assert.True(screen.IsFullScreen);
        Assert.Equal(FakeScreen.DesktopSize, screen.BackBuffer);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_back_buffer_keeps_to_the_size_the_window_really_has(bool refused)
    {
        var s = new FullScreenSwitch { Warn = m => Assert.Fail(m) };
        var screen = new FakeScreen { RefusesFullScreen = refused };
        s.Switch(screen);
        Assert.True(screen.IsFullScreen);
        // Refused, the window keeps its size, and a back buffer of the desktop's size would be drawn into a corner of it.
        Assert.Equal(refused ? FullScreenSwitch.DefaultWindowSize : FakeScreen.DesktopSize, screen.BackBuffer);
        Assert.Equal(screen.WindowSize, screen.BackBuffer);

        s.Switch(screen);
        Assert.False(screen.IsFullScreen);
        Assert.Equal(FullScreenSwitch.DefaultWindowSize, screen.BackBuffer);
        Assert.Equal(screen.WindowSize, screen.BackBuffer);
    }
}
