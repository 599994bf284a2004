/*
 * Runs one web page in a GTK window as a process of its own, steered by lines of text. Run builds
 * the window and view, connects the signal handlers, starts the ReadCommands thread and stays in
 * gtk_main until a quit. Commands pass from that thread through a queue to DrainCommands on the
 * GTK thread, which alone touches the window; page signals travel the other way through Send. The
 * native callbacks are static and receive no object, so their state lives in static fields, one
 * view per process.
 */
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text.Json;
using static Zumvo.Desktop.WebView.WebKitGtk;

namespace Zumvo.Desktop.WebView;

/// <summary>
/// "zumvo webview [URL]": the web view helper process. A borderless GTK window with a WebKit view, driven by one
/// JSON command a line on standard input and answering with one event a line on standard output
/// (<see cref="WebViewProtocol"/>). Pages get window.external.sendMessage(text) and receiveMessage(callback) at document
/// start; messages of the registered schemes, sent that way or by navigating to them, go to the game. The helper ends
/// when its input closes. With a URL it shows that page at once (for trying pages by hand).
/// </summary>
internal static unsafe class WebViewCommand
{
    /// <summary>
    /// The name in messageHandlers.zumvo must equal the one Run registers, or sendMessage fails.
    /// String(message) makes every message text before it leaves the page. An existing
    /// window.external object is extended, and one is defined only where it is missing.
    /// __zumvoDeliver is what the "post" command calls; it catches each callback's exception so
    /// that one failing callback does not keep the message from the rest.
    /// </summary>
    private const string Injected = """
        (function () {
          var handlers = [];
          var ext = window.external;
          if (!ext || typeof ext !== 'object') { ext = {}; try { Object.defineProperty(window, 'external', { value: ext, configurable: true }); } catch (e) {} }
          ext.sendMessage = function (message) { window.webkit.messageHandlers.zumvo.postMessage(String(message)); };
          ext.receiveMessage = function (callback) { if (typeof callback === 'function') handlers.push(callback); };
          Object.defineProperty(window, '__zumvoDeliver', { value: function (message) { handlers.forEach(function (h) { try { h(message); } catch (e) {} }); } });
        })();
        """;

    /// <summary>
    /// The one hand-over between the reader thread and the GTK thread, hence a concurrent queue.
    /// </summary>
    private static readonly ConcurrentQueue<JsonElement> Commands = new();
    /// <summary>
    /// A plain list is enough: it is used on the GTK thread only, by Run before the loop starts and
    /// then by DrainCommands and OnDecidePolicy.
    /// </summary>
    private static readonly List<string> Schemes = [];
    private static readonly object OutputGate = new();
    private static IntPtr window;
    private static IntPtr view;
    /// <summary>
    /// Current window opacity during a fade, from 0 to 1; FadeStep carries it from one tick to the
    /// next.
    /// </summary>
    private static double fade = 1;
    /// <summary>
    /// Keeps the target path between the "snapshot" command and OnSnapshot, because the picture
    /// arrives later and the callback is given no data.
    /// </summary>
    private static string snapshotPath = "";

