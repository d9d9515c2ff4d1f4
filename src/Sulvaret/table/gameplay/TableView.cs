using System.Numerics;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Shell;

namespace Sulvaret.MatchTable;

/// <summary>
/// What the match table shows, placed from <see cref="TableLayout"/>: the board (scaled to fit
/// the window, keeping its shape), the top panel with the notice line, the two players' panels,
/// and the hands (<see cref="HandView"/>: the groups "UserCards" and "OpponentCards", the stock
/// "Deck", the pile "DiscardCard" and the cut zone "CutCardShadow").
/// </summary>
public sealed class TableView : Component
{
    public static readonly Color32 Felt = new(22, 86, 56), FeltDark = new(14, 60, 38), Gold = new(245, 222, 150);
    static readonly Color32 PanelColor = new(10, 36, 24, 220), RingIdle = new(120, 140, 128), RingTurn = new(250, 206, 80);

    public bool landscape;
    public Canvas canvas = null!;
    public RectTransform board = null!;
    public RectTransform tableUI = null!;
    public Text notice = null!;
    public CanvasGroup noticeGroup = null!;
    public Text userName = null!, opponentName = null!, userPoints = null!, opponentPoints = null!, userTimer = null!, opponentTimer = null!;
    public Image userRing = null!, opponentRing = null!;
    /// <summary>The two hands, the stock, the pile and the cut zone, with their motions and input.</summary>
    public HandView hands = null!;
    float noticeUntil = -1;
    PanelAvatar? userAvatar, opponentAvatar;

    TableLayout Layout => TableLayout.For(landscape);

    /// <summary>Scales the board to the largest size of its shape that fits the canvas, centred.</summary>
    public void Fit()
    {
        var size = canvas.Size;
        var l = Layout;
        var s = Math.Min(size.X / l.size.X, size.Y / l.size.Y);
        if (board.LocalScale.X != s) board.LocalScale = new Vector2(s, s);
        if (noticeUntil >= 0 && Time.GameTime >= noticeUntil)
        {
            noticeUntil = -1;
            notice.Value = "";
        }
    }

    public void ShowNotice(string text, float seconds)
    {
        notice.Value = text;
        noticeUntil = (float)Time.GameTime + seconds + 1f; // fade in and out half a second each
    }

    public void SetName(bool opponent, string name) => (opponent ? opponentName : userName).Value = name;

    /// <summary>The picture in a panel's ring (built with the panel; the default avatar until a profile is shown).</summary>
    public PanelAvatar? Avatar(bool opponent) => (opponent ? opponentRing : userRing).GameObject.GetComponentInChildren<PanelAvatar>();

    /// <summary>Shows a player's avatar (or photo) in his panel; a profile without a built-in avatar shows the default one.</summary>
    public void SetAvatar(bool opponent, Profile? profile) => Avatar(opponent)?.Show(profile);

    public void SetPoints(bool opponent, string text) => (opponent ? opponentPoints : userPoints).Value = text;

    /// <summary>The panels' timer texts; a panel's picture is dimmed while its number stands over it.</summary>
    public void SetTimers(string user, string opponent)
    {
        if (userTimer.Value != user) userTimer.Value = user;
        if (opponentTimer.Value != opponent) opponentTimer.Value = opponent;
        if ((userAvatar ??= Avatar(false)) is { } u) u.Dimmed = user.Length > 0;
        if ((opponentAvatar ??= Avatar(true)) is { } o) o.Dimmed = opponent.Length > 0;
    }

    /// <summary>The ring of the side on turn lights up (null: nobody's turn).</summary>
    public void ShowTurn(bool? mine)
    {
        userRing.Color = mine == true ? RingTurn : RingIdle;
        opponentRing.Color = mine == false ? RingTurn : RingIdle;
    }

    /// <summary>
    /// The stock "Deck" on the table band, face down; made at every deal (a cut slides it away).
    /// Its button runs <paramref name="onClick"/>.
    /// </summary>
    public RectTransform MakeDeck(Action onClick)
    {
        if (hands.deck != null && !hands.deck.GameObject.IsDestroyed) return hands.deck;
        var l = Layout;
        var image = UiBuild.Image("Deck", hands.table.GameObject, Color32.White, CardView.BackSprite());
        image.PreserveAspect = true;
        var rt = image.RectTransform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.SizeDelta = TableLayout.CardSize * l.handScale;
        rt.LocalScale = new Vector2(TableLayout.DeckScale, TableLayout.DeckScale);
        rt.AnchoredPosition = l.posDeck;
        image.GameObject.AddComponent<Button>().OnClick.AddListener(onClick);
        hands.KeepHandsOnTop(); // over the cut zone and the pile's highlight, under the cards
        hands.deck = rt;
        return rt;
    }
}
