/*
 * Leaves a dealt table by each of its ways out and looks at the scene that opens next.
 * OutcomeTable deals the table and changes its match type, the probe scenes record where the
 * player lands and with which parameters, and Stepping moves the clock until that happens. The
 * exit dialog, LeaveTable and ControlledExit are tried in turn, followed by a map match that is
 * saved, left and dealt again from its record. The last class works on an online table and reads
 * the server's frames to see what a reconnection asks for after the player has left.
 */
using Sulvaret.Engine;
using Sulvaret.MatchTable;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Progression;
using Sulvaret.Shell;
using Sulvaret.Tests.DevScenes;
using Sulvaret.Tests.Router;
using Sulvaret.Tests.Support;
using Sulvaret.Util;
using MatchType = Sulvaret.Engine.MatchType;

namespace Sulvaret.Tests.TableScene;

/// <summary>
/// Leaving the table on the stepped clock: the exit dialog by match type, the return scene and the
/// footer section per type, through "Rotation" from a landscape table, the points screen's hand-over,
/// and a map match saved from the exit dialog and dealt again by the next map table.
/// </summary>
public sealed class ExitTests : SceneScript
{
    /// <summary>
    /// Holds the last exit scene entered with its parameters and orientation. Last stays null until
    /// one has been entered, which is how the tests tell "still at the table" from "gone".
    /// </summary>
    readonly ProbeScenes probes;

    public ExitTests()
    {
        probes = ProbeScenes.Exits();
    }

    static string S(string key) => Tools.GetString(key);

    static string Notice(Gameplay t) => t.view.notice.Value;

    /// <summary>
    /// The map match differs in what its buttons do: its first button saves and its second
    /// abandons. For the other types the first abandons and the second just closes the dialog, so
    /// the test needs two rounds to reach the abandon.
    /// </summary>
    [Theory]
    [InlineData(MatchType.OfflineTour, "modal_abandon_match_title", "modal_abandon_match_body_4", "save", "abandon")]
    [InlineData(MatchType.OnlinePrizeTourney, "modal_abandon_match_prize_title", "modal_abandon_match_prize_body", "ok", "cancel")]
    [InlineData(MatchType.OnlineSolo, "modal_abandon_match_title", "modal_abandon_match_body_1", "ok", "cancel")]
    [InlineData(MatchType.OnlinePublicTourney, "modal_abandon_match_title", "modal_abandon_match_body_1", "ok", "cancel")]
    [InlineData(MatchType.OnlineFriendTourney, "modal_abandon_match_title", "modal_abandon_match_body_1", "ok", "cancel")]
    [InlineData(MatchType.OfflineSolo, "modal_abandon_match_title", "modal_abandon_match_body_2", "ok", "cancel")]
    [InlineData(MatchType.OfflineGroup, "modal_abandon_match_title", "modal_abandon_match_body_2", "ok", "cancel")]
    public void The_exit_dialog_of_each_match_type_and_its_abandon(MatchType type, string title, string body, string first, string second)
    {
        var t = OutcomeTable.Deal(returnTo: Scenes.Menu);
        OutcomeTable.Retype(t, type);
        t.ShowExitModal();
        var d = OutcomeTable.Dialog!;
        Assert.Equal(S(title), d.title!.Value);
        Assert.Equal(S(body), d.content!.Value);
        Assert.Equal(S(first), OutcomeTable.Label(d.button1));
        Assert.Equal(S(second), OutcomeTable.Label(d.button2));
        Assert.True(d.exitCross!.ActiveSelf);

        // Asked again while it is open: still one dialog.
        t.ShowExitModal();
        Assert.Single(Runtime.FindAll<GenericModal>());

        if (type == MatchType.OfflineTour) d.NegativeClick(); // "abandon"
        else
        {
            d.NegativeClick(); // "cancel": the match goes on
            // Two frames give a wrongly started exit the chance to show before the test claims
            // that nothing happened.
            Runtime.StepFrames(2);
            Assert.False(t.gameOver);
            Assert.Null(probes.Last);
            t.ShowExitModal();
            OutcomeTable.Dialog!.PositiveClick(); // "ok": abandon
        }
        Assert.True(Stepping.Frames(() => probes.Last != null, 60));
        Assert.Equal(Scenes.Menu, probes.Last!.Scene);
        Assert.True(t.gameOver);
        Assert.True(t.user!.abandoned);
        // The bookkeeping runs once for the abandon, even where the dialog was cancelled and
        // opened again first.
        Assert.Equal(1, t.bookkeepingRuns);
        // This compares enum values: the abandon message is expected for types that rank above
        // OfflineTour. Reordering MatchType would change what this line asks for.
        Assert.Equal(type > MatchType.OfflineTour, Logs.Contains("SendMatchAbandon"));
    }

