using System.Reflection;
using System.Text.RegularExpressions;
using Sulvaret.Desktop;
using Sulvaret.Platform;
using Sulvaret.Server;
using Sulvaret.Tool;

namespace Sulvaret.Tests.Architecture;

/// <summary>
/// The layering of the code as it is meant to be, read from the compiled assemblies: a new use
/// across a wall fails here with the types that make it. The known uses that need a redesign to go
/// are listed one by one with their reason; one that disappears must leave the list too.
/// </summary>
public sealed class LayeringTests
{
    static readonly Assembly Game = typeof(Runtime).Assembly;
    static readonly Assembly ServerAssembly = typeof(ServerHost).Assembly;
    static readonly Assembly DesktopAssembly = typeof(DesktopHost).Assembly;
    static readonly Assembly ToolAssembly = typeof(ToolMain).Assembly;

    /// <summary>The game's folders and the namespace each one declares.</summary>
    static readonly Dictionary<string, string> FolderNamespaces = new(StringComparer.Ordinal)
    {
        ["platform"] = "Sulvaret.Platform",
        ["backend"] = "Sulvaret.Backend",
        ["model"] = "Sulvaret.Model",
        ["util"] = "Sulvaret.Util",
        ["engine"] = "Sulvaret.Engine",
        ["services"] = "Sulvaret.Services",
        ["shell"] = "Sulvaret.Shell",
        ["devscenes"] = "Sulvaret.DevScenes",
        ["table"] = "Sulvaret.MatchTable",
        ["progression"] = "Sulvaret.Progression",
        ["social"] = "Sulvaret.Social",
        ["menu"] = "Sulvaret.Menu",
    };

    /// <summary>The root namespace holds only the one settings source, which every layer reads.</summary>
    const string Root = "(root)";

    /// <summary>Files whose namespace is not their folder's.</summary>
    static readonly Dictionary<string, string> NamespaceExceptions = new(StringComparer.Ordinal)
    {
        // The one settings source: in the root namespace so that every layer reads it without a using.
        ["util/Settings.cs"] = "Sulvaret",
    };

    static readonly string[] Features = ["shell", "menu", "devscenes", "table", "progression", "social"];

    /// <summary>A layering rule: which folders a folder's types may use (its own always).</summary>
    public sealed record Rule(string Folder, string Wall, Func<string, bool> MayUse);

    static readonly Dictionary<string, Rule> Rules = new Rule[]
    {
        // The engine stand-in is the bottom of the game: it knows nothing of the game above it.
        new("platform", "uses no other folder of the game", _ => false),
        // The backend client sits on the platform (and its services and the settings); the player
        // model and the helpers above it are reached only through the exceptions below.
        new("backend", "uses only platform, services and the settings", f => f is "platform" or "services" or Root),
        // Rules, drivers and the CPU never depend on a screen or a feature.
        new("engine", "never uses shell, menu, devscenes, table, progression or social", f => !Features.Contains(f)),
        // Bookkeeping and its screens are reached from the table and the menu, never the other way.
        new("progression", "never uses table, menu or devscenes (the table record of social is what a screen hands a match)", f => f is not ("table" or "menu" or "devscenes")),
    }.ToDictionary(r => r.Folder);

    /// <summary>Uses across a wall that stay until a redesign: from type, to type, why.</summary>
    static readonly (string From, string To, string Why)[] Exceptions =
    [
        // The backend host hands out the player's User ("GetUser"), as the game asks it.
        ("Sulvaret.Backend.VrelInit", "Sulvaret.Model.User", "the host's GetUser makes the cached User"),
        ("Sulvaret.Backend.VrelInit", "Sulvaret.Model.ProfileHuman", "GetUser of another id first asks whether his profile exists"),
        ("Sulvaret.Backend.OfflineVrelInit", "Sulvaret.Model.User", "the offline host's GetUser"),
        // Ranking, set and name-index helpers of the player model, beside the routes they send.
        ("Sulvaret.Backend.RedisUtils", "Sulvaret.Model.User", "the rankings hand out Users"),
        ("Sulvaret.Backend.RedisUtils", "Sulvaret.Model.ProfileHuman", "IndexName reads whether the profile is public"),
        ("Sulvaret.Backend.RedisUtils", "Sulvaret.Util.Tools", "IndexName skips the localised default names"),
        ("Sulvaret.Backend.RedisKeys", "Sulvaret.Model.ProfileHuman", "the quick-match queue is chosen from the player's profile"),
        // The game has one random source, the engine's: the chat bot's pauses draw from it too.
        ("Sulvaret.Backend.ChatBot", "Sulvaret.Engine.Rand", "the bot's pauses come from the game's one random source"),
        // A match carries the map level it is played for; the level record lives with the map.
        ("Sulvaret.Engine.Match", "Sulvaret.Progression.MapLevel", "the match's map level"),
        ("Sulvaret.Engine.Match", "Sulvaret.Progression.SpecialTournament", "the special tournament a match belongs to"),
        ("Sulvaret.Engine.GameState", "Sulvaret.Progression.MapLevel", "the saved game's map level"),
        ("Sulvaret.Engine.DriverRules", "Sulvaret.Progression.MapLevel", "the level's rules and points"),
        ("Sulvaret.Engine.DriverRules", "Sulvaret.Progression.VipTourneyItem", "the prize tournament item a match is played for"),
        ("Sulvaret.Engine.DriverRules", "Sulvaret.Progression.Point", "the points the match hands out"),
        // The away tracker is started from the social table of an online match.
        ("Sulvaret.Engine.DriverAwaySolo", "Sulvaret.Social.Table", "InitTable(Table) seats the table's players"),
    ];

