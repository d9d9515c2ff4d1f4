using Sulvaret.Engine;
using Sulvaret.Platform;
using Sulvaret.Services;

namespace Sulvaret.Util;

/// <summary>The orders in which the table lays out the unmatched cards of a hand, in the cycle a tap steps through.</summary>
public enum Order
{
    RankSuit = 0,
    Pairs = 1,
    Suit = 2,
    Rank = 3,
}

public static partial class Tools
{
    /// <summary>The dots per inch the banner heights are measured against: the window draws its picture at one picture pixel per density-independent pixel.</summary>
    public const float WindowDpi = 160f;

    /// <summary>The next hand-sorting order, cyclic: RankSuit, Pairs, Suit, Rank, RankSuit.</summary>
    public static Order GetNextOrder(Order order)
    {
        var next = (int)order + 1;
        return next >= GetRandomLength<Order>() || next < 0 ? Order.RankSuit : (Order)next;
    }

    /// <summary>The sound of a card of that suit; a joker (or any other suit) sounds as a joker.</summary>
    public static SoundFx GetCardSound(CardSuit suit) => suit switch
    {
        CardSuit.Clubs => SoundFx.CardClubs,
        CardSuit.Golds => SoundFx.CardGolds,
        CardSuit.Cups => SoundFx.CardCups,
        CardSuit.Swords => SoundFx.CardSwords,
        _ => SoundFx.CardJoker,
    };

    /// <summary>Height in pixels of a bottom banner on this screen.</summary>
    public static float GetAdHeight() => GetAdHeight(WindowDpi, Screen.Height);
}
