using System.Numerics;

namespace Sulvaret.Platform;

/// <summary>The running tweens, advanced once per frame.</summary>
internal static class Tweens
{
    sealed class State
    {
        public readonly List<Tween> active = new();
        public readonly List<Tween> added = new();
        public bool updating;
    }

    static State S => World.Current.Local<State>();
    static List<Tween> active => S.active;
    static List<Tween> added => S.added;
    static bool updating { get => S.updating; set => S.updating = value; }

    public static int Count => active.Count + added.Count;

    internal static void Add(Tween t)
    {
        if (updating) added.Add(t); else active.Add(t);
    }

    internal static void Remove(Tween t)
    {
        active.Remove(t);
        added.Remove(t);
    }

    internal static void Update()
    {
        if (active.Count == 0 && added.Count == 0) return;
        updating = true;
        var dt = Time.DeltaTime;
        var udt = Time.UnscaledDeltaTime;
        var keep = 0;
        for (var i = 0; i < active.Count; i++)
        {
            var t = active[i];
            bool alive;
            try { alive = t.Owner == null && t.Advance(dt, udt); }
            catch (Exception e)
            {
                // A setter that throws ends its tween, not the others.
                Debug.LogException(e, "Tween");
                alive = false;
            }
            if (alive) active[keep++] = t;
            else t.Registered = false;
        }
        active.RemoveRange(keep, active.Count - keep);
        updating = false;
        if (added.Count > 0) { active.AddRange(added); added.Clear(); }
    }

    internal static int KillTarget(object target, bool complete)
    {
        var n = 0;
        foreach (var list in new[] { active, added })
        {
            foreach (var t in list.ToArray())
            {
                if (!t.IsActive) continue;
                if (ReferenceEquals(t.Target, target) || (t is Sequence s && s.HasPartFor(target)))
                {
                    t.Kill(complete);
                    n++;
                }
            }
        }
        return n;
    }

    internal static bool HasTarget(object target)
    {
        foreach (var t in active) if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        foreach (var t in added) if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    internal static void ResetState() { active.Clear(); added.Clear(); updating = false; }
}
