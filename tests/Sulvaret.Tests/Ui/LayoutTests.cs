/*
 * Tests how canvases, anchors, layout groups and paint order turn a tree of objects into screen
 * rectangles and draw commands. ScreenRect can be read directly after a box is placed, but layout
 * groups, the draw list and hit tests are checked after Runtime.Step. Draw commands are matched to
 * objects through their Owner. The last test runs a larger scene to check that steady frames
 * allocate no memory.
 */
using System.Numerics;
using Sulvaret.Platform;

namespace Sulvaret.Tests.Ui;

public sealed class LayoutTests : UiTest
{
    [Theory]
    // screen, reference: a corner-anchored box lands at the same fraction of the screen.
    [InlineData(540, 960, false, 270f, 8f)]
    [InlineData(1080, 1920, false, 540f, 16f)]
    [InlineData(960, 540, true, 480f, 4.5f)]
    public void A_canvas_scales_from_its_reference_and_anchors_place_boxes_against_its_edges(int w, int h, bool landscape, float halfWidth, float marginPx)
    {
        // The screen size is set before the canvas is created, so its scale factor belongs to this
        // size.
        Screen.Width = w; Screen.Height = h;
        var c = Canvas.Create("c", 0, landscape);
        var box = UiBuild.Node("box", c.GameObject);
        box.AnchorMin = box.AnchorMax = new(1, 1); // top right
        box.Pivot = new(1, 1);
        box.SizeDelta = new(200, 100);
        // Dividing by the factor turns pixels into canvas units: at a factor of 0.5, 8 pixels are
        // 16 units. The offsets are negative because the box hangs inwards from the top right
        // corner.
        box.AnchoredPosition = new(-marginPx / c.ScaleFactor, -marginPx / c.ScaleFactor);
        var r = box.ScreenRect;
        Assert.Equal(w - marginPx, r.XMax, 2);
        Assert.Equal(marginPx, r.Y, 2);
        Assert.Equal(200 * c.ScaleFactor, r.Width, 2);

        var half = UiBuild.Node("half", c.GameObject);
        // With a size delta of zero the box is exactly the span between its anchors, here half the
        // screen's width.
        half.AnchorMin = new(0, 0); half.AnchorMax = new(0.5f, 1); half.SizeDelta = Vector2.Zero;
        Assert.Equal(halfWidth, half.ScreenRect.Width, 2);
    }

    /// <summary>
    /// A quarter turn swaps width and height, and hit tests have to use the turned shape.
    /// </summary>
    [Fact]
    public void Pivot_rotation_and_scale_place_the_corners_and_hits_follow_the_turned_box()
    {
        var box = UiBuild.Image("box", Root, Color32.White);
        box.RectTransform.Place(0, 0, 200, 100, 500, 500);
        box.RectTransform.Rotation = 90; // counter-clockwise: now 100 wide, 200 tall
        box.RectTransform.LocalScale = new(1, 1);
        Runtime.Step();
        var r = box.RectTransform.ScreenRect;
        Assert.Equal(100, r.Width, 2);
        Assert.Equal(200, r.Height, 2);
        // Turned, the box covers x 450 to 550 and y 400 to 600. (500, 590) would miss the unturned
        // box and (590, 500) would hit it, so the pair tells the two shapes apart.
        Assert.Same(box.GameObject, UiSystem.Raycast(ScreenOf(500, 590), null));
        Assert.Null(UiSystem.Raycast(ScreenOf(590, 500), null));
        var cmd = UiSystem.DrawList.Commands.ToArray().Single(c => c.Owner == box.GameObject);
        Assert.Equal(-90, cmd.Rotation, 2); // clockwise on screen is negative here
    }