    /// <summary>What the server may use of the game library: the shared wire code and the records it reads.</summary>
    static readonly Dictionary<string, string> ServerMayUse = new(StringComparer.Ordinal)
    {
        ["Sulvaret.Backend.AES"] = "the frame cipher",
        ["Sulvaret.Backend.MD5"] = "the digest",
        ["Sulvaret.Backend.SimpleCast"] = "the JSON mapping of frame arguments",
        ["Sulvaret.Backend.RedisKey"] = "which storage keys are valid",
        ["Sulvaret.Backend.Log"] = "the log line format (escapes, cut texts)",
        ["Sulvaret.Backend.LogTag"] = "the log tags",
        ["Sulvaret.Settings"] = "the session key and the other shared settings",
        // Exception: the windows' shared server and the standalone one default to the same folder.
        ["Sulvaret.Platform.Application"] = "SharedServerDataPath, the default data folder",
        // Exception: uploaded photos are decoded, cut and encoded again with the game's own picture code.
        ["Sulvaret.Platform.Texture2D"] = "decodes, crops and re-encodes uploaded photos",
    };

    static string FolderOf(string ns)
    {
        if (ns == "Sulvaret") return Root;
        foreach (var (folder, name) in FolderNamespaces)
            if (ns == name) return folder;
        return "?" + ns;
    }

    static IEnumerable<ReferenceGraph.Edge> GameEdges(ReferenceGraph graph) =>
        graph.Edges.Where(e => e.To.Assembly == graph.AssemblyName && FolderOf(e.From.Namespace) != FolderOf(e.To.Namespace));

    public static TheoryData<string> RuleNames() => new(Rules.Keys);

    [Theory]
    [MemberData(nameof(RuleNames))]
    public void A_folder_uses_only_what_its_wall_lets_through(string folder)
    {
        var rule = Rules[folder];
        var graph = ReferenceGraph.Of(Game);
        var excepted = Exceptions.Select(x => (x.From, x.To)).ToHashSet();
        var crossing = GameEdges(graph).Where(e => FolderOf(e.From.Namespace) == folder && !rule.MayUse(FolderOf(e.To.Namespace))).ToList();

        var violations = crossing.Where(e => !excepted.Contains((e.From.FullName, e.To.FullName))).Select(e => e.ToString()).ToList();
        Assert.True(violations.Count == 0, $"{folder} {rule.Wall}, but:\n  " + string.Join("\n  ", violations));

        var seen = crossing.Select(e => (e.From.FullName, e.To.FullName)).ToHashSet();
        var stale = Exceptions.Where(x => FolderOf(Namespace(x.From)) == folder && !seen.Contains((x.From, x.To))).Select(x => $"{x.From} -> {x.To}").ToList();
        Assert.True(stale.Count == 0, "exceptions no longer needed (remove them):\n  " + string.Join("\n  ", stale));
    }

    [Fact]
    public void The_server_uses_only_the_wire_types_of_the_game_library()
    {
        var graph = ReferenceGraph.Of(ServerAssembly);
        var used = graph.Edges.Where(e => e.To.Assembly == Game.GetName().Name).Select(e => e.To.FullName).ToHashSet();
        var others = used.Where(t => !ServerMayUse.ContainsKey(t)).Order(StringComparer.Ordinal).ToList();
        Assert.True(others.Count == 0, "the server uses game types beyond the wire code:\n  "
            + string.Join("\n  ", graph.Edges.Where(e => others.Contains(e.To.FullName)).Select(e => e.ToString()).Order(StringComparer.Ordinal)));
        Assert.DoesNotContain(graph.ReferencedAssemblies, a => a is "Sulvaret.Desktop" or "sulvaret-tool");
    }

