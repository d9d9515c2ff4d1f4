namespace Sulvaret.Platform;

/// <summary>One playing animation of a <see cref="SkeletonAnimation"/>.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(string name, float duration, bool loop) { Name = name; Duration = duration; Loop = loop; }
    public string Name { get; }
    public float Duration { get; }
    public bool Loop { get; }
    /// <summary>Seconds played (grows past the duration while looping).</summary>
    public float TrackTime => (float)Time;
    internal double Time;
    public float TimeScale { get; set; } = 1f;
    /// <summary>Raised at the end of each pass of the animation.</summary>
    public event Action<TrackEntry>? Complete;
    /// <summary>Raised when the entry is replaced or cleared.</summary>
    public event Action<TrackEntry>? End;
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
}

/// <summary>
/// A stand-in for a skeletal animation: named animations with durations, one playing at a time,
/// advanced on the scaled frame clock, with completion events. It draws nothing itself; screens
/// show its progress (<see cref="Progress"/>) with their own images, for a timer ring or a badge.
/// </summary>
public sealed class SkeletonAnimation : UiBehaviour
{
    sealed class All { public readonly List<SkeletonAnimation> list = new(); }
    static List<SkeletonAnimation> all => World.Current.Local<All>().list;
    readonly Dictionary<string, float> animations = new(StringComparer.Ordinal);

    public float TimeScale { get; set; } = 1f;
    public TrackEntry? Current { get; private set; }
    /// <summary>Raised at the end of each pass of any animation (after the entry's own event).</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>0 to 1 through the current pass.</summary>
    public float Progress => Current == null || Current.Duration <= 0 ? 1 : Current.Loop ? (float)(Current.Time % Current.Duration / Current.Duration) : (float)Math.Min(1, Current.Time / Current.Duration);

    public bool IsPlaying => Current != null && (Current.Loop || Current.Time < Current.Duration - 1e-4);

    protected internal override void Awake() { base.Awake(); all.Add(this); }
    protected internal override void OnDestroy() { base.OnDestroy(); all.Remove(this); }

    /// <summary>Declares an animation and its length in seconds.</summary>
    public SkeletonAnimation AddAnimation(string name, float seconds) { animations[name] = Math.Max(0, seconds); return this; }

    public bool HasAnimation(string name) => animations.ContainsKey(name);

    /// <summary>Plays a named animation from its start, replacing the current one; null (with a log line) for an unknown name.</summary>
    public TrackEntry? SetAnimation(string name, bool loop)
    {
        if (!animations.TryGetValue(name, out var d))
        {
            Debug.LogWarning("Animation '" + name + "' not found on " + GameObject.Name);
            return null;
        }
        var old = Current;
        Current = new TrackEntry(name, d, loop);
        old?.RaiseEnd();
        return Current;
    }

    public void ClearTrack()
    {
        var old = Current;
        Current = null;
        old?.RaiseEnd();
    }

    void Advance(float dt)
    {
        var e = Current;
        if (e == null || !IsActiveAndEnabled) return;
        if (!e.Loop && e.Time >= e.Duration - 1e-4) return;
        var before = e.Time;
        e.Time += (double)dt * TimeScale * e.TimeScale;
        if (e.Duration <= 0) { Fire(e); return; }
        // A small tolerance: a pass that ends within a tenth of a millisecond ends in this frame.
        var passesBefore = (int)Math.Floor((before + 1e-4) / e.Duration);
        var passesAfter = (int)Math.Floor((e.Time + 1e-4) / e.Duration);
        if (!e.Loop) passesAfter = Math.Min(passesAfter, 1);
        for (var i = passesBefore; i < passesAfter && Current == e; i++) Fire(e);
    }

    void Fire(TrackEntry e)
    {
        try { e.RaiseComplete(); Complete?.Invoke(e); }
        catch (Exception ex) { Debug.LogException(ex, "Animation completion"); }
    }

    internal static void UpdateAll()
    {
        var dt = Time.DeltaTime;
        for (var i = 0; i < all.Count; i++) all[i].Advance(dt);
    }

    internal static void ResetState() => all.Clear();
}
