/*
 * Checks the localization texts from two sides. LanguageFileTests reads the JSON language files
 * straight from the assets directory, without the manager, and compares them with each other and
 * with the keys it finds by scanning the sources under src. LocalizationManagerTests points
 * Application.StreamingAssetsPath at a directory of its own, writes small Spanish files there and
 * asks for texts through Tools.GetString. The manager reads its file at the first request after
 * Destroy, so a test has to write its file before it asks for anything.
 */
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Sulvaret.Platform;
using Sulvaret.Tests.Support;
using Sulvaret.Util;

namespace Sulvaret.Tests.Util;

/// <summary>The shipped language files: well formed, complete and in step with the code.</summary>
public sealed class LanguageFileTests
{
    static readonly string AssetsDir = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Keys the code builds from a stem and a number (default names, canned CPU replies).</summary>
    static IEnumerable<string> ComposedKeys()
    {
        // The bound is inclusive here, giving eleven names from 0 to 10, while the replies below
        // stop before 40 and run from 0 to 39.
        for (var i = 0; i <= 10; i++) yield return "def_name_" + i;
        for (var i = 0; i < 40; i++) yield return "cpu_automatic_response_" + i;
    }

    /// <summary>
    /// Matches a call whose first argument is one complete literal, since a comma or closing
    /// parenthesis must follow the closing quote. GetString("ok") gives ok, but
    /// GetString("def_name_" + i) gives nothing, which is why ComposedKeys lists such keys by hand.
    /// </summary>
    static readonly Regex KeyUse = new(@"\b(?:GetString|GetLocalizedValue|ShowNotibar|ShowLoader)\(\s*""([A-Za-z0-9_]+)""\s*[,)]", RegexOptions.Compiled);

    static string RepoRoot()
    {
        // Climbs from the test output directory until a directory holds the solution file. Parent
        // is null at the root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Sulvaret.sln"))) return dir.FullName;
        throw new InvalidOperationException("Sulvaret.sln not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Returns the keys in file order with repeats kept, so that the duplicate check has something
    /// to find. It also asserts that each value is a JSON string; ToList makes that run before the
    /// document is disposed.
    /// </summary>
    static List<string> RawKeys(string lang)
    {
        var bytes = File.ReadAllBytes(Path.Combine(AssetsDir, "values_" + lang + ".json"));
        // Cuts off the three bytes of the byte order mark, which JsonDocument does not accept in
        // raw bytes. A file without the mark would lose the start of its JSON here.
        using var doc = JsonDocument.Parse(bytes.AsMemory(3));
        return doc.RootElement.GetProperty("items").EnumerateArray()
            .Select(i => { Assert.Equal(JsonValueKind.String, i.GetProperty("value").ValueKind); return i.GetProperty("key").GetString()!; })
            .ToList();
    }

    [Theory]
    [InlineData("es")]
    [InlineData("en")]
    public void A_language_file_starts_with_a_byte_order_mark_and_has_no_duplicate_key(string lang)
    {
        var bytes = File.ReadAllBytes(Path.Combine(AssetsDir, "values_" + lang + ".json"));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        var keys = RawKeys(lang);
        var duplicates = keys.GroupBy(k => k).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.Empty(duplicates);
        // A truncated file could still be free of duplicates, so a minimum size is required as
        // well.
        Assert.True(keys.Count > 300, "only " + keys.Count + " keys");
    }

    [Fact]
    public void Both_language_files_hold_the_same_keys_with_the_same_placeholders()
    {
        var es = Texts("es");
        var en = Texts("en");
        // The keys have to agree before the loop starts, because en[key] throws for a key that
        // only the Spanish file has.
        Assert.Equal(es.Keys.Order(), en.Keys.Order());
        var placeholder = new Regex(@"\{\d+\}");
        foreach (var (key, text) in es)
        {
            // Compares which placeholders occur, not their order or number: "{0} de {1}" and "{1}:
            // {0}, {0}" both reduce to {0} and {1}, so a translation may rearrange them.
            var a = placeholder.Matches(text).Select(m => m.Value).Distinct().Order();
            var b = placeholder.Matches(en[key]).Select(m => m.Value).Distinct().Order();
            Assert.True(a.SequenceEqual(b), "placeholders differ for " + key);
            Assert.False(string.IsNullOrWhiteSpace(text), "empty Spanish text for " + key);
        }
    }

    /// <summary>
    /// ToDictionary throws at a repeated key, so a file with duplicates fails here instead of
    /// hiding one of the texts.
    /// </summary>
    static Dictionary<string, string> Texts(string lang)
    {
        var bytes = File.ReadAllBytes(Path.Combine(AssetsDir, "values_" + lang + ".json"));
        using var doc = JsonDocument.Parse(bytes.AsMemory(3));
        return doc.RootElement.GetProperty("items").EnumerateArray()
            .ToDictionary(i => i.GetProperty("key").GetString()!, i => i.GetProperty("value").GetString()!);
    }

    [Fact]
    public void Every_key_the_code_uses_is_in_both_language_files()
    {
        var src = Path.Combine(RepoRoot(), "src");
        // The set merges repeated uses of a key, and its sorting keeps the list in the failure
        // message stable.
        var used = new SortedSet<string>(ComposedKeys());
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)) continue;
            foreach (Match m in KeyUse.Matches(File.ReadAllText(file))) used.Add(m.Groups[1].Value);
        }
        foreach (var lang in new[] { "es", "en" })
        {
            var keys = RawKeys(lang).ToHashSet();
            // Looks in one direction: a key that is in the file but not found in the sources is
            // not reported.
            var missing = used.Where(k => !keys.Contains(k)).ToList();
            Assert.True(missing.Count == 0, "values_" + lang + ".json lacks: " + string.Join(", ", missing));
        }
    }
}

