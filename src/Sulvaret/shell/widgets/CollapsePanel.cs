using System.Numerics;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Util;

namespace Sulvaret.Shell;

/// <summary>
/// One panel of an accordion: the panels under one parent share its space, and one of them may be
/// maximized over the others. Whether a panel is maximized is kept in the preference named after
/// its object followed by "Maximized"; the state is restored at start only when one of the two
/// ranking panels ("CapsuleWeekly", "CapsuleMonthly") was left maximized.
/// </summary>
public sealed class CollapsePanel : UiBehaviour
{
    public const float DefaultSpeed = 0.5f;
    public const string WeeklyKey = "CapsuleWeeklyMaximized";
    public const string MonthlyKey = "CapsuleMonthlyMaximized";

    public LayoutElement? layout;
    public ScrollRect? scroll;
    public bool maximized;
    public Text? txtState;

    /// <summary>The preference holding whether this panel is maximized.</summary>
    public string PrefKey => GameObject.Name + "Maximized";

    protected internal override void Start()
    {
        layout = GameObject.GetComponent<LayoutElement>();
        scroll = GameObject.GetComponentInChildren<ScrollRect>();
        maximized = Tools.GetPrefBool(PrefKey, false);
        if (!Tools.GetPrefBool(WeeklyKey, false) && !Tools.GetPrefBool(MonthlyKey, false)) return;
        if (maximized) Expand(0);
        else Collapse(0);
    }

    public void Expand() => Expand(DefaultSpeed);
    public void Collapse() => Collapse(DefaultSpeed);

    /// <summary>Takes its full share of the space; the state, its preference and the sign stay.</summary>
    public void Expand(float speed)
    {
        Resize(new Vector2(1, 1), speed);
        scroll?.GameObject.SetActive(true);
    }

    /// <summary>Folds to its header, no longer maximized.</summary>
    public void Collapse(float speed)
    {
        Resize(new Vector2(1, 0), speed);
        maximized = false;
        Tools.SetPrefBool(PrefKey, false);
        ShowSign("+");
    }

    /// <summary>The header's button.</summary>
    public void Toggle()
    {
        SoundsManager.Instance.PlaySound(SoundFx.ClickSoft);
        if (maximized) Minimize();
        else Maximize();
    }

    public void Maximize()
    {
        Tools.SetPrefBool(PrefKey, true);
        foreach (var p in Siblings())
        {
            if (p == this) p.Expand(DefaultSpeed);
            else p.Collapse(DefaultSpeed);
        }
        maximized = true;
        ShowSign("-");
    }

    public void Minimize()
    {
        Tools.SetPrefBool(PrefKey, false);
        foreach (var p in Siblings()) p.Expand(DefaultSpeed);
        maximized = false;
        ShowSign("+");
    }

    /// <summary>Every active panel below the parent at any depth, this one included.</summary>
    List<CollapsePanel> Siblings()
    {
        var top = GameObject.Parent ?? GameObject;
        var list = top.GetComponentsInChildren<CollapsePanel>().Where(p => p.IsActiveAndEnabled).ToList();
        if (!list.Contains(this)) list.Add(this);
        return list;
    }

    void Resize(Vector2 to, float speed)
    {
        if (layout == null) return;
        Tween.Kill(layout);
        if (speed <= 0) layout.FlexibleSize = to;
        else layout.TweenFlexibleSize(to, speed);
    }

    void ShowSign(string sign)
    {
        if (txtState != null) txtState.Value = sign;
    }
}
