using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using StackExchange.Redis;
using Sulvaret.Backend;
using Sulvaret.Server.Sockets;
using ISocketConnection = Sulvaret.Server.Sockets.ISocketConnection;

namespace Sulvaret.Server.Routes;

/// <summary>
/// Rooms: membership per connection, relay of room messages (never back to the sending
/// connection; to the listed members only for an addressed send), the kept history of N messages
/// of a room "name#N" with its stamps (nothing kept for "_" rooms or "_" actions, a repeated stamp
/// kept once), replay after a stamp, and the inbox of messages addressed to a hid none of whose
/// connections was in the room. A message is delivered on "core/room/&lt;plain room&gt;[#&lt;stamp&gt;]".
/// </summary>
public sealed partial class RouteLayer
{
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, List<Task>> pendingWrites = new(StringComparer.Ordinal);

    // Kept messages of stamped rooms on their way to the store, in the order they were relayed.
    readonly KeptWrites keptWrites;

    /// <summary>One kept room message.</summary>
    sealed record Kept(string s, string p, string f, JsonNode? t, string[]? to);

    Task Join(ISocketConnection c, Conn st, string? room)
    {
        if (!Policy.MayUseRooms(st.Hid)) { Drop(c, "core/join before the sign-in", room); return Task.CompletedTask; }
        if (!Policy.IsRoomName(room)) { Drop(c, "core/join: not a room name", room); return Task.CompletedTask; }
        if (Policy.RefuseRoom(st.Hid, room!) is { } why) { Refused(c, st, "core/join", why, room); return Task.CompletedTask; }
        if (!st.Rooms.Add(room!)) return Task.CompletedTask;
        var m = rooms.GetOrAdd(room!, _ => new Members());
        bool first;
        lock (m)
        {
            first = m.List.Count == 0;
            if (!m.List.Contains(c)) m.List.Add(c);
            m.Snapshot = m.List.ToArray();
        }
        // The other processes' room messages are heard from this process's start: whatever reaches
        // it from now on is handed to the new member too.
        return Shared ? Noted(SharedJoin(c, st.Hid!, room!, first), "join", room!) : Task.CompletedTask;
    }

    /// <summary>Logs a refusal by the policy with the hid, the route and why (never a message's values).</summary>
    void Refused(ISocketConnection c, Conn st, string route, string why, string? room = null) =>
        Drop(c, route + " refused for " + (st.Hid ?? "(not signed in)") + ": " + why, room);

    Task Leave(ISocketConnection c, Conn st, string? room)
    {
        if (room == null || !st.Rooms.Remove(room)) return Task.CompletedTask;
        return RemoveMember(room, c);
    }

    Task RemoveMember(string room, ISocketConnection c)
    {
        if (!rooms.TryGetValue(room, out var m)) return Task.CompletedTask;
        bool last;
        lock (m)
        {
            m.List.Remove(c);
            m.Snapshot = m.List.ToArray();
            last = m.List.Count == 0;
            if (last) rooms.TryRemove(new KeyValuePair<string, Members>(room, m));
        }
        return Shared ? Noted(SharedLeave(c, room, last), "leave", room) : Task.CompletedTask;
    }

    ISocketConnection[] MembersOf(string room)
    {
        // Read on every relayed message: no lock, no copy.
        return rooms.TryGetValue(room, out var m) ? m.Snapshot : [];
    }

    /// <summary>The distinct signed-in hids in the room, sorted.</summary>
    public string[] HidsIn(string room) =>
        MembersOf(room).Select(HidOf).Where(h => h != null).Select(h => h!).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToArray();

    /// <summary>The room's hids on every process sharing the store (only this one's when it is alone).</summary>
    public Task<string[]> HidsAnywhereInAsync(string room) => Shared ? SharedHidsInAsync(room) : Task.FromResult(HidsIn(room));

    async Task SizeAsync(ISocketConnection c, Conn st, string route, string room)
    {
        if (!Policy.IsRoomName(room)) { Drop(c, "core/size: not a room name", room); Reply(c, route, 0); return; }
        Reply(c, route, (await HidsAnywhereInAsync(room).ConfigureAwait(false)).Length);
    }

    async Task HotelAsync(ISocketConnection c, Conn st, string route, string? room)
    {
        if (!Policy.IsRoomName(room)) { Drop(c, "core/hotel: not a room name", room); Reply(c, route); return; }
        Reply(c, route, (await HidsAnywhereInAsync(room!).ConfigureAwait(false)).Cast<object?>().ToArray());
    }

    async Task StampAsync(ISocketConnection c, Conn st, string route, string? room)
    {
        if (!Policy.IsRoomName(room)) { Drop(c, "core/stamp: not a room name", room); Reply(c, route, (object?)null); return; }
        await WhenWrittenAsync(room!).ConfigureAwait(false);
        var last = await Db.ListGetByIndexAsync(K("room:" + room), -1).ConfigureAwait(false);
        Reply(c, route, last.IsNull ? null : Parse(last)?.s);
    }

