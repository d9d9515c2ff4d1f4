/*
 * Drives MessagingService from the posted form to what a reply's signals do in the menu. Form
 * builds the fields and GetText posts them as a routine; Apply takes a reply's text, and
 * ProcessMessage runs signals in their order until one cannot be read. ShowModal and the news tap
 * keep their flags in the preferences under the signal's hash, so the tests set and read those
 * keys directly. Routines and dialogs need frames to move on, so a test steps the runtime before
 * it looks at the result.
 */
using System.Net;
using Sulvaret.Backend;
using Sulvaret.Platform;
using Sulvaret.Services;
using Sulvaret.Shell;
using Sulvaret.Tests.Menu;
using Sulvaret.Tests.Support;
using Sulvaret.Util;
using static Sulvaret.Services.MessagingService;

namespace Sulvaret.Tests.Services;

/// <summary>
/// The message-service client in the main menu against the real server: the form it posts, the
/// dialogs, news items and preference writes of a reply, and the replies it must not apply.
/// </summary>
public sealed class MessagingServiceTests : MenuWorld
{
    /// <summary>
    /// Builds a dialog signal with fixed title and body. The hash matters most, since it is the
    /// preference key of the dialog's flag; the options decide which buttons show.
    /// </summary>
    static Signal Modal(bool forced, string hash, params (string Type, string Label, string Href)[] options) => new()
    {
        type = "modal", forced = forced, hash = hash, title = "Novedades", body = "Hay una versión nueva.",
        option = options.Select(o => new Option { type = o.Type, label = o.Label, href = o.Href }).ToList(),
    };

    static Signal Pref(string key, string var, string value) => new() { type = "pref", key = key, var = var, value = value };

    /// <summary>
    /// Null when no service dialog is in the scene, which the tests use as the sign that it was not
    /// shown or has been closed.
    /// </summary>
    static GenericModal? ServiceModal() => Dialogs.Find(ModalName)?.GetComponent<GenericModal>();

    [Fact]
    public async Task The_form_goes_to_the_service_path_with_its_fields_in_order_and_the_hash_of_the_id()
    {
        // The whole encoded text is compared, so a changed order of fields, a renamed field or
        // another way of hashing the id fails here. Form encoding writes the space in the device
        // model as a plus, while the app identifier is escaped by hand to match.
        Assert.Equal("phone_id=AB3DE&hash=3d4f26c465056beb81a5f6f981ccce1e&app_package=" + Uri.EscapeDataString(Settings.Current.AppIdentifier)
                     + "&provider=google_play&app_version=1047&device_model=desktop+" + System.Runtime.InteropServices.RuntimeInformation.OSArchitecture.ToString().ToLowerInvariant()
                     + "&os_version=android&platform=android&language=es",
            await new FormUrlEncodedContent(Form("AB3DE")).ReadAsStringAsync());

        // What a server receives: the same form, posted to the service's path on the host's server.
        var port = LoopbackPort.Free();
        using var listener = new HttpListener();
        // HttpListener accepts a prefix only when it ends in a slash.
        listener.Prefixes.Add("http://127.0.0.1:" + port + "/");
        listener.Start();
        VrelInit.url = "http://127.0.0.1:" + port;
        VrelInit.Instance.core!.id = "AB3DE";
        // The host's socket knocks on the same port: everything but the service's request is turned away.
        var received = Task.Run(async () =>
        {
            // The loop runs on a pool thread, so it can answer while the test's own thread steps
            // frames. It ends at the first POST and hands that request back still unanswered.
            while (true)
            {
                var c = await listener.GetContextAsync();
                if (c.Request.HttpMethod == "POST") return c;
                c.Response.StatusCode = 404;
                c.Response.Close();
            }
        });
        var service = MessagingService.Instance;
        // StartRoutine only begins the request; the frames stepped next carry it on. Awaiting the
        // listener's task without stepping could wait for a request that is not sent.
        service.StartRoutine(service.GetText(new Sulvaret.Model.User("AB3DE")));
        Assert.True(Stepping.FixedFrames(() => received.IsCompleted, 10), "the server got the request");
        var context = await received;
        Assert.Equal("POST", context.Request.HttpMethod);
        Assert.Equal(MessagingService.Path, context.Request.Url!.AbsolutePath);
        using (var reader = new StreamReader(context.Request.InputStream))
            Assert.Equal(await new FormUrlEncodedContent(Form("AB3DE")).ReadAsStringAsync(), await reader.ReadToEndAsync());
        // The reply is held back until the form has been read and compared. Closing the response
        // completes it for the client, and the preference then shows that the routine took the
        // body through to its signals.
        var reply = System.Text.Encoding.UTF8.GetBytes("""{"signal":[{"type":"pref","key":"ForceOnlineUpdate","var":"bool","value":"True"}]}""");
        context.Response.OutputStream.Write(reply);
        context.Response.Close();
        Assert.True(Stepping.FixedFrames(() => Tools.GetPrefBool(PrefsKeys.ForceOnlineUpdate, false), 10), "the reply was applied");
    }

