using System.Collections;
using System.Globalization;
using Sulvaret.Backend;
using Sulvaret.Progression;
using Sulvaret.Util;

namespace Sulvaret.Model;

/// <summary>
/// The profile of a human player: 37 typed values in the synchronised hash "&lt;id&gt;:profile",
/// mirrored between the local store and the backend and broadcast in the room of the same name.
/// Only the owner (the player whose hid the host has) stores defaults: reading a key that is
/// missing from another player's profile answers the default and writes nothing.
/// Main thread only.
/// </summary>
public partial class ProfileHuman : Profile
{
    /// <summary>The second part of the hash name.</summary>
    public static readonly string key = "profile";

    /// <summary>The remote delay of the profile hash, in seconds.</summary>
    public const float RemoteDelay = 1f;

    // ---- keys ----
    public const string KName = "name", KAvatar = "avatar", KPhotoUrl = "photoUrl", KServerPhotoUrl = "ServerPhotoUrl",
        KServerPhotoLargeUrl = "serverPhotoLargeUrl", KGender = "gender", KVersion = "version", KCmsId = "cmsId",
        KPhone = "phone", KCoins = "coins", KChat = "chat", KAlerts = "alerts", KAdmin = "admin", KToFifty = "toFifty",
        KPublic = "public", KColado = "colado", KEights = "eights", KPortrait = "portrait", KJoker = "joker",
        KSingleAchievements = "singleAchievements", KPremiumAvatars = "premiumAvatars", KDraw = "draw",
        KSingleLevel = "singleLevel", KDifficulty = "difficulty", KMultiTotalPlayed = "multiTotalPlayed",
        KMultiTotalWon = "multiTotalWon", KSingleTotalPlayed = "singleTotalPlayed", KSingleTotalWon = "singleTotalWon",
        KRewardedPoints = "rewardedPoints", KOnlinePoints = "onlinePoints", KOfflinePoints = "offlinePoints",
        KDenounces = "denounces", KTournyTotalPlayed = "tournyTotalPlayed", KTournyTotalWon = "tournyTotalWon",
        KTournyFinals = "tournyFinals", KTournySemiFinals = "tournySemiFinals", KTournyQuarterFinals = "tournyQuarterFinals";

    /// <summary>Every key of the profile with its default (the name's default is drawn when stored).</summary>
    public static readonly IReadOnlyList<(string key, object? def)> Defaults =
    [
        (KName, null), (KAvatar, "avatar_m-1"), (KPhotoUrl, ""), (KServerPhotoUrl, ""), (KServerPhotoLargeUrl, ""),
        (KGender, nameof(Model.Gender.Male)), (KVersion, -1), (KCmsId, "cmsId"), (KPhone, "phone"), (KCoins, CoinValues.Init),
        (KChat, true), (KAlerts, true), (KAdmin, false), (KToFifty, true), (KPublic, true), (KColado, true), (KEights, true),
        (KPortrait, true), (KJoker, true), (KSingleAchievements, Array.Empty<string>()), (KPremiumAvatars, Array.Empty<string>()),
        (KDraw, Array.Empty<string>()), (KSingleLevel, 1), (KDifficulty, 10), (KMultiTotalPlayed, 0), (KMultiTotalWon, 0),
        (KSingleTotalPlayed, 0), (KSingleTotalWon, 0), (KRewardedPoints, 0), (KOnlinePoints, 0), (KOfflinePoints, 0),
        (KDenounces, 0), (KTournyTotalPlayed, 0), (KTournyTotalWon, 0), (KTournyFinals, 0), (KTournySemiFinals, 0),
        (KTournyQuarterFinals, 0),
    ];

    public VrelInit? vrel;
    public PrefSyncLive? pref;
    public string? id;
    /// <summary>The profile room's router of this profile's host.</summary>
    public Router? router;

    public ProfileHuman(VrelInit host, string id)
    {
        liveStatus = new Live<UserStatusSync>(new UserStatusSync { mode = UserStatus.Unknown, scene = "" });
        Initialize(host, id);
    }

    public ProfileHuman Initialize(VrelInit host, string? hid)
    {
        if (hid == null) Log.Error(LogTag.AUTH, "ProfileHuman :: User should be logged");
        vrel = host;
        if (hid == "") Log.Error(LogTag.PREFS, "Empty string", hid);
        id = hid;
        try
        {
            pref = new PrefSyncLive(host, [hid ?? "", key]) { remoteDelay = RemoteDelay };
            router = pref.GetRouter();
        }
        catch (ArgumentException e)
        {
            // A hid the store cannot carry: the profile answers defaults and stores nothing.
            Log.Error(LogTag.PREFS, "ProfileHuman :: no store for this hid", hid, e.Message);
            return this;
        }
        router?.OnMessage<UserStatusSync>(MsgAction._status, FilterStatus, 1);
        router?.OnMessage<UserStatusSync>(MsgAction._statusACK, FilterStatusACK, 1);
        return this;
    }

