using Sulvaret.Backend;

namespace Sulvaret.Model;

/// <summary>
/// The profile of a human player: the values kept in the synchronised hash "&lt;id&gt;:profile".
/// So far it holds its host and hid and answers whether a profile exists in the local store; the
/// synchronised keys, presence and the backend check come with the synchronised preferences.
/// </summary>
public class ProfileHuman : Profile
{
    /// <summary>The second part of the hash name.</summary>
    public static readonly string key = "profile";

    public VrelInit? vrel;
    public string? id;

    public ProfileHuman(VrelInit host, string id) => Initialize(host, id);

    public ProfileHuman Initialize(VrelInit host, string? hid)
    {
        if (hid == null) Log.Error(LogTag.AUTH, "ProfileHuman :: User should be logged");
        vrel = host;
        if (hid == "") Log.Error(LogTag.PREFS, "Empty string", hid);
        id = hid;
        return this;
    }

    /// <summary>The name of the synchronised hash of a hid.</summary>
    public static string HashName(string hid) => hid + ":" + key;

    /// <summary>Whether the player's profile exists: a local copy of its hash. (The backend's EXISTS answer joins when storage lands.)</summary>
    public static void Exists(string hid, Action<bool> done) => done(Prefs.Exists(HashName(hid)));
}
