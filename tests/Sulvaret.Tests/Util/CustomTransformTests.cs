/*
 * Contrasts two ways of emptying a list object: Clear destroys the children but leaves them listed
 * until the next step, while ClearVisible takes out active children at once and spares inactive
 * ones.
 */
using Sulvaret.Platform;
using Sulvaret.Tests.Support;
using Sulvaret.Util;

namespace Sulvaret.Tests.Util;

public sealed class CustomTransformTests : RuntimeTest
{
    static GameObject ListWithTemplate(out GameObject template)
    {
        var list = new GameObject("list");
        template = new GameObject("template", list);
        // Being inactive is the only thing that marks the template as one to keep.
        template.SetActive(false);
        new GameObject("row1", list);
        new GameObject("row2", list);
        return list;
    }

    [Fact]
    public void Clear_removes_every_child_at_the_end_of_the_frame()
    {
        var list = ListWithTemplate(out _);
        Assert.Same(list, list.Clear());
        Assert.Equal(3, list.Children.Count);
        Assert.All(list.Children, c => Assert.True(c.IsDestroyed));
        Runtime.Step();
        Assert.Empty(list.Children);
    }

    [Fact]
    public void ClearVisible_removes_active_rows_at_once_and_keeps_inactive_templates()
    {
        var list = ListWithTemplate(out var template);
        list.ClearVisible();
        Assert.Equal([template], list.Children);
        // Added in the same frame: the template and the new row make 2, so the old rows no longer
        // count.
        new GameObject("row3", list);
        Assert.Equal(2, list.Children.Count);
    }
}
