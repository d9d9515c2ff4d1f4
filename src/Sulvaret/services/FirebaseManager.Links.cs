using System.Text.Json;
using System.Text.Json.Nodes;
using Sulvaret.Backend;
using Sulvaret.Menu;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Social;
using Sulvaret.Util;

namespace Sulvaret.Services;

/// <summary>
/// App links and push messages: the two ways from outside into the running game. On this machine they
/// arrive through <see cref="AppInbox"/> (the program's --link and --push, a script's link and push
/// steps, a tapped notice of the local relay) and are read in the frame loop.
/// <list type="bullet">
/// <item>A link is taken only in one of the forms of <see cref="DeepLinks.Read"/>, and only while the
/// scene has a manager; anything else is logged and dropped.</item>
/// <item>A push is routed by its "action_type"; a match invitation is taken only when its queue key is
/// the match key of the own player and the sender, so a push cannot put the player in another queue.
/// A push lacking a key it needs, or naming a user without a profile, is logged and dropped.</item>
/// </list>
/// </summary>
public partial class FirebaseManager
{
    /// <summary>
    /// Takes what arrived from outside, oldest first. An item may wait, until its time is up, while no
    /// scene manager is there or the main menu is still starting (its user not loaded: its first-run
    /// sequence would keep the side bar closed).
    /// </summary>
    protected internal override void Update()
    {
        var guard = 0;
        while (guard++ < 16 && AppInbox.TryPeek(out var item))
        {
            if (!ScreenReady() && Time.UnscaledTime < item.WaitUntil) return;
            AppInbox.Drop();
            try
            {
                if (item.Kind == AppInbox.Kind.Link) OnDynamicLink(item.Text);
                else OnMessageReceived(item.Text);
            }
            catch (Exception e) { Debug.LogException(e, "incoming " + item.Kind); }
        }
    }

    static bool ScreenReady() =>
        BaseManager.Current is { } manager && (manager is not MenuManager menu || menu.userProfile != null);

    // ---- links ----

    /// <summary>
    /// An incoming app link: the tournament or the map link opens that screen, the add-friend link sends
    /// a friend request to the id it carries (once signed on) and opens the side bar on the chats.
    /// Dropped when the scene has no manager.
    /// </summary>
    public void OnDynamicLink(string? link)
    {
        if (Globals.Test) Debug.Log("Received dynamic link " + Log.Short(link ?? ""));
        var manager = BaseManager.Current;
        if (manager == null)
        {
            Warn("app link dropped: no screen takes it now" + " / " + Log.Short(link ?? ""));
            return;
        }
        switch (DeepLinks.Read(link, out var hid))
        {
            case DeepLinks.Kind.Tournament:
                if (Available(Scenes.PublicTournament)) manager.ClickTournament();
                break;
            case DeepLinks.Kind.Map:
                if (Available(Scenes.Map)) manager.ClickMap();
                break;
            case DeepLinks.Kind.AddFriend:
                Log.Info(LogTag.EVENTS, "app link: friend request to", hid);
                manager.SendFriendRequest(hid!);
                break;
            default:
                Warn("app link ignored: not one the game takes" + " / " + Log.Short(link ?? ""));
                break;
        }
    }

    // Always shown: the main menu keeps the tagged log quiet, and a dropped link or push must be seen.
    static void Warn(string text) => Debug.LogWarning(Log.Line(LogTag.EVENTS, [text]));

    static bool Available(string scene)
    {
        if (SceneManager.IsRegistered(scene)) return true;
        Warn("app link ignored: the scene is not in this build" + " / " + scene);
        return false;
    }

    /// <summary>
    /// The link a player shares so that others add him as a friend. No link-shortening service runs on
    /// this machine, so the link is the add-friend link itself (another window takes it with --link).
    /// <paramref name="action"/> always gets an answer: the link, or null when <paramref name="url"/>
    /// is not an add-friend link with a backend id.
    /// </summary>
    public void CreateAddFriendLink(string? url, Action<string?> action)
    {
        string? link = DeepLinks.Read(url, out _) == DeepLinks.Kind.AddFriend ? url : null;
        if (link == null) Warn("no add-friend link for" + " / " + Log.Short(url ?? ""));
        try { action(link); }
        catch (Exception e) { Debug.LogException(e, "CreateAddFriendLink callback"); }
    }

    /// <summary>The long form of a shared link: the share prefix with the deep link as its "link" parameter.</summary>
    public string CreateAndDisplayLongLink(string uri)
    {
        Debug.Log("************** CREATING CreateAndDisplayLongLink");
        var link = DeepLinks.kDomainUriPrefix + "/?link=" + Uri.EscapeDataString(uri ?? "");
        Debug.Log("Long dynamic link " + link);
        return link;
    }

