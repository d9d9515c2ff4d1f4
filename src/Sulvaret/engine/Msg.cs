namespace Sulvaret.Engine;

/// <summary>The payload of the "chat" action.</summary>
public class Chat
{
    public string message = "";

    public override string ToString() => message;
}

/// <summary>Names of the match actions; they travel by name in the match room.</summary>
public class Msg
{
    public enum Act
    {
        cardDeal = 0,
        cardReset = 1,
        cardPickDiscard = 2,
        cardPickDeck = 3,
        cardDrop = 4,
        cardCut = 5,
        cardColado = 6,
        coladoStart = 7,
        coladoEnd = 8,
        reaction = 9,
        matchHandNext = 10,
        matchHandEnd = 11,
        matchEnd = 12,
        matchRematch = 13,
        matchRematchCanceled = 14,
        matchRematchRequest = 15,
        matchPause = 16,
        matchLose = 17,
        matchResume = 18,
        matchAbandon = 19,
        matchAway = 20,
        matchCanceled = 21,
        matchExpire = 22,
        chat = 23,
    }
}
