using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Social;

namespace Sulvaret.Util;

/// <summary>
/// The shared helpers every subsystem calls: texts by key, default names and canned replies,
/// name, e-mail and phone checks, emoji markup, list texts, random picks and enum utilities.
/// Main thread only.
/// </summary>
public static partial class Tools
{
    /// <summary>
    /// The uniform generator of every pick here: an integer range [a, b) excludes b.
    /// Replace it (for example with a seeded one) to make a run repeatable.
    /// </summary>
    public static Random Random { get => World.Current.Local<RandomSlot>().value; set => World.Current.Local<RandomSlot>().value = value; }
    sealed class RandomSlot { public Random value = new(); } // one per world

    /// <summary>The 41 group-chat name colours, in palette order.</summary>
    public static readonly IReadOnlyList<Color32> ChatPalette = BuildPalette();

    static List<Color32> usedColors => World.Current.Local<UsedColorsSlot>().value;
    sealed class UsedColorsSlot { public List<Color32> value = new List<Color32>(); } // one per world

    /// <summary>The colours handed out so far by <see cref="GetRandomColor"/> (never cleared during a run).</summary>
    public static IReadOnlyList<Color32> UsedColors => usedColors;

    const int DefaultNamesDrawn = 10;
    const int DefaultNamesKnown = 11;
    const int CpuResponses = 40;

    // ---- texts by key ----

    /// <summary>The text of the key, or "Localized text not found: " and the key.</summary>
    public static string GetString(string key) => LocalizationManager.GetInstance().GetLocalizedValue(key);

    /// <summary>The text of the key with its placeholders "{0}", "{1}", … filled.</summary>
    public static string GetString(string key, params object?[] args) => LocalizationManager.GetInstance().GetLocalizedValue(key, args);

    /// <summary>The game's language: always "es".</summary>
    public static string GetLanguage() => LocalizationManager.DEFAULT_LANG;

    // ---- default names and canned replies ----

    /// <summary>A random default player name (keys "def_name_0" to "def_name_9").</summary>
    public static string GetNoName() => GetString("def_name_" + Random.Next(0, DefaultNamesDrawn).ToString(CultureInfo.InvariantCulture));

    /// <summary>Whether the name is one of the default names ("def_name_0" to "def_name_10").</summary>
    public static bool HasDefaultName(string? name)
    {
        for (var i = 0; i < DefaultNamesKnown; i++)
            if (name == GetString("def_name_" + i.ToString(CultureInfo.InvariantCulture))) return true;
        return false;
    }

    /// <summary>A random canned chat reply of the CPU opponent.</summary>
    public static string GetCPUAutomaticChatResponse() =>
        GetString("cpu_automatic_response_" + Random.Next(0, CpuResponses).ToString(CultureInfo.InvariantCulture));

    /// <summary>A canned chat reply of the CPU opponent, its text, drawn from the given source (the engine's).</summary>
    public static string GetCPUAutomaticChatResponse(Sulvaret.Engine.Rand rand) =>
        GetString("cpu_automatic_response_" + rand.Range(0, CpuResponses).ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The preview line of a chat room: a localized text for a room without messages and for
    /// match requests (by their state), otherwise the message body as it is.
    /// </summary>
    public static string? GetChatRoomLastMessageString(ChatMessage? message, bool isMine)
    {
        if (message == null) return GetString("friend_request");
        return message.GetKind() switch
        {
            ChatMessage.Kind.MatchExpired => GetString("match_request_expired"),
            ChatMessage.Kind.MatchRequest => GetString(isMine ? "match_request_sent" : "match_request_received"),
            ChatMessage.Kind.MatchRejected => GetString("match_request_rejected"),
            ChatMessage.Kind.MatchCanceled => GetString("match_request_canceled"),
            ChatMessage.Kind.MatchAccepted => GetString("match_request_accepted"),
            _ => message.body,
        };
    }

    // ---- names, e-mail, phone ----

    /// <summary>
    /// Short name: the first word, a blank, the upper-case initial of the second word and ".".
    /// A single word comes back as it is; a name that cannot be cut (null, or two blanks in a
    /// row) comes back unchanged.
    /// </summary>
    public static string? GetCutName(string? name)
    {
        if (name == null) return null;
        var parts = name.Split(' ');
        if (parts.Length == 1) return parts[0];
        if (parts[1].Length == 0) return name;
        return parts[0] + " " + char.ToUpperInvariant(parts[1][0]) + ".";
    }

    static readonly Regex EmailPattern = new(@"^[a-zA-Z0-9._%+-]+@[a-zA-Z0-9.-]+\.[a-zA-Z]{2,}$", RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));

    /// <summary>E-mail syntax check; null is not an address.</summary>
    public static bool IsValidEmailAddress(string? text)
    {
        if (text == null) return false;
        try { return EmailPattern.IsMatch(text); }
        catch (RegexMatchTimeoutException) { return false; }
    }

    /// <summary>The phone number without blanks and dashes.</summary>
    public static string NormalizePhone(string text) => text.Replace(" ", "").Replace("-", "");

    // ---- emoji and lists ----

    static readonly Regex EmojiEnlarge = new("(\ud83d[\ud000-\udfff]|[\u2650-\u3300]|\ud83e[\ud000-\udfff])", RegexOptions.CultureInvariant);
    static readonly Regex EmojiDrop = new("(\u1F973|\uFE0F|\u00a9|\u00ae|[\u9500-\u9999]|[\u2000-\u2650]|\ud83c[\ud000-\udfff])", RegexOptions.CultureInvariant);