    /// <summary>The name of the synchronised hash of a hid.</summary>
    public static string HashName(string hid) => hid + ":" + key;

    /// <summary>
    /// Whether the hash exists: a local copy, else the backend's EXISTS answer. A client with no way
    /// to the server (no socket at all) answers from the local copy alone instead of waiting forever.
    /// </summary>
    public static void Exists(string hid, Action<bool> done)
    {
        if (Prefs.Exists(HashName(hid))) { done(true); return; }
        if (VrelInit.Instance.core is not { CanReachServer: true }) { done(false); return; }
        PrefSync store;
        try { store = new PrefSync(VrelInit.Instance, [hid, key]); }
        catch (ArgumentException)
        {
            Log.Warning(LogTag.PREFS, "ProfileHuman.Exists :: not a usable hid", hid);
            done(false);
            return;
        }
        store.Exists(done);
    }

    // ------------------------------------------------------------ reading and writing keys

    /// <summary>Whether this profile is the local player's (the hid of its host).</summary>
    public bool ItsMe() => id != null && vrel?.core != null && id == vrel.core.RawId;

    object? Raw(string k) => pref?.Get(k);

    /// <summary>A key's value; when absent the default, stored only on the owner's profile.</summary>
    T Read<T>(string k, T def)
    {
        if (pref == null) return def;
        if (Raw(k) == null)
        {
            if (ItsMe()) pref.Set(k, def);
            return def;
        }
        return pref.Get(k, def);
    }

    void Write(string k, object? value) => pref?.Set(k, value);

    string[] ReadTexts(string k)
    {
        var raw = Raw(k);
        if (raw == null)
        {
            if (ItsMe()) Write(k, Array.Empty<string>());
            return [];
        }
        if (raw is string || raw is not IEnumerable items)
        {
            Log.Warning(LogTag.PREFS, "ProfileHuman :: not a text array", id, k);
            return [];
        }
        var list = new List<string>();
        foreach (var item in items)
            if (item != null) list.Add(item as string ?? Convert.ToString(item, CultureInfo.InvariantCulture) ?? "");
        return list.ToArray();
    }

    /// <summary>
    /// Stores the default of every key missing from the owner's profile (35 of the 37 keys, so the
    /// hash is complete on the backend); the addresses of the uploaded photo are only read with ""
    /// and stored once a photo is uploaded. Nothing for another player's profile.
    /// </summary>
    public void StoreDefaults()
    {
        if (!ItsMe() || pref == null) return;
        foreach (var (k, def) in Defaults)
        {
            if (Raw(k) != null || !IsStoredAtCreation(k)) continue;
            if (k == KName) _ = StoredName;
            else Write(k, def);
        }
    }

    /// <summary>Whether <see cref="StoreDefaults"/> stores the key's default: all but the two uploaded-photo addresses.</summary>
    public static bool IsStoredAtCreation(string key) => key != KServerPhotoUrl && key != KServerPhotoLargeUrl;

    /// <summary>The stored name, a new default name stored first when the owner has none.</summary>
    string StoredName
    {
        get
        {
            if (Raw(KName) is string s) return s;
            if (Raw(KName) != null) return pref!.Get(KName, "");
            if (!ItsMe()) return DefaultName();
            var drawn = Tools.GetNoName();
            Tools.SetPrefString(PrefsKeys.DefaultName, drawn);
            Write(KName, drawn);
            return drawn;
        }
    }

    /// <summary>This device's default name: the preference "DefaultName", else the text of "def_name_8".</summary>
    public static string DefaultName()
    {
        var stored = Tools.GetPrefString(PrefsKeys.DefaultName, "");
        return stored.Length > 0 ? stored : Tools.GetString("def_name_8");
    }

    // ------------------------------------------------------------ keys

    public override string Name { get => GetName(); set => Write(KName, value); }
    public override string Avatar { get => Read(KAvatar, "avatar_m-1"); set => Write(KAvatar, value); }
    public string PhotoUrl { get => GetPhotoUrl(); set => Write(KPhotoUrl, value); }
    public string ServerPhotoUrl { get => pref?.Get(KServerPhotoUrl, "") ?? ""; set => Write(KServerPhotoUrl, value); }
    public string ServerPhotoLargeUrl { get => pref?.Get(KServerPhotoLargeUrl, "") ?? ""; set => Write(KServerPhotoLargeUrl, value); }
    public override string gender { get => Read(KGender, nameof(Model.Gender.Male)); set => Write(KGender, value); }
    public int Version { get => Read(KVersion, -1); set => Write(KVersion, value); }
    public string CMSId { get => Read(KCmsId, "cmsId"); set => Write(KCmsId, value); }
    public string Phone { get => Read(KPhone, "phone"); set => Write(KPhone, value); }
    public int Coins { get => Read(KCoins, CoinValues.Init); set => Write(KCoins, value); }
    public bool Chat { get => Read(KChat, true); set => Write(KChat, value); }
    public bool Alerts { get => Read(KAlerts, true); set => Write(KAlerts, value); }
    /// <summary>Granted by the backend's operators; the client only ever stores the default false.</summary>
    public bool Admin { get => Read(KAdmin, false); set => Write(KAdmin, value); }
    public bool ToFifty { get => Read(KToFifty, true); set => Write(KToFifty, value); }
    public bool Public { get => Read(KPublic, true); set => Write(KPublic, value); }
    public bool Colado { get => Read(KColado, true); set => Write(KColado, value); }
    public bool Eights { get => Read(KEights, true); set => Write(KEights, value); }
    public bool Portrait { get => Read(KPortrait, true); set => Write(KPortrait, value); }
    public bool Joker { get => Read(KJoker, true); set => Write(KJoker, value); }
    public string[] SingleAchievements { get => ReadTexts(KSingleAchievements); set => Write(KSingleAchievements, value); }
    public string[] PremiumAvatars { get => ReadTexts(KPremiumAvatars); set => Write(KPremiumAvatars, value); }
    public string[] Draw { get => ReadTexts(KDraw); set => Write(KDraw, value); }

