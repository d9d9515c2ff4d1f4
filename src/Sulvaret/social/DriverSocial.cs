using Sulvaret.Backend;
using Sulvaret.Model;

namespace Sulvaret.Social;

/// <summary>
/// The social module of a host (one per host, <c>vrel.Use&lt;DriverSocial&gt;()</c>): the room
/// "social#2" that carries private messages and the friend protocol, the global chat room
/// "global#10", the player's synchronised social store ([hid, "social"]: rooms, friends, requests,
/// blocked players) and the events the side bar turns into what the player sees. Main thread only.
/// </summary>
public class DriverSocial : IVrelModule
{
    /// <summary>The room actions of the social rooms, sent by member name.</summary>
    public enum SocialAction
    {
        roomAdd = 0,
        friendRequest = 1,
        friendAccept = 2,
        chatMessage = 3,
        matchAccept = 4,
        matchReject = 5,
        userBlock = 6,
    }

    /// <summary>What <see cref="SendFriendRequest"/> did.</summary>
    public static class FriendRequestResult
    {
        /// <summary>The other player had asked first: now friends, the acceptance sent.</summary>
        public const int Accepted = 0;
        public const int OwnId = 1;
        public const int EmptyId = 2;
        public const int AlreadyFriends = 5;
        /// <summary>The request went out.</summary>
        public const int Sent = 6;
    }

    public const string SocialRoom = "social#2";
    public const string GlobalRoom = "global#10";
    /// <summary>How many messages of each room the local chat history keeps.</summary>
    public const int HistoryKeep = 100;

    // fields of the synchronised social store
    const string RoomsField = "rooms";
    const string FriendsField = "friends";
    const string RequestsOutField = "requestsOut";
    const string RequestsInField = "requestsIn";
    const string BlockOutField = "blockOut";
    const string BlockInField = "blockIn";

    public readonly VrelInit vrel;
    /// <summary>Private messages and the friend protocol.</summary>
    public readonly Router router;
    /// <summary>The global chat.</summary>
    public readonly Router global;

    /// <summary>A room was added for the player (sender, room).</summary>
    public Action<string, ChatRoom>? onAddChatRoom;
    /// <summary>A friend request arrived (sender, room id).</summary>
    public Action<string, string>? onFilterFriendRequest;
    /// <summary>A friend request of the player was accepted (sender, room id); the 1:1 room exists.</summary>
    public Action<string, string>? onFilterFriendAccept;
    public Action<string, ChatMessage>? onFilterMatchAccept;
    public Action<string, ChatMessage>? onFilterMatchReject;
    /// <summary>A chat message arrived, private or global (sender, message).</summary>
    public Action<string, ChatMessage>? onFilterChatMessage;
    public Action<string, RankPrize>? onFilterRankPrize;

    PrefSync? store;
    string storeHid = "";
    readonly Dictionary<string, ChatRoom> rooms = new(StringComparer.Ordinal);

    public DriverSocial(VrelInit vrel)
    {
        this.vrel = vrel ?? throw new ArgumentNullException(nameof(vrel));
        router = new Router(vrel, SocialRoom);
        global = new Router(vrel, GlobalRoom);
        router.OnMessage<ChatRoom>(SocialAction.roomAdd, OnRoomAdd);
        router.OnMessage<string>(SocialAction.friendRequest, OnFriendRequest);
        router.OnMessage<string>(SocialAction.friendAccept, OnFriendAccept);
        router.OnMessage<ChatMessage>(SocialAction.chatMessage, OnChatMessage);
        router.OnMessage<ChatMessage>(SocialAction.matchAccept, (from, m) => Raise(onFilterMatchAccept, from, m, "matchAccept"));
        router.OnMessage<ChatMessage>(SocialAction.matchReject, (from, m) => Raise(onFilterMatchReject, from, m, "matchReject"));
        router.OnMessage<UserBlock>(SocialAction.userBlock, OnUserBlock);
        global.OnMessage<ChatMessage>(SocialAction.chatMessage, OnChatMessage);
        if (vrel.core != null) router.RoomJoin();
        OpenStore();
        vrel.OnSignOnServer(SyncStore);
    }

