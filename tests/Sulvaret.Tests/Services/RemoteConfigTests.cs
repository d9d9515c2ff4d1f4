/*
 * Checks how FirebaseManager answers configuration keys: from built-in defaults, from a JSON file
 * laid over them, and from the defaults again when a value does not fit its key. The first class
 * hands files to a running manager through UseConfigFile, which reports a bad file by returning
 * false and logging, and also calls RemoteConfigFile.Read directly, which throws FormatException.
 * The second class sets the static RemoteConfigFile.Path before the manager exists, so the file is
 * taken up at start. The first access to FirebaseManager.Instance makes the manager, so whatever
 * its start depends on must be set before that line.
 */
using System.Globalization;
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Tests.Support;
using Sulvaret.Util;

namespace Sulvaret.Tests.Services;

/// <summary>Remote configuration: the built-in defaults, a configuration file over them, and values that do not fit.</summary>
public sealed class RemoteConfigTests : RuntimeTest
{
    /// <summary>
    /// The GUID in the name keeps several files of one test apart: a second call never overwrites
    /// the first file. The path is returned because a test may also look for it in the logged
    /// error.
    /// </summary>
    string WriteConfig(string json)
    {
        var path = Path.Combine(DataDir, "config-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Turns the three typed getters into text so that one theory can compare them all with a
    /// string. Booleans become lower-case "true" or "false", longs are written without
    /// culture-dependent signs, and a mistyped getter name in a row throws instead of passing
    /// quietly.
    /// </summary>
    static string Read(FirebaseManager m, string getter, string key) => getter switch
    {
        "text" => m.GetStringRemoteConfigParameter(key),
        "bool" => m.GetBoolRemoteConfigParameter(key) ? "true" : "false",
        "long" => m.GetLongRemoteConfigParameter(key).ToString(CultureInfo.InvariantCulture),
        _ => throw new ArgumentException(getter),
    };

    /// <summary>
    /// Each row: a key, its value in the configuration file (JSON; null: the file leaves it out),
    /// the getter, what it answers, and whether a warning names the key (once, though read twice).
    /// </summary>
    [Theory]
    // The built-in defaults.
    [InlineData("PrizeTournyOn", null, "bool", "false", false)]
    [InlineData("SpecialColado", null, "bool", "true", false)]
    [InlineData("FacebookEnabled", null, "bool", "true", false)]
    [InlineData("TournyPrizeShowInterstitial", null, "bool", "false", false)]
    [InlineData("ShowBannerOnLobby", null, "bool", "true", false)]
    [InlineData("PublicTorunyInterstitial", null, "bool", "true", false)]
    [InlineData("ShowInterOnEndOfRound", null, "bool", "true", false)]
    [InlineData("TournyDate", null, "text", "2023-12-31 15:00:00", false)]
    [InlineData("TournyBeginDate", null, "text", "2023-12-01 15:00:00", false)]
    [InlineData("SpecialColado", null, "text", "true", false)]
    [InlineData("LiveProfiles", null, "text", "", false)]
    [InlineData("LiveProfiles", null, "bool", "false", false)]
    [InlineData("LiveProfiles", null, "long", "0", false)]
    // Overrides that fit their keys.
    [InlineData("PrizeTournyOn", "true", "bool", "true", false)]
    [InlineData("SpecialColado", "\"False\"", "bool", "false", false)]
    [InlineData("TournyDate", "\"2031-02-03 04:05:06\"", "text", "2031-02-03 04:05:06", false)]
    [InlineData("LoginMessage", "\"Hola\"", "text", "Hola", false)]
    [InlineData("LiveProfiles", "\"on\"", "text", "on", false)]
    [InlineData("LiveProfiles", "-12", "long", "-12", false)]
    [InlineData("LiveProfiles", "\"9000000000\"", "long", "9000000000", false)]
    // Overrides that do not fit: the built-in default stays, with a warning.
    [InlineData("SpecialColado", "\"yes\"", "bool", "true", true)]
    [InlineData("SpecialColado", "0", "bool", "true", true)]
    [InlineData("TournyDate", "\"2031-02-30 04:05:06\"", "text", "2023-12-31 15:00:00", true)]
    [InlineData("TournyDate", "\"03/02/2031 04:05:06\"", "text", "2023-12-31 15:00:00", true)]
    [InlineData("TournyBeginDate", "\"2031-02-03T04:05:06\"", "text", "2023-12-01 15:00:00", true)]
    [InlineData("TournyBeginDate", "20310203", "text", "2023-12-01 15:00:00", true)]
    [InlineData("LiveProfiles", "1.5", "long", "0", true)]
    [InlineData("LiveProfiles", "\"1,000\"", "long", "0", true)]
    // A key the game does not read is kept, with a warning.
    [InlineData("NewFeature", "7", "long", "7", true)]
    public void Values_answer_the_file_over_the_defaults_and_malformed_ones_keep_the_default(string key, string? json, string getter, string expected, bool warns)
    {
        // Made before the file is given, so the defaults are in force first and the file has to
        // override them in a running manager.
        var manager = FirebaseManager.Instance;
        // The value is pasted in as raw JSON, so a text must bring its own quotes: "0" gives
        // {"SpecialColado": 0, "ShowBannerOnLobby": true}. UseConfigFile must return true even in
        // the rows that warn, because a value that does not fit its key does not spoil the file. A
        // row that overrides ShowBannerOnLobby itself would give that key twice, which the reader
        // refuses.
        if (json != null) Assert.True(manager.UseConfigFile(WriteConfig("{\"" + key + "\": " + json + ", \"ShowBannerOnLobby\": true}")));
        Assert.Equal(expected, Read(manager, getter, key));
        Assert.Equal(expected, Read(manager, getter, key));
        // Counts over the whole test, so a warning logged while the manager was made or the file
        // was taken in counts as well as one logged by a read.
        var warnings = Logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains(key, StringComparison.Ordinal));
        Assert.Equal(warns ? 1 : 0, warnings);
    }

    [Fact]
    public void Defaults_are_filled_as_the_manager_is_made_with_the_loaded_language_and_the_hosts_endpoint()
    {
        // Has to come before the first access to Instance: the default endpoint is copied when the
        // manager is made, and an address set later would not be the one read back below.
        VrelInit.url = "http://127.0.0.1:4567";
        var manager = FirebaseManager.Instance;
        // Pins the number of built-in defaults, so adding or removing one means changing this
        // figure too.
        Assert.Equal(13, manager.defaultsRC.Count);
        Assert.Equal(Tools.GetString("find_friends"), manager.GetStringRemoteConfigParameter(RemoteConfig.LoginMessage));
        Assert.Equal(Tools.GetString("double_pints_ad"), manager.GetStringRemoteConfigParameter(RemoteConfig.RewardDoubleCoins));
        Assert.Equal(Tools.GetString("termin_desc"), manager.GetStringRemoteConfigParameter(RemoteConfig.PrizeTournyTerms));
        // The comparison above has Tools.GetString on both sides and would hold even if the text
        // were missing from the language table. This line rules out an answer that merely carries
        // the key after a colon.
        Assert.DoesNotContain(": find_friends", manager.GetStringRemoteConfigParameter(RemoteConfig.LoginMessage));
        Assert.Equal("http://127.0.0.1:4567", manager.GetStringRemoteConfigParameter(RemoteConfig.VrelUrl));
        // No configuration service was checked: the host keeps its own endpoint.
        Assert.False(manager.HasCheckedDependencies());
        // Every key name is its own text, and every default has a known key.
        foreach (var field in typeof(RemoteConfig).GetFields().Where(f => f.IsLiteral))
            Assert.Equal(field.Name, field.GetRawConstantValue());
        // Checked in this direction alone: a default under an unknown key fails, while a known key
        // without a default would pass.
        Assert.All(manager.defaultsRC.Keys, k => Assert.Contains(k, RemoteConfig.Keys.Keys));
    }

    /// <summary>Each row: the file's bytes and a piece of the one error line.</summary>
    [Theory]
    [InlineData("{\"PrizeTournyOn\": tru", "not valid JSON")]
    [InlineData("[\"PrizeTournyOn\", true]", "not a JSON object")]
    [InlineData("\"PrizeTournyOn\"", "not a JSON object")]
    [InlineData("{\"PrizeTournyOn\": null}", "the value of PrizeTournyOn is not a text, a number or true/false")]
    [InlineData("{\"PrizeTournyOn\": {\"on\": true}}", "the value of PrizeTournyOn is not")]
    [InlineData("{\"PrizeTournyOn\": true, \"PrizeTournyOn\": false}", "the key PrizeTournyOn is given twice")]
    [InlineData("{\"\": true}", "a key is empty")]
    [InlineData("", "not valid JSON")]
    public void A_garbled_file_read_later_is_one_error_line_and_the_values_in_force_stay(string content, string says)
    {
        var manager = FirebaseManager.Instance;
        // Sets the value to true, the opposite of the built-in false. The last assertion can then
        // tell "the earlier file stays in force" from "everything fell back to the defaults".
        Assert.True(manager.UseConfigFile(WriteConfig("{\"PrizeTournyOn\": true}")));
        // Drops what the good file may have logged, so that the single error found below belongs
        // to the garbled one.
        Logs.Clear();
        var path = WriteConfig(content);
        Assert.False(manager.UseConfigFile(path));
        var error = Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains(says, error.Text);
        Assert.Contains(path, error.Text);
        // A log entry must stay on one line, whatever the content of the file or the wording of
        // the parser's message.
        Assert.DoesNotContain('\n', error.Text);
        Assert.True(manager.GetBoolRemoteConfigParameter(RemoteConfig.PrizeTournyOn));
    }

    [Fact]
    public void Files_that_cannot_be_read_are_refused_with_a_reason()
    {
        // Read has no fallback: each refusal is a FormatException whose message gives the reason.
        // UseConfigFile is the one that turns a bad file into false and a log entry.
        Assert.Contains("no such file", Assert.Throws<FormatException>(() => RemoteConfigFile.Read(Path.Combine(DataDir, "missing.json"))).Message);
        Assert.Contains("it is a folder", Assert.Throws<FormatException>(() => RemoteConfigFile.Read(DataDir)).Message);
        var big = Path.Combine(DataDir, "big.json");
        // The run of x alone is MaxBytes long, one byte per letter, and the JSON around it adds 20
        // bytes, so the file ends up just over the limit while still being well-formed. Size is
        // then the one thing left to refuse.
        File.WriteAllText(big, "{\"LoginMessage\": \"" + new string('x', RemoteConfigFile.MaxBytes) + "\"}");
        Assert.Contains("larger than", Assert.Throws<FormatException>(() => RemoteConfigFile.Read(big)).Message);
        var bytes = Path.Combine(DataDir, "bytes.json");
        // The bytes 0xff and 0xfe cannot occur in UTF-8. Everything around them is a proper object
        // with one key and the value 1, so the refusal comes from the encoding and not from the
        // JSON syntax.
        File.WriteAllBytes(bytes, [(byte)'{', (byte)'"', 0xff, 0xfe, (byte)'"', (byte)':', (byte)'1', (byte)'}']);
        Assert.Contains("not UTF-8 text", Assert.Throws<FormatException>(() => RemoteConfigFile.Read(bytes)).Message);
        // A byte-order mark is not an error.
        File.WriteAllBytes(bytes, [0xef, 0xbb, 0xbf, .. "{\"PrizeTournyOn\": true}"u8]);
        // The key is found under its plain name, so the mark has been skipped and not taken as
        // part of the content.
        Assert.Equal(true, RemoteConfigFile.Read(bytes)["PrizeTournyOn"]);
    }

    [Fact]
    public void A_later_file_replaces_the_earlier_ones_values()
    {
        var manager = FirebaseManager.Instance;
        manager.UseConfigFile(WriteConfig("{\"PrizeTournyOn\": true, \"TournyDate\": \"2030-01-01 00:00:00\"}"));
        // Names neither of the first file's keys. Files are not merged: PrizeTournyOn goes back to
        // the built-in false and TournyDate to 2023-12-31, and only the new TournyBeginDate is
        // overridden.
        manager.UseConfigFile(WriteConfig("{\"TournyBeginDate\": \"2029-01-01 00:00:00\"}"));
        Assert.False(manager.GetBoolRemoteConfigParameter(RemoteConfig.PrizeTournyOn));
        Assert.Equal("2023-12-31 15:00:00", manager.GetStringRemoteConfigParameter(RemoteConfig.TournyDate));
        Assert.Equal("2029-01-01 00:00:00", manager.GetStringRemoteConfigParameter(RemoteConfig.TournyBeginDate));
    }
}

/// <summary>The manager's start: the file the program was given, the session count.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PlatformServicesStartTests : RuntimeTest
{
    /// <summary>
    /// Path is static and outlives the test, so it is cleared here; otherwise the next manager made
    /// in this process would start with this test's file.
    /// </summary>
    public override void Dispose()
    {
        RemoteConfigFile.Path = null;
        base.Dispose();
    }

    [Fact]
    public void The_programs_configuration_file_is_in_force_from_the_start_and_a_dated_feature_follows_it()
    {
        var path = Path.Combine(DataDir, "config.json");
        File.WriteAllText(path, "{\"PrizeTournyOn\": true, \"TournyDate\": \"2099-06-30 12:00:00\"}");
        // Must be set before Instance is touched, because the manager takes up the file while it
        // starts and UseConfigFile is not called here.
        RemoteConfigFile.Path = path;
        var manager = FirebaseManager.Instance;
        Assert.True(manager.GetBoolRemoteConfigParameter(RemoteConfig.PrizeTournyOn));
        // Follows the date the whole way, from the file through the text getter to the parser, and
        // expects the same clock time at the end. The key is handed to the parser together with
        // the text.
        Assert.Equal(new DateTime(2099, 6, 30, 12, 0, 0), UTC.ParseConfiguredDate(RemoteConfig.TournyDate, manager.GetStringRemoteConfigParameter(RemoteConfig.TournyDate)));
    }

    [Fact]
    public void A_file_garbled_after_the_check_is_logged_and_the_defaults_kept()
    {
        var path = Path.Combine(DataDir, "config.json");
        // The object breaks off after the colon, so parsing fails. The manager must still come up,
        // answer the default false and leave exactly one error.
        File.WriteAllText(path, "{\"PrizeTournyOn\": ");
        RemoteConfigFile.Path = path;
        var manager = FirebaseManager.Instance;
        Assert.False(manager.GetBoolRemoteConfigParameter(RemoteConfig.PrizeTournyOn));
        Assert.Contains("is not used", Assert.Single(Logs.Entries, e => e.Level == LogLevel.Error).Text);
    }

    [Fact]
    public void Every_start_counts_a_session_and_a_second_manager_removes_itself()
    {
        var first = FirebaseManager.Instance;
        Assert.Equal(1, Tools.GetPrefInt(PrefsKeys.Session, 0));
        // The second component has to be gone straight away, before a frame runs, and must neither
        // take over Instance nor add to the session count, which stays at 1.
        var copy = new GameObject("copy").AddComponent<FirebaseManager>();
        Assert.Same(first, FirebaseManager.Instance);
        Assert.False(Component.Alive(copy));
        Assert.Equal(1, Tools.GetPrefInt(PrefsKeys.Session, 0));
        // The stored count survives the restart while the manager does not, so the next access
        // makes a new one and raises the count from 1 to 2.
        Restart();
        _ = FirebaseManager.Instance;
        Assert.Equal(2, Tools.GetPrefInt(PrefsKeys.Session, 0));
        Assert.Equal(60, Time.TargetFrameRate);
    }

    [Fact]
    public void An_unreadable_stored_count_starts_over_with_a_warning()
    {
        // Both entries are stored with the wrong type: a text where a count is read and a number
        // where an id is read. The count restarts at 0 and this start makes it 1; the id is
        // replaced by a new one in the 36-character GUID form.
        Prefs.Set(PrefsKeys.Session, "many");
        Prefs.Set(PrefsKeys.UUID, 12);
        _ = FirebaseManager.Instance;
        Assert.Equal(1, Tools.GetPrefInt(PrefsKeys.Session, 0));
        Assert.True(Logs.Contains("session count is unreadable", LogLevel.Warning));
        Assert.Matches("^[0-9a-f-]{36}$", AdsManager.Instance!.UserId);
        Assert.True(Logs.Contains("ad user id is unreadable", LogLevel.Warning));
    }
}