    /// <summary>
    /// Children first get their preferred height, then the remainder is divided by their flexible
    /// weights.
    /// </summary>
    [Fact]
    public void A_vertical_group_shares_the_room_left_by_preferred_sizes_among_flexible_children()
    {
        var group = UiBuild.Node("group", Root);
        group.Place(0.5f, 0.5f, 400, 1000);
        var layout = group.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 20;
        var a = Child(group, 100, 1);
        var b = Child(group, 100, 3);
        // A flexible height of -1 gives no share of the extra room, so this child stays at 160.
        var c = Child(group, 160, -1);
        var hidden = Child(group, 500, 1);
        // An inactive child counts for nothing: neither its 500 nor a third gap enters the sum.
        hidden.GameObject.SetActive(false);
        Runtime.Step();
        // 1000 - 2 × 20 spacing - 360 preferred = 600 extra, shared 1 : 3.
        Assert.Equal(250, a.Height, 2);
        Assert.Equal(550, b.Height, 2);
        Assert.Equal(160, c.Height, 2);
        Assert.Equal(400, a.Width, 2);
        Assert.Equal(a.ScreenRect.YMax + 20, b.ScreenRect.Y, 2);

        // A collapsing panel: its flexible height tweened to 0 gives its room to the others.
        var le = b.GameObject.GetComponent<LayoutElement>()!;
        le.TweenFlexibleSize(new Vector2(1, 0), 0.5f);
        // 32 frames are about 0.53 s, just past the end of the tween. b falls back to its
        // preferred 100, and a, now the only flexible child, takes all 600.
        Runtime.StepFrames(32);
        Assert.Equal(100, b.Height, 2);
        Assert.Equal(700, a.Height, 2);
    }

    /// <summary>
    /// The row starts 10 wide and has to grow to its content, while the children keep their own
    /// height and are centred in the row's 200.
    /// </summary>
    [Fact]
    public void A_horizontal_group_that_fits_its_content_grows_with_its_children_and_centres_them_across()
    {
        var row = UiBuild.Node("row", Root);
        row.Place(0, 0.5f, 10, 200, 0, 0);
        // With the pivot on the left edge the growth goes to the right, so the first item stays at
        // x 20.
        row.Pivot = new(0, 0.5f);
        var layout = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10; layout.PaddingLeft = 20; layout.PaddingRight = 20;
        layout.FitContent = true;
        layout.ChildControlCross = false;
        layout.Alignment = LayoutAlignment.Center;
        var items = new List<RectTransform>();
        RawImage raw = null!;
        for (var i = 0; i < 4; i++)
        {
            // The third item is a RawImage kept in raw, so that its texture can be set after the
            // first frame.
            Graphic g = i == 2 ? raw = new GameObject("item2", row.GameObject).AddComponent<RawImage>() : UiBuild.Image("item" + i, row.GameObject, Color32.White);
            g.RectTransform.SizeDelta = new(100, 50);
            items.Add(g.RectTransform);
        }
        var tex = new Texture2D(2, 2);
        Runtime.Step();
        raw.Texture = tex;
        Runtime.Step();
        // 20 + 400 + 30 + 20 = 470. The third item still counts as 100 wide although its texture
        // is only 2 × 2.
        Assert.Equal(20 + 4 * 100 + 3 * 10 + 20, row.Width, 2);
        var r0 = items[0].ScreenRect;
        var r1 = items[1].ScreenRect;
        Assert.Equal(20, r0.X, 2);
        Assert.Equal(r0.XMax + 10, r1.X, 2);
        Assert.Equal(Screen.Height / 2f - 25, r0.Y, 2); // centred across the 200 of height
        var cmd = UiSystem.DrawList.Commands.ToArray().Single(c => c.Owner == items[2].GameObject);
        Assert.Equal(DrawKind.Texture, cmd.Kind);
        Assert.Same(tex, cmd.Texture);
        Assert.Equal(new RectInt(0, 0, 2, 2), cmd.Source);
    }

    /// <summary>
    /// Adds an image with the given height preferences. A negative flexible value means it takes no
    /// share of spare room.
    /// </summary>
    static RectTransform Child(RectTransform parent, float preferred, float flexible)
    {
        var rt = UiBuild.Image("c", parent.GameObject, Color32.White).RectTransform;
        var le = rt.GameObject.AddComponent<LayoutElement>();
        le.PreferredHeight = preferred;
        le.FlexibleHeight = flexible;
        return rt;
    }

