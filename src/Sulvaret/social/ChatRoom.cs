namespace Sulvaret.Social;

/// <summary>A conversation: its id, its members, its last message and the unread count.</summary>
public class ChatRoom
{
    public const string GlobalId = "global";
    public const string BotId = "chatbot";

    public string? id;
    /// <summary>For a room of two, the other member's hid.</summary>
    public string? name;
    /// <summary>The room belongs only to the current online match.</summary>
    public bool temp;
    public DateTime updated;
    /// <summary>Member hids, kept sorted ascending.</summary>
    public List<string> members = new();
    public ChatMessage? lastMessage;
    public int unread;

    public bool IsBot() => id == BotId;
    public bool IsGlobal() => id == GlobalId;
    public bool IsGroup() => members.Count > 2 || IsGlobal();

    public void AddMember(params string[] hids)
    {
        members.AddRange(hids);
        members.Sort(StringComparer.Ordinal);
    }

    /// <summary>The first member that is not <paramref name="ownHid"/>; null when none.</summary>
    public string? GetListenerHid(string? ownHid) => members.FirstOrDefault(m => m != ownHid);

    /// <summary>A conversation id: the hids sorted ascending (ordinal) joined with ":".</summary>
    public static string RoomId(params string[] hids)
    {
        var sorted = hids.ToArray();
        Array.Sort(sorted, StringComparer.Ordinal);
        return string.Join(":", sorted);
    }
}