    /// <summary>Merges the social store with the backend's; the rooms are read again when the merge changed them.</summary>
    void SyncStore()
    {
        OpenStore();
        var s = store;
        if (s == null) return;
        var version = s.GetVersionLocal(RoomsField);
        s.SyncRemote(_ =>
        {
            if (s == store && s.GetVersionLocal(RoomsField) != version) LoadRooms();
        });
    }

    /// <summary>The payload of <see cref="SocialAction.userBlock"/>.</summary>
    public sealed class UserBlock
    {
        public string? hid;
    }

    // ------------------------------------------------------------ host hooks

    public void OnConnect() => GoOnline();

    public void OnDisconnect() => ProfileHuman.SetStatus(ProfileHuman.UserStatus.Offline, false);

    public void OnConnectionFail() => ProfileHuman.SetStatus(ProfileHuman.UserStatus.Offline, false);

    public void OnQuit() => ProfileHuman.SetStatus(ProfileHuman.UserStatus.Offline, true);

    public void OnPreAuth() => ProfileHuman.SetStatus(ProfileHuman.UserStatus.Offline, true);

    public void OnPosAuth(string? preHid, string? posHid)
    {
        if (preHid == posHid) return;
        SyncStore();
        GoOnline();
    }

    void GoOnline()
    {
        OpenStore();
        router.History(() => router.Inbox(static _ => { }), true, true);
        ProfileHuman.SetStatus(ProfileHuman.UserStatus.Online, true);
    }

    // ------------------------------------------------------------ the store

    /// <summary>The player's own backend id ("" before the host knows it).</summary>
    public string GetId() => vrel.core?.RawId ?? "";

    /// <summary>Makes the synchronised store of the current hid (again when the hid changed) and reads its rooms.</summary>
    void OpenStore()
    {
        var hid = GetId();
        if (hid.Length == 0 || (store != null && hid == storeHid)) return;
        try { store = new PrefSync(vrel, [hid, "social"]) { remoteDelay = 1 }; }
        catch (ArgumentException e)
        {
            Log.Warning(LogTag.SOCIAL, "social store", hid, e.Message);
            store = null;
            return;
        }
        storeHid = hid;
        LoadRooms();
    }

    void LoadRooms()
    {
        rooms.Clear();
        if (store == null) return;
        var stored = store.Get<Dictionary<string, ChatRoom>?>(RoomsField, null);
        if (stored == null) return;
        foreach (var (id, room) in stored)
            if (room != null && !string.IsNullOrEmpty(id)) rooms[id] = room;
    }

    void SaveRooms()
    {
        OpenStore();
        // a snapshot: the store compares against what it holds, and the rooms are changed in place
        store?.Set(RoomsField, SimpleCast.ToNode(rooms));
    }

    HashSet<string> GetSet(string field)
    {
        OpenStore();
        var list = store?.Get<List<string>?>(field, null);
        return list == null ? new HashSet<string>(StringComparer.Ordinal) : new HashSet<string>(list, StringComparer.Ordinal);
    }

    void SetSet(string field, HashSet<string> set)
    {
        var list = set.ToList();
        list.Sort(StringComparer.Ordinal);
        store?.Set(field, list);
    }

    /// <summary>True when <paramref name="hid"/> is among the friends of the local copy; nothing is asked.</summary>
    public bool IsFriend(string? hid) => !string.IsNullOrEmpty(hid) && GetSet(FriendsField).Contains(hid);

    /// <summary>The ids the player blocked.</summary>
    public HashSet<string> GetBlockedList() => GetSet(BlockOutField);

    /// <summary>The ids of players who blocked the player.</summary>
    public HashSet<string> GetBlockedIn() => GetSet(BlockInField);

    /// <summary>The stored room of that id, or null; for "chatbot" a new bot room (not stored).</summary>
    public ChatRoom? GetRoom(string? roomId)
    {
        if (string.IsNullOrEmpty(roomId)) return null;
        if (roomId == ChatRoom.BotId) return new ChatRoom { id = ChatRoom.BotId, name = ChatRoom.BotId };
        OpenStore();
        return rooms.GetValueOrDefault(roomId);
    }

