namespace Sulvaret.Services;

// Temporary copy until the media branch lands with its own definition.

/// <summary>The sound effects, loaded by name from "Sfx/".</summary>
public enum SoundFx
{
    CardGolds, CardCups, CardClubs, CardSwords, CardJoker, CardRegular, CardSpecial, AchievementAlert, AchievementCompleted,
    Back, Beep, Beep2, Bomb, Bridge, Dialog, Disconnected, EndOfTime, GenericClick, MatchLose, MatchWin, MessageReceived,
    MessageSent, Present, Question, RequestMatch, Scroll, TicTac, Two, Coin, Tap, Bulb, ClickSoft, Whoosh, Whoosh2, Whoosh3,
    WhooshShort, WhooshLong, GenericClick2, Notification, Spell, Knock, Firework1, Firework2, Firework3, Firework4, Firework5,
    Bell, ChatMessageReceived, ChatMessageSent, Claps, MagicSpell,
}

/// <summary>The music pieces, loaded by name from "Sfx/".</summary>
public enum MusicFx { MainMenu, GameplayTheme }
