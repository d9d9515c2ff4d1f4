using System.Text.Json.Nodes;
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Tests.Support;
using Sulvaret.Tool;

namespace Sulvaret.Tests.Tool;

public sealed class BackendVerbTests : RuntimeTest
{
    const string Key = "sulvaretnucleo27";

    static (int code, string output, string error) Run(string stdin, params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = ToolMain.Run(args, new StringReader(stdin), output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Frames_encode_and_decode_like_the_transport()
    {
        var (code, frames, _) = Run("[\"core/join\", \"social\"]\n\n[\"match/move\",3,3.5,{\"a\":\"ñ\"}]\n", "frame", "encode", "--key", Key);
        Assert.Equal(0, code);
        var lines = frames.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("Ru15Krvrjf9Hi5KOhSDevyJdUzSVoYH32O7V3TEBo3I=", lines[0]); // the reference cipher text
        Assert.Equal("[\"match/move\",3,3.5,{\"a\":\"ñ\"}]", AES.Decrypt(lines[1], Key));

        var (code2, json, _) = Run(frames, "frame", "decode", "--key", Key);
        Assert.Equal(0, code2);
        Assert.Equal(["[\"core/join\",\"social\"]", "[\"match/move\",3,3.5,{\"a\":\"ñ\"}]"], json.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("decode", "not-base64!!")]
    [InlineData("decode", "UnUIr5whmi964z14i5Heug==")] // decrypts to "", not a frame
    [InlineData("encode", "{\"route\":1}")]
    [InlineData("encode", "[1,2]")]
    [InlineData("encode", "[")]
    public void A_bad_line_is_reported_with_its_number_and_the_others_still_turn(string verb, string bad)
    {
        var good = verb == "decode" ? AES.Encrypt("[\"ok\"]", Key) : "[\"ok\"]";
        var (code, output, error) = Run(bad + "\n" + good + "\n", "frame", verb, "--key", Key);
        Assert.Equal(1, code);
        Assert.StartsWith("line 1:", error);
        Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    [InlineData("frame", "decode")]
    [InlineData("frame", "decode", "--key")]
    [InlineData("frame", "decode", "--key", "short")]
    [InlineData("frame", "twist", "--key", Key)]
    [InlineData("prefs", "dump")]
    [InlineData("prefs", "list", "--data", "/tmp")]
    public void Missing_or_wrong_options_print_usage(params string[] args)
    {
        var (code, _, error) = Run("", args);
        Assert.Equal(2, code);
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Prefs_dump_verifies_every_stored_key()
    {
        Prefs.Set("coins", 250);
        Prefs.SetString("GuestLogin", "yes");
        PlayerPrefs.SetInt("legacy", 3);
        Prefs.Save();
        var (code, output, _) = Run("", "prefs", "dump", "--data", DataDir);
        Assert.Equal(0, code);
        Assert.Contains(Prefs.Hash("coins") + "  ok  250", output);
        Assert.Contains(Prefs.Hash("GuestLogin") + "  ok  yes", output);
        Assert.Contains(Prefs.Hash("_keys") + "  ok  ", output);
        Assert.Contains("(_keys)", output);
        Assert.Contains("legacy  plain  3", output);
        Assert.Contains("4 entries, 0 failed", output);
        Assert.DoesNotContain("GuestLogin", output.Replace(Prefs.Hash("GuestLogin"), ""));

        // Change one cipher text on disk: that entry fails, the others still pass.
        var root = JsonNode.Parse(File.ReadAllText(PlayerPrefs.FilePath))!.AsObject();
        var stored = Prefs.Hash("coins");
        var text = root["s"]![stored]!.GetValue<string>();
        root["s"]![stored] = (text[0] == 'A' ? 'B' : 'A') + text[1..];
        File.WriteAllText(PlayerPrefs.FilePath, root.ToJsonString());
        (code, output, _) = Run("", "prefs", "dump", "--data", DataDir);
        Assert.Equal(1, code);
        Assert.Contains(stored + "  FAILED  digest mismatch", output);
        Assert.Contains("4 entries, 1 failed", output);

        (code, output, _) = Run("", "prefs", "dump", "--data", DataDir, "--key", "WRONGSTOREKEYABC");
        Assert.Equal(1, code);
        Assert.Contains("3 failed", output);
    }

    [Fact]
    public void Prefs_dump_of_a_folder_without_preferences_says_so()
    {
        var empty = Path.Combine(DataDir, "empty");
        Directory.CreateDirectory(empty);
        var (code, _, error) = Run("", "prefs", "dump", "--data", empty);
        Assert.Equal(2, code);
        Assert.Contains("no preferences file", error);
    }
}
