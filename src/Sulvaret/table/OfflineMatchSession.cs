using Sulvaret.Backend;
using Sulvaret.Engine;
using Sulvaret.Platform;

namespace Sulvaret.MatchTable;

/// <summary>
/// An offline match against the CPU without a screen, assembled the way the match table assembles
/// it: the player's offline host and the CPU's, one driver each on the same room, the table's
/// pacing pre-filter first on the player's router, a rules engine per side (sharing the one
/// <see cref="Match"/> and random source), the CPU plugin on the CPU's side, and on the player's
/// side either the table's unattended player or, CPU against CPU, a second CPU plugin. Results of
/// every hand and match are recorded per engine so both sides can be compared.
/// </summary>
public sealed class OfflineMatchSession
{
    public sealed class Options
    {
        public long seed = 1;
        public int difficulty = 10;
        public bool withEights = true;
        public bool withColado = true;
        public bool withJoker = true;
        public int totalPoints = 100;
        public bool cpuVsCpu;
        /// <summary>Pace the opponent's moves on the player's router as the table does.</summary>
        public bool paced = true;
        /// <summary>Seconds the end-of-round dialog stays before the table resumes.</summary>
        public float dialogSeconds = 1f;
        public string room = "match";
        public Engine.MatchType type = Engine.MatchType.OfflineSolo;
    }

    /// <summary>One hand as one engine scored it.</summary>
    public sealed record HandResult(int match, int hand, string cutter, int roundLocal, int roundNext, int totalLocal, int totalNext, bool minusTen);

    /// <summary>One match as one engine ended it.</summary>
    public sealed record MatchResult(int match, string? winner, int totalLocal, int totalNext, int hands);

    /// <summary>The records of one participant.</summary>
    public sealed class Side
    {
        public required OfflineVrelInit host;
        public required DriverBase driver;
        public required DriverRules rules;
        public DriverVersus? cpu;
        public readonly List<HandResult> hands = new();
        public readonly List<MatchResult> matches = new();
        /// <summary>Every message this side processed, as "from action payload".</summary>
        public List<string>? frames;
        internal int handInMatch;
        public string Id => rules.GetId();
    }

    public readonly Options options;
    public readonly Match match;
    public readonly Rand rand;
    public readonly Side human;
    public readonly Side bot;
    public readonly MatchPacer? pacer;
    public readonly TablePlayer? tablePlayer;

    /// <summary>Messages processed by either side (a sign of progress for the clock).</summary>
    public long processed;

    public OfflineMatchSession(Options options, bool recordFrames = false)
    {
        this.options = options;
        rand = new Rand(options.seed);
        match = new Match(options.type)
        {
            withEights = options.withEights,
            withColado = options.withColado,
            withJoker = options.withJoker,
            totalPoints = options.totalPoints,
            automate = options.cpuVsCpu,
        };

        var humanHost = OfflineVrelInit.Factory();
        var cpuHost = OfflineVrelInit.Factory("cpu");

        var humanDriver = new DriverBase(humanHost, options.room);
        var members = new[] { humanDriver.GetId(), cpuHost.core!.RawId ?? "cpu" };
        var humanRules = new DriverRules(match, new Player(humanDriver.GetId(), humanHost.index), rand) { difficulty = options.difficulty };
        humanRules.SetMembers(members);
        if (options.paced)
        {
            pacer = new MatchPacer(humanDriver, humanRules, match).Attach();
            pacer.Paused += () => Resume();
        }
        humanDriver.Use(humanRules);
        DriverVersus? humanCpu = null;
        if (options.cpuVsCpu) humanDriver.Use(humanCpu = new DriverVersus());
        else tablePlayer = new TablePlayer(humanDriver, humanRules).Attach();
        human = new Side { host = humanHost, driver = humanDriver, rules = humanRules, cpu = humanCpu };

        var cpuDriver = new DriverBase(cpuHost, options.room);
        var botPlayer = new Player { hid = cpuDriver.GetId(), index = cpuHost.index, team = cpuHost.index, isBot = true };
        var cpuRules = new DriverRules(match, botPlayer, rand) { difficulty = options.difficulty };
        cpuRules.SetMembers(members);
        cpuDriver.Use(cpuRules);
        var cpu = new DriverVersus();
        cpuDriver.Use(cpu);
        bot = new Side { host = cpuHost, driver = cpuDriver, rules = cpuRules, cpu = cpu };

        foreach (var side in new[] { human, bot })
        {
            var s = side;
            if (recordFrames)
            {
                s.frames = new List<string>();
                s.driver.router.Subscribe((from, action, payload) => s.frames.Add(from + " " + action + (payload == null ? "" : " " + SimpleCast.Write(payload))));
            }
            s.driver.router.Subscribe((_, _, _) => processed++);
            s.driver.router.OnMessage(Msg.Act.coladoEnd, _ => RecordHand(s), 2);
            s.driver.router.OnMessage(Msg.Act.matchEnd, _ => RecordMatch(s), 2);
        }
    }

    void RecordHand(Side s)
    {
        var r = s.rules;
        if (r.phase != DriverRules.HandPhase.Scored) return;
        s.handInMatch++;
        s.hands.Add(new HandResult(s.matches.Count, s.handInMatch, r.winner ?? "",
            r.GetRoundPoints(r.GetId()), r.GetRoundPoints(r.GetNextId()),
            r.GetTotalPoints(r.GetId()), r.GetTotalPoints(r.GetNextId()), r.minusTen));
    }

    void RecordMatch(Side s)
    {
        var r = s.rules;
        if (r.phase != DriverRules.HandPhase.MatchOver) return;
        s.matches.Add(new MatchResult(s.matches.Count, r.GetWinnerMatch(), r.GetTotalPoints(r.GetId()), r.GetTotalPoints(r.GetNextId()), s.handInMatch));
        s.handInMatch = 0;
    }

    void Resume()
    {
        var id = 0;
        id = Qline.SetTimeOut(() =>
        {
            Qline.SetTimeOutStop(id);
            pacer?.ResumeMessages();
        }, options.dialogSeconds);
    }

    /// <summary>
    /// Steps the frame loop until both sides have ended <paramref name="matches"/> matches or
    /// <paramref name="maxSeconds"/> of game time have passed. When nothing has happened for a few
    /// frames and no host action is queued, the clock jumps to the next due timer: the order of
    /// events stays the same, only the waiting is skipped. Returns whether the matches ended.
    /// </summary>
    public bool Run(int matches, double maxSeconds = 1e7)
    {
        var idle = 0;
        var last = processed;
        while (human.matches.Count < matches || bot.matches.Count < matches)
        {
            if (Time.GameTime > maxSeconds) return false;
            if (processed != last || VrelInit.QueuedActions > 0) { idle = 0; last = processed; }
            else idle++;
            var dt = Runtime.DefaultFrameSeconds;
            if (idle >= 3)
            {
                var wake = Runtime.NextTimedWake();
                if (wake == null) return false; // nothing will ever happen again
                dt = (float)Math.Max(wake.Value - Time.GameTime, 0) + 1e-4f;
                idle = 0;
            }
            Runtime.Step(dt);
        }
        return true;
    }
}
