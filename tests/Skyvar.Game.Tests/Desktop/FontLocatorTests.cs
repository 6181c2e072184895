using Skyvar.Desktop;

namespace Skyvar.Game.Tests.Desktop;

public class FontLocatorTests
{
    // The answers are told apart by identity, so the machine needs a font for them to be anything but null.
    [ChineseFontFact]
    public void A_search_started_ahead_gives_the_font_and_the_notes_of_one_made_on_the_spot()
    {
        var notesNow = new List<string>();
        var now = FontLocator.LocateForGame(notesNow);
        var told = new TaskCompletionSource<FontLocator.Found>(TaskCreationOptions.RunContinuationsAsynchronously);
        FontLocator.LocateAhead(told.SetResult);
        Assert.True(told.Task.Wait(TimeSpan.FromSeconds(10)), "the search started ahead never told its font");
        var early = told.Task.Result;
        Assert.NotSame(now, early); // a search of its own

        var notesAhead = new List<string>();
        var ahead = FontLocator.LocateForGame(notesAhead);
        Assert.Same(early, ahead);
        Assert.Equal(now.Path, ahead.Path);
        Assert.Equal(now.Data, ahead.Data);
        Assert.Equal(notesNow, notesAhead);
        // The early answer is taken once; the next caller searches again.
        var notesAgain = new List<string>();
        var again = FontLocator.LocateForGame(notesAgain);
        Assert.NotSame(ahead, again);
        Assert.Equal(now.Path, again.Path);
        Assert.Equal(notesNow, notesAgain);
    }
}
