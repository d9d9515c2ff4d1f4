/*
 * Checks the encrypted key-value store on top of PlayerPrefs: round trips, tampering, maps within
 * a key, the registry of keys, and export. A value is held under the hash of its name as cipher
 * text, a dot and a digest over the stored name and the cipher text. Reading checks the digest
 * before it decrypts, and a failure at either step counts as absent. Within one run values come
 * from memory, so tests call Restart to force a read from the file.
 */
using System.Text.Json.Nodes;
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Backend;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters because Settings.Current
/// is static and is swapped below.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PrefsTests : RuntimeTest
{
    /// <summary>
    /// Uses public fields instead of properties, so its round trip also shows that fields are
    /// written and read.
    /// </summary>
    public sealed class Saved
    {
        public string? name;
        public List<int>? cards;
        public float ratio;
    }

    [Fact]
    public void Values_persist_across_a_restart_in_plain_form()
    {
        var list = new List<object> { 1, "two", 2.5f };
        Prefs.Set("checksum0", list);
        Assert.Same(list, Prefs.Get("checksum0")); // same run: the very object
        Prefs.Set("flag", true);
        Prefs.SetString("title", "Añejo ✓");
        Prefs.Set("saved", new Saved { name = "map", cards = [3, 14], ratio = 0.5f });
        Restart();

        // The list's type is not stored: after a restart it comes back as object?[], and callers
        // who want a List must ask for that type.
        var back = Assert.IsType<object?[]>(Prefs.Get("checksum0"));
        Assert.Equal(new object?[] { 1, "two", 2.5f }, back);
        Assert.Equal(true, Prefs.Get("flag"));
        Assert.Equal("Añejo ✓", Prefs.GetString("title"));
        var saved = Prefs.Get<Saved>("saved")!;
        Assert.Equal("map", saved.name);
        Assert.Equal([3, 14], saved.cards);
        Assert.Equal(0.5f, saved.ratio);
        Assert.Equal(0, Prefs.Get<int>("absent"));
        Assert.Null(Prefs.Get("absent"));
        Assert.False(Prefs.Exists("absent"));
    }

    [Fact]
    public void No_plain_key_name_or_value_reaches_the_file()
    {
        Prefs.Set("hid:0:/home/player", "secret-hid-value");
        Prefs.SetString("GuestLogin", "yes");
        Prefs.Save();
        var file = File.ReadAllText(PlayerPrefs.FilePath);
        Assert.DoesNotContain("hid:0", file);
        Assert.DoesNotContain("GuestLogin", file);
        Assert.DoesNotContain("secret-hid-value", file);
        Assert.DoesNotContain("_keys", file);
        // Without this check the test would also pass if nothing had been written at all.
        Assert.Contains(Prefs.Hash("GuestLogin"), file);
    }

    [Fact]
    public void A_cipher_text_changed_on_disk_reads_as_absent_with_the_warning()
    {
        Prefs.Set("coins", 250);
        Prefs.Save();
        var stored = Prefs.Hash("coins");
        var root = JsonNode.Parse(File.ReadAllText(PlayerPrefs.FilePath))!.AsObject();
        var text = root["s"]![stored]!.GetValue<string>();
        // The replacement always differs from the first character and stays valid Base64, so it is
        // the digest that has to notice the change.
        var flipped = (text[0] == 'A' ? 'B' : 'A') + text[1..];
        root["s"]![stored] = flipped;
        File.WriteAllText(PlayerPrefs.FilePath, root.ToJsonString());
        Restart();

        Assert.Null(Prefs.Get("coins"));
        Assert.Equal(0, Prefs.Get<int>("coins"));
        Assert.True(Logs.Contains("[PREFS] [Pref.GetString/valid] / Hash AE", LogLevel.Warning));
        Assert.True(Prefs.HasKey("coins")); // not deleted
    }

    [Fact]
    public void An_entry_copied_to_another_key_or_made_with_another_store_key_reads_as_absent()
    {
        Prefs.SetString("a", "value-a");
        // Copies the raw entry from a to b. Its digest was made with the stored name of a, so it
        // does not match under b.
        Prefs.PlayerSetString(Prefs.Hash("b"), Prefs.PlayerGetString(Prefs.Hash("a")));
        Assert.Null(Prefs.GetString("b"));
        Assert.Equal("fallback", Prefs.GetString("b", "fallback"));

        var saved = Settings.Current;
        try
        {
            Settings.Current = saved with { PrefsStoreKey = "OTHERSTOREKEYABC" };
            // The entry for a is untouched and still unreadable, so the store key takes part in
            // reading it. The last assertion shows that this failed read did not delete the entry.
            Assert.Null(Prefs.GetString("a"));
        }
        finally { Settings.Current = saved; }
        Assert.Equal("value-a", Prefs.GetString("a"));
    }

    [Fact]
    public void A_valid_digest_over_an_undecryptable_text_logs_the_decrypt_warning()
    {
        var stored = Prefs.Hash("k");
        const string c = "bm90LWEtYmxvY2s="; // Base64, but not whole AES blocks
        // The digest is correct for this name and text, so the check passes and the failure is
        // left to AES.Decrypt, which gets 11 bytes.
        Prefs.PlayerSetString(stored, c + "." + Prefs.Hash(stored + c));
        Assert.Null(Prefs.GetString("k"));
        Assert.True(Logs.Contains("[Pref.GetString/catch] / AES.Decrypt", LogLevel.Warning));
    }

    [Fact]
    public void Map_items_set_read_and_unset()
    {
        Prefs.Set("checksum0", "social", new List<string> { "s1", "s2" });
        Prefs.Set("checksum0", "global", 3);
        Assert.Equal(["s1", "s2"], Prefs.Get<List<string>>("checksum0", "social", null!));
        Restart();
        // Before the restart the list could come from memory; here it is rebuilt from decoded
        // values into the requested type.
        Assert.Equal(["s1", "s2"], Prefs.Get<List<string>>("checksum0", "social", null!));
        Assert.Equal(3, Prefs.Get("checksum0", "global"));
        Assert.Equal(7, Prefs.Get("checksum0", "missing", 7));
        Prefs.UnSet("checksum0", "social");
        Restart();
        Assert.Null(Prefs.Get("checksum0", "social"));
        Assert.Equal(3, Prefs.Get("checksum0", "global"));
        Assert.Empty(Prefs.GetAsDictionary("nothing"));
        Assert.Null(Prefs.Get("nothing")); // the empty map was not stored
    }

    [Fact]
    public void The_registry_lists_written_keys_but_never_itself_and_follows_unset()
    {
        Prefs.Set("one", 1);
        Prefs.Set("two", 2);
        // Keys gives hashes, not names. The expected list is not sorted, so it relies on the hash
        // of "one" sorting before that of "two"; other names may need the opposite order.
        Assert.Equal([Prefs.Hash("one"), Prefs.Hash("two")], Prefs.Keys().Order());
        Prefs.UnSet("one");
        Assert.Equal([Prefs.Hash("two")], Prefs.Keys());
        Assert.DoesNotContain(Prefs.Hash("_keys"), Prefs.Keys());
        Restart();
        Assert.Equal([Prefs.Hash("two")], Prefs.Keys());
        Assert.False(Prefs.Exists("one"));
    }

    [Fact]
    public void Export_and_import_move_a_store_without_plain_keys()
    {
        Prefs.Set("hid", "h-1");
        Prefs.Set("level", 12);
        var exported = Prefs.Export();
        Assert.DoesNotContain("level", exported);
        // Emptying the store first proves that the values below come from the imported text.
        Prefs.DeleteAll();
        Assert.Null(Prefs.Get("level"));
        Prefs.Import(exported);
        Assert.Equal(12, Prefs.Get("level"));
        Assert.Equal("h-1", Prefs.Get("hid"));
        // A text that cannot be imported is logged as an error and does not throw.
        Prefs.Import("not json");
        Assert.True(Logs.Contains("not an exported store", LogLevel.Error));
    }
}
