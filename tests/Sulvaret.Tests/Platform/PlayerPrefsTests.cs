/*
 * Tests the preferences store through its file: typed values, a broken file, racing writers and
 * abandoned temporary files. Tests that check persistence call Save and then Restart, so that the
 * values asserted afterwards come from the file. The race calls PlayerPrefs.WriteWhole directly,
 * whose promise is that a reader finds one complete text at any moment.
 */
using Sulvaret.Platform;
using Sulvaret.Tests.Support;

namespace Sulvaret.Tests.Platform;

public sealed class PlayerPrefsTests : RuntimeTest
{
    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        PlayerPrefs.SetString("name", "Añejo ✓");
        PlayerPrefs.SetInt("count", 7);
        // A whole number stored as a float must still come back through GetFloat, and 0.1f must
        // return exactly, as no tolerance is given.
        PlayerPrefs.SetFloat("volume", 300f);
        PlayerPrefs.SetFloat("ratio", 0.1f);
        PlayerPrefs.Save();
        Assert.False(File.Exists(PlayerPrefs.FilePath + ".tmp"));
        Restart();
        Assert.Equal("Añejo ✓", PlayerPrefs.GetString("name"));
        Assert.Equal(7, PlayerPrefs.GetInt("count"));
        Assert.Equal(300f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal(0.1f, PlayerPrefs.GetFloat("ratio"));
        Assert.Equal("d", PlayerPrefs.GetString("missing", "d"));
        PlayerPrefs.DeleteKey("count");
        Assert.False(PlayerPrefs.HasKey("count"));
    }

    [Fact]
    public void A_corrupt_file_is_set_aside_and_the_store_starts_empty()
    {
        File.WriteAllText(PlayerPrefs.FilePath, "{ not json");
        PlayerPrefs.Reload();
        Assert.Equal("", PlayerPrefs.GetString("x"));
        // The broken text is kept under another name, so the Save below cannot destroy it.
        Assert.True(File.Exists(PlayerPrefs.FilePath + ".bad"));
        Assert.True(Logs.Contains("unreadable", LogLevel.Error));
        PlayerPrefs.SetString("x", "y");
        PlayerPrefs.Save();
        Restart();
        Assert.Equal("y", PlayerPrefs.GetString("x"));
    }

    [Fact]
    public void Writers_racing_on_one_file_always_leave_one_whole_text_of_one_of_them()
    {
        var path = PlayerPrefs.FilePath;
        // Texts of very different sizes, so a torn file could not pass for any of them.
        var texts = Enumerable.Range(0, 4).Select(w => "{\"w\":\"" + new string((char)('a' + w), 1 + w * 60_000) + "\"}").ToArray();
        // Written before the reader starts, so that its first read finds a file. The texts run
        // from 9 characters (8 of wrapping and one letter) to 180,009.
        PlayerPrefs.WriteWhole(path, texts[0]);
        var stop = false;
        var bad = new List<string>();
        // Only the reader thread changes this, and it is read after Join, so it needs no lock.
        var reads = 0;
        var reader = new Thread(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                try
                {
                    var seen = File.ReadAllText(path);
                    reads++;
                    if (!texts.Contains(seen)) lock (bad) bad.Add(seen.Length + " chars");
                }
                catch (IOException e) { lock (bad) bad.Add(e.Message); }
            }
        });
        reader.Start();
        // Four threads with 150 writes each give 600 replacements of the same file.
        var writers = texts.Select(t => new Thread(() => { for (var i = 0; i < 150; i++) PlayerPrefs.WriteWhole(path, t); })).ToArray();
        foreach (var w in writers) w.Start();
        foreach (var w in writers) w.Join();
        Volatile.Write(ref stop, true);
        reader.Join();

        Assert.Empty(bad);
        Assert.True(reads > 0);
        Assert.Contains(File.ReadAllText(path), texts);
        // The preferences file must be alone in the folder: each writer has to clear away its
        // temporary file, also when others overtake it.
        Assert.Equal([PlayerPrefs.FileName], Directory.GetFiles(DataDir).Select(Path.GetFileName));
    }

    [Fact]
    public void Leftover_temporary_files_are_ignored_and_removed_once_old()
    {
        PlayerPrefs.SetString("kept", "yes");
        PlayerPrefs.Save();
        var oldOwn = PlayerPrefs.FilePath + ".4242.0123456789ab.tmp";
        var oldShared = PlayerPrefs.FilePath + ".tmp"; // the one temporary name of earlier versions
        var fresh = PlayerPrefs.FilePath + ".4243.0123456789ab.tmp"; // maybe another writer's, still being written
        // The text is cut off, so a store that loaded one of these files would log it as
        // unreadable, which the last assertion rules out.
        foreach (var f in new[] { oldOwn, oldShared, fresh }) File.WriteAllText(f, "{\"s\":{\"kept\":");
        // One minute past the limit, so the two files count as old beyond doubt.
        var longAgo = DateTime.UtcNow - PlayerPrefs.LeftoverAge - TimeSpan.FromMinutes(1);
        File.SetLastWriteTimeUtc(oldOwn, longAgo);
        File.SetLastWriteTimeUtc(oldShared, longAgo);

        Restart();
        Assert.Equal("yes", PlayerPrefs.GetString("kept"));
        Assert.False(File.Exists(oldOwn));
        Assert.False(File.Exists(oldShared));
        Assert.True(File.Exists(fresh));
        Assert.False(Logs.Contains("unreadable"));
    }
}