    [Fact]
    public void During_the_end_of_a_hand_the_back_key_only_says_the_cut_is_going_on()
    {
        var t = OutcomeTable.Deal();
        // Set by hand in place of playing a hand to its end; ShowExitModal then gives a notice and
        // opens no dialog.
        t.finishingRound = true;
        t.ShowExitModal();
        Assert.Null(OutcomeTable.Dialog);
        Assert.Equal(S("process_cut_on_going"), Notice(t));
    }

    [Theory]
    [InlineData(MatchType.OfflineSolo, false, "Menu", UIFooterSection.Offline)]
    [InlineData(MatchType.OfflineSolo, true, "Menu", UIFooterSection.Offline)]
    [InlineData(MatchType.OnlineSolo, false, "Menu", UIFooterSection.Online)]
    [InlineData(MatchType.OnlineSolo, true, "Menu", UIFooterSection.Online)]
    [InlineData(MatchType.OfflineTour, false, "Map", null)]
    [InlineData(MatchType.OfflineTour, true, "Map", null)]
    [InlineData(MatchType.OfflineGroup, false, "Menu", null)]
    [InlineData(MatchType.OnlinePublicTourney, true, "PublicTournament", null)]
    [InlineData(MatchType.OnlinePrizeTourney, false, "PrizeTournamentTable", null)]
    [InlineData(MatchType.OnlineSpecialTourney, true, "Menu", null)]
    [InlineData(MatchType.OnlineFriendTourney, false, "Menu", null)]
    public void The_plain_exit_goes_back_by_match_type_with_its_footer_section_and_through_Rotation_from_landscape(MatchType type, bool landscape, string scene, UIFooterSection? capsule)
    {
        // Subscribed before the deal, so the list holds the scenes loaded from the table onwards.
        // Rotation has to be in it for a landscape table and absent for a portrait one.
        var visited = new List<string>();
        SceneManager.SceneLoaded += visited.Add;
        var t = OutcomeTable.Deal(landscape ? Scenes.GameplayLand : Scenes.Gameplay);
        OutcomeTable.Retype(t, type);
        Assert.Equal(scene, t.GetReturnScene());
        t.LeaveTable();
        Assert.True(Dialogs.Exists(LoaderModal.ObjectName));
        Assert.True(Stepping.Frames(() => probes.Last != null, 120));
        Assert.Equal(scene, probes.Last!.Scene);
        // GetValueOrDefault gives null for a missing key, so the rows with null accept a section
        // that was not passed at all.
        Assert.Equal(capsule, probes.Last.Parameters.GetValueOrDefault(SceneParameter.Capsule));
        // A plain exit goes straight to its scene. ContinueScene belongs to the points screen,
        // which needs to know where to go next.
        Assert.False(probes.Last.Parameters.ContainsKey(SceneParameter.ContinueScene));
        Assert.Equal(ScreenOrientation.Portrait, probes.Last.Orientation);
        Assert.Equal(landscape, visited.Contains(Scenes.Rotation));
    }

