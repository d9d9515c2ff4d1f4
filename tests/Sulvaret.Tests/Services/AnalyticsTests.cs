/*
 * Follows analytics records from the calls that make them to the lines in the file. The first
 * tests go through FirebaseManager, which passes events on only while it is marked initialized;
 * the later ones build an AnalyticsRecorder directly, to set its size bound or its folder. Most
 * checks read the file back through Lines and Parameters, so a record that is not one whole JSON
 * line makes them fail. The last test compares the event constants with their names.
 */
using System.Text.Json;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Services;

/// <summary>Analytics: what the manager hands the local recorder, and how the recorder keeps its file.</summary>
public sealed class AnalyticsTests : RuntimeTest
{
    string FilePath => Path.Combine(DataDir, AnalyticsRecorder.FileName);

    /// <summary>
    /// The clone keeps each element usable without its JsonDocument.
    /// </summary>
    static List<JsonElement> Lines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>
    /// GetString throws on a JSON number, so this also proves that parameter values are written as
    /// strings, such as 42 as "42".
    /// </summary>
    static Dictionary<string, string?> Parameters(JsonElement line) =>
        line.GetProperty("parameters").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString());

    [Fact]
    public void Events_are_written_as_json_lines_in_the_data_folder_with_their_one_parameter_and_the_user_id()
    {
        var manager = FirebaseManager.Instance;
        var before = DateTime.UtcNow.AddSeconds(-1);
        // A parameter name with a null value is written with the value "Default", while an event
        // without a name gets no parameters.
        manager.LogEvent(FirebaseEvents.FriendMatchRequest, FirebaseEvents.Sent, null);
        manager.LogEvent(FirebaseEvents.Scene, "MainMenu", "Open");
        manager.LogEvent(FirebaseEvents.NewsFeed, "click", 42);
        manager.LogEvent(FirebaseEvents.Help);
        // Writes no line of its own, which is why seven calls give six lines. The new id appears
        // on the records that follow.
        manager.SetUserId("hid-77");
        manager.SetUserProperty(FirebaseEvents.Portrait, "True");
        // The line break inside the name must be escaped, or this record would take two lines.
        manager.LogEvent("quote \"and\" line\nbreak", "ñ", "€");

        var lines = Lines(FilePath);
        Assert.Equal(6, lines.Count);
        Assert.Equal("friend_match_request", lines[0].GetProperty("event").GetString());
        Assert.Equal(new Dictionary<string, string?> { ["sent"] = "Default" }, Parameters(lines[0]));
        Assert.Equal(FirebaseManager.PlaceholderUserId, lines[0].GetProperty("user").GetString());
        Assert.Equal(new Dictionary<string, string?> { ["MainMenu"] = "Open" }, Parameters(lines[1]));
        Assert.Equal(new Dictionary<string, string?> { ["click"] = "42" }, Parameters(lines[2]));
        Assert.Equal("help", lines[3].GetProperty("event").GetString());
        Assert.Empty(Parameters(lines[3]));
        Assert.Equal("portrait", lines[4].GetProperty("user_property").GetString());
        Assert.Equal("True", lines[4].GetProperty("value").GetString());
        Assert.Equal("hid-77", lines[4].GetProperty("user").GetString());
        Assert.Equal("quote \"and\" line\nbreak", lines[5].GetProperty("event").GetString());
        Assert.Equal(new Dictionary<string, string?> { ["ñ"] = "€" }, Parameters(lines[5]));
        Assert.Equal("hid-77", lines[5].GetProperty("user").GetString());
        foreach (var line in lines)
        {
            // RoundtripKind keeps the UTC mark of the text; without it the time would be turned
            // into local time and the kind check would fail.
            var time = DateTime.Parse(line.GetProperty("time").GetString()!, null, System.Globalization.DateTimeStyles.RoundtripKind);
            Assert.Equal(DateTimeKind.Utc, time.Kind);
            Assert.InRange(time, before, DateTime.UtcNow.AddSeconds(1));
        }
    }

    [Fact]
    public void Nothing_is_recorded_before_the_services_are_ready_and_nothing_is_queued_for_later()
    {
        var manager = FirebaseManager.Instance;
        manager.isFirebaseInitialized = false;
        manager.LogEvent(FirebaseEvents.Login);
        manager.SetUserProperty(FirebaseEvents.Gender, "Male");
        // The id is dropped like the events: the record written after the flag is set still
        // carries the placeholder user.
        manager.SetUserId("too-early");
        Assert.False(File.Exists(FilePath));
        manager.isFirebaseInitialized = true;
        manager.LogEvent(FirebaseEvents.Login);
        var line = Assert.Single(Lines(FilePath));
        Assert.Equal(FirebaseManager.PlaceholderUserId, line.GetProperty("user").GetString());
    }

    [Fact]
    public void The_file_is_rotated_before_it_passes_its_bound_and_no_record_is_lost_at_the_turn()
    {
        // The bound is small enough for 200 records to turn the file several times. Only one old
        // file is kept, so the earliest records are gone and the run need not start at 0.
        var recorder = new AnalyticsRecorder(DataDir, maxBytes: 4000);
        for (var i = 0; i < 200; i++) recorder.Event("tick", "n", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var oldPath = Path.Combine(DataDir, AnalyticsRecorder.OldFileName);
        Assert.InRange(new FileInfo(FilePath).Length, 1, 4000);
        Assert.InRange(new FileInfo(oldPath).Length, 1, 4000);
        var kept = Lines(oldPath).Concat(Lines(FilePath)).Select(l => int.Parse(Parameters(l)["n"]!)).ToList();
        // Both files hold one unbroken run that ends with the newest record.
        Assert.Equal(199, kept[^1]);
        // With kept[0] at 150 and 50 records, for example, the range is 150 to 199. A record lost
        // or doubled at the turn would break it.
        Assert.Equal(Enumerable.Range(kept[0], kept.Count), kept);
        Assert.Equal([AnalyticsRecorder.OldFileName, AnalyticsRecorder.FileName],
            Directory.GetFiles(DataDir, "analytics*").Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_line_torn_by_an_earlier_crash_spoils_only_itself()
    {
        // The second record stops in the middle and has no line end. The recorder must begin a new
        // line before its first write, or "after" would be joined to the torn text.
        File.WriteAllText(FilePath, "{\"time\":\"2026-01-01T00:00:00.000Z\",\"event\":\"whole\",\"parameters\":{}}\n{\"time\":\"2026-01-01T00:00:01.0");
        var recorder = new AnalyticsRecorder(DataDir);
        recorder.Event("after", null, null);
        recorder.Event("later", null, null);
        var lines = File.ReadAllLines(FilePath);
        Assert.Equal(4, lines.Length);
        Assert.Equal("whole", JsonDocument.Parse(lines[0]).RootElement.GetProperty("event").GetString());
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(lines[1]));
        Assert.Equal("after", JsonDocument.Parse(lines[2]).RootElement.GetProperty("event").GetString());
        Assert.Equal("later", JsonDocument.Parse(lines[3]).RootElement.GetProperty("event").GetString());
    }

    [Fact]
    public void Events_from_many_threads_are_whole_lines()
    {
        var recorder = new AnalyticsRecorder(DataDir);
        Parallel.For(0, 8, t =>
        {
            // The thread number is the parameter name, so records can be counted per thread: 8
            // times 50 is 400. The lengths vary, and mixed writes would give lines that do not
            // parse.
            for (var i = 0; i < 50; i++) recorder.Event("thread", t.ToString(System.Globalization.CultureInfo.InvariantCulture), new string('x', 100 + i));
        });
        var lines = Lines(FilePath);
        Assert.Equal(400, lines.Count);
        Assert.All(Enumerable.Range(0, 8), t => Assert.Equal(50, lines.Count(l => Parameters(l).ContainsKey(t.ToString(System.Globalization.CultureInfo.InvariantCulture)))));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_drops_records_with_one_warning_until_it_works_again()
    {
        var blocked = Path.Combine(DataDir, "blocked");
        // A file at the folder's path makes each write fail until it is deleted.
        File.WriteAllText(blocked, "a file where the folder should be");
        var recorder = new AnalyticsRecorder(blocked);
        for (var i = 0; i < 3; i++) recorder.Event("lost", null, null);
        Assert.Equal(1, Logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("analytics: cannot write", StringComparison.Ordinal)));
        File.Delete(blocked);
        recorder.Event("kept", null, null);
        // The recorder has to make the folder itself here. A single line shows that the three lost
        // records were not held back and written later.
        Assert.Equal("kept", Assert.Single(Lines(Path.Combine(blocked, AnalyticsRecorder.FileName))).GetProperty("event").GetString());
        Assert.True(Logs.Contains("analytics: written again", LogLevel.Warning));
    }

    [Fact]
    public void Every_event_name_is_the_snake_case_of_its_constant()
    {
        var fields = typeof(FirebaseEvents).GetFields().Where(f => f.IsLiteral).ToList();
        // The fixed count makes an added or removed constant fail here until the number is changed
        // too.
        Assert.Equal(63, fields.Count);
        foreach (var f in fields)
        {
            // Every capital after the first letter becomes an underscore and its small form, so
            // EarnVirtualCurrency gives earn_virtual_currency.
            var snake = string.Concat(f.Name.Select((c, i) => i > 0 && char.IsUpper(c) ? "_" + char.ToLowerInvariant(c) : char.ToLowerInvariant(c).ToString()));
            Assert.Equal(snake, f.GetRawConstantValue());
        }
        Assert.Equal("earn_virtual_currency", FirebaseEvents.EarnVirtualCurrency);
        Assert.Equal("ping_timeouted", FirebaseEvents.PingTimeouted);
    }
}