    /// <summary>
    /// Returns the process's exit code: 3 without the library, 1 without a display, 0 after a
    /// normal quit. It blocks for as long as the view lives.
    /// </summary>
    public static int Run(string[] args)
    {
        if (!IsAvailable())
        {
            Console.Error.WriteLine($"zumvo webview: {WebKitLibrary} is not installed");
            return 3;
        }
        if (!gtk_init_check(IntPtr.Zero, IntPtr.Zero))
        {
            Console.Error.WriteLine("zumvo webview: no display");
            return 1;
        }
        window = gtk_window_new(0);
        gtk_window_set_title(window, "Zumvo");
        gtk_window_set_decorated(window, false);
        gtk_window_set_skip_taskbar_hint(window, true);
        gtk_window_set_keep_above(window, true);
        gtk_window_resize(window, 540, 960);
        // The message handler and the script are attached to the manager before the view is
        // created from it, so even the first page loaded has the bridge.
        var manager = webkit_user_content_manager_new();
        webkit_user_content_manager_register_script_message_handler(manager, "zumvo");
        webkit_user_content_manager_add_script(manager, webkit_user_script_new(Injected, InjectTopFrame, InjectAtDocumentStart, IntPtr.Zero, IntPtr.Zero));
        view = webkit_web_view_new_with_user_content_manager(manager);
        webkit_web_view_set_background_color(view, new GdkRgba { Red = 0xF2 / 255.0, Green = 0xF6 / 255.0, Blue = 1, Alpha = 1 });
        gtk_container_add(window, view);
        // The part after "::" selects messages of the handler registered as "zumvo"; the two names
        // have to agree.
        Connect(manager, "script-message-received::zumvo", (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, void>)&OnScriptMessage);
        Connect(view, "load-changed", (IntPtr)(delegate* unmanaged<IntPtr, int, IntPtr, void>)&OnLoadChanged);
        Connect(view, "load-failed", (IntPtr)(delegate* unmanaged<IntPtr, int, IntPtr, GError*, IntPtr, int>)&OnLoadFailed);
        Connect(view, "notify::estimated-load-progress", (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, void>)&OnProgress);
        Connect(view, "decide-policy", (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, int, IntPtr, int>)&OnDecidePolicy);
        Connect(view, "web-process-terminated", (IntPtr)(delegate* unmanaged<IntPtr, int, IntPtr, void>)&OnTerminated);
        Connect(view, "close", (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, void>)&OnViewClose);
        Connect(window, "delete-event", (IntPtr)(delegate* unmanaged<IntPtr, IntPtr, IntPtr, int>)&OnDeleteEvent);

        // HelperWebView starts the helper without a URL and shows the window by command. Here no
        // game has registered a scheme, so one is added before the page loads.
        if (args is [var url, ..])
        {
            Schemes.Add("zumvowebview");
            webkit_web_view_load_uri(view, url);
            gtk_widget_show_all(window);
        }
        // A background thread, since it may still be blocked reading input when Run returns and
        // must not keep the process alive. Commands that arrive before gtk_main simply wait for
        // the loop.
        var reader = new Thread(ReadCommands) { IsBackground = true, Name = "webview-input" };
        reader.Start();
        Send("ready");
        gtk_main();
        return 0;
    }

    private static void Connect(IntPtr instance, string signal, IntPtr handler) => g_signal_connect_data(instance, signal, handler, IntPtr.Zero, IntPtr.Zero, 0);

    /// <summary>
    /// Calls nothing of GTK except g_idle_add, which is allowed from another thread. Unreadable
    /// lines are skipped, and the end of input is turned into a "quit" so that the helper does not
    /// outlive its game.
    /// </summary>
    private static void ReadCommands()
    {
        var input = Console.In;
        while (input.ReadLine() is { } line)
        {
            if (WebViewProtocol.Read(line) is not { } command) continue;
            Commands.Enqueue(command);
            // Queued first and announced second, so the callback finds the command. One callback
            // may drain several commands; the later ones then find the queue empty and just
            // return.
            g_idle_add(&DrainCommands, IntPtr.Zero);
        }
        // The game ended or let go of this view.
        Commands.Enqueue(WebViewProtocol.Read("{\"op\":\"quit\"}")!.Value);
        g_idle_add(&DrainCommands, IntPtr.Zero);
    }