    /// <summary>
    /// A dialog shows when its flag is set or it is forced. Showing it leaves the flag equal to
    /// whether a quit option is present. Forced with "info cancelable" starts with no flag and ends
    /// with it set, while a set flag with "info" alone is cleared. A dialog that is not shown
    /// leaves its flag as it was.
    /// </summary>
    public static TheoryData<string, bool, bool, string, bool, bool> Flags() => new()
    {
        // case, flag set before, forced, options, shown, flag after
        { "not forced, no flag", false, false, "info", false, false },
        { "forced", false, true, "info", true, false },
        { "flag set", true, false, "info", true, false },
        { "forced with a quit option", false, true, "info cancelable", true, true },
        { "flag set with a quit option", true, false, "cancelable", true, true },
        { "forced with link and cancel", false, true, "link cancel", true, false },
    };

    [Theory]
    [MemberData(nameof(Flags))]
    public void A_dialog_shows_only_when_flagged_or_forced_and_only_a_quit_option_keeps_its_flag(string name, bool flagged, bool forced, string options, bool shown, bool flagAfter)
    {
        OpenSettledMenu();
        Tools.SetPrefBool("svc_news_7", flagged);
        // Each word becomes one option with the word as its type and its upper-case form as its
        // label: "link cancel" gives a link option and a cancel option.
        var signal = Modal(forced, "svc_news_7", options.Split(' ').Select(o => (o, o.ToUpperInvariant(), "https://example.org/nueva")).ToArray());
        var modal = MessagingService.ShowModal(signal);
        Runtime.StepFrames(2);
        // ShowModal returns null when it shows nothing, and the scene must agree with that return
        // value.
        Assert.True(shown == (modal != null), name);
        Assert.Equal(shown, ServiceModal() != null);
        Assert.Equal(flagAfter, Tools.GetPrefBool("svc_news_7", false));
        if (!shown) return;
        // A quit option makes the dialog violent, takes away its cross and makes it not
        // cancelable, so these three values move together.
        var quits = options.Contains("cancelable");
        Assert.Equal(!quits, modal!.cancelable);
        Assert.Equal(quits, modal.violent);
        Assert.Equal(!quits, modal.exitCross!.ActiveSelf);
        Assert.Equal("NOVEDADES", modal.title!.Value);
        // Info and link options use the first button, cancel and quit options the second. The
        // search for "cancel" also finds "cancelable", so one test covers both kinds on the second
        // button.
        Assert.Equal(options.Contains("info") || options.Contains("link"), modal.button1!.GameObject.ActiveSelf);
        Assert.Equal(options.Contains("cancel"), modal.button2!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_forced_update_dialog_is_left_only_by_its_buttons_info_closes_it_and_the_quit_option_quits()
    {
        OpenSettledMenu();
        var signal = Modal(true, "svc_update", ("info", "Más tarde", ""), ("cancelable", "Salir", ""));
        var modal = MessagingService.ShowModal(signal)!;
        Runtime.StepFrames(2);
        // Escape, a click outside and a direct Close are tried in turn, and the dialog has to
        // outlast them because it carries a quit option.
        Escape();
        modal.OutsideClose();
        modal.Close();
        Runtime.StepFrames(2);
        Assert.NotNull(ServiceModal());
        // The quit is counted by the test world and does not end the process, so the dialog can be
        // seen to stay open after it. The info button then closes the same dialog.
        Click("Button2");
        Runtime.StepFrames(2);
        Assert.Equal(1, Quits);
        Assert.NotNull(ServiceModal());
        Click("Button1");
        Runtime.StepFrames(2);
        Assert.Null(ServiceModal());
        // Its flag stays: the next start shows it again, forced or not.
        Assert.True(Tools.GetPrefBool("svc_update", false));
        Assert.NotNull(MessagingService.ShowModal(Modal(false, "svc_update", ("info", "OK", ""))));
    }

    [Theory]
    [InlineData("https://example.org/nueva", "https://example.org/nueva")]
    [InlineData("javascript:alert(1)", "")]
    [InlineData("file:///etc/passwd", "")]
    [InlineData("/relative/page", "")]
    public void A_link_option_opens_only_an_absolute_web_address_and_cancel_always_closes(string href, string opened)
    {
        OpenSettledMenu();
        MessagingService.ShowModal(Modal(true, "svc_link", ("link", "Ver", href), ("cancel", "No", "")));
        Runtime.StepFrames(2);
        Click("Button1");
        Runtime.StepFrames(2);
        // The opened addresses are joined into one text, so a second, unexpected address would
        // fail the comparison as well.
        Assert.Equal(opened, string.Join(" ", Opened));
        // This dialog has no info or link option, yet its cancel option still sits on the second
        // button.
        MessagingService.ShowModal(Modal(true, "svc_link", ("cancel", "No", "")));
        Runtime.StepFrames(2);
        Click("Button2");
        Runtime.StepFrames(2);
        Assert.Null(ServiceModal());
    }

    [Fact]
    public void Pref_signals_write_their_kind_and_an_unknown_type_or_an_unreadable_value_stops_the_later_ones()
    {
        OpenSettledMenu();
        var service = MessagingService.Instance;
        // A "pref" of a kind that is not handled, here "float", is passed over without a write and
        // without stopping the list. The type "present" is accepted too, so the call still returns
        // true.
        Assert.True(service.ProcessMessage([Pref("svc_b", "bool", "True"), Pref("svc_i", "int", "-42"), Pref("svc_s", "str", "¡hola!"), Pref("svc_f", "float", "1.5"),
            new Signal { type = "present" }]));
        Assert.True(Tools.GetPrefBool("svc_b", false));
        Assert.Equal(-42, Tools.GetPrefInt("svc_i", 0));
        Assert.Equal("¡hola!", Tools.GetPrefString("svc_s", ""));
        Assert.False(Prefs.Exists("svc_f"));

        // Type names are case-sensitive, so "Modal" is unknown. ProcessMessage does not undo
        // earlier work: svc_a is written before the stop and stays, while svc_after behind it is
        // not reached.
        Assert.False(service.ProcessMessage([Pref("svc_a", "int", "1"), new Signal { type = "Modal" }, Pref("svc_after", "int", "2")]));
        Assert.Equal(1, Tools.GetPrefInt("svc_a", 0));
        Assert.False(Prefs.Exists("svc_after"));
        // "4x" is not a whole number, so nothing is written for svc_x and the list stops there.
        Assert.False(service.ProcessMessage([Pref("svc_x", "int", "4x"), Pref("svc_after", "int", "2")]));
        // A number given as text is no type name either. A plain Enum.Parse would accept "5", so a
        // change to the type check must keep refusing it.
        Assert.False(service.ProcessMessage([new Signal { type = "5" }, Pref("svc_after", "int", "2")]));
        Assert.False(Prefs.Exists("svc_x"));
        Assert.False(Prefs.Exists("svc_after"));
    }

    /// <summary>
    /// Unlike a bad signal in ProcessMessage, a wrong shape rejects the whole reply. The rows with
    /// a good "pref" first show this: svc_bad must stay unwritten although the fault comes in the
    /// second signal. Types are strict as well: "forced" as a text and "value" as a number are both
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("<html>error</html>")]
    [InlineData("""{"signal":{}}""")]
    [InlineData("""[{"type":"pref","key":"svc_bad","var":"int","value":"1"}]""")]
    [InlineData("""{"signal":[{"type":"pref","key":"svc_bad","var":"int","value":"1"},{"type":"modal","forced":"yes"}]}""")]
    [InlineData("""{"signal":[{"type":"pref","key":"svc_bad","var":"int","value":1}]}""")]
    [InlineData("""{"signal":[{"type":"pref","key":"svc_bad","var":"int","value":"1"},7]}""")]
    public void A_reply_not_of_the_expected_shape_applies_nothing(string body)
    {
        OpenSettledMenu();
        var service = MessagingService.Instance;
        service.Apply(body);
        Assert.False(service.LastReplyComplete);
        Assert.False(Prefs.Exists("svc_bad"));
        Assert.True(Logs.Contains("message service: the reply is not used", LogLevel.Warning));
    }

    [Fact]
    public void An_empty_reply_changes_nothing_and_a_news_item_only_sets_its_flag_when_tapped()
    {
        OpenSettledMenu();
        var service = MessagingService.Instance;
        // An empty list has the right shape, so it counts as a complete reply although there is
        // nothing to do.
        service.Apply("""{"signal":[]}""");
        Assert.True(service.LastReplyComplete);
        Assert.Null(ServiceModal());

        // Action is written with its class name because System.Action would otherwise compete for
        // the short name.
        var news = new Signal { type = "newsfeed", id = "n1", hash = "svc_feed", action = new MessagingService.Action { type = "link", args = ["ftp://example.org/x"] } };
        service.CreateNewsFeed(news);
        Assert.False(Tools.GetPrefBool("svc_feed", false));
        // NewsTapAction returns the handler and the second pair of brackets runs it, standing in
        // for a tap. The tap sets the flag even though its link is refused for not being a web
        // address.
        NewsTapAction(news)();
        Assert.True(Tools.GetPrefBool("svc_feed", false));
        Assert.Empty(Opened);
        // A scene action names its target in parts: "Sidebar" opens the side bar and "Chats" picks
        // the panel in it.
        NewsTapAction(new Signal { hash = "svc_feed2", action = new MessagingService.Action { type = "scene", args = ["Sidebar", "Chats"] } })();
        Runtime.StepFrames(2);
        Assert.True(Manager.sideBar!.IsOpen);
        Assert.True(Manager.sideBar.panelChats!.IsActive());
    }

    [Fact]
    public void At_start_the_menu_asks_its_server_once_and_applies_the_signals_of_its_file()
    {
        // The file has to be in place before the menu opens, because the menu asks for its
        // messages at start.
        File.WriteAllText(Sulvaret.Server.Messages.MessageRoutes.DefaultFileIn(Server.Host.Options.DataDir),
            """{"signal":[{"type":"pref","key":"ForceOnlineUpdate","var":"bool","value":"true"},{"type":"modal","forced":true,"hash":"svc_start","title":"Aviso","body":"Mantenimiento","option":[{"type":"info","label":"Vale"}]}]}""");
        OpenSettledMenu();
        Assert.True(Stepping.FixedFrames(() => ServiceModal() != null, 10), "the dialog of the file showed");
        // Signals run in order and the preference comes before the dialog, so once the dialog
        // shows, the preference must already be written.
        Assert.True(Tools.GetPrefBool(PrefsKeys.ForceOnlineUpdate, false));
        Assert.True(MessagingService.Instance.Asked);
        Assert.Equal("Mantenimiento", ServiceModal()!.content!.Value);
        // Escape leaves the message-service dialog open.
        Escape();
        Assert.NotNull(ServiceModal());
    }

    [Fact]
    public void Without_an_answering_server_nothing_is_applied_and_the_reason_is_logged()
    {
        // Nothing listens on a port that was just found free, so the request fails to connect. The
        // routine must end with a log line and show no dialog.
        VrelInit.url = "http://127.0.0.1:" + LoopbackPort.Free();
        var service = MessagingService.Instance;
        service.StartRoutine(service.GetText(new Sulvaret.Model.User("AB3DE")));
        Assert.True(Stepping.FixedFrames(() => Logs.Contains("message service: no reply"), 20));
        Assert.Null(ServiceModal());
    }
}
