using System.Globalization;
using Sulvaret.Backend;
using Sulvaret.Platform;

namespace Sulvaret.Model;

/// <summary>
/// A player the game knows about: his hid, his profile and values that live only for the run.
/// Every user is kept in one cache per world keyed by host index and hid, so every screen
/// that asks for the same player on the same host gets the same object.
/// </summary>
public class User : IComparable<User>, IEquatable<User>
{
    /// <summary>Per-match flags of the map achievements still within reach.</summary>
    public sealed class Fantasies
    {
        public bool royalStraight = true, onlyStraights = true, onlyStraightsFigures = true, onlySets = true,
            onlySetsFigures = true, onlyDeckCards = true, onlyDiscardedCards = true, onlyFourCards = true, noJoker = true;
        public bool fullStraight, royalStraightGolds, endOfMap;

        /// <summary>Back to the start of a match: the nine chances true, the other three as they are.</summary>
        public void Init()
        {
            royalStraight = onlyStraights = onlyStraightsFigures = onlySets = onlySetsFigures = true;
            onlyDeckCards = onlyDiscardedCards = onlyFourCards = noJoker = true;
        }
    }

    static Dictionary<string, User> instance => World.Current.Local<InstanceSlot>().value;
    sealed class InstanceSlot { public Dictionary<string, User> value = new Dictionary<string, User>(StringComparer.Ordinal); } // one per world
    static Dictionary<string, User> loading => World.Current.Local<LoadingSlot>().value;
    sealed class LoadingSlot { public Dictionary<string, User> value = new Dictionary<string, User>(StringComparer.Ordinal); } // one per world

    static User() => Runtime.Resetting += () => { ClearCache(); loading.Clear(); };

    public string? id;
    public Profile? profile;
    public Fantasies fantasies = new();
    public int monthlyPoints;
    public int weeklyPoints;
    public bool abandoned;
    bool friend;

    public User() { }
    public User(string id) => this.id = id;
    public User(string id, Profile profile) { this.id = id; this.profile = profile; }

    public Profile? GetProfile() => profile;
    public ProfileHuman GetProfileHuman() => (ProfileHuman)profile!;
    public bool IsBot() => profile?.GetType() == typeof(ProfileBot);
    public Fantasies GetFantasies() => fantasies;
    public int GetWeeklyPoints() => weeklyPoints;
    public void SetWeeklyPoints(int points) => weeklyPoints = points;
    public int GetMonthlyPoints() => monthlyPoints;
    public void SetMonthlyPoints(int points) => monthlyPoints = points;
    public bool IsFriend() => friend;
    public void SetFriend(bool value) => friend = value;

    static string Key(VrelInit host, string id) => host.index.ToString(CultureInfo.InvariantCulture) + id;

    /// <summary>
    /// The cached user, loaded first when needed; concurrent requests for the same key share one
    /// load and are answered in call order. A player never stored locally is handed out after his
    /// hash has been merged; a known one at once, the merge running behind (also any player while
    /// the client has no way to the server). The local player's own
    /// profile then stores the default of every key it lacks.
    /// </summary>
    public static void Instance(string id, VrelInit host, Action<User?> ready)
    {
        var key = Key(host, id);
        if (instance.TryGetValue(key, out var cached)) { ready(cached); return; }
        if (!Invokense<User?>.Push(key, ready)) return;
        var profile = new ProfileHuman(host, id);
        var user = new User(id, profile);
        loading[key] = user;
        void Done()
        {
            loading.Remove(key);
            instance[key] = user;
            profile.StoreDefaults();
            Invokense<User?>.Pop(key, user);
        }
        // Without any way to the server the merge could never end: the local copy is handed out.
        if (!profile.HasLocalCopy() && host.core is { CanReachServer: true }) profile.Sync(Done);
        else
        {
            profile.Sync(static () => { });
            Done();
        }
    }

    /// <summary>The cached user, made at once without synchronisation when absent (the one being loaded, when a load is under way).</summary>
    public static User Instance(string id, VrelInit host)
    {
        var key = Key(host, id);
        if (instance.TryGetValue(key, out var cached)) return cached;
        if (loading.TryGetValue(key, out var pending)) return pending;
        var user = new User(id, new ProfileHuman(host, id));
        instance[key] = user;
        return user;
    }

    /// <summary>The cached user under the key <paramref name="id"/> alone, made with <paramref name="profile"/> when absent.</summary>
    public static User Instance(string id, Profile profile)
    {
        if (instance.TryGetValue(id, out var cached)) return cached;
        var user = new User(id, profile);
        instance[id] = user;
        return user;
    }

    public static IEnumerable<User> GetCached() => instance.Values.ToArray();

    public static void ClearCache() => instance.Clear();

    public int CompareTo(User? other) => other == null ? 1 : string.CompareOrdinal(other.id, id);

    public bool Equals(User? other) => other != null && other.id == id;

    public override bool Equals(object? obj) => obj is User u && Equals(u);

    public override int GetHashCode() => id?.GetHashCode(StringComparison.Ordinal) ?? 0;
}
