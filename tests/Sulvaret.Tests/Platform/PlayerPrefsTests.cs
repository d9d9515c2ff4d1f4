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
        Assert.True(File.Exists(PlayerPrefs.FilePath + ".bad"));
        Assert.True(Logs.Contains("unreadable", LogLevel.Error));
        PlayerPrefs.SetString("x", "y");
        PlayerPrefs.Save();
        Restart();
        Assert.Equal("y", PlayerPrefs.GetString("x"));
    }
}