    /// <summary>A parsed room address: "[_]room[#N[#stamp]][/member...]".</summary>
    internal readonly record struct Address(string Plain, int History, string? Stamp, bool Unstored, string[]? To)
    {
        /// <summary>The route a member gets the message on (made once: the relay and the kept copy both use it).</summary>
        public string Path { get; } = Stamp != null ? string.Concat("core/room/", Plain, "#", Stamp) : "core/room/" + Plain;
    }

    /// <summary>
    /// Reads a room address; null with the reason when it is malformed. <paramref name="known"/> gives
    /// the name of a room already known (one with members here) for its text in the address, so a
    /// message of such a room makes no new text of its name.
    /// </summary>
    internal static Address? ParseAddress(string address, out string? why, Func<ReadOnlySpan<char>, string?>? known = null)
    {
        why = null;
        if (address.IndexOf('/') < 0) return ParseRoomOnly(address, out why, known);
        var parts = address.Split('/');
        if (parts.Length - 1 > Policy.MaxAddressees) { why = "too many addressees"; return null; }
        var roomText = parts[0];
        var unstored = roomText.StartsWith('_');
        var hashes = roomText.TrimStart('_').Split('#');
        if (hashes.Length > 3 || !Policy.IsRoomName(hashes[0])) { why = "not a room"; return null; }
        var history = 0;
        if (hashes.Length >= 2 && !int.TryParse(hashes[1], NumberStyles.None, CultureInfo.InvariantCulture, out history)) { why = "history length is not a number"; return null; }
        string? stamp = null;
        if (hashes.Length == 3)
        {
            stamp = hashes[2];
            if (!Policy.IsStamp(stamp)) { why = "not a stamp"; return null; }
        }
        string[]? to = null;
        if (parts.Length > 1)
        {
            to = parts[1..];
            if (to.Any(t => !Policy.IsRoomName(t))) { why = "not a member id"; return null; }
        }
        return new Address(hashes[0], Math.Min(history, Policy.MaxRoomHistory), stamp, unstored, to);
    }

    /// <summary>
    /// <see cref="ParseAddress"/> of an address with no addressees (nearly every message), read in
    /// place: only the room's name and the stamp are new texts.
    /// </summary>
    static Address? ParseRoomOnly(string address, out string? why, Func<ReadOnlySpan<char>, string?>? known)
    {
        why = null;
        var unstored = address.StartsWith('_');
        var room = address.AsSpan().TrimStart('_');
        var plainEnd = room.IndexOf('#');
        var plainSpan = plainEnd < 0 ? room : room[..plainEnd];
        var history = 0;
        string? stamp = null;
        if (plainEnd >= 0)
        {
            var rest = room[(plainEnd + 1)..];
            var historyEnd = rest.IndexOf('#');
            if (historyEnd >= 0 && rest[(historyEnd + 1)..].IndexOf('#') >= 0) { why = "not a room"; return null; }
            var plainText = plainSpan.Length == address.Length ? address : known?.Invoke(plainSpan) ?? plainSpan.ToString();
            if (!Policy.IsRoomName(plainText)) { why = "not a room"; return null; }
            if (!int.TryParse(historyEnd < 0 ? rest : rest[..historyEnd], NumberStyles.None, CultureInfo.InvariantCulture, out history)) { why = "history length is not a number"; return null; }
            if (historyEnd >= 0)
            {
                stamp = rest[(historyEnd + 1)..].ToString();
                if (!Policy.IsStamp(stamp)) { why = "not a stamp"; return null; }
            }
            return new Address(plainText, Math.Min(history, Policy.MaxRoomHistory), stamp, unstored, null);
        }
        var plain = plainSpan.Length == address.Length ? address : plainSpan.ToString();
        if (!Policy.IsRoomName(plain)) { why = "not a room"; return null; }
        return new Address(plain, 0, null, unstored, null);
    }

    Task RoomMessageAsync(ISocketConnection c, Conn st, string address, JsonNode? tuple)
    {
        if (ParseAddress(address, out var why, knownRoom) is not { } a) { Drop(c, "core/room: " + why, address); return Task.CompletedTask; }
        var refusal = Policy.RefuseRoomMessage(st.Hid, a.Plain, tuple);
        if (refusal != null) { Refused(c, st, "core/room", refusal, a.Plain); return Task.CompletedTask; }
        return RelayAsync(c, st, address, a, Frames.Text(((JsonArray)tuple!)[1])!, tuple!.ToJsonString());
    }

    /// <summary>A room message whose tuple [from, action, ...] was read without a document (<see cref="Frames.TryDecodeRoomMessage"/>).</summary>
    Task RoomMessageAsync(ISocketConnection c, Conn st, string address, string from, string action, string tupleJson)
    {
        if (ParseAddress(address, out var why, knownRoom) is not { } a) { Drop(c, "core/room: " + why, address); return Task.CompletedTask; }
        var refusal = Policy.RefuseRoomMessage(st.Hid, a.Plain, from, action);
        if (refusal != null) { Refused(c, st, "core/room", refusal, a.Plain); return Task.CompletedTask; }
        return RelayAsync(c, st, address, a, action, tupleJson);
    }

