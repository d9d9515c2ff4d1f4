using System.Numerics;
using Sulvaret.Engine;
using Sulvaret.Platform;
using Sulvaret.Shell;

namespace Sulvaret.MatchTable;

/// <summary>
/// What the match table shows, placed from <see cref="TableLayout"/>: the board (scaled to fit
/// the window, keeping its shape), the top panel with the notice line, the two players' panels,
/// the stock, the discard pile, the cut zone and the two hand groups "UserCards" and
/// "OpponentCards". The card views stand still at their slots; the hand's motion and input are
/// added on top of these objects.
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
    public RectTransform userCards = null!, opponentCards = null!;
    public GameObject deck = null!, discard = null!, cutCardShadow = null!;
    public Button deckButton = null!;
    float noticeUntil = -1;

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

    public void SetPoints(bool opponent, string text) => (opponent ? opponentPoints : userPoints).Value = text;

    public void SetTimers(string user, string opponent)
    {
        if (userTimer.Value != user) userTimer.Value = user;
        if (opponentTimer.Value != opponent) opponentTimer.Value = opponent;
    }

    /// <summary>The ring of the side on turn lights up (null: nobody's turn).</summary>
    public void ShowTurn(bool? mine)
    {
        userRing.Color = mine == true ? RingTurn : RingIdle;
        opponentRing.Color = mine == false ? RingTurn : RingIdle;
    }

    /// <summary>
    /// One hand as the rules engine holds it: views of cards that left go, new cards are added at
    /// the end, the others keep their order; then every card stands at its slot.
    /// </summary>
    public void ShowHand(bool opponent, List<Card> cards)
    {
        var group = opponent ? opponentCards : userCards;
        var children = group.GameObject.Children;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var v = children[i].GetComponent<TableCard>();
            if (v == null || !Holds(cards, v.id)) children[i].DestroyImmediate();
        }
        foreach (var c in cards)
            if (Find(group, c.id) == null) TableCard.Create(group.GameObject, "Card", c.id, !opponent, Layout.handScale);
        Arrange(opponent);
    }

    static bool Holds(List<Card> cards, CardId id)
    {
        foreach (var c in cards) if (c.id == id) return true;
        return false;
    }

    static TableCard? Find(RectTransform group, CardId id)
    {
        foreach (var ch in group.GameObject.Children)
            if (ch.GetComponent<TableCard>() is { } v && v.id == id) return v;
        return null;
    }

    /// <summary>Every card of a hand at its slot, in the group's drawing order.</summary>
    public void Arrange(bool opponent)
    {
        var group = opponent ? opponentCards : userCards;
        var children = group.GameObject.Children;
        var n = children.Count;
        for (var i = 0; i < n; i++)
        {
            var rt = RectTransform.Find(children[i]);
            if (rt == null) continue;
            var p = Layout.Slot(opponent, n, i);
            rt.AnchoredPosition = p.position;
            rt.Rotation = opponent ? 180 + p.tilt : p.tilt;
        }
    }

    /// <summary>The stock (while it has cards) and the top of the discard pile.</summary>
    public void ShowTable(CardId? top, int stockCount)
    {
        deck.SetActive(stockCount > 0);
        cutCardShadow.SetActive(true);
        var face = discard.GetComponent<TableCard>()!;
        discard.SetActive(top != null);
        if (top != null && face.id != top.Value) face.Show(top.Value, true);
    }

    /// <summary>A cut: the cut card lies face down on the cut zone.</summary>
    public void ShowCut(CardId card)
    {
        var face = cutCardShadow.GetComponentInChildren<TableCard>();
        if (face == null) return;
        face.GameObject.SetActive(true);
        face.Show(card, false);
    }
}

/// <summary>One card on the table: its face (from the card atlas) or its back.</summary>
public sealed class TableCard : Component
{
    public RectTransform RectTransform => Platform.RectTransform.Of(GameObject);

    public CardId id;
    public bool faceUp;
    Image image = null!;
    Text? standIn;

    public static TableCard Create(GameObject parent, string name, CardId id, bool faceUp, float scale = 1)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = TableLayout.CardSize;
        rt.LocalScale = new Vector2(scale, scale);
        var shadow = UiBuild.Image("Shadow", go, new Color32(0, 0, 0, 70), null, 26);
        shadow.RectTransform.Stretch(-4, -10, 4, 4);
        shadow.RaycastTarget = false;
        var card = go.AddComponent<TableCard>();
        card.image = UiBuild.Image("Face", go, Color32.White, null, 24);
        card.image.RectTransform.Stretch();
        card.image.PreserveAspect = true;
        card.Show(id, faceUp);
        return card;
    }

    public void Show(CardId card, bool up)
    {
        id = card;
        faceUp = up;
        var picture = up ? Card.ImageNameOf(card) : "card-back";
        var sprite = UiAssets.LoadSprite("Images/Cards/" + picture);
        image.Sprite = sprite;
        if (sprite != null)
        {
            image.Color = Color32.White;
            if (standIn != null) standIn.Value = "";
            return;
        }
        // Without the card atlas: a plain face with the card's name, or a red back.
        image.Color = up ? new Color32(252, 249, 240) : new Color32(128, 30, 36);
        standIn ??= MakeStandIn();
        standIn.Value = up ? picture.Replace("card-", "") : "";
    }

    Text MakeStandIn()
    {
        var t = UiBuild.Text("Name", image.GameObject, "", 60, new Color32(60, 40, 30));
        t.RectTransform.Stretch(10, 10, 10, 10);
        t.RaycastTarget = false;
        return t;
    }
}
