/*
 * Drives the HUD scene's notification bar and its photo loading. The first test prints the bar at
 * three moments and compares the rectangles, which needs Prints, as the inherited PrintedRect
 * keeps only the last one. The second serves a picture from a local host, tries a bad address and
 * an upload without a player, and then loads the picture for real. Both read the scene's log lines
 * to learn which actions ran.
 */
using System.Diagnostics;
using Sulvaret.DevScenes;
using Sulvaret.Platform;
using Sulvaret.Shell;
using Sulvaret.Tests.Hud;

namespace Sulvaret.Tests.DevScenes;

public sealed class HudSceneTests : SceneScript
{
    /// <summary>The screen rectangles (x, y, width, height) the print steps wrote for an object, in order.</summary>
    List<Rect> Prints(string path)
    {
        var found = new List<Rect>();
        foreach (var line in Printed.ToString().Split('\n'))
        {
            // The " x " after the path keeps out objects whose longer names merely begin with it.
            if (!line.StartsWith(path + " x ", StringComparison.Ordinal)) continue;
            // Labels and values alternate, so the numbers are words 1, 3, 5 and 7. They are read
            // with the invariant culture to keep the decimal point on every machine.
            var w = line[(path.Length + 1)..].Trim().Split(' ');
            float F(int i) => float.Parse(w[i], System.Globalization.CultureInfo.InvariantCulture);
            found.Add(new Rect(F(1), F(3), F(5), F(7)));
        }
        return found;
    }

    [Fact]
    public void The_bar_slides_into_view_a_tap_on_it_runs_its_action_and_sends_it_above_the_screen()
    {
        Load(HudScene.Name);
        Run("""
            print Notibar
            click ShowNotibar
            wait 0.5
            print Notibar
            click Notibar
            wait 0.3
            print Notibar
            key Escape
            wait 0.1
            """);
        var at = Prints("Notibar");
        Assert.Equal(3, at.Count);
        // Y grows downwards, so a bottom edge at or below zero means that nothing of the bar is on
        // the screen.
        Assert.True(at[0].Y + at[0].Height <= 0, "hidden above the top before the show");
        Assert.True(at[1].Y > 0 && at[1].Y < 200, "in view below the top edge while it shows");
        Assert.True(at[2].Y + at[2].Height <= 0, "above the top again after the tap");
        Assert.Equal(1, Logs.Count("HUD scene: notification tapped"));
        Assert.Equal(1, Logs.Count("HUD scene: back"));
        Assert.False(HUD.Instance.ShowingNotibar);
    }

    [Fact]
    public void A_typed_photo_address_loads_into_both_pictures_once_and_bad_input_or_no_player_changes_nothing()
    {
        using var host = new ImageStandIn();
        var pic = new Texture2D(120, 80);
        Array.Fill(pic.Pixels, new Color32(200, 40, 40));
        host.Answer("/foto.png", pic.EncodeToPng());
        Load(HudScene.Name);
        var a = Runtime.FindAll<RawImage>().Single(r => r.Name == "PhotoA");
        var b = Runtime.FindAll<RawImage>().Single(r => r.Name == "PhotoB");
        // Kept to compare by identity: the same object later means that the picture was not
        // replaced.
        var avatar = a.Texture;
        Assert.NotNull(avatar);

        // The ftp address is turned down before any request, and the upload fails separately
        // because no player is signed in. Neither may touch the pictures.
        Run("""
            click PhotoUrl
            type ftp://nada/foto.png
            click LoadPhoto
            click UploadPhoto
            wait 0.2
            """);
        Assert.Equal(1, Logs.Count("HUD scene: not a web address"));
        Assert.Equal(1, Logs.Count("HUD scene: upload failed")); // nobody signed in
        Assert.Equal("No se pudo subir la foto", HUD.Instance.NotibarMessage);
        Assert.Same(avatar, a.Texture);

        var field = Runtime.FindAll<InputField>().Single();
        // Assigning the text replaces the ftp address, where a type step could add to it.
        field.Text = host.BaseUrl + "/foto.png";
        Run("click LoadPhoto");
        var sw = Stopwatch.StartNew();
        // The download runs in real time, so each frame is followed by a short sleep, for at most
        // 10 seconds. The loop relies on both pictures starting with the same texture.
        while (b.Texture == avatar && sw.Elapsed.TotalSeconds < 10) { Runtime.Step(); Thread.Sleep(1); }
        // The file is 120 x 80, yet the loaded texture is square.
        Assert.Equal((120, 120), (a.Texture!.Width, a.Texture.Height));
        Assert.Same(a.Texture, b.Texture);
        // A single request serves both pictures, which share one texture object.
        Assert.Equal(1, host.CountFor("/foto.png"));
        Assert.Equal("Foto cargada en las dos imágenes", Runtime.FindAll<Text>().Single(t => t.Name == "Status").Value);
    }
}
