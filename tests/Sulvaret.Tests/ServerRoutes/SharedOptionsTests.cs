/*
 * Checks how sharing is switched on from the command line, how bad values are refused, and what
 * the store reports about itself. The last test starts a server with default settings and reads
 * the store's keys directly, to show that members and connections stay in the process when nothing
 * is shared.
 */
using Sulvaret.Server;
using Sulvaret.Tests.ServerStorage;

namespace Sulvaret.Tests.ServerRoutes;

/// <summary>How a server is told to share its store with other processes, and what it says of the store.</summary>
[Collection(GarnetCollection.Name)]
public sealed class SharedOptionsTests(GarnetFixture garnet)
{
    [Fact]
    public void The_embedded_store_is_shared_only_when_asked_and_on_the_port_given()
    {
        var alone = ServerOptions.Parse(["--port", "0"]);
        Assert.Null(alone.Routes.SharedState); // decided at start: off on the embedded store, on for an external one
        var shared = ServerOptions.Parse(["--port", "0", "--shared", "--store-port", "6390"]);
        Assert.True(shared.Routes.SharedState);
        Assert.Equal(6390, shared.StorePort);
    }

    /// <summary>
    /// 0 and 65536 lie just outside the port range 1 to 65535, "x" is no number, and --shared takes
    /// no value. A null value means the option is passed alone.
    /// </summary>
    [Theory]
    [InlineData("--store-port", "0")]
    [InlineData("--store-port", "65536")]
    [InlineData("--store-port", "x")]
    [InlineData("--shared=yes", null)]
    public void A_bad_sharing_option_is_refused_with_its_name(string option, string? value)
    {
        string[] args = value == null ? [option] : [option, value];
        var e = Assert.Throws<ArgumentException>(() => ServerOptions.Parse(args));
        // Cuts "--shared=yes" to "--shared", the name the message must contain.
        Assert.Contains(option.Split('=')[0], e.Message);
    }

    [Fact]
    public void The_store_says_what_it_is_and_its_mode()
    {
        Assert.Matches(@"^Garnet \d+\.\d+.*, standalone$", garnet.Store.Description);
        Assert.False(garnet.Store.IsCluster);
    }

    [Fact]
    public async Task A_server_alone_on_its_embedded_store_keeps_members_and_connections_to_itself()
    {
        await using var server = await RouteServer.StartAsync();
        await using var a = await WireClient.ConnectAsync(server.Url);
        await a.SignInAsync();
        await a.SendAsync("core/join", "global");
        await a.SendAsync("core/hotel", "global");
        // The member is listed although the store holds no members key, as checked next.
        Assert.Equal("[\"core/hotel\",\"" + a.Hid + "\"]", (await a.ReceiveAsync("core/hotel")).ToJsonString());
        var keys = server.Host.Store.Connection.GetServer(server.Host.Store.Endpoint).Keys(pattern: "sv:*").Select(k => k.ToString()).ToArray();
        Assert.DoesNotContain(keys, k => k.StartsWith("sv:members:", StringComparison.Ordinal) || k.StartsWith("sv:conns:", StringComparison.Ordinal) || k == "sv:procs");
        // Shows that the key listing works, so the absence above is not just an empty result.
        Assert.Contains("sv:log:" + a.Hid, keys);
    }
}
