/*
 * Collects the seated players through room messages and answers who sits where, who comes next and
 * whose turn it is. Setup binds the router, registers both handlers and announces the local seat;
 * FilterHandshake then grows the list until it holds match.players entries and a ready message
 * goes out, and FilterReady counts those messages until onStart runs. The queries and turn methods
 * rely on that state, so they need Setup to have run and the roster to be full. A list position
 * equals seat order once OnStartPlayer has sorted the list.
 */
using Sulvaret.Backend;

namespace Sulvaret.Engine;

/// <summary>
/// The roster of a match and its start handshake: every participant announces its seat, the
/// roster fills, each side says "ready", and the start callbacks run once when every participant
/// is ready. Also the seat, team and turn arithmetic the rules engine, the CPU and the table use.
/// </summary>
public class DriverPlayers : IDriverPlugin
{
    public enum MsgAction { handshake = 0, ready = 1 }

    /// <summary>Payload of "handshake": the announcing participant's seat.</summary>
    public sealed class Handshake
    {
        public Player? player;
    }

    public Router router = null!;
    public readonly List<Player> players = new();
    public readonly Player player;
    public readonly Match match;
    /// <summary>
    /// Position in the players list of the player on turn, not the player's own seat field.
    /// </summary>
    public int turnIndex;
    /// <summary>Start callbacks, run once in the order added when every participant is ready.</summary>
    public readonly CallbackList onStart = new();
    public int readyHit;

    /// <summary>The table's member hids when known; handshakes of other hids are ignored.</summary>
    HashSet<string>? members;

    public DriverPlayers(Match match, Player player)
    {
        this.match = match ?? throw new ArgumentNullException(nameof(match));
        this.player = player ?? throw new ArgumentNullException(nameof(player));
        // Added first, so the roster is already in seat order when callbacks added later run.
        onStart.Add(OnStartPlayer);
    }

    /// <summary>Restricts the roster to the table's members (call before the driver adds the plugin).</summary>
    public void SetMembers(IEnumerable<string>? hids) => members = hids == null ? null : new HashSet<string>(hids);

    void IDriverPlugin.Setup(DriverBase driver) => Setup(driver);

    public virtual string? GetTargetId() => "";

    public virtual void Setup(DriverBase db)
    {
        router = db.router;
        router.OnMessage<Handshake>(MsgAction.handshake, FilterHandshake, 2);
        router.OnMessage(MsgAction.ready, FilterReady, 2);
        // Both handlers are registered before the local seat is announced, so they are in place
        // for the replies.
        PublishHandshake();
    }

    public void PublishHandshake() => router.PublishSync(GetId(), MsgAction.handshake, new Handshake { player = player });

    public void FilterHandshake(string from, Handshake hs)
    {
        // A full roster returns here without replying, which ends the exchange: otherwise two
        // sides would keep answering each other's handshakes.
        if (IsRoomFull()) return;
        var p = hs?.player;
        if (p == null || string.IsNullOrEmpty(p.hid))
        {
            Log.Warning(LogTag.RULES, "Handshake without player ignored", from);
            return;
        }
        // A participant can announce itself but not somebody else.
        if (p.hid != from)
        {
            Log.Warning(LogTag.RULES, "Handshake ignored: sender is not the announced player", from, p.hid);
            return;
        }
        if (members != null && !members.Contains(p.hid))
        {
            Log.Warning(LogTag.RULES, "Handshake ignored: not a member of the table", p.hid);
            return;
        }
        // Seats run from 0 to match.players - 1, so a match of two accepts 0 and 1.
        if (p.index < 0 || p.index >= match.players)
        {
            Log.Warning(LogTag.RULES, "Handshake ignored: seat out of range", p.hid, p.index);
            return;
        }
        // A repeated hid keeps its first entry, but the reply below is still sent while seats are
        // open.
        if (!players.Any(x => x.hid == p.hid)) players.Add(p);
        var localId = GetId();
        if (from != localId)
            router.Publish(localId, MsgAction.handshake, new Handshake { player = player });
        // Reached with a full roster just by the handshake that filled it, because later ones
        // return at the top.
        if (localId != null && IsRoomFull())
            router.PublishSync(localId, MsgAction.ready, null);
    }

    public void FilterReady(string from)
    {
        readyHit++;
        // The test is for equality, so with two players the second ready starts the match and a
        // third does not start it again.
        if (readyHit == match.players) OnStartInvoke();
    }

    public void OnStartInvoke()
    {
        onStart.Invoke();
        onStart.Clear();
    }

    void OnStartPlayer()
    {
        var sorted = players.OrderBy(p => p.index).ToList(); // stable: ties keep arrival order
        // The list is refilled in place, so holders of a reference to it see the sorted order.
        players.Clear();
        players.AddRange(sorted);
    }

    // ------------------------------------------------------------------ roster queries

    int N => match.players;

    /// <summary>
    /// The remainder in C# keeps the sign of the dividend: with two players, -1 % 2 is -1 and
    /// becomes 1, the last seat.
    /// </summary>
    int Wrap(int i)
    {
        var n = N;
        var r = i % n;
        return r < 0 ? r + n : r;
    }

    public string GetId() => router.GetId();
    public string GetId(int index) => players[index].hid!;
    public List<string> GetPlayersIds() => players.Select(p => p.hid!).ToList();

    /// <summary>
    /// Returns -1 when no player in the list has the hid.
    /// </summary>
    public int GetIndex(string? uid)
    {
        for (var i = 0; i < players.Count; i++) if (players[i].hid == uid) return i;
        return -1;
    }

    public int GetIndex() => GetIndex(GetId());
    public bool IsRoomFull() => players.Count == N;
    public string GetNextId() => GetNextId(GetId());
    public string GetNextId(string? uid) => players[Wrap(GetIndex(uid) + 1)].hid!;
    public string GetPrevId() => GetPrevId(GetId());
    public string GetPrevId(string? uid) => players[Wrap(GetIndex(uid) - 1)].hid!;
    public int GetNextIndex() => Wrap(GetIndex() + 1);
    public int GetNextIndex(int index) => Wrap(index + 1);
    public int GetPrevIndex(int index) => Wrap(index - 1);
    public int FitIndex(int index) => Wrap(index);
    /// <summary>
    /// Steps from the given position forward to the local one: with four players, local 0 and index
    /// 1 give -1, which wraps to 3.
    /// </summary>
    public int GetRelativeIndex(int index) => Wrap(GetIndex() - index);
    public int GetRelativeIndex(string userId) => Wrap(GetIndex() - GetIndex(userId));
    /// <summary>
    /// Two places after the local player; in a match of two this wraps back to the local player.
    /// </summary>
    public string GetNextPartnerId() => GetNextId(GetNextId());
    public int GetUserTeam(string userId) => players.First(p => p.hid == userId).team;
    public int GetUserTeam() => GetUserTeam(GetId());
    public int GetNextTeam() => GetUserTeam(GetNextId());
    public string GetTeamUser(int team) => players.First(p => p.team == team).hid!;
    public string[] GetTeamIds(int team) => players.Where(p => p.team == team).Select(p => p.hid!).ToArray();

    // ------------------------------------------------------------------ turns

    public bool IsMyTurn() => GetIndex() == turnIndex;
    public int GetTurnIndex() => turnIndex;
    public void ForceMyTurn() => turnIndex = GetIndex();
    public int GetNextTurnIndex() => Wrap(turnIndex + 1);
    public int GetPrevTurnIndex() => Wrap(turnIndex - 1);
    public void NextTurn() => turnIndex = GetNextTurnIndex();
    public void PrevTurn() => turnIndex = GetPrevTurnIndex();
}