    Task RelayAsync(ISocketConnection c, Conn st, string address, Address a, string action, string tupleJson)
    {
        var keeps = !a.Unstored && !action.StartsWith('_');
        var kept = keeps && a.Stamp != null && a.History > 0;
        var sender = st.Hid!;

        // The writes run after this connection's earlier ones, so its messages are kept in the order
        // it sent them, without holding up its next frame. What reads the room waits for them
        // (Tracked), as do this connection's own storage batches. A write is noted before the relay,
        // so a replay that begins meanwhile either finds the message or defers the live frame.
        if (keeps && a.To != null)
        {
            // Who gets an inbox entry depends on whom the relay reached: the write follows it.
            var noted = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            Tracked(a.Plain, noted.Task);
            Interlocked.MemoryBarrier();
            byte[]? packet = null;
            var reached = Deliver(c, a.Plain, a.Path, tupleJson, a.To, ref packet);
            Share(a.Plain, a.Path, tupleJson, a.To, ref packet);
            List<string>? inboxes = null;
            var players = Policy.TableMembers(a.Plain);
            foreach (var hid in a.To.Distinct(StringComparer.Ordinal))
            {
                if (hid == sender || reached!.Contains(hid)) continue;
                // A match room's inbox is only for its players; WriteRoomAsync keeps only those of hids that exist.
                if (players.Length > 0 && Array.IndexOf(players, hid) < 0) continue;
                (inboxes ??= new List<string>()).Add(hid);
            }
            if (!kept && inboxes == null) { noted.SetResult(); return Task.CompletedTask; }
            WriteAddressed(c, st, address, a, sender, tupleJson, kept, inboxes, noted);
            return Task.CompletedTask;
        }
        Task? behind = null;
        if (kept)
        {
            var stamp = System.Text.Encoding.UTF8.GetBytes(a.Stamp!);
            if (KeptItem(null, a.Plain, stamp, System.Text.Encoding.UTF8.GetBytes(a.Path), sender, System.Text.Encoding.UTF8.GetBytes(tupleJson), a.History, st) is { } item)
                behind = QueueKept(st, a.Plain, item);
        }
        byte[]? made = null;
        Deliver(c, a.Plain, a.Path, tupleJson, null, ref made);
        Share(a.Plain, a.Path, tupleJson, null, ref made);
        return behind ?? Task.CompletedTask;
    }

    /// <summary>
    /// Queues a kept message after the connection's earlier writes; gives what the connection's
    /// next frame must wait for when the store falls behind (null when nothing).
    /// </summary>
    Task? QueueKept(Conn st, string plain, KeptWrites.Item item)
    {
        // The connection's writes run in its order: a kept message joins the queue at once unless an
        // inbox write of this connection is still on its way (then it joins when that ends).
        Task write;
        var queue = keptWrites.QueueOf(plain);
        if (st.WriteTail.IsCompleted || st.TailIsKept) write = keptWrites.Add(item);
        else write = Tracked(plain, AfterAsync(st.WriteTail, keptWrites.Add, item));
        // Another room's queue may write this message before the connection's earlier one: what
        // waits for the connection's writes (its storage batches, its inbox writes) waits for both.
        st.WriteTail = st.TailIsKept && st.TailQueue != queue && !st.WriteTail.IsCompleted ? Task.WhenAll(st.WriteTail, write) : write;
        st.TailIsKept = true;
        st.TailQueue = queue;
        Interlocked.MemoryBarrier();
        return HoldBack(st, write);
    }

    /// <summary>The longest route a room message read in place is delivered on: "core/room/", the name, "#" and the stamp.</summary>
    const int MaxInPlaceRoute = 16 + Policy.MaxRoomLength + 64;

