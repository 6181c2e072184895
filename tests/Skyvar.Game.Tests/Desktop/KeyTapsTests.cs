using Microsoft.Xna.Framework.Input;
using Skyvar.Desktop;

namespace Skyvar.Game.Tests.Desktop;

public class KeyTapsTests
{
    /// <summary>
    /// Frames as the window sees them: "t" a key event came since the last frame, "h" the key is held when the
    /// keyboard is read, "-" neither. What each frame reads: "1" down, "0" up.
    /// </summary>
    [Theory]
    [InlineData("t", "1")]               // down and up again between two reads: still one frame of press
    [InlineData("t - -", "1 0 0")]
    [InlineData("th h h -", "1 1 1 0")]  // held: the polled state carries it
    [InlineData("t - t", "1 0 1")]       // two quick taps are two presses
    [InlineData("- - -", "0 0 0")]
    public void A_tap_between_two_reads_of_the_keyboard_is_read_as_one_frame_of_press(string frames, string reads)
    {
        var taps = new KeyTaps();
        var got = new List<string>();
        foreach (var frame in frames.Split(' '))
        {
            if (frame.Contains('t')) taps.Press(Keys.Escape);
            var state = frame.Contains('h') ? new KeyboardState(Keys.Escape) : default;
            got.Add(taps.IsDown(state, Keys.Escape) ? "1" : "0");
            Assert.False(taps.IsDown(state, Keys.F11));
            taps.EndFrame();
        }
        Assert.Equal(reads, string.Join(' ', got));
    }
}
