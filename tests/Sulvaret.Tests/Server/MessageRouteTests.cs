/*
 * Checks the message service through a running server, and the option that names its file through
 * the parser and the program itself. Each test gets its own server and temporary folder. Ask posts
 * a form to the route and returns status and body, which the tests compare with exact JSON text.
 * An unusable file met at a request gives an empty signal list, while one named on the command
 * line is refused before the start.
 */
using Sulvaret.Server;
using Sulvaret.Server.Messages;
using Sulvaret.Tests.ServerRoutes;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Server;

/// <summary>The server's message service: the signals of its file, or none; a bad file at start or at a request.</summary>
public sealed class MessageRouteTests : IAsyncLifetime
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "sulvaret-tests", "messages-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    RouteServer server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(dir);
        server = await RouteServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Taken from the running server's own options, so a test writes where the server looks; `dir`
    /// just holds the files for the option tests.
    /// </summary>
    string DataFile => MessageRoutes.DefaultFileIn(server.Host.Options.DataDir);

    async Task<(int Status, string Body)> Ask()
    {
        using var http = new HttpClient();
        using var form = new FormUrlEncodedContent([new("phone_id", "AB3DE"), new("hash", "x")]);
        using var r = await http.PostAsync(new Uri(server.Url, MessageRoutes.Path), form);
        return ((int)r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Without_a_file_the_answer_has_no_signals_and_a_file_in_the_data_folder_counts_at_the_next_request()
    {
        Assert.Equal((200, """{"signal":[]}"""), await Ask());
        await File.WriteAllTextAsync(DataFile, """{"signal":[{"type":"pref","key":"ForceOnlineUpdate","var":"bool","value":"true"}],"other":1}""");
        // The file's "other" property does not come through: the answer is built from the signal
        // list alone.
        Assert.Equal((200, """{"signal":[{"type":"pref","key":"ForceOnlineUpdate","var":"bool","value":"true"}]}"""), await Ask());
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{"signals":[]}""")]
    [InlineData("""{"signal":[1]}""")]
    [InlineData("""[{"type":"modal"}]""")]
    public async Task A_file_that_cannot_be_used_at_a_request_answers_no_signals(string text)
    {
        // The cases are text that is no JSON, an object without "signal", an entry that is no
        // object, and an array at the top. The status stays 200 for each.
        await File.WriteAllTextAsync(DataFile, text);
        using var logs = Sulvaret.Platform.Debug.Capture();
        Assert.Equal((200, """{"signal":[]}"""), await Ask());
    }

    [Fact]
    public void The_messages_option_takes_a_usable_file_and_refuses_any_other_before_the_start()
    {
        var good = Path.Combine(dir, "good.json");
        File.WriteAllText(good, """{"signal":[]}""");
        // Parse reads the file itself, which is why a bad one can be refused with no server
        // running.
        Assert.Equal(good, ServerOptions.Parse(["--messages", good]).MessagesFile);
        var bad = Path.Combine(dir, "bad.json");
        File.WriteAllText(bad, "{");
        Assert.Contains("not JSON", Assert.Throws<ArgumentException>(() => ServerOptions.Parse(["--messages", bad])).Message);
        Assert.Contains("no such file", Assert.Throws<ArgumentException>(() => ServerOptions.Parse(["--messages", Path.Combine(dir, "none.json")])).Message);
        Assert.Throws<ArgumentException>(() => ServerOptions.Parse(["--messages"]));
    }

    [Fact]
    public void The_program_refuses_an_unusable_messages_file_with_one_line_and_the_usage()
    {
        var r = ProgramRunner.Run("Sulvaret.Server", ["--messages", Path.Combine(dir, "none.json")], timeoutSeconds: 120);
        Assert.Equal(2, r.ExitCode);
        // Blank lines are dropped before the count, so the two lines are the refusal naming the
        // option and the usage.
        var lines = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.Contains("--messages", lines[0]);
        Assert.StartsWith("usage:", lines[1]);
    }
}