    /// <summary>
    /// The expected names show three rules at once: canvases of lower order come first, the tree
    /// decides within a canvas, and transparent images produce no command.
    /// </summary>
    [Fact]
    public void Paint_order_follows_canvas_order_then_the_tree_and_groups_fade_what_they_hold()
    {
        var back = UiBuild.Image("back", Root, new Color32(255, 0, 0));
        var group = UiBuild.Node("group", Root);
        group.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UiBuild.Image("inner", group.GameObject, new Color32(0, 255, 0, 200));
        var overlay = Canvas.Create("overlay", -1); // a lower order: painted before everything of order 0
        var under = UiBuild.Image("under", overlay.GameObject, Color32.White);
        var nested = UiBuild.Node("nested", group.GameObject);
        var nc = nested.GameObject.AddComponent<Canvas>();
        // Order 10 lifts this nested canvas out of its place in the tree and above the rest.
        nc.OverrideSorting = true; nc.SortingOrder = 10;
        var top = UiBuild.Image("top", nested.GameObject, Color32.White);
        var hidden = UiBuild.Image("hidden", Root, new Color32(1, 2, 3, 0)); // transparent: not drawn
        Runtime.Step();

        var order = UiSystem.DrawList.Commands.ToArray().Select(c => c.Owner!.Name).ToList();
        Assert.Equal(["under", "back", "inner", "top"], order);
        var innerCmd = UiSystem.DrawList.Commands.ToArray().Single(c => c.Owner == inner.GameObject);
        // Alpha 200 under a group of 0.5 gives 100.
        Assert.Equal(100, innerCmd.Color.A);
        var topCmd = UiSystem.DrawList.Commands.ToArray().Single(c => c.Owner == top.GameObject);
        // 255 × 0.5 is 127.5, which is rounded up.
        Assert.Equal(128, topCmd.Color.A); // the nested canvas still fades with the group around it
        _ = back; _ = under; _ = hidden;
    }

    /// <summary>
    /// The fill cuts the rectangle and the sprite's source by the same fraction, so the picture is
    /// cropped and not squeezed: 400 becomes 100 and 100 becomes 25. At a fill of 0 no command is
    /// left.
    /// </summary>
    [Fact]
    public void A_filled_image_draws_only_its_part_of_the_rectangle_and_of_the_sprite()
    {
        var tex = new Texture2D(100, 40);
        var img = UiBuild.Image("bar", Root, Color32.White, Sprite.Whole(tex));
        img.RectTransform.Place(0, 0, 400, 40, 200, 20);
        img.Type = ImageType.Filled;
        img.FillAmount = 0.25f;
        Runtime.Step();
        var c = UiSystem.DrawList.Commands.ToArray().Single(c => c.Owner == img.GameObject);
        Assert.Equal(100, c.Width, 2);
        Assert.Equal(0, c.X, 2);
        Assert.Equal(new RectInt(0, 0, 25, 40), c.Source);
        img.FillAmount = 0;
        Runtime.Step();
        Assert.DoesNotContain(UiSystem.DrawList.Commands.ToArray(), x => x.Owner == img.GameObject);
    }

    [Fact]
    public void The_frame_pass_allocates_nothing_once_the_scene_is_steady()
    {
        Sulvaret.DevScenes.BenchScene.Build(60);
        // Warm-up frames, so that buffers have grown and code has been compiled before counting
        // starts. The pointer moves to exercise hit testing too.
        for (var i = 0; i < 120; i++) { Input.PointerMove(300 + i, 700); Runtime.Step(); }
        // A collection first retires the thread's allocation block: a background collection set off by
        // other threads' garbage would otherwise add its unused rest to this thread's count.
        GC.Collect(0, GCCollectionMode.Forced, blocking: true);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++) { Input.PointerMove(400 + (i % 7), 800); Runtime.Step(); }
        // The difference is taken before the asserts, so their own allocations do not count. The
        // pointer moves inside the measured loop are included.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.InRange(UiSystem.TargetCount, 15, 40); // the rows in view, not the ones scrolled away
    }
}
