/*
 * Turns the command line into an object whose fields keep their defaults unless a switch sets
 * them. TryParse walks the arguments once, left to right; its local functions Value and IntValue
 * share the loop index, so an option that takes a value also consumes the argument after it. Bad
 * input is thrown as a FormatException and becomes a false return with a message, while the one
 * rule spanning two options is checked after the loop.
 */
using System.Globalization;

namespace Skyvar.Desktop;

/// <summary>Command-line options of the desktop game.</summary>
public sealed class DesktopOptions
{
    /// <summary>1 or 2: start in the level instead of the main menu; 0 = menu.</summary>
    public int Level;
    /// <summary>A registered scene to start in instead of the main menu; null = the menu (or the level).</summary>
    public string Scene;
    /// <summary>Exit after this many presented frames; 0 = run until closed.</summary>
    public int Frames;
    public string ScreenshotPath;
    public bool Mute;
    public bool Fullscreen;
    /// <summary>
    /// Nullable because 0 and negative numbers are valid seeds too; null means --seed was not
    /// given.
    /// </summary>
    public int? Seed;
    public bool Diagnostics;
    public bool BenchSprites;
    public bool Help;

    public const string Usage =
        "usage: Skyvar.Desktop [options]\n" +
        "  --level 1|2          start in that level instead of the main menu\n" +
        "  --scene NAME         start in any registered scene (for example EngineShowcase)\n" +
        "  --frames N           exit after N frames\n" +
        "  --screenshot FILE    save the last frame as a PNG before exiting\n" +
        "  --mute               run without sound\n" +
        "  --fullscreen         start full screen (borderless)\n" +
        "  --seed N             seed the game's random numbers (default: the clock)\n" +
        "  --diagnostics        overlay the frame time and the longest frame, the bytes allocated per frame,\n" +
        "                       the collections made between frames, the input held and a Chinese test line;\n" +
        "                       print the longest frame and those collections when the game ends\n" +
        "  --bench-sprites      time the game's sprite drawing against a SpriteBatch loop, then exit\n" +
        "  --help               show this text";

    /// <summary>Parses the arguments; on failure <paramref name="error"/> says why.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out DesktopOptions options, out string error)
    {
        // Assigned before any parsing, so a failed call still hands back an object, holding
        // whatever was read before the bad argument.
        options = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new FormatException($"{a} needs a value");
                // "--screenshot --mute" left the file name out; taking "--mute" as one would hide that.
                if (args[i + 1].StartsWith("--", StringComparison.Ordinal)) throw new FormatException($"{a} needs a value, not the option \"{args[i + 1]}\"");
                // Advancing i here keeps the loop from reading the value as an option: for
                // "--frames 60" i goes from 0 to 1, and the loop's own step then makes it 2. Only
                // a double dash is refused above, so "--seed -5" yields "-5".
                return args[++i];
            }
            int IntValue(int min, int max)
            {
                string v = Value();
                // Text that is no integer, overflows an int or lies out of range gets the same
                // message: "--level 3" parses to 3, exceeds the maximum of 2 and is refused.
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
                    throw new FormatException($"{a} takes a whole number from {min} to {max}, not \"{v}\"");
                return n;
            }
            try
            {
                switch (a)
                {
                    case "--level": options.Level = IntValue(1, 2); break;
                    case "--scene":
                        options.Scene = Value();
                        if (string.IsNullOrWhiteSpace(options.Scene)) throw new FormatException("--scene needs a scene name");
                        break;
                    // The minimum is 1 because 0 already means no limit.
                    case "--frames": options.Frames = IntValue(1, int.MaxValue); break;
                    case "--screenshot":
                        options.ScreenshotPath = Value();
                        if (string.IsNullOrWhiteSpace(options.ScreenshotPath)) throw new FormatException("--screenshot needs a file name");
                        break;
                    case "--mute": options.Mute = true; break;
                    case "--fullscreen": options.Fullscreen = true; break;
                    case "--seed": options.Seed = IntValue(int.MinValue, int.MaxValue); break;
                    case "--diagnostics": options.Diagnostics = true; break;
                    case "--bench-sprites": options.BenchSprites = true; break;
                    // Parsing goes on after this, so a bad argument later in the line still fails
                    // the call.
                    case "--help": case "-h": options.Help = true; break;
                    default: throw new FormatException($"unknown option \"{a}\"");
                }
            }
            catch (FormatException ex)
            {
                error = ex.Message;
                return false;
            }
        }
        // Checked once everything is read, so the order of the two options does not matter. A
        // Level of 0 means not given, since IntValue admits only 1 or 2.
        if (options.Level > 0 && options.Scene != null)
        {
            error = "--level and --scene cannot be combined";
            return false;
        }
        return true;
    }
}