    [Fact]
    public void The_return_scene_handed_in_wins_over_the_match_type()
    {
        // OfflineTour by itself would lead to Map, so arriving at PublicTournament shows that the
        // scene handed in was used.
        var t = OutcomeTable.Deal(returnTo: Scenes.PublicTournament);
        OutcomeTable.Retype(t, MatchType.OfflineTour);
        t.LeaveTable();
        Assert.True(Stepping.Frames(() => probes.Last != null, 60));
        Assert.Equal(Scenes.PublicTournament, probes.Last!.Scene);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_controlled_exit_hands_the_points_screen_the_points_list_the_return_scene_and_the_section(bool landscape)
    {
        var t = OutcomeTable.Deal(landscape ? Scenes.GameplayLand : Scenes.Gameplay, returnTo: Scenes.Map);
        t.rules!.points.Add(new Point(PointType.Won, 20));
        t.rules.points.Add(new Point(PointType.Negative, 15));
        t.ControlledExit();
        Assert.True(Stepping.Frames(() => probes.Last != null, 60));
        var v = probes.Last!;
        Assert.Equal(Scenes.Points, v.Scene);
        // The amounts are added whatever their type: 20 for Won and 15 for Negative make 35.
        Assert.Equal(35, v.Parameters[SceneParameter.PointsWon]);
        Assert.Equal([PointType.Won, PointType.Negative], ((List<Point>)v.Parameters[SceneParameter.PointTypes]!).Select(p => p.type));
        Assert.Equal(Scenes.Map, v.Parameters[SceneParameter.ContinueScene]);
        Assert.Equal(UIFooterSection.Offline, v.Parameters[SceneParameter.Capsule]);
        Assert.Equal(ScreenOrientation.Portrait, v.Orientation);
    }

    // ------------------------------------------------------------------ the saved map game

    static readonly MapLevel Level = new(12, 0, 0, MapIcon.Two);

    /// <summary>
    /// Opens a map match with the level passed as a scene parameter. The save test later deals a
    /// second map table without it, so there the level has to come from the saved game.
    /// </summary>
    static Gameplay MapTable() => OutcomeTable.Deal(opened: MatchType.OfflineTour, extra: new() { [SceneParameter.MapLevel] = Level });

    /// <summary>
    /// The chained assignment gives all nine kept flags one value. This list, Flags and
    /// KeptFlagNames must name the same nine, or a flag added to one of them goes unchecked in the
    /// others.
    /// </summary>
    static void SetFlags(User.Fantasies f, bool value) =>
        f.onlyStraightsFigures = f.onlyStraights = f.onlySetsFigures = f.onlySets = f.onlyFourCards =
        f.onlyDeckCards = f.onlyDiscardedCards = f.fullStraight = f.royalStraightGolds = value;

    static bool[] Flags(User.Fantasies f) => [f.onlyStraightsFigures, f.onlyStraights, f.onlySetsFigures, f.onlySets, f.onlyFourCards, f.onlyDeckCards, f.onlyDiscardedCards, f.fullStraight, f.royalStraightGolds];

    /// <summary>
    /// The names are looked up by reflection on both User.Fantasies and GameState, so each must be
    /// a public field with the same name in both classes. After a rename GetField returns null and
    /// the test fails with a null reference.
    /// </summary>
    static readonly string[] KeptFlagNames =
        ["onlyStraightsFigures", "onlyStraights", "onlySetsFigures", "onlySets", "onlyFourCards", "onlyDeckCards", "onlyDiscardedCards", "fullStraight", "royalStraightGolds"];

    public static TheoryData<string> KeptFlags() => new(KeptFlagNames);

    static bool Get(object o, string name) => (bool)o.GetType().GetField(name)!.GetValue(o)!;

    [Theory]
    [MemberData(nameof(KeptFlags))]
    public void Each_kept_achievement_flag_goes_into_its_own_field_of_the_saved_game_and_comes_back_from_it(string flag)
    {
        // Only this flag differs from the others, both ways: a flag that lands in another's field shows.
        var player = new User.Fantasies();
        SetFlags(player, false);
        player.GetType().GetField(flag)!.SetValue(player, true);
        var saved = new GameState();
        Gameplay.CopySavedFlags(player, saved, toSaved: true);
        Assert.All(KeptFlagNames, n => Assert.Equal(n == flag, Get(saved, n)));

        // endOfMap starts true while the nine kept flags are cleared, so a copy that also reset
        // the flags outside the saved game would show.
        var back = new User.Fantasies { noJoker = false, royalStraight = false, endOfMap = true };
        SetFlags(back, false);
        Gameplay.CopySavedFlags(back, saved, toSaved: false);
        Assert.All(KeptFlagNames, n => Assert.Equal(n == flag, Get(back, n)));
        // The flags a saved game does not keep are left as they were.
        Assert.Equal((false, false, true), (back.noJoker, back.royalStraight, back.endOfMap));
    }

    [Fact]
    public void A_map_match_is_saved_on_the_players_turn_and_the_next_map_table_deals_it_again()
    {
        var t = MapTable();
        var r = t.rules!;
        var me = r.GetId();
        Assert.Same(Level, t.match!.mapLevel);

        // Refused during the opponent's turn and with eight cards (the CPU never cuts in its first five turns).
        bool Turns() => r.phase == DriverRules.HandPhase.Turns;
        Assert.True(Stepping.Frames(Turns, 600));
        bool wrongTurn = false, maxCards = false;
        // Either side may open, so each pass tests the refusal that fits the current turn. If the
        // player opens, pass one draws an eighth card, is refused and discards, and pass two is
        // refused on the opponent's turn. If the opponent opens, the two come the other way round.
        // The loop ends once both have been seen, with four passes as its limit.
        for (var i = 0; i < 4 && !(wrongTurn && maxCards); i++)
        {
            if (!r.IsMyTurn())
            {
                t.SaveGame();
                Assert.Equal(S("save_match_wrong_turn"), Notice(t));
                wrongTurn = true;
                // Waits for the turn to come back, and for the Turns phase as well, before the
                // next pass draws.
                Assert.True(Stepping.Frames(() => Turns() && r.IsMyTurn(), 1200));
                continue;
            }
            t.CardPickDeck();
            Assert.True(Stepping.Frames(() => r.HasMaxCards(me), 120));
            t.SaveGame();
            Assert.Equal(S("save_match_max_cards"), Notice(t));
            maxCards = true;
            // A discard brings the hand back to seven and passes the turn, which the wrong-turn
            // refusal needs if it is still to come.
            r.CardDrop(new TableMoves(r).AutomaticDiscard()!);
            Assert.True(Stepping.Frames(() => !r.IsMyTurn(), 120));
        }
        Assert.True(wrongTurn && maxCards);
        // Neither refusal may leave a record behind or take the player away from the table.
        Assert.Null(Tools.ObtainGameState());
        Assert.Equal(Scenes.Gameplay, SceneManager.ActiveScene);

        // Saved on the turn, holding seven.
        Assert.True(Stepping.Frames(() => r.IsMyTurn() && r.phase == DriverRules.HandPhase.Turns && !r.HasMaxCards(me) && r.cardsDrop.Count > 0, 1200));
        // The player's rules and the CPU's rules each keep totals, so both get the same 17 and 23
        // and do not disagree about the score.
        foreach (var e in new[] { r, t.cpuRules! })
        {
            e.SetTotalPoints(me, 17);
            e.SetTotalPoints(t.cpuRules!.GetId(), 23);
        }
        SetFlags(t.user!.fantasies, true);
        // Ids are taken before the save and kept as sets, because the order of cards within a hand
        // does not matter here.
        var myHand = r.GetCards(me).Select(c => c.id).ToHashSet();
        var cpuHand = r.GetCards(r.GetNextId()).Select(c => c.id).ToHashSet();
        var top = r.cardsDrop[^1].id;
        t.ShowExitModal();
        OutcomeTable.Dialog!.PositiveClick(); // "save"
        Assert.True(Stepping.Frames(() => probes.Last != null, 60));
        Assert.Equal(Scenes.Map, probes.Last!.Scene);

        var saved = Tools.ObtainGameState()!;
        // Two hands of seven make 14; the player has not drawn yet on this turn.
        Assert.Equal(14, saved.cardsDeal.Count);
        Assert.Equal(myHand.Concat(cpuHand).ToHashSet(), saved.cardsDeal.ToHashSet());
        Assert.Equal(top, saved.discardCard!.id);
        Assert.Equal((17, 23, 50), (saved.totalPointsUser, saved.totalPointsOpponent, saved.totalPoints));
        Assert.Equal(12, saved.mapLevel!.number);
        Assert.All(new[] { saved.onlyStraightsFigures, saved.onlyStraights, saved.onlySetsFigures, saved.onlySets, saved.onlyFourCards, saved.onlyDeckCards, saved.onlyDiscardedCards, saved.fullStraight, saved.royalStraightGolds }, Assert.True);

        // The next map table goes on with it: the same hands, pile and totals, the flags back, the record gone.
        SetFlags(t.user.fantasies, false);
        var u = t.user;
        var n = OutcomeTable.Deal(opened: MatchType.OfflineTour);
        var nr = n.rules!;
        Assert.Equal(12, n.match!.mapLevel!.number);
        Assert.Equal(myHand, nr.GetCards(nr.GetId()).Select(c => c.id).ToHashSet());
        Assert.Equal(cpuHand, nr.GetCards(nr.GetNextId()).Select(c => c.id).ToHashSet());
        Assert.Equal(top, nr.cardsDrop[^1].id);
        Assert.Equal(17, nr.GetTotalPoints(nr.GetId()));
        Assert.Equal(23, nr.GetTotalPoints(nr.GetNextId()));
        Assert.Same(u, n.user);
        Assert.All(Flags(n.user!.fantasies), Assert.True);
        // The record is used up by the deal, both in storage and on the match, so a further map
        // table would not find it again.
        Assert.Null(Tools.ObtainGameState());
        Assert.Null(n.match.savedGame);
    }
}

/// <summary>
/// A table that was left is gone from the connection too: a drop and a reopening afterwards (the
/// menu keeps the connection) restore the player and re-join only the rooms the menu still uses,
/// so nothing of the match is asked again or replayed into a table that is no more.
/// </summary>
public sealed class ExitReconnectTests : OnlineTableTest
{
    [Fact]
    public void After_leaving_the_table_a_reconnection_neither_rejoins_its_room_nor_asks_its_history()
    {
        var t = OpenOnline();
        // Read while the table is still open, since the id is needed after the table is gone.
        var room = t.table!.id!;
        Assert.True(HostA.core!.IsJoined(room));
        t.LeaveTable();
        Assert.True(Stepping.Frames(() => !Component.Alive(t), 600));
        Assert.False(HostA.core.IsJoined(room));
        // Marks the end of the frames sent so far. Skipping that many leaves just the traffic
        // after the exit, without the join made when the table opened.
        var from = Server.Rooms.Frames.Count;

        var client = (LoopbackClient)HostA.core;
        client.Drop();
        Runtime.StepFrames(5);
        client.Reopen();
        Runtime.StepFrames(30);
        var after = Server.Rooms.Frames.Skip(from).Where(f => f.From == "a").ToList();
        // This also guards the next check, which would pass on an empty list if the client had not
        // reconnected at all.
        Assert.Contains(after, f => f.Route == "core/join"); // the rooms the menu keeps are joined again
        // The room id is searched for in the whole argument text, so it is caught in a history
        // request as well as in a join.
        Assert.DoesNotContain(after, f => f.Args.ToJsonString().Contains(room, StringComparison.Ordinal));
        Assert.False(Logs.Contains("that the rules did not apply"));
    }
}
