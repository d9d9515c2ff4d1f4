using Sulvaret.Tests.ServerRoutes;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Desktop;

/// <summary>
/// Online matches between two real windows through one project server, each window a player of
/// its own: seated by the quick match, then played by the tables themselves (<c>--autoplay</c>) or
/// left idle, cut off and closed by the scripts. What each window shows is read by its script
/// (texts, objects) and what its table did from its log; screenshots of each moment are kept
/// among the test artefacts.
/// </summary>
public abstract class OnlineWindowTest : IAsyncLifetime
{
    protected RouteServer server = null!;

    public async Task InitializeAsync() => server = await RouteServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    protected const string End = "IngameModal/Body/Button1";
    /// <summary>The title of the loser's end dialog.</summary>
    protected const string Lost = "Has perdido";
    protected const string Totals = "IngameModal/Body/Sheet/";

    /// <summary>What a window's end-of-match dialog says: the title and both rows (name, total).</summary>
    protected static string EndDialog(string shot, string other) => $"""

        expect {End} {TwoWindows.Patience * 4}
        text IngameModal/Body/Title
        text {Totals}UserRow/NameUser
        text {Totals}UserRow/PointsRoundUser
        text {Totals}UserRow/PointsTotalUser
        text {Totals}OpponentRow/NameOpponent
        text {Totals}OpponentRow/PointsRoundOpponent
        text {Totals}OpponentRow/PointsTotalOpponent
        wait 0.5
        screenshot {shot}
        wait-file {other} {TwoWindows.Patience}
        wait 1
        """;

    /// <summary>What one window's end dialog showed, as its script read it.</summary>
    protected sealed record Dialog(string title, string name, int round, int total, string otherName, int otherRound, int otherTotal)
    {
        public static Dialog Of(TwoWindows.Window w, bool round = false)
        {
            static int N(string s) => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
            string Last(string path) => TwoWindows.Texts(w, path).LastOrDefault() ?? throw new Xunit.Sdk.XunitException("the window read no " + path);
            return new(round ? "" : Last("IngameModal/Body/Title"), Last(Totals + "UserRow/NameUser"), N(Last(Totals + "UserRow/PointsRoundUser")),
                N(Last(Totals + "UserRow/PointsTotalUser")), Last(Totals + "OpponentRow/NameOpponent"),
                N(Last(Totals + "OpponentRow/PointsRoundOpponent")), N(Last(Totals + "OpponentRow/PointsTotalOpponent")));
        }
    }

    protected const string OwnClock = "BaseUser/AnimatedTimer/Timer", OtherClock = "BaseOpponent/AnimatedTimer/Timer";

    /// <summary>A window's round dialog at the end of a hand: both rows' hand points and totals.</summary>
    protected static string RoundDialog(string shot, string other) => $"""

        expect IngameModal/Body/ButtonBig {TwoWindows.Patience * 2}
        text {Totals}UserRow/NameUser
        text {Totals}OpponentRow/NameOpponent
        text {Totals}UserRow/PointsRoundUser
        text {Totals}UserRow/PointsTotalUser
        text {Totals}OpponentRow/PointsRoundOpponent
        text {Totals}OpponentRow/PointsTotalOpponent
        wait 0.3
        screenshot {shot}
        wait-file {other} {TwoWindows.Patience}
        wait 1
        """;
}

/// <summary>
/// One online match between two windows played to its end by both tables (<c>--autoplay</c>):
/// both end dialogs show the same match from their own side (names, hand points and totals
/// crossed over), one celebrates and the other lost.
/// </summary>
[Collection(TwoWindowsCollection.Name)]
public sealed class OnlineMatchWindowTests : OnlineWindowTest
{
    /// <summary>Set to 1 to run the whole match (it is left out of the suite's run).</summary>
    public const string LongRun = "SULVARET_LONG_TESTS";

    [SkippableFact]
    public async Task Two_windows_play_one_online_match_to_its_end_and_show_the_same_score()
    {
        // A whole match takes three to nine minutes of wall time: it runs from bench/two-window-match.sh.
        Skip.IfNot(Environment.GetEnvironmentVariable(LongRun) == "1", "a whole online match in two windows takes minutes: set " + LongRun + "=1 (bench/two-window-match.sh)");
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        var w = new TwoWindows(server.Url);
        string endA = TwoWindows.Artefact("online-match-a-end.png"), endB = TwoWindows.Artefact("online-match-b-end.png");
        var (a, b) = w.Seated(w.Marker("a-waiting"));
        var run = await w.RunAsync("online-match", a + EndDialog(endA, endB), b + EndDialog(endB, endA), ["--autoplay"], ["--autoplay"]);
        run.AssertBothEnded();
        var (da, db) = (Dialog.Of(run.A), Dialog.Of(run.B));
        Console.WriteLine("A shows " + da + "\nB shows " + db);
        // One match seen from both seats: the rows cross over, one won and the other lost.
        Assert.Equal(da.name, db.otherName);
        Assert.Equal(db.name, da.otherName);
        Assert.NotEqual(da.name, db.name);
        Assert.Equal(da.total, db.otherTotal);
        Assert.Equal(db.total, da.otherTotal);
        Assert.Equal(da.round, db.otherRound);
        Assert.Equal(db.round, da.otherRound);
        Assert.True(Math.Max(da.total, da.otherTotal) >= 50, "a match to 50 ended at " + da);
        // The one who reached the target lost; his window says so, the other's celebrates.
        var aWon = da.total < da.otherTotal;
        Assert.Single(TwoWindows.Lines(run.A, "Match finished: " + (aWon ? "won" : "lost")));
        Assert.Single(TwoWindows.Lines(run.B, "Match finished: " + (aWon ? "lost" : "won")));
        Assert.Equal(Lost, aWon ? db.title : da.title);
        Assert.NotEqual(Lost, aWon ? da.title : db.title);
    }
}
