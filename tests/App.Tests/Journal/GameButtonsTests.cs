/*
 * Presses the journal and share buttons on guide and result pages built from their real templates,
 * using the shared journal fixture. One table of buttons drives two theories: signed in, a press
 * must open the journal or share page for the right game; signed out, it must open the sign-in
 * page and send no journal request. Half a second of simulated time after a press lets the page
 * change finish before the state is read.
 */
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Journal;

/// <summary>The 打卡 and 分享 buttons of the guides and result pages of the three games.</summary>
public sealed class GameButtonsTests : IDisposable
{
    private readonly JournalFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Columns are the page template, the button's path inside it, the game expected on the opened
    /// page, and whether the button leads to the journal (true) or to sharing (false). A new page
    /// with such a button needs a row here to be covered by both theories.
    /// </summary>
    public static TheoryData<string, string, GameType, bool> Buttons() => new()
    {
        { Game.Rope.UIGuide.Key, "Header/Journal", GameType.Rope, true },
        { Game.Rope.UITarget.Key, "Main/Journal", GameType.Rope, true },
        { Game.Rope.UITarget.Key, "Main/Share", GameType.Rope, false },
        { Game.Squat.UIGuide.Key, "Header/Journal", GameType.Squat, true },
        { Game.Squat.UITarget.Key, "Main/Journal", GameType.Squat, true },
        { Game.Squat.UITarget.Key, "Main/Share", GameType.Squat, false },
        { Game.FruitSlice.UIGuide.Key, "Header/Journal", GameType.FruitSlice, true },
        { Game.FruitSlice.UITarget.Key, "Main/Journal", GameType.FruitSlice, true },
        { Game.FruitSlice.UITarget.Key, "Main/Share", GameType.FruitSlice, false },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void EachOpensItsGamesJournalOrShareWhenSignedIn(string key, string button, GameType game, bool journal)
    {
        var page = Templates.Instantiate(f.W.World, key, f.Ui.topCanvas!.GameObject)!;
        page.SetActive(true);
        page.Find(button)!.GetComponent<Button>()!.Press();
        f.W.Run(0.5);
        if (journal)
        {
            var clock = f.Ui.Get<UIClock>()!;
            Assert.True(clock.GameObject.ActiveSelf);
            Assert.Equal(game, clock.gameType);
            // Request fields are strings, so the numeric id is formatted with the invariant
            // culture before comparing.
            Assert.Equal(JournalCalendar.Fid(game).ToString(System.Globalization.CultureInfo.InvariantCulture), f.Api.Last(UIClock.MonthPath)["fid"]);
            Assert.False(page.ActiveSelf); // hidden under the journal
        }
        else
        {
            var share = f.Ui.Get<UIShare2>()!;
            Assert.True(share.GameObject.ActiveSelf);
            Assert.Equal(game, share.mShareGame);
            Assert.Equal(UIShare2.ShareFrom.DailyStats, share.mShareFrom);
        }
    }

    [Theory]
    [MemberData(nameof(Buttons))]
    public void WithoutASignedInUserNoneOpensItsPage(string key, string button, GameType game, bool journal)
    {
        // The fixture signs the user in, so this must be undone before the press.
        Login.Of(f.W.World).isLogin = false;
        var page = Templates.Instantiate(f.W.World, key, f.Ui.topCanvas!.GameObject)!;
        page.SetActive(true);
        page.Find(button)!.GetComponent<Button>()!.Press();
        f.W.Run(0.5);
        Assert.Null(f.Ui.Get<UIClock>());
        Assert.Null(f.Ui.Get<UIShare2>());
        Assert.DoesNotContain(f.Api.Requests, r => r.Path is UIClock.MonthPath or UIClock.DayPath);
        // Names the failing row in the assertion messages, because the rows share these
        // assertions.
        var what = $"{game} {(journal ? "journal" : "share")}";
        var login = f.Ui.Get<UILogin>();
        Assert.True(login is { GameObject.ActiveSelf: true }, what + ": no sign-in page");
        // The page hides under the sign-in page and comes back when it leaves.
        login!.CloseSelf();
        f.W.Run(0.5);
        Assert.True(page.ActiveSelf, what);
    }
}
