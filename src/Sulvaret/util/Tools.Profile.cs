using System.Collections;
using Sulvaret.Backend;
using Sulvaret.Model;
using Sulvaret.Progression;
using static Sulvaret.Social.Table;

namespace Sulvaret.Util;

public static partial class Tools
{
    /// <summary>The analytics event of a report on a user.</summary>
    public const string DenounceEvent = "denounce";

    /// <summary>The rules of a table between two players (reading a key of another player stores nothing).</summary>
    public static HashSet<Rules> GetRules(ProfileHuman first, ProfileHuman second) =>
        GetRules(new RulePreferences(first.Colado, first.Eights, first.Joker, first.ToFifty),
                 new RulePreferences(second.Colado, second.Eights, second.Joker, second.ToFifty));

    // ------------------------------------------------------------ the previous version's profile

    static readonly Dictionary<string, string> OldAchievements = new(StringComparer.Ordinal)
    {
        ["1"] = nameof(Achievement.Cups_Trophy), ["2"] = nameof(Achievement.Golds_Trophy), ["3"] = nameof(Achievement.Clubs_Trophy),
        ["4"] = nameof(Achievement.Swords_Trophy), ["5"] = nameof(Achievement.Only_Straights), ["6"] = nameof(Achievement.Only_Straights_Figures),
        ["7"] = nameof(Achievement.Only_Sets), ["8"] = nameof(Achievement.Only_Sets_Figures), ["9"] = nameof(Achievement.Only_Four_Cards),
        ["10"] = nameof(Achievement.Only_Discarded_Cards), ["11"] = nameof(Achievement.Only_Deck_Cards), ["12"] = nameof(Achievement.Royal_Straight),
        ["13"] = nameof(Achievement.Win_Zero_Points), ["14"] = nameof(Achievement.End_Of_Map), ["15"] = nameof(Achievement.Full_Straight),
    };

    /// <summary>The achievement name of an old achievement id; "" for anything else.</summary>
    public static string GetNewAchievementString(string? oldId) =>
        oldId != null && OldAchievements.TryGetValue(oldId, out var name) ? name : "";

    /// <summary>
    /// A text of the previous version's preferences. Only the Android build has the plugin that
    /// keeps them; everywhere else there is nothing to import and the answer is none.
    /// </summary>
    public static string? GetAndroidPreferenceString(string key) => null;

    /// <summary>Writes a text of the previous version's preferences (nothing without the Android plugin).</summary>
    public static void SetAndroidPreferenceString(string key, string value) { }

    /// <summary>Clears the previous version's preferences (nothing without the Android plugin).</summary>
    public static void DeleteAndroidPreferences() { }

    /// <summary>
    /// Carries the previous version's profile into the local player's synchronised profile, at
    /// most once per installation: "OldProfileParsed" is set before the attempt, whatever comes of it.
    /// </summary>
    public static void ImportOldProfile(User user)
    {
        ArgumentNullException.ThrowIfNull(user);
        if (GetPrefBool(PrefsKeys.OldProfileParsed, false)) return;
        SetPrefBool(PrefsKeys.OldProfileParsed, true);
        if (user.GetProfile() is not ProfileHuman prof) return;
        var json = GetAndroidPreferenceString(Generic.OLD_ANDROID_PREFS_PROFILE);
        if (json == null) return;   // nothing to import on this platform
        ImportOldProfile(prof, json);
    }