    /// <summary>
    /// Rich-text markup that enlarges emoji: each is wrapped in a vertical offset (em) and a size;
    /// marks that draw badly (variation selectors, ©, ®, flags, general punctuation) are removed.
    /// Numbers are written in the invariant culture.
    /// </summary>
    public static string EmojiSize(string text, int size, float voffset)
    {
        var replacement = "<voffset=" + voffset.ToString(CultureInfo.InvariantCulture) + "em><size="
            + size.ToString(CultureInfo.InvariantCulture) + ">$0</size></voffset>";
        var enlarged = EmojiEnlarge.Replace(text, replacement);
        return EmojiDrop.Replace(enlarged, "");
    }

    /// <summary>Every item followed by ", ".</summary>
    public static string ArrayToString(IEnumerable<string?> items)
    {
        var sb = new StringBuilder();
        foreach (var i in items) sb.Append(i).Append(", ");
        return sb.ToString();
    }

    /// <summary>The items joined with ",".</summary>
    public static string GetArrayString(IEnumerable<string?> items) => string.Join(",", items);

    // ---- avatars, genders, colours ----

    /// <summary>A random avatar name: "avatar_" + "w" or "m" + "-" + 1 to 12.</summary>
    public static string GetRandomAvatar()
    {
        var n = Random.Next(1, 13);
        var g = Random.Next(0, 100);
        var kind = g >= 50 ? "w" : "m";
        return "avatar_" + kind + "-" + n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A random avatar name, drawn once more when the first draw equals the given one.</summary>
    public static string GetRandomAvatar(string? avatar)
    {
        var a = GetRandomAvatar();
        return a == avatar ? GetRandomAvatar() : a;
    }

    /// <summary><see cref="Gender.Male"/> or <see cref="Gender.Female"/>, even odds.</summary>
    public static Gender GetRandomGender() => Random.Next(0, 100) >= 50 ? Gender.Female : Gender.Male;

    /// <summary>Avatars 10, 11 and 12 of each kind are premium.</summary>
    public static bool IsAvatarPremium(string avatar) => avatar.Contains("10") || avatar.Contains("11") || avatar.Contains("12");

    /// <summary>
    /// A palette colour not handed out before in this run; once all 41 were handed out, any
    /// palette colour (not recorded again).
    /// </summary>
    public static Color32 GetRandomColor()
    {
        while (true)
        {
            var c = ChatPalette[Random.Next(0, ChatPalette.Count)];
            if (usedColors.Count >= ChatPalette.Count) return c;
            if (usedColors.Contains(c)) continue;
            usedColors.Add(c);
            return c;
        }
    }

    /// <summary>Six upper-case hexadecimal digits RRGGBB, the form of <see cref="Globals.userColors"/>.</summary>
    public static string ColorToHex(Color32 c) => c.R.ToString("X2", CultureInfo.InvariantCulture) + c.G.ToString("X2", CultureInfo.InvariantCulture) + c.B.ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>Forgets the colours handed out (a new run of the process starts with none).</summary>
    internal static void ResetUsedColors() => usedColors.Clear();

    static IReadOnlyList<Color32> BuildPalette()
    {
        string[] hex =
        [
            "BD5477", "AD0564", "C181A5", "C50335", "8A8385", "C184C2", "AB09AD", "7951E0", "413DF0", "504BFD",
            "4B8EFD", "5D98FB", "08BAF4", "02E1BA", "08BA6D", "228C5E", "44B03C", "696106", "A4BD88", "74A106",
            "95AB1E", "BFB407", "6D6705", "C9A205", "C2AD57", "E69F06", "9C7011", "DB7D19", "965107", "F7962E",
            "9B8063", "F25C0A", "AA4007", "F70606", "B20606", "FB4E4E", "EC8686", "FB3C3C", "FB3CE2", "AA5994",
            "6D62FD",
        ];
        var list = new List<Color32>(hex.Length);
        foreach (var h in hex)
        {
            var v = int.Parse(h, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            list.Add(new Color32((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255));
        }
        return list;
    }

    // ---- enums and lists ----

    /// <summary>A random value of the enum T (each value equally likely).</summary>
    public static T GetRandomEnum<T>() where T : struct, Enum
    {
        var values = SortedValues<T>();
        return values[Random.Next(0, values.Length)];
    }

    /// <summary>The number of values of the enum T.</summary>
    public static int GetRandomLength<T>() where T : struct, Enum => SortedValues<T>().Length;

    static T[] SortedValues<T>() where T : struct, Enum =>
        Enum.GetValues<T>().OrderBy(v => Convert.ToInt64(v, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>The value of T with exactly that name (case-sensitive); any other text is an error.</summary>
    public static T ParseEnum<T>(string text) where T : struct, Enum
    {
        ArgumentNullException.ThrowIfNull(text);
        if (Array.IndexOf(Enum.GetNames<T>(), text) < 0)
            throw new ArgumentException("'" + text + "' is not a name of " + typeof(T).Name, nameof(text));
        return Enum.Parse<T>(text, false);
    }

    /// <summary>Exchanges two items of a list; an index out of range is logged and the list stays as it was.</summary>
    public static void Swap<T>(IList<T> list, int a, int b)
    {
        try
        {
            (list[a], list[b]) = (list[b], list[a]);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            Debug.LogError("Swap failed.");
            Debug.LogException(e);
        }
    }

    /// <summary>Whether the photo is on the game's own image server.</summary>
    public static bool IsVorlaServerImage(string? url) => url != null && url.Contains(Generic.SERVER_IMAGE_URL, StringComparison.Ordinal);
}
