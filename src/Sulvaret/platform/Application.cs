namespace Sulvaret.Platform;

/// <summary>
/// The application around the game (per world, see World): its data folder, the pause, focus and quit notices, and
/// what the host window does for it (opening links, quitting).
/// </summary>
public static class Application
{
    /// <summary>The environment variable that moves <see cref="SharedServerDataPath"/> elsewhere.</summary>
    public const string ServerDataVariable = "SULVARET_SERVER_DATA";

    // What belongs to one running game: its data folder, its notices and its host's callbacks.
    sealed class State
    {
        public string? dataPath;
        public string[] spellings = [];
        public string streamingAssets = Path.Combine(AppContext.BaseDirectory, "assets");
        public bool runInBackground, isPaused, isQuitting, isFocused = true;
        public Action<string>? urlOpener;
        public Action? quitHandler;
        public Action<bool>? paused, focused;
        public Action? quitting;
    }

    static State S => World.Current.Local<State>();
    static string? dataPath { get => S.dataPath; set => S.dataPath = value; }
    static string[] spellings { get => S.spellings; set => S.spellings = value; }

    /// <summary>
    /// The player's data folder: set by the program (--data DIR); defaults to <see cref="DataRoot"/>.
    /// Every spelling of one folder is kept as one path (<see cref="DataFolder.Normalise"/>), so
    /// the folder lock, the preferences file and the stored identity agree.
    /// </summary>
    public static string PersistentDataPath
    {
        get
        {
            if (dataPath == null) Take(DefaultDataPath());
            return dataPath!;
        }
        set => Take(value);
    }

    /// <summary>
    /// The user's data root, under which every default folder lives: $XDG_DATA_HOME/sulvaret, or
    /// ~/.local/share/sulvaret. The default player folder.
    /// </summary>
    public static string DataRoot => DataFolder.Normalise(DefaultDataPath());

    /// <summary>
    /// The user-wide data folder of the server a game window runs itself: &lt;data root&gt;/server,
    /// or the folder named by SULVARET_SERVER_DATA.
    /// </summary>
    public static string SharedServerDataPath
    {
        get
        {
            var given = Environment.GetEnvironmentVariable(ServerDataVariable);
            return DataFolder.Normalise(string.IsNullOrEmpty(given) ? Path.Combine(DefaultDataPath(), "server") : given);
        }
    }

    /// <summary>
    /// The spellings the current data folder may have had in earlier versions of the game, for
    /// data stored under the folder's name: <see cref="PersistentDataPath"/> first, then the path
    /// as given (and its full path), with and without a trailing separator.
    /// </summary>
    internal static IReadOnlyList<string> DataPathSpellings
    {
        get
        {
            _ = PersistentDataPath;
            return spellings;
        }
    }

    static void Take(string given)
    {
        var normal = DataFolder.Normalise(given);
        string asGiven;
        try { asGiven = Path.GetFullPath(given); }
        catch (ArgumentException) { asGiven = normal; }
        var sep = Path.DirectorySeparatorChar.ToString();
        var trimmed = Path.TrimEndingDirectorySeparator(asGiven);
        spellings = new[] { normal, normal + sep, given, asGiven, trimmed, trimmed + sep }
            .Distinct(StringComparer.Ordinal).ToArray();
        dataPath = normal;
    }

    /// <summary>Read-only files shipped with the game (language files, art).</summary>
    public static string StreamingAssetsPath { get => S.streamingAssets; set => S.streamingAssets = value; }

    public static bool RunInBackground { get => S.runInBackground; set => S.runInBackground = value; }
    public static bool IsPaused { get => S.isPaused; private set => S.isPaused = value; }
    public static bool IsFocused { get => S.isFocused; private set => S.isFocused = value; }
    public static bool IsQuitting { get => S.isQuitting; private set => S.isQuitting = value; }

    /// <summary>The host window: opens an http or https link.</summary>
    public static Action<string>? UrlOpener { get => S.urlOpener; set => S.urlOpener = value; }

    /// <summary>The host window: closes the program after the quit notice.</summary>
    public static Action? QuitHandler { get => S.quitHandler; set => S.quitHandler = value; }

    /// <summary>Raised after the components heard a notice (bool: paused / focused); per world.</summary>
    public static event Action<bool>? Paused { add => S.paused += value; remove => S.paused -= value; }
    public static event Action<bool>? Focused { add => S.focused += value; remove => S.focused -= value; }
    public static event Action? Quitting { add => S.quitting += value; remove => S.quitting -= value; }

    public static string Version { get; set; } = "1.0.0";

    /// <summary>The desktop is not a phone.</summary>
    public static bool IsMobilePlatform => false;

    static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            xdg = Path.Combine(string.IsNullOrEmpty(home) ? Path.GetTempPath() : home, ".local", "share");
        }
        return Path.Combine(xdg, "sulvaret");
    }

    /// <summary>The pause notice (minimised or restored window).</summary>
    public static void NotifyPause(bool paused)
    {
        IsPaused = paused;
        Runtime.Broadcast(c => c.OnApplicationPause(paused), "OnApplicationPause");
        S.paused?.Invoke(paused);
    }

    public static void NotifyFocus(bool focused)
    {
        IsFocused = focused;
        Runtime.Broadcast(c => c.OnApplicationFocus(focused), "OnApplicationFocus");
        S.focused?.Invoke(focused);
    }

    /// <summary>The quit notice: components hear it, the preferences are written, the host closes.</summary>
    public static void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        Runtime.Broadcast(c => c.OnApplicationQuit(), "OnApplicationQuit");
        try { S.quitting?.Invoke(); } catch (Exception e) { Debug.LogException(e, "Application.Quitting"); }
        PlayerPrefs.Save();
        QuitHandler?.Invoke();
    }

    /// <summary>Opens a link with the host; only http and https links are opened.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning("OpenURL refused: " + url);
            return false;
        }
        if (UrlOpener == null) { Debug.Log("OpenURL (no opener): " + uri); return false; }
        UrlOpener(uri.ToString());
        return true;
    }

    internal static void ResetState()
    {
        IsPaused = false; IsFocused = true; IsQuitting = false; RunInBackground = false;
    }
}
