using System.Numerics;
using Sulvaret.MatchTable;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Tests.DevScenes;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.TableScene;

/// <summary>
/// The match table as the player sees it: the opponent's fan stays on the board, under the top
/// panel and over the table band, whatever the card count and the window; both panels show a
/// picture in their ring, never an empty circle.
/// </summary>
public sealed class TableLookTests : SceneScript
{
    static Gameplay Table => Runtime.FindFirst<Gameplay>()!;
    static bool Dealt() => Runtime.FindFirst<Gameplay>()?.rules?.IsDealEnded() == true;

    /// <summary>The axis-aligned box around a card of the given size centred at c, turned by tilt degrees.</summary>
    static Rect TurnedBox(Vector2 c, Vector2 size, float tilt)
    {
        var t = tilt * MathF.PI / 180;
        var hw = (size.X * MathF.Abs(MathF.Cos(t)) + size.Y * MathF.Abs(MathF.Sin(t))) / 2;
        var hh = (size.Y * MathF.Abs(MathF.Cos(t)) + size.X * MathF.Abs(MathF.Sin(t))) / 2;
        return Rect.MinMax(c.X - hw, c.Y - hh, c.X + hw, c.Y + hh);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_opponent_fan_lies_on_the_board_between_the_table_band_and_the_top_panel(bool landscape)
    {
        var l = TableLayout.For(landscape);
        var card = TableLayout.CardSize * l.handScale * l.opponentCardScale;
        var bandTop = l.posDeck.Y + TableLayout.CardSize.Y * l.handScale * TableLayout.PileScale / 2;
        // From a lone card to eight (seven and the one just drawn).
        for (var n = 1; n <= 8; n++)
            for (var k = 1; k <= n; k++)
            {
                var p = HandGeometry.Place(landscape, false, 1, k, n, false);
                var box = TurnedBox(l.opponentGroup + new Vector2(p.X, p.Y), card, p.Tilt);
                var what = $"card {k} of {n}: {box}";
                Assert.True(box.X >= 0 && box.XMax <= l.size.X, "off the board's side, " + what);
                Assert.True(box.YMax <= l.topPanelBottom, "under the top panel, " + what);
                Assert.True(box.Y >= bandTop, "over the stock and the pile, " + what);
            }
        // The opponent's panel stands on the board under the top panel too.
        Assert.True(l.baseOpponent.Y + l.baseSize.Y / 2 <= l.topPanelBottom);
        Assert.True(l.baseOpponent.X - l.baseSize.X / 2 >= 0);
    }

    public static TheoryData<string, int, int> Windows => new()
    {
        // The picture a window shows (the desktop keeps the scene's 9:16 shape between bars).
        { "Gameplay", 540, 960 },
        { "Gameplay", 1080, 1920 },
        { "Gameplay", 360, 640 },
        { "GameplayLand", 960, 540 },
        { "GameplayLand", 1920, 1080 },
        { "GameplayLand", 640, 360 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_dealt_opponent_hand_is_inside_the_picture_and_clear_of_the_top_panel(string scene, int width, int height)
    {
        Screen.Width = width;
        Screen.Height = height;
        SceneManager.LoadScene(scene);
        Assert.True(Stepping.Frames(Dealt, 600));
        var hands = Table.view.hands;
        Assert.True(Stepping.Frames(() => hands.opponentViews.Count == 7 && hands.opponentViews.All(v => !v.moving), 120));
        var picture = new Rect(0, 0, width, height);
        var top = RectTransform.Of(Dialogs.Find("TopPanel")!).ScreenRect;
        var panel = RectTransform.Of(Dialogs.Find("BaseOpponent")!).ScreenRect;
        Assert.True(panel.Y >= top.YMax - 0.5f, $"the opponent's panel {panel} reaches into the top panel {top}");
        foreach (var v in hands.opponentViews)
        {
            var r = v.Rect.ScreenRect;
            Assert.True(r.X >= -0.5f && r.XMax <= picture.XMax + 0.5f && r.YMax <= picture.YMax + 0.5f, $"{v.GameObject.Name} {r} leaves the picture {picture}");
            Assert.True(r.Y >= top.YMax - 0.5f, $"{v.GameObject.Name} {r} reaches into the top panel {top}");
        }
    }

    [Theory]
    [InlineData("Gameplay")]
    [InlineData("GameplayLand")]
    public void Both_panels_show_the_players_avatars_from_the_first_deal(string scene)
    {
        SceneManager.LoadScene(scene);
        Assert.True(Stepping.Frames(Dealt, 600));
        var t = Table;
        var mine = t.view.Avatar(false)!;
        var cpu = t.view.Avatar(true)!;
        Assert.Equal(t.user!.profile!.Avatar + PanelAvatar.RoundSuffix, mine.ShownName);
        // The CPU shows the avatar its profile was given (one of the built-in ones).
        Assert.StartsWith("avatar_", t.profileOpponent!.Avatar);
        Assert.Equal(t.profileOpponent.Avatar + PanelAvatar.RoundSuffix, cpu.ShownName);
        Assert.NotNull(mine.picture.Texture);
        Assert.NotNull(cpu.picture.Texture);
    }

    [Theory]
    [InlineData("avatar_w-3", "avatar_w-3")]
    [InlineData("avatar_m-99", "avatar_m-1")]
    [InlineData("", "avatar_m-1")]
    [InlineData("../../etc/passwd", "avatar_m-1")]
    [InlineData(null, "avatar_m-1")]
    public void A_profile_without_a_built_in_avatar_shows_the_default_one(string? avatar, string shown)
    {
        Load("Gameplay");
        var view = Table.view;
        view.SetAvatar(true, avatar == null ? null : new ProfileBot { Avatar = avatar });
        Assert.Equal(shown + PanelAvatar.RoundSuffix, view.Avatar(true)!.ShownName);
    }

    [Fact]
    public void Without_any_avatar_file_the_ring_shows_a_drawn_figure()
    {
        var empty = Directory.CreateTempSubdirectory("sulvaret-noassets").FullName;
        Application.StreamingAssetsPath = empty;
        var ring = new GameObject("Ring");
        var a = PanelAvatar.Create(ring);
        var t = a.picture.Texture!;
        Assert.NotNull(t);
        // Opaque in the middle, clear in the corners: a round picture.
        Assert.Equal(255, t.GetPixel(t.Width / 2, t.Height / 2).A);
        Assert.Equal(0, t.GetPixel(0, 0).A);
    }

    [Fact]
    public void A_photo_put_in_the_picture_is_drawn_round_at_the_end_of_the_frame()
    {
        Load("Gameplay");
        var a = Table.view.Avatar(false)!;
        // What the HUD does when a player's photo has downloaded: a square picture, wider than high here.
        var photo = new Texture2D(30, 20) { Name = "photo" };
        var px = photo.Pixels;
        for (var i = 0; i < px.Length; i++) px[i] = new Color32(200, 10, 10);
        photo.Apply();
        a.picture.Texture = photo;
        Runtime.StepFrames(1);
        var t = a.picture.Texture!;
        Assert.Equal("photo" + PanelAvatar.RoundSuffix, t.Name);
        Assert.Equal((20, 20), (t.Width, t.Height));
        Assert.Equal(new Color32(200, 10, 10), t.GetPixel(10, 10));
        Assert.Equal(0, t.GetPixel(0, 0).A);
        Assert.Equal(0, t.GetPixel(19, 19).A);
        // Emptied, the ring falls back to the default avatar rather than showing nothing.
        a.picture.Texture = null;
        Runtime.StepFrames(1);
        Assert.NotNull(a.picture.Texture);
    }

    [Fact]
    public void A_panel_picture_is_dimmed_while_its_timer_number_stands_over_it()
    {
        Load("Gameplay");
        var view = Table.view;
        view.SetTimers("12s", "");
        Assert.Equal((true, false), (view.Avatar(false)!.Dimmed, view.Avatar(true)!.Dimmed));
        view.SetTimers("", "5s");
        Assert.Equal((false, true), (view.Avatar(false)!.Dimmed, view.Avatar(true)!.Dimmed));
        view.SetTimers("", "");
        Assert.Equal((false, false), (view.Avatar(false)!.Dimmed, view.Avatar(true)!.Dimmed));
    }
}
