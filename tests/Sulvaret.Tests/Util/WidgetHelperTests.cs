/*
 * Checks the lookup and transform helpers in one pass: a localized label, sprites found by atlas
 * and name, chained position and scale setters, and colour access on objects with and without a
 * text.
 */
using Sulvaret.Engine;
using Sulvaret.Platform;
using Sulvaret.Progression;
using Sulvaret.Tests.Support;
using Sulvaret.Util;

namespace Sulvaret.Tests.Util;

public sealed class WidgetHelperTests : RuntimeTest
{
    [Fact]
    public void Widget_atlas_and_node()
    {
        var go = new GameObject("label");
        UiBuild.Text("t", go, "", 20, Color32.Black);
        var t = go.Find("t")!;
        t.AddComponent<LocalizedText>().key = "ok";
        Runtime.Step();
        Assert.Equal("Aceptar", t.GetComponent<Text>()!.Value);
        Assert.NotNull(SpriteHelper.GetSpriteInAtlas("Maps-new", "icon_bomb"));
        Assert.Null(SpriteHelper.GetSpriteInAtlas("Maps-new", "nope"));
        Assert.Null(SpriteHelper.GetSpriteInAtlas("nope", "icon_bomb"));
        t.SetX(5).SetY(7).SetScale(2);
        Assert.Equal(5, t.GetX()); Assert.Equal(7, t.GetY()); Assert.Equal(2, t.GetScaleY());
        var bare = new GameObject("bare");
        Assert.Equal(Color32.Clear, bare.GetColor());
        // There is no graphic to fade here, so the call only has to return without throwing.
        bare.SetOpacity(0.5f);
        t.SetOpacity(0.5f);
        // Half of 255 is 127.5, which is stored as 128.
        Assert.Equal(128, t.GetColor().A);
    }
}