    /// <summary>Server files that name a game namespace beyond the backend's wire code, and why.</summary>
    static readonly Dictionary<string, string> ServerNamespaceExceptions = new(StringComparer.Ordinal)
    {
        // A constant, inlined by the compiler, so the assembly does not show it.
        ["Policy/Policy.Storage.cs Sulvaret.Util"] = "the censoring threshold is the game's Generic.MAX_DENOUNCES",
        ["ServerOptions.cs Sulvaret.Platform"] = "Application.SharedServerDataPath",
        ["Images/ImageRoutes.cs Sulvaret.Platform"] = "Texture2D, the picture code of uploaded photos",
    };

    [Fact]
    public void The_servers_sources_name_no_game_namespace_but_the_backends()
    {
        // Constants leave no trace in the compiled code; the sources show them.
        var src = Path.Combine(RepositoryRoot(), "src", "Sulvaret.Server");
        var named = new Regex(@"\bSulvaret\.(Platform|Util|Model|Engine|Services|Shell|MatchTable|Progression|Social)\b");
        var found = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories).Where(f => !Ignored(src, f))
            .SelectMany(f => named.Matches(File.ReadAllText(f)).Select(m => Path.GetRelativePath(src, f).Replace('\\', '/') + " " + m.Value))
            .ToHashSet();
        Assert.True(found.SetEquals(ServerNamespaceExceptions.Keys), "server files naming game namespaces: " + string.Join(", ", found.Order(StringComparer.Ordinal))
            + "; listed: " + string.Join(", ", ServerNamespaceExceptions.Keys));
    }

    [Fact]
    public void Raylib_is_used_only_by_the_desktop_program()
    {
        foreach (var assembly in new[] { Game, ServerAssembly, ToolAssembly })
            Assert.DoesNotContain("Raylib-cs", ReferenceGraph.Of(assembly).ReferencedAssemblies);
        Assert.Contains("Raylib-cs", ReferenceGraph.Of(DesktopAssembly).ReferencedAssemblies);

        var root = RepositoryRoot();
        var projects = Directory.EnumerateFiles(root, "*.csproj", SearchOption.AllDirectories)
            .Where(p => !Ignored(root, p))
            .Where(p => File.ReadAllText(p).Contains("Raylib", StringComparison.OrdinalIgnoreCase))
            .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'));
        Assert.Equal(["src/Sulvaret.Desktop/Sulvaret.Desktop.csproj"], projects);
    }

    [Fact]
    public void Every_game_namespace_is_a_folder_and_every_file_declares_its_folders_namespace()
    {
        var unknown = ReferenceGraph.Of(Game).Types.Select(t => t.Namespace).Distinct()
            .Where(ns => FolderOf(ns).StartsWith('?')).ToList();
        Assert.True(unknown.Count == 0, "namespaces without a folder in this test: " + string.Join(", ", unknown));

        var src = Path.Combine(RepositoryRoot(), "src", "Sulvaret");
        var wrong = new List<string>();
        var declaration = new Regex(@"^namespace\s+([\w.]+)\s*[;{]", RegexOptions.Multiline);
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories).Where(f => !Ignored(src, f)))
        {
            var relative = Path.GetRelativePath(src, file).Replace('\\', '/');
            var folder = relative.Split('/')[0];
            if (!relative.Contains('/')) continue; // assembly-wide files (global usings)
            var expected = NamespaceExceptions.TryGetValue(relative, out var ns) ? ns
                : FolderNamespaces.TryGetValue(folder, out ns) ? ns : "(a namespace for the folder " + folder + ")";
            var declared = declaration.Matches(File.ReadAllText(file)).Select(m => m.Groups[1].Value).ToList();
            if (declared.Count == 0 || declared.Any(d => d != expected))
                wrong.Add($"{relative}: {string.Join(", ", declared.DefaultIfEmpty("no namespace"))}, expected {expected}");
        }
        Assert.True(wrong.Count == 0, "files outside their folder's namespace:\n  " + string.Join("\n  ", wrong));
    }

    static string Namespace(string fullName) => fullName[..fullName.LastIndexOf('.')];

    static bool Ignored(string root, string path)
    {
        var parts = Path.GetRelativePath(root, path).Split(Path.DirectorySeparatorChar);
        return parts.Any(p => p is "bin" or "obj" or "node_modules" || p.StartsWith('.'));
    }

    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Sulvaret.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Sulvaret.sln not found above " + AppContext.BaseDirectory);
    }
}
