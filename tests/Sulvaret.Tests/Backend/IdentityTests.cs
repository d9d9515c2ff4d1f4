/*
 * Checks which stored hid and secret a host uses when it signs in, and how an identity from the
 * older key layout is taken over. Identities live in Prefs under a key made of the host index, the
 * normalised endpoint and the data folder; the older key had no endpoint. The flow is to set the
 * url or DefaultEndpoint, create the host or call GetHID, and compare the result with what the
 * sign-in peer received. Restart stands for a new run of the program, so what is read after it
 * must have been persisted.
 */
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Tests.Online;
using Sulvaret.Tests.Support;
using Application = Sulvaret.Platform.Application;

namespace Sulvaret.Tests.Backend;

/// <summary>The stored identity: one hid and secret per backend server and data folder, and the identity earlier versions kept.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class IdentityTests : RuntimeTest
{
    /// <summary>
    /// DefaultEndpoint is static and tests here change it, so the value is taken when the test
    /// object is made and put back in Dispose.
    /// </summary>
    readonly string savedDefault = VrelInit.DefaultEndpoint;

    public override void Dispose()
    {
        VrelInit.DefaultEndpoint = savedDefault;
        base.Dispose();
    }

    [Theory]
    [InlineData("http://127.0.0.1:3336", "http://127.0.0.1:3336")]
    [InlineData("http://127.0.0.1:3336/", "http://127.0.0.1:3336")]
    [InlineData(" HTTP://LocalHost:3336// ", "http://localhost:3336")]
    [InlineData("http://play.example.org", "http://play.example.org:80")]
    [InlineData("http://play.example.org:80/", "http://play.example.org:80")]
    [InlineData("https://play.example.org/socket/", "https://play.example.org:443")]
    [InlineData("http://[::1]:3336/", "http://[::1]:3336")]
    [InlineData("", "")]
    [InlineData("not an address/", "not an address")]
    public void An_endpoint_in_the_key_is_its_scheme_host_and_port(string endpoint, string normal)
    {
        // Blanks are trimmed, scheme and host become lower case, a missing port is filled in from
        // the scheme (80 or 443) and the path is dropped. Text that is no address just loses its
        // trailing slash, and empty text stays empty.
        Assert.Equal(normal, VrelInit.NormaliseEndpoint(endpoint));
        Assert.Equal("hid:3:" + normal + ":" + DataDir, VrelInit.GetHIDKey(3, endpoint));
    }

    [Fact]
    public void Each_server_keeps_its_own_identity_and_gets_it_back_when_the_player_returns()
    {
        using var a = new SignInPeer();
        using var b = new SignInPeer();
        // (server, how the player names it this run, whose identity it is)
        var steps = new (SignInPeer server, string endpoint, string who)[]
        {
            (a, a.Url, "A"),
            (b, b.Url, "B"),
            (a, a.Url + "/", "A"),
            (b, b.Url.Replace("http://", "HTTP://"), "B"),
            (a, a.Url, "A"),
        };
        var issued = new Dictionary<string, (string hid, string secret)>();
        foreach (var (server, endpoint, who) in steps)
        {
            Restart();
            // The url has to be set before Instance creates the host, because the host already
            // carries that server's hid when it is first looked at.
            VrelInit.url = endpoint;
            // The peer outlives the restarts and keeps its earlier connections, so this count is
            // the index of the one about to be made.
            var connectsBefore = server.Connects.Count;
            var host = VrelInit.Instance;
            var known = issued.TryGetValue(who, out var id);
            Assert.Equal(known ? id.hid : "", host.core!.RawId ?? ""); // the stored hid of this server, none of another's
            Assert.True(RealTime.StepUntil(() => host.signed), who + " never signed in");

            var first = server.FramesOf(server.Connects[connectsBefore].conn)[0].ToString();
            // A known player sends the stored hid and secret, while a new one sends a single empty
            // string and is then given both by the server.
            Assert.Equal(known ? "sign/handid " + SimpleCast.Write(new[] { id.hid, id.secret }) : "sign/handid [\"\"]", first);
            if (!known) issued[who] = id = (host.core.RawId!, host.core.secret!);
            Assert.Equal(id.hid, host.core.RawId);
            Assert.Equal(id.secret, host.core.secret);
        }
        Assert.NotEqual(issued["A"].hid, issued["B"].hid);
        Assert.Equal(issued["A"], (VrelInit.GetHID(0, a.Url), VrelInit.GetSecret(0, a.Url)!));
        Assert.Equal(issued["B"], (VrelInit.GetHID(0, b.Url + "/"), VrelInit.GetSecret(0, b.Url)!));
    }

    [Fact]
    public void A_returning_player_signs_in_on_the_built_in_server_with_the_identity_kept_before_servers_had_their_own()
    {
        using var server = new SignInPeer();
        server.Know("OLD01", "old-secret");
        VrelInit.DefaultEndpoint = server.Url;
        // This is the former key layout, without an endpoint between the index and the folder.
        Prefs.Set("hid:0:" + DataDir, new Dictionary<string, object?> { ["hid"] = "OLD01", ["secret"] = "old-secret" });
        Restart();

        // The added slash makes the url differ from DefaultEndpoint as text, so the two must be
        // compared in normalised form for the old identity to be found.
        VrelInit.url = server.Url + "/";
        var host = VrelInit.Instance;
        Assert.Equal("OLD01", host.core!.RawId);
        Assert.True(RealTime.StepUntil(() => host.signed));
        Assert.Equal("sign/handid [\"OLD01\",\"old-secret\"]", server.FramesOf(server.Connects[0].conn)[0].ToString());
        Assert.Equal("OLD01", host.core.RawId);
        Restart();
        // The identity was moved and not copied: the former entry is gone, and the new key alone
        // gives it back after a restart.
        Assert.False(Prefs.Exists("hid:0:" + DataDir));
        Assert.Equal("OLD01", VrelInit.GetHID(0, server.Url));
        Assert.Equal("old-secret", VrelInit.GetSecret(0, server.Url));
    }

    /// <summary>Folder spellings of earlier versions ({d}: the data folder; {link}: a link to it).</summary>
    [Theory]
    [InlineData("{d}", "{d}", true)]
    [InlineData("{d}/", "{d}/", true)]
    [InlineData("{link}", "{link}", true)]
    [InlineData("{link}/", "{link}", true)]
    [InlineData("{d}", "{d}", false)]
    public void The_identity_kept_under_the_former_key_moves_to_the_built_in_server_only(string keptUnder, string dataOption, bool builtIn)
    {
        var link = Path.Combine(Path.GetDirectoryName(DataDir)!, Path.GetFileName(DataDir) + "-link");
        // The link stands beside the data folder and is removed in the finally; deleting a
        // symbolic link leaves its target alone.
        Directory.CreateSymbolicLink(link, DataDir);
        try
        {
            string Spell(string t) => t.Replace("{d}", DataDir).Replace("{link}", link);
            const string endpoint = "http://127.0.0.1:9";
            // With builtIn false the default is another port, so the endpoint asked for below is
            // not the built-in server and must not receive the old identity.
            VrelInit.DefaultEndpoint = builtIn ? endpoint + "/" : "http://127.0.0.1:3336";
            Application.PersistentDataPath = Spell(dataOption);
            // The property gives the resolved folder, without link or trailing slash. The former
            // key may hold the spelling that was passed in, so a lookup by the resolved path alone
            // would miss the link rows.
            Assert.Equal(DataDir, Application.PersistentDataPath);
            var former = "hid:0:" + Spell(keptUnder);
            Prefs.Set(former, new Dictionary<string, object?> { ["hid"] = "OLD01", ["secret"] = "old-secret" });
            // Its key begins with the whole former key of the plain folder, so matching by prefix
            // would wrongly pick it up.
            Prefs.Set("hid:0:" + DataDir + "-elsewhere", new Dictionary<string, object?> { ["hid"] = "OTHER" }); // another folder's

            // Reading is what triggers the move; the former key disappears with these calls when
            // the endpoint is the built-in one.
            Assert.Equal(builtIn ? "OLD01" : "", VrelInit.GetHID(0, endpoint));
            Assert.Equal(builtIn ? "old-secret" : null, VrelInit.GetSecret(0, endpoint));
            Assert.Equal(!builtIn, Prefs.Exists(former));
            Assert.Equal("", VrelInit.GetHID(0, "http://127.0.0.1:10")); // never another server's
            Restart();
            Assert.Equal(builtIn ? "OLD01" : "", VrelInit.GetHID(0, endpoint));
            Assert.Equal(!builtIn, Prefs.Exists(former));
            Assert.True(Prefs.Exists("hid:0:" + DataDir + "-elsewhere"));
        }
        finally { Directory.Delete(link); }
    }

    [Fact]
    public void A_hid_the_built_in_server_already_gave_under_the_new_key_wins_over_the_former_one()
    {
        const string endpoint = "http://127.0.0.1:9";
        VrelInit.DefaultEndpoint = endpoint;
        Prefs.Set(VrelInit.GetHIDKey(0, endpoint), new Dictionary<string, object?> { ["hid"] = "NEW01", ["secret"] = "new-secret" });
        Prefs.Set("hid:0:" + DataDir, new Dictionary<string, object?> { ["hid"] = "OLD01", ["secret"] = "old-secret" });
        Assert.Equal("NEW01", VrelInit.GetHID(0, endpoint));
        Assert.Equal("new-secret", VrelInit.GetSecret(0, endpoint));
        // The former entry is neither used nor deleted when the new key already holds an identity.
        Assert.True(Prefs.Exists("hid:0:" + DataDir));
    }
}
