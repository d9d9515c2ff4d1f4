/*
 * Tests how the data folder's path is resolved, locked and derived from the environment, against a
 * real directory and several symbolic links built for each test. Most tests assign a spelling to
 * Application.PersistentDataPath and then call DataFolder.TryLock, which works on that path.
 * DataFolder.Open plays the rival: it takes an explicit path and throws DataFolderInUseException
 * while the folder is held. Two tests start the desktop program as a process of its own, to see
 * the lock work between processes.
 */
using System.Diagnostics;
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Tests.Support;
using Application = Sulvaret.Platform.Application;

namespace Sulvaret.Tests.Platform;

/// <summary>The data folder as one place: its spellings, the lock of one process per folder, the user's data root.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class DataFolderTests : RuntimeTest
{
    /// <summary>
    /// Expected paths are compared with this text as it stands, so DataDir itself must not lead
    /// through a link, or the resolved path would differ from it.
    /// </summary>
    readonly string real;

    public DataFolderTests()
    {
        // DataDir/real is the folder; beside it: a link to it, a relative link to it, a link to DataDir.
        real = Path.Combine(DataDir, "real");
        Directory.CreateDirectory(real);
        Directory.CreateSymbolicLink(Path.Combine(DataDir, "link"), real);
        // The target is relative, and a link resolves it from the directory it lies in, so it
        // means DataDir/real whatever the current directory is.
        Directory.CreateSymbolicLink(Path.Combine(DataDir, "relative-link"), "real");
        // Leads back to its own parent, so a path can pass through it repeatedly: up/up/link is
        // DataDir, DataDir again, then real.
        Directory.CreateSymbolicLink(Path.Combine(DataDir, "up"), DataDir);
        Directory.CreateSymbolicLink(Path.Combine(DataDir, "chain"), Path.Combine(DataDir, "link"));
    }

    public override void Dispose()
    {
        // The lock is reached through static methods and would outlive a test that fails while
        // holding it.
        DataFolder.Release();
        base.Dispose();
    }

    /// <summary>
    /// Attribute arguments must be constants, so the cases carry placeholders that are filled in
    /// once DataDir is known.
    /// </summary>
    string Spell(string template) => template.Replace("{d}", DataDir).Replace("{cwd-relative}", Path.GetRelativePath(Environment.CurrentDirectory, real));

    [Theory]
    [InlineData("{d}/real")]
    [InlineData("{d}/real/")]
    [InlineData("{d}/real//")]
    [InlineData("{d}/./real")]
    [InlineData("{d}/other/../real")]
    [InlineData("{d}//real")]
    [InlineData("{cwd-relative}")]
    [InlineData("{d}/link")]
    [InlineData("{d}/link/")]
    [InlineData("{d}/relative-link")]
    [InlineData("{d}/up/real")]
    [InlineData("{d}/up/up/link/")]
    [InlineData("{d}/chain")]
    public void Every_spelling_of_a_folder_is_one_player_folder_one_preferences_file_and_one_identity_key(string spelling)
    {
        Application.PersistentDataPath = Spell(spelling);
        Assert.Equal(real, Application.PersistentDataPath);
        Assert.Equal(Path.Combine(real, PlayerPrefs.FileName), PlayerPrefs.FilePath);
        // The identity key ends with the resolved folder; a spelling that slipped through
        // unresolved would give the same player a second key.
        Assert.EndsWith(":" + real, VrelInit.GetHIDKey(0));
    }

    /// <summary>
    /// In the second case link exists and resolves to real, while not-yet does not exist and is
    /// appended as written, which gives real/not-yet without the trailing slash.
    /// </summary>
    [Theory]
    [InlineData("{d}/not-yet/deeper", "{d}/not-yet/deeper")]
    [InlineData("{d}/link/not-yet/", "{d}/real/not-yet")]
    [InlineData("{d}/loop-a/x", null)] // a loop of links: kept as far as it resolves, never an error
    public void Missing_folders_are_kept_as_written_below_their_resolved_parents(string spelling, string? expected)
    {
        // Each link names the other, so neither resolves. The first can be made before its target
        // exists, because a symbolic link does not need one.
        Directory.CreateSymbolicLink(Path.Combine(DataDir, "loop-a"), Path.Combine(DataDir, "loop-b"));
        Directory.CreateSymbolicLink(Path.Combine(DataDir, "loop-b"), Path.Combine(DataDir, "loop-a"));
        Application.PersistentDataPath = Spell(spelling);
        // For the loop only the last segment is checked: the assignment must not throw, and how
        // the part above is spelled stays open.
        if (expected != null) Assert.Equal(Spell(expected), Application.PersistentDataPath);
        else Assert.EndsWith("x", Application.PersistentDataPath);
    }

    [Fact]
    public void The_lock_holds_the_folder_against_any_other_handle_under_any_spelling_until_released()
    {
        Application.PersistentDataPath = Path.Combine(DataDir, "link") + "/";
        Assert.True(DataFolder.TryLock(out var reason), reason);
        Assert.Equal(real, DataFolder.LockedPath);
        Assert.True(DataFolder.TryLock(out _)); // the held folder again: nothing changes

        foreach (var other in new[] { real, Path.Combine(DataDir, "relative-link"), Path.Combine(DataDir, "up", "real") })
        {
            // Open is refused even inside the process that holds the lock, so the lock counts per
            // handle and not per process. The Dispose only matters if Open fails to throw.
            var e = Assert.Throws<DataFolderInUseException>(() => DataFolder.Open(DataFolder.Normalise(other)).Dispose());
            Assert.Equal("the data folder " + real + " is in use by another window", e.Message);
        }

        // Another folder is free, and taking it lets go of the first one.
        Application.PersistentDataPath = Path.Combine(DataDir, "second");
        Assert.True(DataFolder.TryLock(out _));
        // Open either succeeds or throws, so the empty body is the whole check, and the handle is
        // given back at once.
        using (DataFolder.Open(real)) { }
        Assert.Throws<DataFolderInUseException>(() => DataFolder.Open(Path.Combine(DataDir, "second")).Dispose());

        DataFolder.Release();
        using (DataFolder.Open(Path.Combine(DataDir, "second"))) { }
    }

    [Fact]
    public void A_folder_held_elsewhere_is_refused_with_one_line()
    {
        Application.PersistentDataPath = real;
        using var elsewhere = DataFolder.Open(real);
        Assert.False(DataFolder.TryLock(out var reason));
        Assert.Equal("the data folder " + real + " is in use by another window", reason);
        Assert.Null(DataFolder.LockedPath);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_refused_with_one_line()
    {
        var file = Path.Combine(DataDir, "a-file");
        // An ordinary file stands where a directory is needed, so creating a folder below it fails
        // whatever rights the user has.
        File.WriteAllText(file, "");
        Application.PersistentDataPath = Path.Combine(file, "below");
        Assert.False(DataFolder.TryLock(out var reason));
        Assert.StartsWith("the data folder " + Path.Combine(file, "below") + " cannot be used: ", reason);
        Assert.DoesNotContain('\n', reason);
    }

    [Fact]
    public void A_second_game_window_on_a_folder_in_use_says_so_in_one_line_and_exits_1()
    {
        using var first = DataFolder.Open(real); // the first window, as far as the folder goes
        // The child gets the folder through a link while the lock was taken on real, so it must
        // resolve the path before it can notice the clash. Without a virtual display the same
        // message and exit code are expected, so the folder has to be checked before a display is
        // needed.
        var r = ProgramRunner.Run("Sulvaret.Desktop", ["--data", Path.Combine(DataDir, "link") + "/", "--frames", "1", "--mute", "--server", "http://192.0.2.1:9"],
            new Dictionary<string, string> { ["DISPLAY"] = VirtualDisplay.Name ?? ":unavailable" }, 60);
        Assert.Equal(1, r.ExitCode);
        Assert.Equal("the data folder " + real + " is in use by another window", r.Error.TrimEnd());
        Assert.False(File.Exists(Path.Combine(real, PlayerPrefs.FileName)));
    }

    [SkippableFact]
    public void A_window_that_dies_leaves_its_folder_free()
    {
        Skip.If(VirtualDisplay.Name == null, VirtualDisplay.WhyMissing);
        var script = Path.Combine(DataDir, "wait.txt");
        // Keeps the window running while the test polls; it is killed long before the script is
        // meant to end.
        File.WriteAllText(script, "wait 60\n");
        var dll = Path.Combine(AppContext.BaseDirectory, "Sulvaret.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--data", real, "--script", script, "--mute", "--server", "http://192.0.2.1:9" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = VirtualDisplay.Name!;
        using var window = Process.Start(psi)!;
        // Both streams are read and discarded, because a full pipe would block the window.
        window.OutputDataReceived += (_, _) => { };
        window.ErrorDataReceived += (_, _) => { };
        window.BeginOutputReadLine();
        window.BeginErrorReadLine();
        try
        {
            var held = Stopwatch.StartNew();
            while (!Held(real))
            {
                Assert.False(window.HasExited, "the window ended before it took its folder");
                Assert.True(held.Elapsed < TimeSpan.FromSeconds(30), "the window never took its folder");
                Thread.Sleep(50);
            }
            // A killed process runs no clean-up of its own, so only the operating system can free
            // the folder. Kill may return before the process is gone, hence the wait.
            window.Kill(true);
            window.WaitForExit();
            Assert.False(Held(real));
        }
        finally
        {
            if (!window.HasExited) window.Kill(true);
        }
    }

    /// <summary>
    /// Probes by taking the folder: success means it was free and is undone at once. Other
    /// exceptions pass through and fail the test.
    /// </summary>
    static bool Held(string dir)
    {
        try { DataFolder.Open(dir).Dispose(); return false; }
        catch (DataFolderInUseException) { return true; }
    }

    [Fact]
    public void The_data_root_follows_XDG_DATA_HOME_and_the_shared_server_folder_can_be_moved()
    {
        // A variable that was unset is saved as null, and setting null removes it again, so the
        // finally block restores both cases.
        var savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var savedServer = Environment.GetEnvironmentVariable(Application.ServerDataVariable);
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(DataDir, "xdg") + "/");
            Environment.SetEnvironmentVariable(Application.ServerDataVariable, null);
            Assert.Equal(Path.Combine(DataDir, "xdg", "sulvaret"), Application.DataRoot);
            Assert.Equal(Path.Combine(DataDir, "xdg", "sulvaret", "server"), Application.SharedServerDataPath);

            Environment.SetEnvironmentVariable(Application.ServerDataVariable, Path.Combine(DataDir, "link") + "/");
            Assert.Equal(real, Application.SharedServerDataPath);

            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // The expected path is normalised too, since the home directory may itself be reached
            // through a link.
            Assert.Equal(DataFolder.Normalise(Path.Combine(home, ".local", "share", "sulvaret")), Application.DataRoot);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
            Environment.SetEnvironmentVariable(Application.ServerDataVariable, savedServer);
        }
    }
}
