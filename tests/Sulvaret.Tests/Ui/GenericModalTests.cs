/*
 * Checks the generic dialog from outside: a test opens one, fills it through an overload of Show,
 * then clicks its buttons or the area around it and looks at whether it is still alive. Show
 * changes texts and buttons at once, but clicks are made only after a frame has run. Closing by a
 * click is checked after a further Step. The flags violent and cancelable decide which clicks may
 * close the dialog.
 */
using Sulvaret.Platform;
using Sulvaret.Shell;

namespace Sulvaret.Tests.Ui;

public sealed class GenericModalTests : UiTest
{
    /// <summary>
    /// xUnit creates the class anew for each test, so the prefabs are registered before Open asks
    /// for one.
    /// </summary>
    public GenericModalTests() => GenericModal.RegisterPrefabs();

    static GenericModal Open(bool landscape = false) => Dialogs.Generic(landscape)!;

    /// <summary>
    /// The callback reads the title and IsAlive while it runs, so "Título True" proves that the
    /// dialog still existed at that moment. Only the following frame shows it gone.
    /// </summary>
    [Fact]
    public void The_dialog_names_itself_draws_over_its_siblings_and_its_button_runs_the_callback_before_it_goes()
    {
        var other = Canvas.Create("Later"); // made before the dialog, later than the scene's canvas
        var m = Open();
        Assert.Equal("GenericModal", m.GameObject.Name);
        // The dialog comes last among the root objects, after the canvas created just before it.
        Assert.Equal(Runtime.Roots.Count - 1, m.GameObject.SiblingIndex);
        var seen = "";
        m.Show("Título", "Cuerpo", "Sí", "No", () => seen = m.title!.Value + " " + m.IsAlive, m.Close);
        Runtime.Step();
        Click(m.button1!);
        Assert.Equal("Título True", seen);
        Runtime.Step();
        Assert.False(m.IsAlive);
        Assert.Null(Dialogs.Find("GenericModal"));
        _ = other;
    }

    /// <summary>
    /// The label alone is not enough: with a null second callback the second button is hidden. The
    /// first then moves to x 0 and keeps its height.
    /// </summary>
    [Fact]
    public void A_negative_label_without_a_negative_callback_gives_one_centred_button()
    {
        var m = Open();
        var y = m.button1!.RectTransform.AnchoredPosition.Y;
        m.Show("T", "B", "Vale", "Cancelar", null, null);
        Assert.False(m.button2!.GameObject.ActiveSelf);
        Assert.Equal(0, m.button1.RectTransform.AnchoredPosition.X);
        Assert.Equal(y, m.button1.RectTransform.AnchoredPosition.Y);
        Assert.Equal("Vale", m.button1.GameObject.GetComponentInChildren<Text>()!.Value);
    }

    /// <summary>
    /// With violent set, the button runs its callback but does not close the dialog, and the cross
    /// and the backdrop have no effect. Only Destroy ends it.
    /// </summary>
    [Fact]
    public void A_violent_dialog_stays_after_its_callback_and_ignores_cross_and_backdrop()
    {
        var m = Open();
        m.violent = true;
        var n = 0;
        m.Show("T", "B", "OK", () => n++, false);
        Runtime.Step();
        Click(m.button1!);
        Click(m.exitCross!.GetComponent<Button>()!);
        ClickAt(20, 20); // the backdrop
        Runtime.Step();
        Assert.Equal(1, n);
        Assert.True(m.IsAlive);
        m.Destroy(); // the caller's own close ignores the flag
        Runtime.Step();
        Assert.False(m.IsAlive);
    }

    /// <summary>
    /// Needs cancelable to be true and violent to be false. The destroy callback has to run exactly
    /// once when the dialog closes and not at all when it stays.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void A_tap_outside_closes_only_a_cancelable_dialog_that_is_not_violent(bool cancelable, bool violent, bool closes)
    {
        var m = Open();
        m.cancelable = cancelable;
        m.violent = violent;
        var destroyed = 0;
        m.ForceDestroyCallback(() => destroyed++);
        m.Show("T", "B");
        Runtime.Step();
        ClickAt(20, 20);
        Runtime.Step();
        Assert.Equal(!closes, m.IsAlive);
        Assert.Equal(closes ? 1 : 0, destroyed);
    }

    /// <summary>
    /// The form with two texts upper-cases the title, accented letters included ("ñ" becomes "Ñ").
    /// Showing the same dialog again with a button label leaves the title as given.
    /// </summary>
    [Fact]
    public void Texts_only_upper_cases_the_title_and_the_other_forms_keep_it()
    {
        var m = Open();
        m.Show("¡atención, señor!", "cuerpo");
        Assert.Equal("¡ATENCIÓN, SEÑOR!", m.title!.Value);
        m.Show("¡atención!", "cuerpo", "ok", null, false);
        Assert.Equal("¡atención!", m.title.Value);
    }

    /// <summary>
    /// A layout may lack the body text, and Show then has to skip it without failing.
    /// </summary>
    [Fact]
    public void A_layout_without_a_body_takes_a_body_and_shows_only_the_title()
    {
        var m = Open();
        m.content!.GameObject.DestroyImmediate();
        // Destroying the object does not clear this reference, so the field is set to null to
        // match a layout without a body.
        m.content = null;
        m.Show("Solo título", "ignored", "ok", null, true);
        Assert.Equal("Solo título", m.title!.Value);
        Assert.False(m.exitCross!.ActiveSelf);
    }

    /// <summary>
    /// The cover fills the whole screen on a canvas of order 20, so it takes the first click meant
    /// for the dialog's button.
    /// </summary>
    [Fact]
    public void To_front_puts_the_dialog_over_a_canvas_of_higher_order()
    {
        var high = Canvas.Create("High", 20);
        var cover = MakeButton("cover", high.GameObject, 540, 960, 1080, 1920);
        var covered = 0;
        cover.OnClick.AddListener(() => covered++);
        var m = Open();
        m.Show("T", "B", "OK", null, false);
        Runtime.Step();
        Click(m.button1!);
        Assert.Equal(1, covered);
        Assert.True(m.IsAlive);
        m.ToFront();
        Runtime.Step();
        // The same click now reaches the button and closes the dialog, and the cover's count stays
        // at 1.
        Click(m.button1!);
        Runtime.Step();
        Assert.False(m.IsAlive);
        Assert.Equal(1, covered);
    }

    [Fact]
    public void The_landscape_dialog_has_the_same_parts_on_a_landscape_canvas()
    {
        var m = Open(landscape: true);
        Assert.Equal(Canvas.LandscapeReference, m.GetComponentCanvas().ReferenceResolution);
        Assert.NotNull(m.button1);
        Assert.NotNull(m.title);
    }
}

static class ModalTestExtensions
{
    /// <summary>
    /// Relies on the canvas being on the dialog's own object, not on a parent or child.
    /// </summary>
    public static Canvas GetComponentCanvas(this GenericModal m) => m.GameObject.GetComponent<Canvas>()!;
}