    /// <summary>Replaces the stored room of the same id and saves the rooms; nothing when no such room is stored.</summary>
    public void SetRoom(ChatRoom? room)
    {
        if (room?.id == null) return;
        OpenStore();
        if (!rooms.ContainsKey(room.id)) return;
        rooms[room.id] = room;
        SaveRooms();
    }

    /// <summary>The stored rooms (a copy of the list).</summary>
    public List<ChatRoom> GetRooms()
    {
        OpenStore();
        return rooms.Values.ToList();
    }

    /// <summary>The unread messages of all stored rooms (0 before the store exists).</summary>
    public int GetAllUnreads()
    {
        OpenStore();
        var n = 0;
        foreach (var r in rooms.Values) n += Math.Max(0, r.unread);
        return n;
    }

    /// <summary>One more unread message in the room, stored; nothing for null.</summary>
    public void IncrUnread(ChatRoom? room)
    {
        if (room?.id == null) return;
        room.unread++;
        SetRoom(room);
    }

    /// <summary>Adds a room (or replaces the stored one of the same id) and saves.</summary>
    public void AddRoom(ChatRoom room)
    {
        if (room.id == null) return;
        OpenStore();
        rooms[room.id] = room;
        SaveRooms();
    }

    /// <summary>Deletes every room's local chat history and the whole social store.</summary>
    public void DeleteAll()
    {
        var hid = GetId();
        foreach (var id in rooms.Keys) Prefs.UnSet(HistoryKey(hid, id));
        rooms.Clear();
        store?.DeleteAll();
    }

    // ------------------------------------------------------------ chat history

    static string HistoryKey(string hid, string roomId) => hid + ":social:msg:" + roomId;

    /// <summary>The room's local chat history, oldest first (at most <see cref="HistoryKeep"/>).</summary>
    public List<ChatMessage> GetHistory(string roomId) =>
        Prefs.Get<List<ChatMessage>>(HistoryKey(GetId(), roomId)) ?? new List<ChatMessage>();

    void AddHistory(ChatMessage message)
    {
        if (string.IsNullOrEmpty(message.roomId) || message.IsGlobal()) return;
        var list = GetHistory(message.roomId);
        list.Add(message);
        if (list.Count > HistoryKeep) list.RemoveRange(0, list.Count - HistoryKeep);
        Prefs.Set(HistoryKey(GetId(), message.roomId), SimpleCast.ToNode(list)!);
    }

    // ------------------------------------------------------------ the global chat

    bool globalHandler;

    /// <summary>Joins the global chat (its handler is registered at the first join: it is joined only while shown).</summary>
    public void GlobalJoin()
    {
        if (vrel.core == null) return;
        if (globalHandler) global.Join();
        else
        {
            global.RoomJoin();
            globalHandler = true;
        }
    }

    public void GlobalLeave()
    {
        if (globalHandler) global.Leave();
    }

    public void GlobalChecksumClear() => global.ChecksumClear();

    public void OnlineCount(Action<int> callback) => RoomSize(router, callback);

    public void GlobalCount(Action<int> callback) => RoomSize(global, callback);

    void RoomSize(Router r, Action<int> callback)
    {
        if (vrel.core == null) { callback(0); return; }
        vrel.core.RoomSize(r.GetRoom(), callback);
    }

    // ------------------------------------------------------------ friends

    /// <summary>
    /// Asks <paramref name="hid"/> to be a friend: <see cref="FriendRequestResult"/>. When that player
    /// had asked first, the two become friends and the acceptance goes back; otherwise the 1:1 room
    /// and the request go to the target.
    /// </summary>
    public int SendFriendRequest(string? hid)
    {
        if (string.IsNullOrEmpty(hid)) return FriendRequestResult.EmptyId;
        var own = GetId();
        if (hid == own) return FriendRequestResult.OwnId;
        if (IsFriend(hid)) return FriendRequestResult.AlreadyFriends;
        var room = RoomWith(own, hid);
        var incoming = GetSet(RequestsInField);
        if (incoming.Remove(hid))
        {
            SetSet(RequestsInField, incoming);
            var friends = GetSet(FriendsField);
            friends.Add(hid);
            SetSet(FriendsField, friends);
            router.Send(hid, SocialAction.friendAccept, room.id);
            return FriendRequestResult.Accepted;
        }
        var outgoing = GetSet(RequestsOutField);
        outgoing.Add(hid);
        SetSet(RequestsOutField, outgoing);
        router.Send(hid, SocialAction.roomAdd, new ChatRoom { id = room.id, name = own, members = room.members.ToList(), updated = room.updated });
        router.Send(hid, SocialAction.friendRequest, room.id);
        return FriendRequestResult.Sent;
    }