/// <summary>Loading and answering texts (the manager is process-wide, so these run one at a time).</summary>
public sealed class LocalizationManagerTests : RuntimeTest
{
    /// <summary>
    /// C# runs this initializer before the base constructor and the constructor body, so it holds
    /// the path from before the redirection.
    /// </summary>
    readonly string savedAssets = Application.StreamingAssetsPath;
    readonly string dir;

    public LocalizationManagerTests()
    {
        dir = Path.Combine(DataDir, "assets");
        Directory.CreateDirectory(dir);
        Application.StreamingAssetsPath = dir;
        // Drops an instance left by earlier code; otherwise its texts would answer and the new
        // directory would not be read.
        LocalizationManager.Destroy();
    }

    public override void Dispose()
    {
        // Removes the instance that holds this test's texts, so that the next user of the manager
        // loads from the restored path.
        LocalizationManager.Destroy();
        Application.StreamingAssetsPath = savedAssets;
        base.Dispose();
    }

    /// <summary>
    /// WriteAllText puts the encoding's preamble first, so bom decides whether the file begins with
    /// a byte order mark.
    /// </summary>
    void WriteEs(string json, bool bom = true) =>
        File.WriteAllText(Path.Combine(dir, "values_es.json"), json, new UTF8Encoding(bom));

