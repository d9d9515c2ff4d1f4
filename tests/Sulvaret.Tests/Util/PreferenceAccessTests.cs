/*
 * Checks the preference helpers of Tools, mainly by setting values, calling Restart and reading
 * them again, so that the result comes from storage and not from memory. Further tests fix what
 * unset keys, values of another type and deletions give. The last one covers platform checks, the
 * build number and the forwarding of analytics events.
 */
using Sulvaret.Backend;
using Sulvaret.Tests.Support;
using Sulvaret.Util;

namespace Sulvaret.Tests.Util;

public sealed class PreferenceAccessTests : RuntimeTest
{
    [Fact]
    public void Typed_values_survive_a_restart()
    {
        Tools.SetPrefInt("count", 7);
        Tools.SetPrefFloat("whole", 300f);
        Tools.SetPrefFloat("ratio", 0.1f);
        Tools.SetPrefFloat("negative", -2.5f);
        Tools.SetPrefBool(PrefsKeys.AnonymousLogin, true);
        Tools.SetPrefString(PrefsKeys.Email, "ana@correo.es");
        Restart(); // written at every set: no explicit save before the restart
        Assert.Equal(7, Tools.GetPrefInt("count", 0));
        Assert.IsType<int>(Prefs.Get("whole")); // a whole float is stored without a decimal point
        // The reader has to convert here: the stored value is the int 300, and unboxing an int
        // directly as a float would throw.
        Assert.Equal(300f, Tools.GetPrefFloat("whole", 0f));
        Assert.Equal(0.1f, Tools.GetPrefFloat("ratio", 0f));
        Assert.Equal(-2.5f, Tools.GetPrefFloat("negative", 0f));
        // The constant's text is GuestLogin, so the value lies under that key, and its C# name
        // used as a key finds only the default.
        Assert.True(Tools.GetPrefBool("GuestLogin", false));
        Assert.False(Tools.GetPrefBool("AnonymousLogin", false));
        Assert.Equal("ana@correo.es", Tools.GetPrefString(PrefsKeys.Email, ""));
    }

    [Fact]
    public void Unset_keys_give_the_default_and_another_type_is_an_invalid_cast()
    {
        Assert.Equal("d", Tools.GetPrefString("missing", "d"));
        Assert.True(Tools.GetPrefBool("missing", true));
        Assert.Equal(-1, Tools.GetPrefInt("missing", -1));
        Assert.Equal(2.5f, Tools.GetPrefFloat("missing", 2.5f));
        // An unset array comes back empty, not null.
        Assert.Empty(Tools.GetPrefStringArray("missing"));
        Tools.SetPrefInt("n", 1);
        // The int 1 is not taken as true, although an int is accepted where a float is asked for.
        Assert.Throws<InvalidCastException>(() => Tools.GetPrefBool("n", false));
        Tools.SetPrefString("s", "x");
        Assert.Throws<InvalidCastException>(() => Tools.GetPrefFloat("s", 0f));
        Assert.Throws<InvalidCastException>(() => Tools.GetPrefStringArray("s"));
    }

    [Fact]
    public void A_text_array_is_the_same_array_in_the_run_and_an_equal_one_after_a_restart()
    {
        string?[] ids = ["abcde", "fghij"];
        Tools.SetPrefStringArray(PrefsKeys.DenouncedUsers, ids);
        // Within the run the caller's own array is handed out, so changing it later also changes
        // what readers of the key get.
        Assert.Same(ids, Tools.GetPrefStringArray(PrefsKeys.DenouncedUsers));
        Tools.SetPrefIntArray("numbers", [3, 4]);
        Restart();
        var back = Tools.GetPrefStringArray(PrefsKeys.DenouncedUsers);
        Assert.NotSame(ids, back);
        Assert.Equal(ids, back);
        // Numbers stored as an int array can be read as texts after the restart.
        Assert.Equal("3,4", string.Join(",", Tools.GetPrefStringArray("numbers")));
    }

    [Fact]
    public void Deleting_one_key_and_all_keys()
    {
        Tools.SetPrefString("a", "1");
        Tools.SetPrefString("b", "2");
        Tools.DeletePref("a");
        // Restarting before the check shows that the deletion itself reached storage.
        Restart();
        Assert.Equal("none", Tools.GetPrefString("a", "none"));
        Assert.Equal("2", Tools.GetPrefString("b", "none"));
        Tools.DeleteAllPrefs();
        Assert.Equal("none", Tools.GetPrefString("b", "none"));
        Assert.Empty(Prefs.Keys());
    }

    [Fact]
    public void Platform_checks_build_number_and_analytics_on_the_desktop()
    {
        Assert.False(Tools.IsMobile);
        Assert.False(Tools.IsAndroid());
        Assert.False(Tools.IsIPhone());
        Assert.Equal(1047, Tools.GetBuildNumber());
        Assert.NotEqual(Generic.BUILD_NUMBER, Tools.GetBuildNumber());
        var sent = 0;
        // The hook is static, so the finally block clears it even when an assertion fails;
        // otherwise later events would still reach this counter.
        Tools.AnalyticsForward = (_, _, _) => sent++;
        try
        {
            // The desktop keeps its events on this machine: they go to the platform services too.
            Tools.LogFirebaseEvent("denounce");
            Tools.LogFirebaseEvent("help", "topic", "hash");
            Assert.Equal(2, sent);
        }
        finally { Tools.AnalyticsForward = null; }
    }
}
