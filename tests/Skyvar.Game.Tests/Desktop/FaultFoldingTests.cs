/*
 * Drives FaultFolding with an invented clock, so seconds of repeated faults pass without waiting.
 * A Recorder sets the time, passes the call on and stamps whatever comes back through the two
 * callbacks: whole exceptions or one-line counts. The static throwers supply faults that differ in
 * type or in the method they come from, which is what separates one fault from another here.
 */
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Skyvar.Desktop;

namespace Skyvar.Game.Tests.Desktop;

public class FaultFoldingTests
{
    sealed class Recorder
    {
        public readonly List<(Exception ex, double at)> Full = new();
        public readonly List<(string text, double at)> Lines = new();
        public readonly FaultFolding Folding;
        /// <summary>
        /// Built in the constructor because the callbacks use Full, Lines and Now, which a field
        /// initialiser may not reach. Now must be set before Folding is called, or entries get the
        /// previous call's time.
        /// </summary>
        public Recorder() => Folding = new FaultFolding("The frame failed", (ex, note) => { Assert.Equal("The frame failed", note); Full.Add((ex, Now)); }, l => Lines.Add((l, Now)));
        public double Now;

        public void Report(Exception ex, double at) { Now = at; Folding.Report(ex, at); }
        public void Flush(double at) { Now = at; Folding.Flush(at); }
        public void FlushAll(double at) { Now = at; Folding.FlushAll(at); }

        /// <summary>
        /// Adds up the repeats in the matching lines. A line without "again N time" makes int.Parse
        /// throw, so changed wording fails the test instead of counting as zero.
        /// </summary>
        public int Counted(string what) => Lines.Where(l => l.text.Contains(what)).Sum(l => int.Parse(Regex.Match(l.text, @"again (\d+) time").Groups[1].Value));
    }

    /// <summary>
    /// The exception is really thrown, since one merely constructed has no stack trace. Without
    /// NoInlining the JIT could merge this method into its caller, and the fault's place would no
    /// longer be FromUpdate.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static Exception FromUpdate(string message) { try { throw new InvalidOperationException(message); } catch (Exception ex) { return ex; } }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static Exception FromDraw() { try { throw new InvalidOperationException("draw"); } catch (Exception ex) { return ex; } }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static Exception OtherTypeFromUpdate() { try { throw new ArgumentException("arg"); } catch (Exception ex) { return ex; } }

    [Fact]
    public void A_fault_every_frame_is_written_in_full_a_few_times_then_counted_at_most_once_a_second()
    {
        var r = new Recorder();
        int reports = 0;
        // 3.5 s at 60 frames a second, the same fault each frame, with a different message each time.
        for (int frame = 0; frame < 210; frame++)
        {
            double t = frame / 60.0;
            r.Report(FromUpdate("boom " + frame), t);
            reports++;
            r.Flush(t);
        }
        r.FlushAll(3.5);

        Assert.Equal(FaultFolding.FullReports, r.Full.Count);
        Assert.All(r.Full, f => Assert.True(f.at < 3 / 60.0));
        Assert.Equal(4, r.Lines.Count); // a count a second after the third report, two more a second apart, the rest at the end
        // The last line is left out because FlushAll writes it early, at 3.5 s, without waiting
        // for its second to end. The 1e-9 absorbs rounding in the frame times.
        for (int i = 1; i < r.Lines.Count - 1; i++) Assert.True(r.Lines[i].at - r.Lines[i - 1].at >= FaultFolding.FoldSeconds - 1e-9);
        Assert.All(r.Lines, l => Assert.Contains("The frame failed again", l.text));
        Assert.All(r.Lines, l => Assert.Contains("InvalidOperationException at " + typeof(FaultFoldingTests).FullName + "." + nameof(FromUpdate), l.text));
        Assert.Contains("(last: boom 209)", r.Lines[^1].text);
        // Nothing is dropped.
        Assert.Equal(reports, r.Full.Count + r.Counted("InvalidOperationException"));
    }

    [Fact]
    public void Each_kind_and_place_of_fault_has_its_own_full_reports_and_counts()
    {
        var r = new Recorder();
        for (int i = 0; i < 10; i++)
        {
            r.Report(FromUpdate("u"), i * 0.01);
            r.Report(FromDraw(), i * 0.01);
            r.Report(OtherTypeFromUpdate(), i * 0.01);
        }
        r.FlushAll(0.1);

        Assert.Equal(3 * FaultFolding.FullReports, r.Full.Count);
        Assert.Equal(FaultFolding.FullReports, r.Full.Count(f => f.ex.Message == "draw"));
        Assert.Equal(FaultFolding.FullReports, r.Full.Count(f => f.ex is ArgumentException));
        // The leading dot matters: "OtherTypeFromUpdate" also ends in "FromUpdate", and its
        // repeats would otherwise be added here.
        Assert.Equal(10 - FaultFolding.FullReports, r.Counted("." + nameof(FromUpdate) + " "));
        Assert.Equal(10 - FaultFolding.FullReports, r.Counted(nameof(FromDraw)));
        Assert.Equal(10 - FaultFolding.FullReports, r.Counted(nameof(OtherTypeFromUpdate)));
    }

    [Fact]
    public void Repeats_of_a_fault_that_stops_are_counted_once_their_second_is_up()
    {
        var r = new Recorder();
        for (int i = 0; i < FaultFolding.FullReports + 2; i++) r.Report(FromUpdate("x"), 0.1);
        r.Flush(0.5);
        Assert.Empty(r.Lines);
        r.Flush(1.2);
        Assert.Single(r.Lines);
        Assert.Contains("again 2 times in 1.1 s", r.Lines[0].text);
        // Nothing is left open afterwards, and a later lone repeat waits for its own second.
        r.FlushAll(1.3);
        Assert.Single(r.Lines);
        r.Report(FromUpdate("y"), 1.5);
        r.Flush(2.0);
        Assert.Single(r.Lines);
        r.Flush(2.2);
        // The time runs from the previous line, not from the repeat: 2.2 - 1.2 gives 1.0 s, where
        // counting from 1.5 would give 0.7. The new message "y" does not make it a new fault.
        Assert.Contains("again 1 time in 1.0 s", r.Lines[1].text);
    }
}