    /// <summary>
    /// The import itself: copies the old members in order; a missing member or one of another type
    /// ends it with a log line, and what was copied before stays. Returns whether every member came over.
    /// </summary>
    public static bool ImportOldProfile(ProfileHuman prof, string json)
    {
        ArgumentNullException.ThrowIfNull(prof);
        string step = "json";
        try
        {
            if (SimpleCast.To(json, true) is not IDictionary map) throw new FormatException("not a JSON object");
            int Int(string member) { step = member; return map.Contains(member) && map[member] is int i ? i : throw new FormatException("not an integer"); }
            bool Bool(string member) { step = member; return map.Contains(member) && map[member] is bool b ? b : throw new FormatException("not a boolean"); }
            string Text(string member) { step = member; return map.Contains(member) && map[member] is string s ? s : throw new FormatException("not a text"); }

            prof.MultiTotalPlayed = Int("multiplayerTotalPlayed");
            prof.MultiTotalWon = Int("multiplayerTotalWon");
            prof.OnlinePoints = Int("multiplayerPts");
            prof.SingleLevel = Int("singleLevel");
            prof.SingleTotalPlayed = Int("singleTotalPlayed");
            prof.SingleTotalWon = Int("singleTotalWon");
            step = "repair";
            if (prof.SingleTotalPlayed < 0) prof.SingleTotalPlayed = 0;
            if (prof.SingleTotalWon < 0) prof.SingleTotalWon = 0;
            if (prof.OnlinePoints < 0) prof.OnlinePoints = 0;
            if (prof.MultiTotalPlayed < 0) prof.MultiTotalPlayed = 0;
            if (prof.MultiTotalWon < 0) prof.MultiTotalWon = 0;
            prof.ToFifty = !Bool("toHundred");
            prof.Avatar = Text("avatar");
            prof.Name = Text("name");
            var g = Text("gender").ToLowerInvariant();
            prof.gender = g.Length == 0 ? g : char.ToUpperInvariant(g[0]) + g[1..];
            var achievements = new List<string>();
            foreach (var piece in Text("singleAchievements").Split(','))
            {
                var name = GetNewAchievementString(piece);
                if (!achievements.Contains(name)) achievements.Add(name);
            }
            prof.SingleAchievements = achievements.ToArray();
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or System.Text.Json.JsonException or ArgumentException)
        {
            Log.Warning(LogTag.PREFS, "ImportOldProfile :: stopped", step, e.Message);
            return false;
        }
    }

    // ------------------------------------------------------------ reports

    /// <summary>
    /// The local player reports a user: the event is logged every time; once per reported user and
    /// device his report count goes up and his id is queued for review on "UsersDenounced".
    /// </summary>
    public static void UpdateDenounces(User user)
    {
        ArgumentNullException.ThrowIfNull(user);
        LogFirebaseEvent(DenounceEvent);
        if (user.GetProfile() is not ProfileHuman prof || string.IsNullOrEmpty(user.id)) return;
        var reported = GetPrefStringArray(PrefsKeys.DenouncedUsers);
        if (Array.IndexOf(reported, user.id) >= 0) return;
        SetPrefStringArray(PrefsKeys.DenouncedUsers, [.. reported, user.id]);
        prof.UpdateDenounces();
        RedisUtils.RPush(RedisKeys.UsersDenounced, user.id, null);
    }

    // ------------------------------------------------------------ the CPU opponent

    /// <summary>
    /// The CPU opponent of an offline match: a random avatar (drawn again once when it is the
    /// player's), the bot's topic set to it and the bot's name asked; the user is not cached.
    /// <paramref name="named"/> runs when the name has come.
    /// </summary>
    public static User MakeCpuOpponent(VrelInit host, string cpuId, string? playerAvatar, Action<User>? named = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        var bot = new ProfileBot { Avatar = GetRandomAvatar(playerAvatar), Name = GetString("def_name_8"), gender = nameof(Gender.Male) };
        bot.gender = bot.Avatar.StartsWith("avatar_w", StringComparison.Ordinal) ? nameof(Gender.Female) : nameof(Gender.Male);
        var user = new User(cpuId, bot);
        var chat = host.Use<ChatBot>();
        chat.SetChatBotTopic(bot.Avatar);
        chat.GetChatBotName(name =>
        {
            if (name.Length > 0) bot.Name = name;
            named?.Invoke(user);
        });
        return user;
    }
}
