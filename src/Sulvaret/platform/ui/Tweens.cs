using System.Numerics;

namespace Sulvaret.Platform;

/// <summary>The running tweens, advanced once per frame.</summary>
internal static class Tweens
{
    sealed class State
    {
        public readonly List<Tween> active = new();
        public readonly List<Tween> added = new();
        public readonly List<Tween> held = new();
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

    /// <summary>
    /// Holds every tween of the scene on the scaled clock (delayed calls and sequences included)
    /// until <see cref="PlayHeld"/>; returns how many. Tweens on real time, tweens of objects kept
    /// across scenes and tweens made after this call run; a tween its owner pauses or plays
    /// meanwhile stays held.
    /// </summary>
    internal static int PauseAll()
    {
        var held = S.held;
        var n = 0;
        foreach (var list in new[] { active, added })
        {
            foreach (var t in list)
            {
                if (!t.IsActive || t.Held || t.IsUnscaled || t.Owner != null || OfKeptObject(t)) continue;
                t.Held = true;
                held.Add(t);
                n++;
            }
        }
        return n;
    }

    // The overlays kept across scenes (the HUD's notice bar) are no part of any one screen.
    static bool OfKeptObject(Tween t)
    {
        var g = t.Target switch { GameObject o => o, Component c => c.IsAlive ? c.GameObject : null, _ => null };
        while (g?.Parent != null) g = g.Parent;
        return g is { KeptAcrossScenes: true };
    }

    /// <summary>Lets go of the tweens <see cref="PauseAll"/> held that are still there; returns how many.</summary>
    internal static int PlayHeld()
    {
        var held = S.held;
        var n = 0;
        foreach (var t in held)
        {
            t.Held = false;
            if (t.IsActive) n++;
        }
        held.Clear();
        return n;
    }

    internal static void ResetState() { active.Clear(); added.Clear(); S.held.Clear(); updating = false; }
}