    // ---- push ----

    /// <summary>A new push token: kept in "FirebaseRegistrationId" and, once the own user is there, in his profile's CMSId.</summary>
    public virtual void OnTokenReceived(string? token)
    {
        if (string.IsNullOrEmpty(token)) return;
        var host = VrelInit.Instance;
        host.Enqueue(() =>
        {
            Tools.SetPrefString(PrefsKeys.FirebaseRegistrationId, token);
            host.GetUser(user =>
            {
                if (user?.GetProfile() is Model.ProfileHuman profile) profile.CMSId = token;
            });
        });
    }

    /// <summary>A push message's data as JSON text: an object whose values are texts (numbers and switches are taken as their text).</summary>
    public void OnMessageReceived(string json)
    {
        if (ReadPushData(json) is { } data) OnMessageReceived(data);
    }

    /// <summary>The data of a push as a map of texts; null (logged) for anything else.</summary>
    public static Dictionary<string, string>? ReadPushData(string? json)
    {
        JsonNode? node;
        try { node = JsonNode.Parse(json ?? ""); }
        catch (JsonException e)
        {
            Warn("push dropped: its data is not JSON" + " / " + e.Message);
            return null;
        }
        if (node is not JsonObject o)
        {
            Warn("push dropped: its data is not an object of texts");
            return null;
        }
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in o)
        {
            if (value is not JsonValue v || v.GetValueKind() is not (JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False))
            {
                Warn("push dropped: the value of " + Log.Short(key) + " is not a text");
                return null;
            }
            data[key] = v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : v.ToJsonString();
        }
        return data;
    }

    /// <summary>
    /// An incoming push: routed by "action_type" to the match invitation or the chat, queued on the
    /// host's main-thread queue. Any other action type, or none, is ignored.
    /// </summary>
    public virtual void OnMessageReceived(IReadOnlyDictionary<string, string> data)
    {
        if (Globals.Test)
        {
            Debug.Log(" OnMessageReceived ");
            foreach (var (k, v) in data) Debug.Log("  " + k + ": " + v);
        }
        if (!data.TryGetValue(FirebaseParameters.ActionType, out var type)) return;
        data.TryGetValue(FirebaseParameters.OppId, out var opp);
        switch (type)
        {
            case FirebaseParameters.TypeOnlineMatchSolo:
                data.TryGetValue(FirebaseParameters.LobbyNotificationsMatchKey, out var queue);
                VrelInit.Instance.Enqueue(() => StartOnlineMatch(queue, opp));
                break;
            case FirebaseParameters.TypeDirectMessage:
                data.TryGetValue(FirebaseParameters.RoomKey, out var room);
                VrelInit.Instance.Enqueue(() => OpenChat(opp, room));
                break;
            default:
                Log.Info(LogTag.EVENTS, "push ignored: action type", Log.Short(type));
                break;
        }
    }

    /// <summary>
    /// A push invited the player to a match: taken only when the queue key is
    /// <c>Table.Id(own id, sender)</c> and the sender has a profile; then, when the main menu is up, it
    /// waits in that queue. Any other scene starts nothing.
    /// </summary>
    public void StartOnlineMatch(string? matchQueue, string? oppId)
    {
        var host = VrelInit.Instance;
        var own = host.core?.RawId;
        if (!DeepLinks.IsHid(oppId) || string.IsNullOrEmpty(matchQueue))
        {
            Warn("match push dropped: no sender or no queue key");
            return;
        }
        if (string.IsNullOrEmpty(own) || matchQueue != Table.Id(own, oppId!))
        {
            Warn("match push dropped: the queue key is not this player's match with the sender" + " / " + Log.Short(matchQueue));
            return;
        }
        host.GetUser(oppId!, user =>
        {
            if (user == null)
            {
                Warn("match push dropped: unknown user" + " / " + oppId);
                return;
            }
            if (SceneHelper.IsActiveScene(Scenes.Menu) && Runtime.FindFirst<MenuManager>() is { } menu)
                menu.NotificationsOnlineMatch(matchQueue, user);
        });
    }

    /// <summary>A push about a chat message: once the sender is known, the scene's manager opens the chats (and the room when it knows it).</summary>
    public void OpenChat(string? oppId, string? roomKey)
    {
        if (!DeepLinks.IsHid(oppId) || string.IsNullOrEmpty(roomKey))
        {
            Warn("chat push dropped: no sender or no room");
            return;
        }
        VrelInit.Instance.GetUser(oppId!, user =>
        {
            if (user == null)
            {
                Warn("chat push dropped: unknown user" + " / " + oppId);
                return;
            }
            BaseManager.Current?.OpenChatPanel(roomKey);
        });
    }
}