    /// <summary>
    /// Runs on the GTK thread, in the order the commands were read. It returns 0 so that GLib drops
    /// this idle callback; ReadCommands adds a new one for each command. As with the other native
    /// callbacks here, an exception that escaped would end the process.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int DrainCommands(IntPtr data)
    {
        while (Commands.TryDequeue(out var c))
        {
            switch (c.Str("op"))
            {
                case "scheme":
                    // Stored in lower case because OnDecidePolicy lowers a link's scheme before
                    // looking it up; an empty name is ignored.
                    if (c.Str("name") is { Length: > 0 } name && !Schemes.Contains(name)) Schemes.Add(name.ToLowerInvariant());
                    break;
                case "load":
                    // Only absolute http and https addresses reach WebKit. Others, such as file:
                    // or a relative path, are answered with an "error" event of code -1, which
                    // HelperWebView raises as PageError.
                    if (Uri.TryCreate(c.Str("url"), UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") webkit_web_view_load_uri(view, uri.AbsoluteUri);
                    else Send("error", ("code", -1), ("message", "not an http or https address"));
                    break;
                case "stop":
                    webkit_web_view_stop_loading(view);
                    break;
                case "show":
                    gtk_widget_show_all(window);
                    if (c.Flag("fade"))
                    {
                        // Opacity goes to 0 before the timer starts, and FadeStep then raises it
                        // step by step.
                        fade = 0;
                        gtk_widget_set_opacity(window, 0);
                        g_timeout_add(16, &FadeStep, IntPtr.Zero);
                    }
                    else gtk_widget_set_opacity(window, 1);
                    break;
                case "hide":
                    gtk_widget_hide(window);
                    break;
                case "frame":
                    // GTK needs a size of at least 1, so a width of 0 becomes 1. Clamping before
                    // the cast also keeps huge numbers inside int. Positions may be negative,
                    // since a window can lie left of or above the screen's origin.
                    var w = (int)Math.Clamp(c.Num("w"), 1, 16384);
                    var h = (int)Math.Clamp(c.Num("h"), 1, 16384);
                    gtk_window_move(window, (int)Math.Clamp(c.Num("x"), -16384, 16384), (int)Math.Clamp(c.Num("y"), -16384, 16384));
                    gtk_window_resize(window, w, h);
                    break;
                case "post":
                    // Serializing the text gives a quoted, escaped JavaScript string, so quotes
                    // and line breaks in it stay data and cannot end the literal. The check before
                    // the call makes this a no-op on a page without the bridge.
                    webkit_web_view_evaluate_javascript(view, "window.__zumvoDeliver && window.__zumvoDeliver(" + JsonSerializer.Serialize(c.Str("text")) + ")", -1,
                        IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
                    break;
                case "snapshot":
                    snapshotPath = c.Str("path");
                    if (snapshotPath.Length > 0) webkit_web_view_get_snapshot(view, 0, 0, IntPtr.Zero, &OnSnapshot, IntPtr.Zero);
                    break;
                case "quit":
                    // Makes gtk_main in Run return. Commands queued behind the quit are left
                    // unhandled.
                    gtk_main_quit();
                    return 0;
            }
        }
        return 0;
    }

    /// <summary>
    /// Completes the "snapshot" command and reports in either case: ok is false when there is no
    /// surface or the PNG could not be written. The null test comes first so that cairo is not
    /// handed a missing surface.
    /// </summary>
    [UnmanagedCallersOnly]
    private static void OnSnapshot(IntPtr source, IntPtr result, IntPtr data)
    {
        var surface = webkit_web_view_get_snapshot_finish(view, result, IntPtr.Zero);
        var ok = surface != IntPtr.Zero && cairo_surface_write_to_png(surface, snapshotPath) == 0;
        if (surface != IntPtr.Zero) cairo_surface_destroy(surface);
        Send("snapshot", ("path", snapshotPath), ("ok", ok));
    }

    /// <summary>
    /// Each 16 ms tick adds 16 / 400 = 0.04, so a fade takes about 25 ticks or 400 ms. The minimum
    /// stops rounding from passing 1, and returning 0 at full opacity ends the timer.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int FadeStep(IntPtr data)
    {
        fade = Math.Min(1, fade + 16 / 400.0);
        gtk_widget_set_opacity(window, fade);
        return fade < 1 ? 1 : 0;
    }

    [UnmanagedCallersOnly]
    private static void OnScriptMessage(IntPtr manager, IntPtr result, IntPtr data)
    {
        var value = webkit_javascript_result_get_js_value(result);
        var text = jsc_value_to_string(value);
        var raw = Text(text);
        // The native text is ours to free, and only after Text has copied it.
        g_free(text);
        Send("message", ("raw", raw), ("page", Text(webkit_web_view_get_uri(view))));
    }

    /// <summary>
    /// Reports the start and the end of a load. WebKit also signals the end after a failed load, so
    /// "finished" can follow "error"; status is 0 when there was no response to read it from.
    /// </summary>
    [UnmanagedCallersOnly]
    private static void OnLoadChanged(IntPtr webView, int loadEvent, IntPtr data)
    {
        var url = Text(webkit_web_view_get_uri(webView));
        if (loadEvent == LoadStarted) Send("started", ("url", url));
        else if (loadEvent == LoadFinished)
        {
            var resource = webkit_web_view_get_main_resource(webView);
            var response = resource == IntPtr.Zero ? IntPtr.Zero : webkit_web_resource_get_response(resource);
            var status = response == IntPtr.Zero ? 0 : (int)webkit_uri_response_get_status_code(response);
            Send("finished", ("status", status), ("url", url));
        }
    }

    /// <summary>
    /// Returning 0 leaves the failure to WebKit's default handling as well, so reporting it does
    /// not suppress that. A missing error is sent as code 0 with an empty message.
    /// </summary>
    [UnmanagedCallersOnly]
    private static int OnLoadFailed(IntPtr webView, int loadEvent, IntPtr failingUri, GError* error, IntPtr data)
    {
        var code = error == null ? 0 : error->Code;
        // A load replaced by the next one, or a navigation the helper turned into a message, is no failure.
        if (code is 302 or 102) return 0;
        Send("error", ("code", code), ("message", error == null ? "" : Text(error->Message)));
        return 0;
    }

    [UnmanagedCallersOnly]
    private static void OnProgress(IntPtr webView, IntPtr property, IntPtr data) =>
        Send("progress", ("value", webkit_web_view_get_estimated_load_progress(webView)));

    [UnmanagedCallersOnly]
    private static int OnDecidePolicy(IntPtr webView, IntPtr decision, int type, IntPtr data)
    {
        if (type is not (PolicyNavigationAction or PolicyNewWindowAction)) return 0;
        var action = webkit_navigation_policy_decision_get_navigation_action(decision);
        var request = action == IntPtr.Zero ? IntPtr.Zero : webkit_navigation_action_get_request(action);
        var uri = request == IntPtr.Zero ? "" : Text(webkit_uri_request_get_uri(request));
        var colon = uri.IndexOf(':');
        if (colon <= 0 || !Schemes.Contains(uri[..colon].ToLowerInvariant())) return 0;
        Send("message", ("raw", uri), ("page", Text(webkit_web_view_get_uri(webView))));
        // Ignoring the decision keeps the page where it is, and returning 1 tells WebKit that the
        // decision has been made; the two belong together.
        webkit_policy_decision_ignore(decision);
        return 1;
    }

    /// <summary>
    /// Concerns WebKit's separate page process; the helper itself keeps running and can take
    /// another "load".
    /// </summary>
    [UnmanagedCallersOnly]
    private static void OnTerminated(IntPtr webView, int reason, IntPtr data) => Send("terminated", ("reason", reason));

    [UnmanagedCallersOnly]
    private static void OnViewClose(IntPtr webView, IntPtr data) => Send("close");

    /// <summary>
    /// Returning 1 stops GTK from destroying the window, so the static handles stay valid until the
    /// game sends "hide" or "quit".
    /// </summary>
    [UnmanagedCallersOnly]
    private static int OnDeleteEvent(IntPtr widget, IntPtr gdkEvent, IntPtr data)
    {
        Send("close");
        return 1; // the game decides
    }

    /// <summary>
    /// Standard output carries these event lines and nothing else, which is why Run writes its
    /// failures to standard error. The flush after each line lets the game's reader see the event
    /// at once, and the lock keeps a line and its flush together.
    /// </summary>
    private static void Send(string name, params (string Name, object? Value)[] fields)
    {
        var line = WebViewProtocol.Line("ev", name, fields);
        lock (OutputGate)
        {
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }
    }
}