    /// <summary>
    /// A room message relayed from the frame's bytes (<see cref="Frames.TryReadRoomMessage(ReadOnlySpan{byte}, out Frames.RoomSpans)"/>),
    /// nearly every frame: an ASCII address without addressees of a room with members here, sent by
    /// the connection's own hid. No text is made of the message: the room's own name, the
    /// connection's hid and a known action name stand for theirs, the packet is pooled and the
    /// kept form is written from the bytes. Null for any other message, which goes the text way
    /// (errors and refusals of the address included), so both ways give the same.
    /// </summary>
    Task? RelayInPlace(ISocketConnection c, Conn st, in Frames.RoomSpans m)
    {
        var hid = st.Hid;
        if (hid == null) return null;
        var address = m.Address;
        if (address.IndexOf((byte)'/') >= 0) return null;
        var unstored = address.Length > 0 && address[0] == '_';
        var room = address.TrimStart((byte)'_');
        var plainEnd = room.IndexOf((byte)'#');
        var plainBytes = plainEnd < 0 ? room : room[..plainEnd];
        var history = 0;
        ReadOnlySpan<byte> stamp = default;
        if (plainEnd >= 0)
        {
            var rest = room[(plainEnd + 1)..];
            var historyEnd = rest.IndexOf((byte)'#');
            if (historyEnd >= 0 && rest[(historyEnd + 1)..].IndexOf((byte)'#') >= 0) return null;
            if (!int.TryParse(historyEnd < 0 ? rest : rest[..historyEnd], NumberStyles.None, CultureInfo.InvariantCulture, out history)) return null;
            if (historyEnd >= 0)
            {
                stamp = rest[(historyEnd + 1)..];
                if (!IsStamp(stamp)) return null;
            }
        }
        if (plainBytes.Length == 0 || plainBytes.Length > Policy.MaxRoomLength) return null;
        Span<char> chars = stackalloc char[Policy.MaxRoomLength];
        if (System.Text.Ascii.ToUtf16(plainBytes, chars, out var n) != System.Buffers.OperationStatus.Done) return null;
        // Only a room with members here has a name to stand for the message's (a room of no members
        // here is rare: the text way).
        if (!roomsByText.TryGetValue(chars[..n], out var plain, out var members)) return null;
        if (!System.Text.Ascii.Equals(m.From, hid)) return null; // another sender ("matchAway" and refusals): the text way
        if (ActionName(m.Action) is not { } action) return null;

        st.Frames++;
        st.InPlace++;
        Interlocked.Increment(ref handled);
        if (Policy.RefuseRoomMessage(hid, plain, hid, action) is { } refusal) { Refused(c, st, "core/room", refusal, plain); return Task.CompletedTask; }
        var kept = !unstored && !action.StartsWith('_') && stamp.Length > 0 && history > 0;
        Span<byte> route = stackalloc byte[MaxInPlaceRoute];
        var length = 0;
        "core/room/"u8.CopyTo(route);
        length += "core/room/".Length;
        plainBytes.CopyTo(route[length..]);
        length += plainBytes.Length;
        if (stamp.Length > 0)
        {
            route[length++] = (byte)'#';
            stamp.CopyTo(route[length..]);
            length += stamp.Length;
        }
        route = route[..length];

        Task? behind = null;
        if (kept && KeptItem(members, plain, stamp, route, hid, m.Tuple, Math.Min(history, Policy.MaxRoomHistory), st) is { } item)
            behind = QueueKept(st, plain, item);
        var packet = frames.EncodeRawEventPacket(route, m.Tuple);
        try
        {
            Deliver(c, plain, packet);
            if ((Options.ShareRooms || Shared) && Feeding)
            {
                // The other processes take the packet as an array of its own.
                var made = packet.Memory.ToArray();
                Share(plain, "", "", null, ref made);
            }
        }
        finally { packet.Release(); }
        return behind ?? Task.CompletedTask;
    }

    /// <summary><see cref="Policy.IsStamp"/> of a stamp's UTF-8: a bounded run of ASCII letters, digits and "-".</summary>
    internal static bool IsStamp(ReadOnlySpan<byte> stamp)
    {
        if (stamp.Length is 0 or > 64) return false;
        foreach (var b in stamp)
            if (!(char.IsAsciiLetterOrDigit((char)b) || b == '-')) return false;
        return true;
    }

    /// <summary>The most action names kept to stand for the actions of messages read in place.</summary>
    internal const int MaxActionNames = 256;

    // Action names seen, each one text for all its messages (a game has a few dozen).
    readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> actionNames = new(StringComparer.Ordinal);

    /// <summary>The text of an ASCII action name: kept once for the first <see cref="MaxActionNames"/> names, made anew past them; null when not ASCII or too long.</summary>
    string? ActionName(ReadOnlySpan<byte> action)
    {
        if (action.Length > 64) return null;
        Span<char> chars = stackalloc char[64];
        if (System.Text.Ascii.ToUtf16(action, chars, out var n) != System.Buffers.OperationStatus.Done) return null;
        var name = chars[..n];
        var lookup = actionNames.GetAlternateLookup<ReadOnlySpan<char>>();
        if (lookup.TryGetValue(name, out var known)) return known;
        var text = name.ToString();
        if (actionNames.Count < MaxActionNames) actionNames.TryAdd(text, text);
        return text;
    }