    /// <summary>The stored 1:1 room of the two players, made and stored when missing.</summary>
    ChatRoom RoomWith(string own, string other)
    {
        var id = ChatRoom.RoomId(own, other);
        if (GetRoom(id) is { } known) return known;
        var room = new ChatRoom { id = id, name = other, updated = DateTime.UtcNow };
        room.AddMember(own, other);
        AddRoom(room);
        return room;
    }

    /// <summary>Adds the ids to the players who blocked <paramref name="targetHid"/> and tells each of them.</summary>
    public void SendUsersBlock(IEnumerable<string> hids, string targetHid)
    {
        var blockIn = GetSet(BlockInField);
        foreach (var h in hids)
        {
            if (string.IsNullOrEmpty(h)) continue;
            blockIn.Add(h);
            router.Send(h, SocialAction.userBlock, new UserBlock { hid = targetHid });
        }
        SetSet(BlockInField, blockIn);
    }

    // ------------------------------------------------------------ incoming

    void OnRoomAdd(string from, ChatRoom room)
    {
        if (string.IsNullOrEmpty(room?.id) || Blocked(from)) return;
        // a room of two is named after the other member as seen from here
        if (room.members.Count == 2) room.name = room.GetListenerHid(GetId()) ?? room.name;
        if (GetRoom(room.id) is { } known)
        {
            room.unread = known.unread;
            room.lastMessage ??= known.lastMessage;
        }
        AddRoom(room);
        Raise(onAddChatRoom, from, room, "roomAdd");
    }

    void OnFriendRequest(string from, string roomId)
    {
        if (string.IsNullOrEmpty(from) || Blocked(from)) return;
        var incoming = GetSet(RequestsInField);
        if (incoming.Add(from)) SetSet(RequestsInField, incoming);
        Raise(onFilterFriendRequest, from, roomId, "friendRequest");
    }

    void OnFriendAccept(string from, string roomId)
    {
        if (string.IsNullOrEmpty(from) || Blocked(from)) return;
        var outgoing = GetSet(RequestsOutField);
        if (outgoing.Remove(from)) SetSet(RequestsOutField, outgoing);
        var friends = GetSet(FriendsField);
        if (friends.Add(from)) SetSet(FriendsField, friends);
        RoomWith(GetId(), from);
        Raise(onFilterFriendAccept, from, roomId, "friendAccept");
    }

    void OnChatMessage(string from, ChatMessage message)
    {
        if (message == null || string.IsNullOrEmpty(message.roomId))
        {
            Log.Warning(LogTag.SOCIAL, "chat message without a room dropped", from);
            return;
        }
        if (Blocked(from)) return;
        message.from ??= from;
        if (!message.IsGlobal())
        {
            AddHistory(message);
            if (GetRoom(message.roomId) is { } room && room.id != ChatRoom.BotId)
            {
                room.lastMessage = message;
                room.updated = DateTime.UtcNow;
                SetRoom(room);
            }
        }
        Raise(onFilterChatMessage, from, message, "chatMessage");
    }

    void OnUserBlock(string from, UserBlock block)
    {
        if (string.IsNullOrEmpty(from)) return;
        var blockIn = GetSet(BlockInField);
        if (blockIn.Add(from)) SetSet(BlockInField, blockIn);
    }

    bool Blocked(string from) => !string.IsNullOrEmpty(from) && GetSet(BlockOutField).Contains(from);

    static void Raise<T>(Action<string, T>? handler, string from, T value, string what)
    {
        if (handler == null) return;
        try { handler(from, value); }
        catch (Exception e) { Sulvaret.Platform.Debug.LogException(e, "DriverSocial " + what); }
    }
}