    public int SingleLevel
    {
        get
        {
            var v = Read(KSingleLevel, 1);
            if (v > 0) return v;
            if (ItsMe()) Write(KSingleLevel, 1);
            return 1;
        }
        set => Write(KSingleLevel, value);
    }

    public int Difficulty
    {
        get
        {
            var v = Read(KDifficulty, 10);
            if (v > 0) return v;
            if (ItsMe()) Write(KDifficulty, 10);
            return 10;
        }
        set => Write(KDifficulty, value);
    }

    public int MultiTotalPlayed { get => Read(KMultiTotalPlayed, 0); set => Write(KMultiTotalPlayed, value); }
    public int MultiTotalWon { get => Read(KMultiTotalWon, 0); set => Write(KMultiTotalWon, value); }
    public int SingleTotalPlayed { get => Read(KSingleTotalPlayed, 0); set => Write(KSingleTotalPlayed, value); }
    public int SingleTotalWon { get => Read(KSingleTotalWon, 0); set => Write(KSingleTotalWon, value); }
    public int RewardedPoints { get => Read(KRewardedPoints, 0); set => Write(KRewardedPoints, value); }
    public int OnlinePoints { get => Read(KOnlinePoints, 0); set => Write(KOnlinePoints, value); }
    public int OfflinePoints { get => Read(KOfflinePoints, 0); set => Write(KOfflinePoints, value); }
    public int denounces { get => Read(KDenounces, 0); set => Write(KDenounces, value); }
    public int TournyTotalPlayed { get => Read(KTournyTotalPlayed, 0); set => Write(KTournyTotalPlayed, value); }
    public int TournyTotalWon { get => Read(KTournyTotalWon, 0); set => Write(KTournyTotalWon, value); }
    public int TournyFinals { get => Read(KTournyFinals, 0); set => Write(KTournyFinals, value); }
    public int TournySemiFinals { get => Read(KTournySemiFinals, 0); set => Write(KTournySemiFinals, value); }
    public int TournyQuarterFinals { get => Read(KTournyQuarterFinals, 0); set => Write(KTournyQuarterFinals, value); }

    // ------------------------------------------------------------ observables

    static readonly Live<object?> NoLive = new();

    public Live<object?> LiveCoins
    {
        get { _ = Coins; return pref?.Live(KCoins).SetFilter(static v => v ?? CoinValues.Init) ?? NoLive; }
    }

    public Live<object?> LiveAvatar
    {
        get { _ = Avatar; return pref?.Live(KAvatar).SetFilter(static v => v ?? "avatar_m-1") ?? NoLive; }
    }

    public Live<object?> LiveName
    {
        get
        {
            if (pref == null) return NoLive;
            if (Raw(KName) == null && ItsMe()) Write(KName, DefaultName());
            var live = pref.Live(KName);
            live.SetFilter(v => IsSocialCensored() ? DefaultName() : v ?? DefaultName());
            return live;
        }
    }

    public Live<object?> LivePhotoUrl
    {
        get
        {
            if (pref == null) return NoLive;
            if (Raw(KPhotoUrl) == null && ItsMe()) Write(KPhotoUrl, "");
            var live = pref.Live(KPhotoUrl);
            live.SetFilter(v => IsSocialCensored() ? "" : v ?? "");
            return live;
        }
    }

    // ------------------------------------------------------------ synchronisation

    /// <summary>Merges the local copy with the backend hash, then <paramref name="ready"/>; concurrent calls share one request.</summary>
    public void Sync(Action ready)
    {
        if (pref == null) { ready(); return; }
        pref.Sync(ready);
    }

    /// <summary>Whether the local copy has ever been written or merged.</summary>
    public bool HasLocalCopy() => pref != null && (pref.GetVersionLocal() > 0 || Prefs.Exists(pref.key));

    public void DeleteAll() => pref?.DeleteAll();
}