    [Fact]
    public void The_shipped_spanish_file_loads_completely()
    {
        // Undoes the constructor's redirection, and does so before the first request, because that
        // is when the file is read.
        Application.StreamingAssetsPath = savedAssets;
        var m = LocalizationManager.GetInstance();
        Assert.True(m.GetIsReady());
        Assert.Equal("Aceptar", Tools.GetString("ok"));
        Assert.Equal("Escribe al menos 3 caracteres.", Tools.GetString("field_validation_length", 3));
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_with_or_without_a_byte_order_mark_is_read(bool bom)
    {
        WriteEs("""{"items":[{"key":"hello","value":"Hola ñandú"}]}""", bom);
        Assert.Equal("Hola ñandú", Tools.GetString("hello"));
        Assert.True(LocalizationManager.GetInstance().GetIsReady());
    }

    [Fact]
    public void Missing_keys_and_placeholders()
    {
        WriteEs("""{"items":[{"key":"count","value":"{0} palabras"},{"key":"pair","value":"{0} y {1}"}]}""");
        Assert.Equal("5 palabras", Tools.GetString("count", 5));
        // The number must come out with a decimal point even inside a Spanish text, where a
        // culture's own format would write 2,5.
        Assert.Equal("a y 2.5", Tools.GetString("pair", "a", 2.5));
        Assert.Equal("Localized text not found: nope", Tools.GetString("nope"));
        Assert.Equal("Localized text not found: nope", Tools.GetString("nope", 5));
        Assert.Equal("Localized text not found: ", Tools.GetString(""));
        // The cast passes a null argument array, not an array holding one null.
        Assert.Equal("{0} palabras", Tools.GetString("count", (object?[])null!)); // logged, not thrown
    }

    [Fact]
    public void A_duplicate_key_is_logged_the_first_text_kept_and_the_rest_loaded()
    {
        WriteEs("""{"items":[{"key":"a","value":"first"},{"key":"a","value":"second"},{"key":"b","value":"after"}]}""");
        Assert.Equal("first", Tools.GetString("a"));
        Assert.Equal("after", Tools.GetString("b"));
        Assert.True(LocalizationManager.GetInstance().GetIsReady());
        Assert.True(Logs.Contains("Duplicate key", LogLevel.Error));
        Assert.True(Logs.Contains("/ a", LogLevel.Error));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{ not json")]
    [InlineData("""{"other":[]}""")]
    public void A_missing_or_broken_file_logs_an_error_and_answers_the_not_found_text(string? json)
    {
        if (json != null) WriteEs(json);
        Assert.Equal("Localized text not found: ok", Tools.GetString("ok"));
        var m = LocalizationManager.GetInstance();
        Assert.False(m.GetIsReady());
        Assert.Contains(Logs.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Language file", StringComparison.Ordinal));
        // The instance stays: a file written later is not read until the manager is dropped.
        WriteEs("""{"items":[{"key":"ok","value":"Vale"}]}""");
        Assert.Same(m, LocalizationManager.GetInstance());
        Assert.Equal("Localized text not found: ok", Tools.GetString("ok"));
        LocalizationManager.Destroy();
        Assert.Equal("Vale", Tools.GetString("ok"));
    }

    [Fact]
    public void A_bad_item_is_skipped_and_the_others_load()
    {
        // Of these five items one lacks its value, one lacks its key and one has a number as
        // value, which leaves two loaded and three log entries.
        WriteEs("""{"items":[{"key":"a","value":"A"},{"key":"b"},{"value":"x"},{"key":"c","value":3},{"key":"d","value":"D"}]}""");
        Assert.Equal("A", Tools.GetString("a"));
        Assert.Equal("D", Tools.GetString("d"));
        Assert.Equal("Localized text not found: b", Tools.GetString("b"));
        Assert.Equal(2, LocalizationManager.GetInstance().Count);
        Assert.Equal(3, Logs.Count("skipped"));
    }

    [Fact]
    public void A_text_whose_placeholders_do_not_match_is_logged_and_shown_unfilled()
    {
        // The first text needs two arguments and gets one, the second lacks its closing brace.
        // Both come back as stored, with one log entry each.
        WriteEs("""{"items":[{"key":"two","value":"{0} de {1}"},{"key":"bad","value":"{0"}]}""");
        Assert.Equal("{0} de {1}", Tools.GetString("two", "x"));
        Assert.Equal("{0", Tools.GetString("bad", 1));
        Assert.Equal(2, Logs.Count("does not match its arguments"));
    }

    [Fact]
    public void Every_request_sets_the_language_back_to_spanish()
    {
        WriteEs("""{"items":[]}""");
        LocalizationManager.GetInstance();
        LocalizationManager.currentLang = "en";
        // The instance exists already, so this shows that a plain request resets the language, not
        // just the loading of the file.
        LocalizationManager.GetInstance();
        Assert.Equal("es", LocalizationManager.currentLang);
        Assert.Equal("es", Tools.GetLanguage());
    }
}