    // The writes of an addressed message (apart, so that RelayAsync itself makes no closure).
    void WriteAddressed(ISocketConnection c, Conn st, string address, Address a, string sender, string tupleJson, bool kept, List<string>? inboxes, TaskCompletionSource noted)
    {
        var write = ChainWrite(c, st, address, () => WriteRoomAsync(a, sender, tupleJson, kept, inboxes));
        _ = write.ContinueWith(_ => noted.SetResult(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    static async Task AfterAsync(Task previous, Func<KeptWrites.Item, Task> next, KeptWrites.Item item)
    {
        try { await previous.ConfigureAwait(false); }
        catch (Exception e) when (e is RedisException or TimeoutException) { } // logged by the writer
        await next(item).ConfigureAwait(false);
    }

    /// <summary>How many of one connection's room writes may be on their way before its next frame waits for them.</summary>
    internal const int MaxWritesPerConnection = 16;

    /// <summary>How many room writes of all connections may be on their way before a sender's next frame waits for its own.</summary>
    internal const int MaxWritesInFlight = 8192;

    /// <summary>
    /// When the store falls behind (too many of this connection's kept messages, or of all connections'
    /// together, still on their way) gives the write, so the connection's next frame waits for it: the
    /// relay goes on at the store's pace instead of piling writes up in memory.
    /// </summary>
    Task? HoldBack(Conn st, Task write)
    {
        if (write.IsCompleted) return null;
        if (Volatile.Read(ref st.WritesPending) <= MaxWritesPerConnection && keptWrites.Waiting <= MaxWritesInFlight) return null;
        // The frame itself is relayed; only what the connection sends next waits. A failed write is logged by its writer.
        return write.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// A stamped message's kept form for the queue, charged to the sender's allowance; null when the
    /// allowance is spent. The kept form is written in an array of the shared pool, which goes back
    /// to it once the store has the message (<see cref="KeptEnded"/>); the stamp's key is the room's
    /// prefix (made once per room with members here) and the stamp.
    /// </summary>
    KeptWrites.Item? KeptItem(Members? room, string plain, ReadOnlySpan<byte> stamp, ReadOnlySpan<byte> path, string sender, ReadOnlySpan<byte> tupleJson, int history, Conn st)
    {
        var form = KeptSpan(stamp, path, sender, tupleJson);
        if (!Spend(sender, form.Length)) return null;
        var entry = System.Buffers.ArrayPool<byte>.Shared.Rent(form.Length);
        form.CopyTo(entry);
        Interlocked.Increment(ref st.WritesPending);
        var prefix = room != null ? room.StampPrefix ??= System.Text.Encoding.UTF8.GetBytes(K("stamp:" + plain + ":")) : System.Text.Encoding.UTF8.GetBytes(K("stamp:" + plain + ":"));
        return new KeptWrites.Item
        {
            StampKey = ((StackExchange.Redis.RedisKey)prefix).Append(stamp.ToArray()),
            RoomKey = room != null ? room.HistoryKey ??= K("room:" + plain) : HistoryKey(plain),
            Entry = new ReadOnlyMemory<byte>(entry, 0, form.Length),
            Plain = plain,
            History = history,
            Owner = st,
        };
    }

    /// <summary>The name of a room with members here, looked up by its text (null when there is none).</summary>
    string? KnownRoom(ReadOnlySpan<char> plain) => roomsByText.TryGetValue(plain, out var name, out _) ? name : null;

    /// <summary>The store key of the room's history, made once per room while it has members.</summary>
    string HistoryKey(string plain)
    {
        if (!rooms.TryGetValue(plain, out var m)) return K("room:" + plain);
        return m.HistoryKey ??= K("room:" + plain);
    }

    /// <summary>A kept message is written or failed: its connection has one fewer on its way; a failure is logged.</summary>
    void KeptEnded(KeptWrites.Item item, Exception? failure)
    {
        if (item.Owner is not Conn st) return;
        Interlocked.Decrement(ref st.WritesPending);
        if (failure != null)
        {
            // A failed write may still be on the store connection's way out: its kept form is left to the collector.
            Log.Error(LogTag.NET, "route", "core/room/" + item.Plain, "the store failed; message not kept", failure.GetBaseException().Message);
            return;
        }
        // Written (or its stamp was known): the store client is done with the kept form.
        if (System.Runtime.InteropServices.MemoryMarshal.TryGetArray((ReadOnlyMemory<byte>)item.Entry, out var form) && form.Array != null)
            System.Buffers.ArrayPool<byte>.Shared.Return(form.Array, clearArray: true);
    }

    // Starts a room write after the connection's earlier ones; a failure is logged.
    static Task ChainWrite(ISocketConnection c, Conn st, string address, Func<Task> writeAsync)
    {
        var previous = st.WriteTail;
        var write = previous.IsCompleted ? writeAsync() : AfterAsync(previous, writeAsync);
        st.WriteTail = write;
        st.TailIsKept = false;
        _ = write.ContinueWith(t =>
            Log.Error(LogTag.NET, "route", c.Id, "core/room/" + address, "the store failed; message not kept", t.Exception?.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return write;
    }

    static async Task AfterAsync(Task previous, Func<Task> next)
    {
        try { await previous.ConfigureAwait(false); }
        catch (Exception e) when (e is RedisException or TimeoutException) { } // logged by the writer
        await next().ConfigureAwait(false);
    }

    async Task WriteRoomAsync(Address a, string sender, string tupleJson, bool kept, List<string>? inboxes)
    {
        if (inboxes != null && Shared)
        {
            // A hid with a connection in the room on another live process gets the message there, through the relay.
            var elsewhere = await ElsewhereInAsync(a.Plain).ConfigureAwait(false);
            inboxes.RemoveAll(elsewhere.Contains);
            if (inboxes.Count == 0) inboxes = null;
        }
        if (inboxes == null) { if (kept) await KeepAsync(a, sender, tupleJson).ConfigureAwait(false); return; }
        // An inbox is kept only for a hid the server issued: an address made up keeps nothing.
        var known = await Task.WhenAll(inboxes.Select(h => Policy.IsHid(h) ? Db.KeyExistsAsync(K("hid:" + h)) : Task.FromResult(false))).ConfigureAwait(false);
        var writes = new List<Task>();
        if (kept) writes.Add(KeepAsync(a, sender, tupleJson));
        var entry = KeptText(a.Stamp ?? "", a.Path, sender, tupleJson, null);
        // Inbox entries count against the sender's allowance as kept messages do.
        var keptFor = inboxes.Where((_, i) => known[i]).ToList();
        if (keptFor.Count < inboxes.Count) Log.Info(LogTag.NET, "route", "inbox not kept: no such hid", sender, "core/room/" + a.Plain);
        if (keptFor.Count > 0 && Spend(sender, (long)System.Text.Encoding.UTF8.GetByteCount(entry) * keptFor.Count))
        {
            foreach (var hid in keptFor)
            {
                var key = K("inbox:" + hid + ":" + a.Plain);
                // One transaction (one key, so one slot): nobody sees the inbox without its expiry,
                // and no stop between the commands leaves it kept for good.
                var tx = Db.CreateTransaction();
                _ = tx.ListRightPushAsync(key, entry);
                _ = tx.ListTrimAsync(key, -Options.InboxLength, -1);
                _ = tx.KeyExpireAsync(key, Options.RoomMemory);
                writes.Add(tx.ExecuteAsync());
            }
        }
        await Task.WhenAll(writes).ConfigureAwait(false);
    }

    /// <summary>The stored form of a kept message (what <see cref="Kept"/> reads), written without a document.</summary>
    static string KeptText(string stamp, string path, string sender, string tupleJson, string[]? to) =>
        System.Text.Encoding.UTF8.GetString(KeptSpan(stamp, path, sender, tupleJson, to));

    /// <summary>The kept form of an unaddressed message from the UTF-8 of its parts, as <see cref="KeptText"/> writes it.</summary>
    static ReadOnlySpan<byte> KeptSpan(ReadOnlySpan<byte> stamp, ReadOnlySpan<byte> path, string sender, ReadOnlySpan<byte> tupleJson)
    {
        var w = KeptWriter();
        w.WriteStartObject();
        w.WriteString("s"u8, stamp);
        w.WriteString("p"u8, path);
        w.WriteString("f"u8, sender);
        w.WritePropertyName("t"u8);
        w.WriteRawValue(tupleJson, skipInputValidation: true);
        w.WritePropertyName("to"u8);
        w.WriteNullValue();
        w.WriteEndObject();
        w.Flush();
        return keptScratch!.WrittenSpan; // read before the thread's next kept form
    }

    /// <summary>The thread's writer of kept forms, reset onto its emptied buffer.</summary>
    static Utf8JsonWriter KeptWriter()
    {
        if (keptScratch is { Capacity: > 64 * 1024 }) { keptScratch = null; keptWriter = null; } // a rare large message does not stay with the thread
        var buffer = keptScratch ??= new System.Buffers.ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        var w = keptWriter ??= new Utf8JsonWriter(buffer);
        w.Reset(buffer);
        return w;
    }

    static ReadOnlySpan<byte> KeptSpan(string stamp, string path, string sender, string tupleJson, string[]? to)
    {
        var w = KeptWriter();
        w.WriteStartObject();
        w.WriteString("s", stamp);
        w.WriteString("p", path);
        w.WriteString("f", sender);
        w.WritePropertyName("t");
        w.WriteRawValue(tupleJson, skipInputValidation: true);
        w.WritePropertyName("to");
        if (to == null) w.WriteNullValue();
        else
        {
            w.WriteStartArray();
            foreach (var h in to) w.WriteStringValue(h);
            w.WriteEndArray();
        }
        w.WriteEndObject();
        w.Flush();
        return keptScratch!.WrittenSpan; // read before the thread's next kept form
    }

    // The kept form is written in a buffer of the thread's own: only the text is new.
    [ThreadStatic] static System.Buffers.ArrayBufferWriter<byte>? keptScratch;
    [ThreadStatic] static Utf8JsonWriter? keptWriter;

    /// <summary>
    /// Keeps a stamped message in the room's history, once per stamp, within the sender's daily
    /// allowance. A stamp is remembered for <see cref="RouteOptions.StampMemory"/> (a plain key with
    /// that expiry: the cheapest check the store has, which the relay's latency needs).
    /// </summary>
    async Task KeepAsync(Address a, string sender, string tupleJson)
    {
        var entry = KeptText(a.Stamp!, a.Path, sender, tupleJson, a.To);
        if (!Spend(sender, System.Text.Encoding.UTF8.GetByteCount(entry))) return;
        var fresh = await Db.StringSetAsync(K("stamp:" + a.Plain + ":" + a.Stamp), 1, Options.StampMemory, When.NotExists).ConfigureAwait(false);
        if (!fresh) return;
        var key = K("room:" + a.Plain);
        // Both commands go out together, in one write to the store's connection; now and then (see
        // NeedsUpkeep) with the history's expiry, so a busy room costs no more commands.
        var batch = Db.CreateBatch();
        var push = batch.ListRightPushAsync(key, entry);
        var trim = batch.ListTrimAsync(key, -a.History, -1);
        var upkeep = NeedsUpkeep(a.Plain) ? batch.KeyExpireAsync(key, Options.RoomMemory) : Task.CompletedTask;
        batch.Execute();
        await Task.WhenAll(push, trim, upkeep).ConfigureAwait(false);
    }

    /// <summary>
    /// Counters by key for the current period (an hour, a day): a new period starts with none.
    /// Counted per process, in memory, without a lock once the period's table is made.
    /// </summary>
    sealed class PeriodCounters(long periodSeconds)
    {
        sealed class Counter
        {
            public long Value;
        }

        readonly object gate = new();
        volatile System.Collections.Concurrent.ConcurrentDictionary<string, Counter> table = new(StringComparer.Ordinal);
        long period = -1;

        /// <summary>Adds <paramref name="amount"/> to the key's counter of this period and gives the new total.</summary>
        public long Add(string key, long amount)
        {
            var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds() / periodSeconds;
            var current = table;
            if (Interlocked.Read(ref period) != now)
            {
                lock (gate)
                {
                    if (period != now)
                    {
                        table = current = new(StringComparer.Ordinal);
                        Interlocked.Exchange(ref period, now);
                    }
                    else current = table;
                }
            }
            return Interlocked.Add(ref current.GetOrAdd(key, _ => new Counter()).Value, amount);
        }
    }

    /// <summary>How many kept writes of a room may pass between two refreshes of its history's expiry.</summary>
    const int UpkeepEvery = 32;

    // Kept writes of each room in this process since the hour began.
    readonly PeriodCounters writesThisHour = new(3600);

    /// <summary>
    /// Whether this kept write of the room also refreshes its history's expiry: its first in this
    /// process each hour, then every <see cref="UpkeepEvery"/>th. A room written to stays.
    /// </summary>
    bool NeedsUpkeep(string plain)
    {
        var n = writesThisHour.Add(plain, 1);
        return n == 1 || n % UpkeepEvery == 0;
    }

    // Bytes each hid has had kept today (UTC) by this process.
    readonly PeriodCounters spentToday = new(86_400);

    /// <summary>
    /// Charges the hid's daily allowance of kept bytes; false when the write does not fit (the
    /// crossing is logged once). Counted per process, in memory: no store command per message.
    /// </summary>
    bool Spend(string hid, long cost)
    {
        var spent = spentToday.Add(hid, cost);
        if (spent <= Options.KeptBytesPerDay) return true;
        if (spent - cost <= Options.KeptBytesPerDay)
            Log.Warning(LogTag.NET, "route", hid, "kept its daily allowance of " + Options.KeptBytesPerDay + " bytes; its messages are relayed, not kept, until tomorrow");
        return false;
    }

    /// <summary>
    /// Writes of a room still on their way to the store. A message is relayed before it is kept, so
    /// whatever reads the room's history or inbox first waits for the writes begun before it: a
    /// member who joined just after a relay finds the message there.
    /// </summary>
    Task Tracked(string plain, Task write)
    {
        if (write.IsCompleted) return write;
        while (true)
        {
            var p = pendingWrites.GetOrAdd(plain, _ => new List<Task>());
            lock (p)
            {
                // A list emptied and taken out meanwhile is no longer the room's: take the new one.
                if (!pendingWrites.TryGetValue(plain, out var current) || current != p) continue;
                p.Add(write);
            }
            write.ContinueWith(_ =>
            {
                lock (p)
                {
                    p.Remove(write);
                    if (p.Count == 0) pendingWrites.TryRemove(new KeyValuePair<string, List<Task>>(plain, p));
                }
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
            return write;
        }
    }

    /// <summary>
    /// Waits until every room write begun so far has reached the store (at most <paramref name="limit"/>):
    /// a server that stops keeps what it relayed. Gives how many were still on their way at the end.
    /// </summary>
    public async Task<int> DrainWritesAsync(TimeSpan limit)
    {
        var waiting = new List<Task>();
        foreach (var p in pendingWrites.Values)
            lock (p) waiting.AddRange(p);
        var queued = keptWrites.WhenWritten();
        if (!queued.IsCompleted) waiting.Add(queued);
        if (waiting.Count == 0) return 0;
        try { await Task.WhenAll(waiting).WaitAsync(limit).ConfigureAwait(false); }
        catch (TimeoutException) { }
        catch (Exception e) when (e is RedisException) { } // logged by the writer
        return waiting.Count(t => !t.IsCompleted) + (queued.IsCompleted ? 0 : keptWrites.Waiting - 1);
    }

    async Task WhenWrittenAsync(string plain)
    {
        // The room's kept messages queued so far (its queue is written in order), then the room's
        // other writes begun so far.
        await keptWrites.WhenWritten(plain).ConfigureAwait(false);
        if (!pendingWrites.TryGetValue(plain, out var p)) return;
        Task[] waiting;
        lock (p) waiting = p.ToArray();
        if (waiting.Length == 0) return;
        try { await Task.WhenAll(waiting).ConfigureAwait(false); }
        catch (Exception e) when (e is RedisException or TimeoutException) { } // logged by the writer
    }

    /// <summary>
    /// Sends one room frame to the room's connections but <paramref name="from"/>, only to those of
    /// the listed hids when <paramref name="to"/> is given; gives the hids it reached. The packet is
    /// made from <paramref name="path"/> and <paramref name="tupleJson"/> when a socket needs it (and
    /// given back for the relay), or comes finished from another process's relay.
    /// </summary>
    HashSet<string>? Deliver(ISocketConnection? from, string plain, string? path, string? tupleJson, string[]? to, ref byte[]? packet)
    {
        // Only an addressed send needs to know whom it reached (the inbox keeps it for the others).
        var reached = to != null ? new HashSet<string>(StringComparer.Ordinal) : null;
        string? frame = null;
        foreach (var m in MembersOf(plain))
        {
            if (m == from) continue;
            var hid = HidOf(m);
            if (hid == null) continue;
            if (to != null && Array.IndexOf(to, hid) < 0) continue;
            bool sent;
            if (m.State is Conn { Replaying: not null } ms && ms.Defer(plain, frame ??= FrameFor(path, tupleJson, packet))) sent = true;
            // A socket of this server takes the finished packet: one text per message, not two.
            else if (m is SocketSession s) sent = s.SendEvent(packet ??= frames.EncodeRawEventBytes(path!, tupleJson!));
            else sent = m.Send(frame ??= FrameFor(path, tupleJson, packet));
            if (sent) reached?.Add(hid);
        }
        return reached;
    }

    /// <summary>
    /// <see cref="Deliver(ISocketConnection?, string, string?, string?, string[], ref byte[])"/> of an
    /// unaddressed message whose packet is pooled: each socket's queue holds it while it waits.
    /// </summary>
    void Deliver(ISocketConnection from, string plain, Sockets.SharedPacket packet)
    {
        string? frame = null;
        foreach (var m in MembersOf(plain))
        {
            if (m == from || HidOf(m) == null) continue;
            if (m.State is Conn { Replaying: not null } ms && ms.Defer(plain, frame ??= FrameOf(packet))) continue;
            if (m is SocketSession s) s.SendEvent(packet);
            else m.Send(frame ??= FrameOf(packet));
        }
    }

    static string FrameOf(Sockets.SharedPacket packet) =>
        System.Text.Encoding.ASCII.GetString(packet.Bytes[RelayRecord.PacketHead.Length..^RelayRecord.PacketTail.Length]);

    string FrameFor(string? path, string? tupleJson, byte[]? packet) =>
        packet != null ? RelayRecord.FrameOf(packet) : frames.EncodeRaw(path!, tupleJson!);

    static Kept? Parse(RedisValue v)
    {
        try { return JsonSerializer.Deserialize<Kept>((string)v!); }
        catch (JsonException) { return null; }
    }

    async Task HistoryAsync(ISocketConnection c, Conn st, string route, JsonArray args)
    {
        var rest = route["core/history/".Length..].Split('/');
        var plain = rest[0];
        var me = st.Hid;
        if (!Policy.MayUseRooms(me) || !Policy.IsRoomName(plain) || rest.Length > 2 || (rest.Length == 2 && !Policy.MayReadFor(me, rest[1])))
        {
            Drop(c, "core/history refused", route);
            Reply(c, route, 0);
            return;
        }
        if (Policy.RefuseRoom(me, plain) is { } why)
        {
            Refused(c, st, "core/history", why, plain);
            Reply(c, route, 0);
            return;
        }
        var onlyMine = rest.Length == 2;
        var after = Frames.Text(Arg(args, 0));
        // Live frames of the room wait until the replay and its reply are out: the client takes the
        // replayed (older) messages first.
        st.BeginReplay(plain);
        try
        {
            await WhenWrittenAsync(plain).ConfigureAwait(false);
            var stored = await Db.ListRangeAsync(K("room:" + plain)).ConfigureAwait(false);
            var list = stored.Select(Parse).Where(k => k != null).Select(k => k!).ToList();
            var start = 0;
            if (after != null)
            {
                var i = list.FindIndex(k => k.s == after);
                if (i >= 0) start = i + 1;
            }
            var sent = 0;
            foreach (var k in list.Skip(start))
            {
                if (k.f == me) continue;
                if (onlyMine ? k.to == null || Array.IndexOf(k.to, me) < 0 : k.to != null && Array.IndexOf(k.to, me) < 0) continue;
                c.Send(frames.EncodeRaw(k.p, k.t?.ToJsonString() ?? "null"));
                sent++;
            }
            Reply(c, route, sent);
        }
        finally { st.EndReplay(plain, c); }
    }

    async Task InboxAsync(ISocketConnection c, Conn st, string route, string plain)
    {
        if (!Policy.MayUseRooms(st.Hid) || !Policy.IsRoomName(plain))
        {
            Drop(c, "core/inbox refused", route);
            Reply(c, route, 0);
            return;
        }
        if (Policy.RefuseRoom(st.Hid, plain) is { } why)
        {
            Refused(c, st, "core/inbox", why, plain);
            Reply(c, route, 0);
            return;
        }
        st.BeginReplay(plain);
        try
        {
            await WhenWrittenAsync(plain).ConfigureAwait(false);
            var key = K("inbox:" + st.Hid + ":" + plain);
            var tx = Db.CreateTransaction();
            var read = tx.ListRangeAsync(key);
            _ = tx.KeyDeleteAsync(key);
            await tx.ExecuteAsync().ConfigureAwait(false);
            var items = await read.ConfigureAwait(false);
            var sent = 0;
            foreach (var v in items)
            {
                if (Parse(v) is not { } k) continue;
                c.Send(frames.EncodeRaw(k.p, k.t?.ToJsonString() ?? "null"));
                sent++;
            }
            Reply(c, route, sent);
        }
        finally { st.EndReplay(plain, c); }
    }
}
