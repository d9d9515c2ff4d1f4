namespace Sulvaret.Services;

/// <summary>
/// The incoming app links, all on the app-link host (<see cref="Settings.AppLinkUrl"/>), and the
/// reading of a received link. Only three forms are taken: the tournament and map links exactly, and
/// the add-friend link followed by a backend id and nothing else.
/// </summary>
public static class DeepLinks
{
    public enum Kind { None, Tournament, Map, AddFriend }

    static string Host => Settings.Current.AppLinkUrl;

    public static string Tournament => Host + "/tournament";
    public static string Map => Host + "/map";
    /// <summary>A user's backend id follows.</summary>
    public static string AddFriend => Host + "/addfriend/";
    /// <summary>The prefix of outgoing short links.</summary>
    public static string kDomainUriPrefix => Host + "/share";

    /// <summary>A backend id as the server issues them: five capital letters or digits.</summary>
    public static bool IsHid(string? text)
    {
        if (text is not { Length: 5 }) return false;
        foreach (var c in text)
            if (c is not ((>= 'A' and <= 'Z') or (>= '0' and <= '9'))) return false;
        return true;
    }

    /// <summary>
    /// What a received link asks for. The add-friend link counts only when the whole rest after
    /// <see cref="AddFriend"/> is a backend id (<paramref name="hid"/>); a trailing "/", a query or
    /// any other text makes it <see cref="Kind.None"/>, as does a tournament or map link with anything after it.
    /// </summary>
    public static Kind Read(string? link, out string? hid)
    {
        hid = null;
        if (string.IsNullOrEmpty(link)) return Kind.None;
        if (link == Tournament) return Kind.Tournament;
        if (link == Map) return Kind.Map;
        if (!link.StartsWith(AddFriend, StringComparison.Ordinal)) return Kind.None;
        var rest = link[AddFriend.Length..];
        if (!IsHid(rest)) return Kind.None;
        hid = rest;
        return Kind.AddFriend;
    }
}

/// <summary>The key names and values of push data.</summary>
public static class FirebaseParameters
{
    public const string OppId = "opp_id";
    public const string Title = "title";
    public const string Icon = "icon";
    public const string Body = "body";
    public const string Scene = "scene";
    public const string Queue = "queue";
    public const string TypeOnlineMatchSolo = "type_online_match_solo";
    public const string TypeDirectMessage = "type_direct_message";
    public const string RoomKey = "room_key";
    public const string ActionType = "action_type";
    public const string LobbyNotificationsMatchKey = "LobbyNotificationsMatchKey";
}
