/*
 * Checks the text, number, colour and random helpers of Tools, along with the constants and
 * addresses used beside them. ToolsPureTests compares results without the runtime base class,
 * while ToolsTextTests derives from RuntimeTest because its helpers use the language file, the log
 * or lists shared by the process. The random tests draw from a seeded generator often enough for
 * each possible value to turn up, then compare the set drawn with the full range. Shared state
 * that a test replaces is restored or renewed afterwards.
 */
using Sulvaret.Model;
using Sulvaret.Platform;
using Sulvaret.Social;
using Sulvaret.Tests.Support;
using Sulvaret.Util;

namespace Sulvaret.Tests.Util;

/// <summary>Pure text and number helpers.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ToolsPureTests
{
    /// <summary>
    /// The first word stays as written, the second shrinks to its capital initial and later words
    /// are dropped, so "Ana de la Vega" gives "Ana D.". Two blanks in a row leave nothing where the
    /// second word should be, and the name comes back whole.
    /// </summary>
    [Theory]
    [InlineData("Lucía", "Lucía")]
    [InlineData("lucía martín", "lucía M.")]
    [InlineData("Ana de la Vega", "Ana D.")]
    [InlineData("Ana  Vega", "Ana  Vega")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void Cut_names(string? name, string? expected) => Assert.Equal(expected, Tools.GetCutName(name));

    /// <summary>
    /// The part after the last point needs at least two letters, so "dominio.c" fails, and ñ is
    /// refused before the @. Null gives false, not an exception.
    /// </summary>
    [Theory]
    [InlineData("ana.vega+club@correo.es", true)]
    [InlineData("a_b%c@sub.dominio.com", true)]
    [InlineData("ana@dominio.c", false)]
    [InlineData("ana@dominio", false)]
    [InlineData("ana vega@dominio.es", false)]
    [InlineData("@dominio.es", false)]
    [InlineData("ñu@dominio.es", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Email_addresses(string? text, bool valid) => Assert.Equal(valid, Tools.IsValidEmailAddress(text));

    [Fact]
    public void Phone_numbers_lose_blanks_and_dashes_only() =>
        Assert.Equal("+34(600)123456", Tools.NormalizePhone("+34 (600) 12-34 56"));

    [Fact]
    public void Emoji_are_enlarged_with_invariant_numbers_and_bad_marks_dropped()
    {
        var smile = "\ud83d\ude00"; // grinning face
        var text = "hola " + smile + " \u00a9\ufe0f" + "\u2705";
        var result = Tools.EmojiSize(text, 40, -0.25f);
        Assert.Equal("hola <voffset=-0.25em><size=40>" + smile + "</size></voffset> <voffset=-0.25em><size=40>\u2705</size></voffset>", result);
        Assert.Equal("a", Tools.EmojiSize("a\u2014", 1, 0f)); // general punctuation is removed
    }

    [Fact]
    public void List_texts()
    {
        // ArrayToString leaves ", " after the last item too, while GetArrayString puts bare commas
        // between items only, so the two cannot stand in for each other.
        Assert.Equal("uno, ", Tools.ArrayToString(["uno"]));
        Assert.Equal("uno, dos, ", Tools.ArrayToString(["uno", "dos"]));
        Assert.Equal("", Tools.ArrayToString([]));
        Assert.Equal("uno,dos", Tools.GetArrayString(["uno", "dos"]));
        Assert.Equal("", Tools.GetArrayString([]));
    }

    /// <summary>
    /// Numbers 10 and 12 are premium, 1 and 9 are not, so "avatar_m-1" must not pass as the
    /// beginning of "avatar_m-10".
    /// </summary>
    [Theory]
    [InlineData("avatar_m-10", true)]
    [InlineData("avatar_w-12", true)]
    [InlineData("avatar_m-1", false)]
    [InlineData("avatar_w-9", false)]
    public void Premium_avatars(string avatar, bool premium) => Assert.Equal(premium, Tools.IsAvatarPremium(avatar));

    /// <summary>
    /// Gaps and a negative value separate the number of names, 3, from the largest value plus one,
    /// which would be 10.
    /// </summary>
    enum Sparse { A = 5, B = -2, C = 9 }

    [Fact]
    public void Enum_helpers()
    {
        Assert.Equal(Gender.Female, Tools.ParseEnum<Gender>("Female"));
        Assert.Throws<ArgumentException>(() => Tools.ParseEnum<Gender>("female"));
        // Enum.Parse by itself accepts numbers and comma lists, so ParseEnum has to refuse both in
        // order to take nothing but a single exact name.
        Assert.Throws<ArgumentException>(() => Tools.ParseEnum<Gender>("1"));
        Assert.Throws<ArgumentException>(() => Tools.ParseEnum<Gender>("Male,Female"));
        Assert.Equal(3, Tools.GetRandomLength<Sparse>());
    }

    /// <summary>
    /// Rounding goes down, not to the nearest: 999999 gives 999K, and -1500 is -1.5 thousand and
    /// gives -2K. A float cannot hold 999999999 and stores 1000000000, hence 1B. Sizes below a
    /// thousand are printed unchanged, decimals included.
    /// </summary>
    [Theory]
    [InlineData(1500f, "1K")]
    [InlineData(999999f, "999K")]
    [InlineData(1000000f, "1M")]
    [InlineData(2500000000f, "2B")]
    [InlineData(999999999f, "1B")]
    [InlineData(999f, "999")]
    [InlineData(12.5f, "12.5")]
    [InlineData(0f, "0")]
    [InlineData(-1500f, "-2K")]
    [InlineData(-999f, "-999")]
    [InlineData(float.PositiveInfinity, "Infinity")]
    [InlineData(float.NaN, "NaN")]
    public void Abbreviated_numbers(float n, string expected) => Assert.Equal(expected, AbbrevationUtility.AbbreviateNumber(n));

    [Fact]
    public void Constants_that_differ_from_their_names()
    {
        // The text is the key in storage, not the C# name, so changing it would leave values saved
        // under the old text unread.
        Assert.Equal("GuestLogin", PrefsKeys.AnonymousLogin);
        Assert.Equal("b_pub_id", PrefsKeys.BannerId);
        Assert.Equal("i_pub_id", PrefsKeys.InterstitialId);
        Assert.Equal("WithColad", SceneParameter.WithColado);
        foreach (var f in typeof(Scenes).GetFields()) Assert.Equal(f.Name, f.GetValue(null));
        foreach (var f in typeof(SceneParameter).GetFields().Where(f => f.Name != nameof(SceneParameter.WithColado)))
            Assert.Equal(f.Name, f.GetValue(null));
        foreach (var f in typeof(PrefsKeys).GetFields().Where(f => f.Name is not ("AnonymousLogin" or "BannerId" or "InterstitialId")))
            Assert.Equal(f.Name, f.GetRawConstantValue());
        Assert.Equal(20, Scenes.All.Count);
    }

    [Fact]
    public void Endpoints_are_settings_with_fixed_paths()
    {
        var saved = Settings.Current;
        try
        {
            // Both addresses end in a slash, yet the results below have just one before the path,
            // so the final slash is cut off first.
            Settings.Current = new Settings { BackendUrl = "http://127.0.0.1:9/", ImageServerUrl = "https://img.example.org/" };
            Assert.Equal("http://127.0.0.1:9", Generic.SULVARET_URL);
            Assert.Equal("http://127.0.0.1:9/service/notification/index.php", Generic.MESSAGE_SERVICE_URL);
            Assert.Equal("http://127.0.0.1:9/page/privacy.es", Generic.PRIVACY_URL);
            Assert.Equal("https://img.example.org/image/upload", Generic.POST_IMAGE_URL);
            Assert.True(Tools.IsVorlaServerImage("https://img.example.org/p/ab.jpg"));
            // The image host appears here only in the path of another host, so a plain search for
            // its name would give the wrong answer.
            Assert.False(Tools.IsVorlaServerImage("https://lh3.example.com/img.example.org"));
            Assert.False(Tools.IsVorlaServerImage(null));
            Assert.Matches("^[0-9]{4}$", Generic.HASH_KEY);
            Assert.DoesNotContain(Generic.HASH_KEY, Settings.Current.ToString());
        }
        finally { Settings.Current = saved; }
    }
}

/// <summary>Helpers that use the language file, the log or process-wide lists.</summary>
public sealed class ToolsTextTests : RuntimeTest
{
    public ToolsTextTests()
    {
        LocalizationManager.Destroy();
        Tools.ResetUsedColors();
        // The fixed seed repeats the same draws in each run, so the tests below cannot fail by
        // chance now and then.
        Tools.Random = new Random(1234);
    }

    public override void Dispose()
    {
        // Leaves an unseeded generator behind, so that code running later does not continue this
        // fixed sequence.
        Tools.Random = new Random();
        Tools.ResetUsedColors();
        base.Dispose();
    }

    [Fact]
    public void Default_names_draw_ten_and_accept_eleven()
    {
        var drawn = new HashSet<string>();
        // If the ten names are equally likely, 400 draws miss a given one with a chance of 0.9 to
        // the power of 400, which is practically nil.
        for (var i = 0; i < 400; i++) drawn.Add(Tools.GetNoName());
        var ten = Enumerable.Range(0, 10).Select(i => Tools.GetString("def_name_" + i)).ToHashSet();
        Assert.True(drawn.SetEquals(ten));
        Assert.DoesNotContain(Tools.GetString("def_name_10"), drawn);
        // The eleventh name is not drawn but still counts as a default name.
        Assert.True(Tools.HasDefaultName(Tools.GetString("def_name_10")));
        Assert.True(Tools.HasDefaultName(Tools.GetString("def_name_0")));
        Assert.False(Tools.HasDefaultName("Lucía"));
        Assert.False(Tools.HasDefaultName(null));
    }

    [Fact]
    public void Cpu_replies_come_from_the_forty_texts()
    {
        var all = Enumerable.Range(0, 40).Select(i => Tools.GetString("cpu_automatic_response_" + i)).ToHashSet();
        // The texts must differ from one another, or the comparison of sets below could not show
        // that each of the forty is reachable.
        Assert.Equal(40, all.Count);
        var seen = new HashSet<string>();
        for (var i = 0; i < 2000; i++) seen.Add(Tools.GetCPUAutomaticChatResponse());
        Assert.True(seen.SetEquals(all));
    }

    [Fact]
    public void Each_palette_colour_is_handed_out_once_then_any()
    {
        var handed = new List<Color32>();
        for (var i = 0; i < 41; i++) handed.Add(Tools.GetRandomColor());
        Assert.Equal(41, handed.Distinct().Count());
        Assert.True(handed.ToHashSet().SetEquals(Tools.ChatPalette));
        Assert.NotEqual(Tools.ChatPalette, handed); // not simply in palette order
        // This is the 42nd draw: the palette is used up, so any of its colours may return, and the
        // list of used colours stays at 41.
        Assert.Contains(Tools.GetRandomColor(), Tools.ChatPalette);
        Assert.Equal(41, Tools.UsedColors.Count);
        Assert.Equal("BD5477", Tools.ColorToHex(Tools.ChatPalette[0]));
        Assert.Equal("6D62FD", Tools.ColorToHex(Tools.ChatPalette[^1]));
    }

    [Fact]
    public void Random_avatars_genders_and_enum_values_cover_their_range()
    {
        var avatars = new HashSet<string>();
        var genders = new HashSet<Gender>();
        for (var i = 0; i < 3000; i++) { avatars.Add(Tools.GetRandomAvatar()); genders.Add(Tools.GetRandomGender()); }
        // Two kinds with numbers 1 to 12 make 24 avatars.
        var expected = new[] { "m", "w" }.SelectMany(k => Enumerable.Range(1, 12).Select(n => "avatar_" + k + "-" + n)).ToHashSet();
        Assert.True(avatars.SetEquals(expected));
        Assert.Equal(2, genders.Count);
        // A draw equal to the given avatar is drawn again, so repeats need two equal draws in a row.
        var repeats = Enumerable.Range(0, 2400).Count(_ => Tools.GetRandomAvatar("avatar_m-1") == "avatar_m-1");
        // Two equal draws in a row have a chance of 1 in 576, about 4 in 2400 calls. Without the
        // second draw there would be about 100, well above the limit.
        Assert.InRange(repeats, 0, 25);
        var values = new HashSet<Gender>();
        for (var i = 0; i < 100; i++) values.Add(Tools.GetRandomEnum<Gender>());
        Assert.Equal(2, values.Count);
    }

    /// <summary>
    /// A null status stands for no message at all, which previews as a friend request. For a fresh
    /// request isMine chooses between sent and received, while one that is 31 seconds old reads as
    /// expired.
    /// </summary>
    [Theory]
    [InlineData(null, 0, false, "friend_request")]
    [InlineData(MatchRequest.Status.Request, 0, true, "match_request_sent")]
    [InlineData(MatchRequest.Status.Request, 0, false, "match_request_received")]
    [InlineData(MatchRequest.Status.Request, 31, true, "match_request_expired")]
    [InlineData(MatchRequest.Status.Accepted, 0, false, "match_request_accepted")]
    [InlineData(MatchRequest.Status.Rejected, 0, true, "match_request_rejected")]
    [InlineData(MatchRequest.Status.Canceled, 0, true, "match_request_canceled")]
    public void Chat_room_previews_of_match_requests(MatchRequest.Status? status, int ageSeconds, bool isMine, string key)
    {
        var message = status == null ? null : new ChatMessage
        {
            body = "ignored",
            matchRequest = new MatchRequest { status = status.Value, created = DateTime.UtcNow.AddSeconds(-ageSeconds) },
        };
        var text = Tools.GetChatRoomLastMessageString(message, isMine);
        Assert.Equal(Tools.GetString(key), text);
        // A key missing from the language file would give the same not-found text on both sides
        // above, and this line catches that.
        Assert.DoesNotContain("not found", text);
    }

    [Fact]
    public void A_plain_message_previews_its_body_unchanged() =>
        Assert.Equal("¿echamos otra?", Tools.GetChatRoomLastMessageString(new ChatMessage { body = "¿echamos otra?" }, true));

    [Fact]
    public void A_failed_swap_is_logged_and_changes_nothing()
    {
        var list = new List<int> { 1, 2, 3 };
        Tools.Swap(list, 0, 2);
        Assert.Equal([3, 2, 1], list);
        // One index of each pair is valid, so the unchanged list shows that a failing swap does
        // not leave half of its work behind.
        Tools.Swap(list, 1, 7);
        Tools.Swap(list, -1, 0);
        Assert.Equal([3, 2, 1], list);
        Assert.Equal(2, Logs.Count("Swap failed."));
    }
}
