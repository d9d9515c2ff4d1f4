/*
 * Starts the server inside the test process with various options and checks what its caller sees:
 * the address, the health answer, the stored data, or the error of a failed start. Port 0 lets the
 * system choose a free port, which the host's Url then reports. Tests that need files use `dir`,
 * which Dispose deletes. An external store is played by an EmbeddedGarnet started beside the
 * server with its own password. The last tests call ServerOptions.Parse alone and start nothing.
 */
using System.Net;
using System.Net.Sockets;
using Sulvaret.Server;
using Sulvaret.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Sulvaret.Tests.Server;

/// <summary>Starting and stopping the server in-process, its options and its store settings.</summary>
public sealed class ServerHostTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two cases share this folder. It is just
    /// a name until a test or a server creates it.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "sulvaret-tests", "host-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Also covers a test that created no folder, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task In_process_server_answers_health_keeps_its_data_across_a_restart_and_frees_its_port()
    {
        var host = await ServerHost.StartAsync(new ServerOptions { Port = 0, DataDir = dir });
        Assert.Equal("127.0.0.1", host.Url.Host);
        Assert.NotEqual(0, host.Url.Port);
        using var http = new HttpClient();
        Assert.Equal("ok", await http.GetStringAsync(new Uri(host.Url, "health")));
        await host.Store.Db.StringSetAsync("hid:QWERT", "kept");
        Assert.True(await ServerHost.IsAnsweringAsync(host.Url, TimeSpan.FromSeconds(5)));
        // Kept for the second start: taking the same port again shows that the stop let go of it.
        var port = host.Url.Port;
        await host.StopAsync();
        Assert.False(await ServerHost.IsAnsweringAsync(host.Url, TimeSpan.FromSeconds(5)));
        await host.StopAsync(); // twice is harmless
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetStringAsync(new Uri(host.Url, "health")));

        await using var again = await ServerHost.StartAsync(new ServerOptions { Port = port, DataDir = dir });
        Assert.Equal(port, again.Url.Port);
        // Read by a new host over the same data folder, so the value has to have survived the
        // first host's stop.
        Assert.Equal("kept", (string?)await again.Store.Db.StringGetAsync("hid:QWERT"));
    }

    [Fact]
    public async Task The_host_reads_its_configuration_from_the_program_folder_and_watches_no_file()
    {
        // A host rooted in the current directory that reloads its configuration on change watches that
        // whole folder (the data folder often under it) and wakes on every commit of the store there.
        await using var host = await ServerHost.StartAsync(new ServerOptions { Port = 0, DataDir = dir });
        var env = host.Services.GetRequiredService<Microsoft.Extensions.Hosting.IHostEnvironment>();
        // BaseDirectory ends with a separator and the content root need not, so both are trimmed
        // before the comparison.
        Assert.Equal(Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory), Path.TrimEndingDirectorySeparator(env.ContentRootPath));
        var config = Assert.IsAssignableFrom<Microsoft.Extensions.Configuration.IConfigurationRoot>(host.Services.GetRequiredService<Microsoft.Extensions.Configuration.IConfiguration>());
        var files = config.Providers.OfType<Microsoft.Extensions.Configuration.FileConfigurationProvider>().ToList();
        Assert.NotEmpty(files); // the settings files are still read (when there are any)
        Assert.All(files, f => Assert.False(f.Source.ReloadOnChange, f.Source.Path + " is watched"));
    }

    public enum StopStep { Ends, Fails, SpinsOnItsThread, NeverAnswers }

    /// <summary>
    /// `ended` says whether the step was over within the limit. A step that throws counts as ended,
    /// and its exception must not come out of the awaited stop.
    /// </summary>
    [Theory]
    [InlineData(StopStep.Ends, true)]
    [InlineData(StopStep.Fails, true)]
    [InlineData(StopStep.SpinsOnItsThread, false)]
    [InlineData(StopStep.NeverAnswers, false)]
    public async Task A_stop_step_that_does_not_end_is_given_up_after_its_limit(StopStep kind, bool ended)
    {
        // The store's own stop once spun on its thread without end: the stop must go on without it.
        using var release = new ManualResetEventSlim();
        var never = new TaskCompletionSource();
        // Fails throws before it returns a task, and SpinsOnItsThread holds its thread without
        // reaching an await; a plain timeout around the returned task would handle neither.
        Func<Task> step = kind switch
        {
            StopStep.Ends => () => Task.CompletedTask,
            StopStep.Fails => () => throw new InvalidOperationException("the store broke"),
            StopStep.SpinsOnItsThread => () => { while (!release.IsSet) Thread.SpinWait(100); return Task.CompletedTask; },
            _ => () => never.Task,
        };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var stop = ServerHost.WithinAsync(step, TimeSpan.FromMilliseconds(300));
        // The caller is not held by a step that spins: the wait is already under way.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5), "the step held its caller");
        try
        {
            // The 30 seconds bound the test itself: if the wait did not end, the delay would
            // finish first and Assert.Same would fail.
            Assert.Same(stop, await Task.WhenAny(stop, Task.Delay(TimeSpan.FromSeconds(30))));
            Assert.Equal(ended, await stop);
        }
        finally
        {
            // A step that was given up is still running, so it is let go here, also when an assert
            // failed; otherwise the spinning thread would go on using a processor.
            release.Set();
            never.TrySetResult();
        }
    }

    [Fact]
    public async Task A_taken_port_fails_the_start_and_releases_the_store()
    {
        // Holding a listener on a port the system chose makes sure that the port is taken when the
        // host tries it.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        // ThrowsAny also accepts the types derived from IOException.
        await Assert.ThrowsAnyAsync<IOException>(() => ServerHost.StartAsync(new ServerOptions { Port = port, DataDir = dir }));
        // The store folder is free again for the next try.
        await using var host = await ServerHost.StartAsync(new ServerOptions { Port = 0, DataDir = dir });
        Assert.True(await host.Store.IsHealthyAsync());
    }

    [Theory]
    [InlineData("file")]
    [InlineData("variable")]
    [InlineData("file over variable")]
    public async Task An_external_store_is_used_through_the_redis_setting_with_its_password(string how)
    {
        using var garnet = EmbeddedGarnet.Start(Path.Combine(dir, "external"));
        var file = Path.Combine(dir, "redis-password");
        // The first line is the password; the second is there to show that the rest of the file is
        // not used.
        File.WriteAllText(file, garnet.Password + "\nnot the password\n");
        List<string> args = ["--port", "0", "--redis", garnet.Endpoint, "--data", Path.Combine(dir, "unused")];
        if (how != "variable") args.AddRange(["--redis-password-file", file]);
        // In "file over variable" the variable holds a wrong password and the file the right one,
        // so the next assert proves that the file wins.
        var options = ParseWithVariable(args, how switch { "file" => null, "variable" => garnet.Password, _ => "not the password" });
        Assert.Equal(garnet.Password, options.RedisPassword);
        // The options' text must not give the password away wherever it is printed.
        Assert.DoesNotContain(garnet.Password, options.ToString());

        await using var host = await ServerHost.StartAsync(options);
        Assert.Equal(garnet.Endpoint, host.Store.Endpoint);
        // With an external store the server starts none of its own, so its data folder gets no
        // "store" in it.
        Assert.False(Directory.Exists(Path.Combine(dir, "unused", "store")));
        await host.Store.Db.StringSetAsync("shared", "yes");
        // A second connection straight to the external store shows that the host wrote there and
        // not elsewhere.
        await using var direct = await Store.ConnectAsync(garnet.Endpoint, garnet.Password);
        Assert.Equal("yes", (string?)await direct.Db.StringGetAsync("shared"));
    }

    /// <summary>
    /// Null leaves the variable unset, so the server connects without a password; the other row
    /// sends a wrong one. Each has its own message, and both name the endpoint.
    /// </summary>
    [Theory]
    [InlineData(null, "needs a password")]
    [InlineData("not the password", "refused the password")]
    public async Task An_external_store_turning_the_password_down_fails_the_start_clearly(string? password, string message)
    {
        using var garnet = EmbeddedGarnet.Start(Path.Combine(dir, "external"));
        var options = ParseWithVariable(["--port", "0", "--redis", garnet.Endpoint, "--data", Path.Combine(dir, "unused")], password);
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => ServerHost.StartAsync(options));
        Assert.Contains(message, e.Message);
        Assert.Contains(garnet.Endpoint, e.Message);
    }

    [Theory]
    [InlineData(null, "cannot be read")] // no such file
    [InlineData("", "no password")]
    [InlineData("\nsecret on the second line\n", "no password")]
    public void A_password_file_without_a_password_is_refused(string? content, string message)
    {
        // No server runs in this test to create the folder, so the test does it.
        Directory.CreateDirectory(dir);
        var file = Path.Combine(dir, "redis-password");
        // With null content the file is not written, which is the "cannot be read" case.
        if (content != null) File.WriteAllText(file, content);
        var e = Assert.Throws<ArgumentException>(() => ServerOptions.Parse(["--redis", "127.0.0.1:6379", "--redis-password-file", file]));
        // The message has to name the option and the reason but quote nothing from the file, since
        // a misplaced line may be the secret itself.
        Assert.Contains("--redis-password-file", e.Message);
        Assert.Contains(message, e.Message);
        Assert.DoesNotContain("second line", e.Message);
        // Only an external store takes a password.
        Assert.Throws<ArgumentException>(() => ServerOptions.Parse(["--redis-password-file", file]));
    }

    /// <summary>Reads the options with SULVARET_REDIS_PASSWORD set to <paramref name="variable"/> (null: unset) for the call.</summary>
    static ServerOptions ParseWithVariable(IEnumerable<string> args, string? variable)
    {
        // The variable belongs to the whole process, so it is set just around Parse, which copies
        // it into the options. Afterwards it is unset, whatever it held before.
        Environment.SetEnvironmentVariable(ServerOptions.RedisPasswordVariable, variable);
        try { return ServerOptions.Parse(args.ToArray()); }
        finally { Environment.SetEnvironmentVariable(ServerOptions.RedisPasswordVariable, null); }
    }

    [Fact]
    public async Task An_unreachable_external_store_fails_the_start_clearly()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        // The system picks a free port and the listener gives it up again, which yields an address
        // where a connection is refused.
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop(); // nothing listens there now
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            ServerHost.StartAsync(new ServerOptions { Port = 0, Redis = "127.0.0.1:" + port, StoreWait = TimeSpan.FromSeconds(1) }));
        Assert.Contains("does not answer", e.Message);
    }

    [Fact]
    public void Options_have_loopback_defaults()
    {
        var o = ServerOptions.Parse([]);
        Assert.Equal("http://127.0.0.1:3336", o.EffectiveUrls);
        Assert.Null(o.Redis);
        Assert.Equal(64 * 1024, o.Sockets.MaxEventBytes);
        Assert.Equal(ServerOptions.DefaultStoreWriters, o.StoreWriters);
        Assert.Equal(6, ServerOptions.Parse(["--store-writers", "6"]).StoreWriters);
    }

    /// <summary>
    /// A value may follow its option as the next argument or after an equals sign.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port", "4000" }, "http://127.0.0.1:4000", null)]
    [InlineData(new[] { "--port=4001", "--redis=store:6379" }, "http://127.0.0.1:4001", "store:6379")]
    [InlineData(new[] { "--urls", "http://0.0.0.0:5000" }, "http://0.0.0.0:5000", null)]
    public void Options_are_read_from_the_command_line(string[] args, string urls, string? redis)
    {
        var o = ServerOptions.Parse(args);
        Assert.Equal(urls, o.EffectiveUrls);
        Assert.Equal(redis, o.Redis);
    }

    /// <summary>
    /// Numbers are tried just outside their range: 70000 is above the highest port, 65535, and 0
    /// and 33 lie on either side of the store writers' range. One bad entry spoils a whole list of
    /// addresses, and a list of nothing but a separator is refused too.
    /// </summary>
    [Theory]
    [InlineData("--port", "http")]
    [InlineData("--port", "70000")]
    [InlineData("--redis", "nohostport")]
    [InlineData("--redis", "host:0")]
    [InlineData("--data", "")]
    [InlineData("--bogus", "1")]
    [InlineData("--urls", "127.0.0.1:5000")]
    [InlineData("--urls", "ftp://127.0.0.1:21")]
    [InlineData("--urls", "http://")]
    [InlineData("--urls", "http://127.0.0.1:5000/path")]
    [InlineData("--urls", "http://127.0.0.1:99999")]
    [InlineData("--urls", "http://127.0.0.1:5000;nonsense")]
    [InlineData("--urls", ";")]
    [InlineData("--store-writers", "0")]
    [InlineData("--store-writers", "33")]
    [InlineData("--store-writers", "two")]
    public void Bad_options_are_refused_with_their_name(string name, string value)
    {
        var e = Assert.Throws<ArgumentException>(() => ServerOptions.Parse([name, value]));
        // The message has to name the option, so that the user can tell which of several was
        // wrong.
        Assert.Contains(name, e.Message);
    }

    /// <summary>
    /// The hosts * and + mean any address to the web server, though they are no ordinary host
    /// names. The text is kept as typed, trailing slash included.
    /// </summary>
    [Theory]
    [InlineData("http://*:5000")]
    [InlineData("http://+:5000;https://localhost:5001")]
    [InlineData("http://[::1]:5000/")]
    public void The_web_servers_own_url_spellings_are_taken(string urls) => Assert.Equal(urls, ServerOptions.Parse(["--urls", urls]).Urls);

    [Fact]
    public void Urls_and_port_together_are_refused()
    {
        // Either option alone sets the port, so giving both is refused even though each value is
        // valid by itself.
        var e = Assert.Throws<ArgumentException>(() => ServerOptions.Parse(["--urls", "http://127.0.0.1:5000", "--port", "5001"]));
        Assert.Contains("--urls and --port", e.Message);
    }

    /// <summary>
    /// The option is the last argument here, so there is nothing after it to read as its value.
    /// </summary>
    [Fact]
    public void An_option_without_its_value_is_refused() =>
        Assert.Throws<ArgumentException>(() => ServerOptions.Parse(["--redis"]));
}
