using System.Numerics;
using Sulvaret.Platform;
using Sulvaret.Util;

namespace Sulvaret.Shell;

/// <summary>
/// An inactive template of a celebration effect kept in a dialog; <see cref="Copy"/> makes a live
/// copy of it under a parent (inactive, as the template is, until the caller activates it).
/// </summary>
public sealed class CelebrationTemplate : Component
{
    public Func<GameObject, GameObject>? Builder;

    public GameObject Copy(GameObject parent)
    {
        if (Builder == null) throw new InvalidOperationException("Template " + Name + " has no builder");
        var go = Builder(parent);
        go.Name = Name + "Copy";
        go.SetActive(false);
        return go;
    }

    /// <summary>A new inactive template under a parent.</summary>
    public static GameObject Make(string name, GameObject parent, Func<GameObject, GameObject> builder)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<CelebrationTemplate>().Builder = builder;
        go.SetActive(false);
        return go;
    }
}

/// <summary>
/// A shower of confetti over its whole parent: paper pieces of the party colours falling and
/// swaying while its animation "animation" plays, fading out at the end. Motion follows the
/// animation's clock, so it stops with it.
/// </summary>
public sealed class ConfettiShower : UiBehaviour
{
    public const string AnimationName = "animation";
    public const float Seconds = 3.6f;
    const int Pieces = 70;

    static readonly Color32[] Colours =
    [
        new(245, 197, 66), new(226, 61, 52), new(52, 168, 83), new(66, 133, 244),
        new(236, 94, 168), new(250, 243, 226), new(255, 140, 40),
    ];

    readonly List<(RectTransform rt, Image img, Vector2 from, float fall, float sway, float phase, float spin)> pieces = new();
    SkeletonAnimation? skeleton;

    public static GameObject Build(GameObject parent)
    {
        var root = new GameObject("Confetti", parent);
        RectTransform.Of(root).Stretch();
        var shower = root.AddComponent<ConfettiShower>();
        shower.skeleton = root.AddComponent<SkeletonAnimation>().AddAnimation(AnimationName, Seconds);
        var r = Tools.Random;
        for (var i = 0; i < Pieces; i++)
        {
            var img = UiBuild.Image("Piece" + i, root, Colours[r.Next(Colours.Length)], null, 3);
            img.RaycastTarget = false;
            var big = r.NextDouble() < 0.3;
            img.RectTransform.Place(0.5f, 1f, big ? 26 : 18, big ? 40 : 28);
            var from = new Vector2(-560 + (float)r.NextDouble() * 1120, 40 + (float)r.NextDouble() * 700);
            shower.pieces.Add((img.RectTransform, img, from, 650 + (float)r.NextDouble() * 450,
                15 + (float)r.NextDouble() * 55, (float)r.NextDouble() * 6.28f, -360 + (float)r.NextDouble() * 720));
        }
        shower.Pose(0);
        return root;
    }

    protected internal override void LateUpdate() => Pose(skeleton?.Current?.TrackTime ?? 0);

    void Pose(float t)
    {
        var fade = Math.Clamp((Seconds - t) / 0.6f, 0, 1);
        foreach (var (rt, img, from, fall, sway, phase, spin) in pieces)
        {
            rt.AnchoredPosition = new Vector2(from.X + sway * MathF.Sin(phase + t * 3.1f), from.Y - fall * t);
            rt.Rotation = spin * t;
            // A piece turning over shows its edge: it narrows and widens as it falls.
            rt.LocalScale = new Vector2(0.35f + 0.65f * MathF.Abs(MathF.Cos(phase + t * 4.3f)), 1);
            img.Alpha = fade;
        }
    }
}

/// <summary>
/// One firework: sparks bursting out from its centre and fading while its animation plays (set
/// when it is built), tinted with <see cref="Tint"/>.
/// </summary>
public sealed class FireworkBurst : UiBehaviour
{
    public const string AnimationName = "animation";
    const int Sparks = 36;
    const float Radius = 380;

    readonly List<(RectTransform rt, Image img, float angle, float reach)> sparks = new();
    SkeletonAnimation? skeleton;
    Image? flash;

    /// <summary>The sparks' colour; the copy's colour.</summary>
    public Color32 Tint { get; set; } = new(245, 197, 66);

    /// <summary>A firework whose burst lasts the given seconds.</summary>
    public static GameObject Build(GameObject parent, string name, float seconds)
    {
        var root = new GameObject(name, parent);
        RectTransform.Of(root).Place(0.5f, 0.5f, 2 * Radius, 2 * Radius);
        var burst = root.AddComponent<FireworkBurst>();
        burst.flash = UiBuild.Image("Flash", root, Color32.White, null, 80);
        burst.flash.RectTransform.Place(0.5f, 0.5f, 160, 160);
        burst.flash.RaycastTarget = false;
        for (var i = 0; i < Sparks; i++)
        {
            var inner = i % 3 == 2;
            var size = inner ? 34 : 48;
            var img = UiBuild.Image("Spark" + i, root, Color32.White, null, size / 2f);
            img.RaycastTarget = false;
            img.RectTransform.Place(0.5f, 0.5f, size, size);
            burst.sparks.Add((img.RectTransform, img, i * MathF.Tau / Sparks + (inner ? 0.09f : 0), inner ? 0.55f : i % 3 == 0 ? 1f : 0.8f));
        }
        burst.skeleton = root.AddComponent<SkeletonAnimation>().AddAnimation(AnimationName, seconds);
        burst.skeleton.SetAnimation(AnimationName, false);
        burst.Pose(0);
        return root;
    }

    protected internal override void LateUpdate() => Pose(skeleton?.Progress ?? 1);

    void Pose(float p)
    {
        var spread = 1 - (1 - p) * (1 - p) * (1 - p);
        var alpha = Math.Clamp(1 - p * p, 0, 1);
        foreach (var (rt, img, angle, reach) in sparks)
        {
            var r = Radius * reach * spread;
            rt.AnchoredPosition = new Vector2(r * MathF.Cos(angle), r * MathF.Sin(angle) - 60 * p * p);
            rt.LocalScale = new Vector2(1 - 0.5f * p, 1 - 0.5f * p);
            img.Color = Tint with { A = (byte)(255 * alpha) };
        }
        if (flash != null)
        {
            flash.Color = new Color32(255, 255, 255, (byte)(255 * Math.Clamp(1 - p * 4, 0, 1)));
            flash.RectTransform.LocalScale = new Vector2(0.4f + p * 2, 0.4f + p * 2);
        }
    }
}
