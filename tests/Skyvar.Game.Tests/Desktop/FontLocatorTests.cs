using Skyvar.Desktop;

namespace Skyvar.Game.Tests.Desktop;

public class FontLocatorTests
{
    [Fact]
    public void A_search_started_ahead_gives_the_font_and_the_notes_of_one_made_on_the_spot()
    {
        var notesNow = new List<string>();
        var now = FontLocator.LocateForGame(notesNow);
        FontLocator.LocateAhead();
        var notesAhead = new List<string>();
        var ahead = FontLocator.LocateForGame(notesAhead);
        Assert.Equal(now?.Path, ahead?.Path);
        Assert.Equal(now?.Data, ahead?.Data);
        Assert.Equal(notesNow, notesAhead);
        // The early answer is taken once; the next caller searches again.
        var notesAgain = new List<string>();
        Assert.Equal(now?.Path, FontLocator.LocateForGame(notesAgain)?.Path);
        Assert.Equal(notesNow, notesAgain);
    }
}
