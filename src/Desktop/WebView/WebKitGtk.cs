/*
 * Binds the native window, event loop, page and image calls the helper process needs, each import
 * resolved when it is first called. Run in WebViewCommand therefore asks IsAvailable first, then
 * gtk_init_check, and only then builds its window. Native objects travel as bare IntPtr handles
 * with nothing to release them automatically, so the caller has to know who owns each result. GTK
 * and WebKit calls belong on the thread that runs gtk_main; g_idle_add is the way in from another
 * thread.
 */
using System.Runtime.InteropServices;

namespace Zumvo.Desktop.WebView;

/// <summary>The few functions of GTK 3, GLib and WebKitGTK 4.1 that the web view helper uses (our own declarations).</summary>
internal static unsafe partial class WebKitGtk
{
    /// <summary>
    /// DesktopWebViewHost looks for a file of this name, IsAvailable loads it and the WebKit
    /// imports bind to it, so the check and the calls change together. The JavaScriptCore name
    /// below is of the same 4.1 series and has to move with it.
    /// </summary>
    public const string WebKitLibrary = "libwebkit2gtk-4.1.so.0";
    private const string Gtk = "libgtk-3.so.0";
    private const string GObject = "libgobject-2.0.so.0";
    private const string GLib = "libglib-2.0.so.0";
    private const string JavaScriptCore = "libjavascriptcoregtk-4.1.so.0";
    private const string Cairo = "libcairo.so.2";

    /// <summary>
    /// These are WebKit's own enum values and cross as plain ints, so they must equal the numbers
    /// in its C headers. The load events between 0 and 3 have no name here because OnLoadChanged
    /// ignores them.
    /// </summary>
    public const int LoadStarted = 0;
    public const int LoadFinished = 3;
    /// <summary>
    /// OnDecidePolicy tests for these two kinds because only they carry a navigation action; a
    /// decision about a response does not.
    /// </summary>
    public const int PolicyNavigationAction = 0;
    public const int PolicyNewWindowAction = 1;
    /// <summary>
    /// Keeps the injected bridge in the main page; frames embedded in it do not get the script.
    /// </summary>
    public const int InjectTopFrame = 1;
    /// <summary>
    /// Runs the script before the page's own scripts, so they find the bridge already in place.
    /// </summary>
    public const int InjectAtDocumentStart = 0;

    /// <summary>
    /// Matches GLib's struct field by field, because OnLoadFailed reads it through a raw pointer.
    /// Two 4-byte numbers come first, which puts Message at offset 8. GLib owns the struct and its
    /// text, so both are read during the callback and not kept or freed.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct GError
    {
        public uint Domain;
        public int Code;
        public IntPtr Message;
    }

    /// <summary>
    /// Four doubles in exactly this order, passed by address. Each channel runs from 0 to 1, so a
    /// byte value has to be divided by 255.0 first.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct GdkRgba
    {
        public double Red, Green, Blue, Alpha;
    }

    /// <summary>True when WebKitGTK 4.1 can be loaded on this system.</summary>
    public static bool IsAvailable()
    {
        // Kept loaded: unloading WebKit runs its destructors and breaks the process.
        return OperatingSystem.IsLinux() && NativeLibrary.TryLoad(WebKitLibrary, out _);
    }

    /// <summary>
    /// Returns false when no display can be opened, where plain gtk_init would end the process;
    /// that lets Run report the problem itself.
    /// </summary>
    [LibraryImport(Gtk)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool gtk_init_check(IntPtr argc, IntPtr argv);

    [LibraryImport(Gtk)]
    public static partial IntPtr gtk_window_new(int type);

    [LibraryImport(Gtk)]
    public static partial void gtk_window_set_decorated(IntPtr window, [MarshalAs(UnmanagedType.Bool)] bool decorated);

    [LibraryImport(Gtk)]
    public static partial void gtk_window_set_keep_above(IntPtr window, [MarshalAs(UnmanagedType.Bool)] bool above);

    [LibraryImport(Gtk)]
    public static partial void gtk_window_set_skip_taskbar_hint(IntPtr window, [MarshalAs(UnmanagedType.Bool)] bool skip);

    [LibraryImport(Gtk, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void gtk_window_set_title(IntPtr window, string title);

    [LibraryImport(Gtk)]
    public static partial void gtk_window_move(IntPtr window, int x, int y);

    [LibraryImport(Gtk)]
    public static partial void gtk_window_resize(IntPtr window, int width, int height);

    [LibraryImport(Gtk)]
    public static partial void gtk_container_add(IntPtr container, IntPtr widget);

    [LibraryImport(Gtk)]
    public static partial void gtk_widget_show_all(IntPtr widget);

    [LibraryImport(Gtk)]
    public static partial void gtk_widget_hide(IntPtr widget);

    [LibraryImport(Gtk)]
    public static partial void gtk_widget_set_opacity(IntPtr widget, double opacity);

    [LibraryImport(Gtk)]
    public static partial void gtk_main();

    [LibraryImport(Gtk)]
    public static partial void gtk_main_quit();

    /// <summary>
    /// The handler crosses as an untyped address, so nothing compares its parameters with those of
    /// the signal. A wrong signature still compiles and then misreads its arguments at run time.
    /// </summary>
    [LibraryImport(GObject, StringMarshalling = StringMarshalling.Utf8)]
    public static partial ulong g_signal_connect_data(IntPtr instance, string signal, IntPtr handler, IntPtr data, IntPtr destroy, int flags);

    /// <summary>
    /// May be called from any thread; the function runs later on the main loop's thread and is
    /// repeated until it returns 0.
    /// </summary>
    [LibraryImport(GLib)]
    public static partial uint g_idle_add(delegate* unmanaged<IntPtr, int> function, IntPtr data);

    [LibraryImport(GLib)]
    public static partial uint g_timeout_add(uint intervalMs, delegate* unmanaged<IntPtr, int> function, IntPtr data);

    /// <summary>
    /// Pairs with jsc_value_to_string, whose text belongs to the caller. Texts from the get_uri
    /// functions belong to WebKit and must not be passed here.
    /// </summary>
    [LibraryImport(GLib)]
    public static partial void g_free(IntPtr memory);

    [LibraryImport(WebKitLibrary)]
    public static partial IntPtr webkit_user_content_manager_new();

    [LibraryImport(WebKitLibrary, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static partial bool webkit_user_content_manager_register_script_message_handler(IntPtr manager, string name);

    [LibraryImport(WebKitLibrary, StringMarshalling = StringMarshalling.Utf8)]
    public static partial IntPtr webkit_user_script_new(string source, int frames, int time, IntPtr allowList, IntPtr blockList);

    [LibraryImport(WebKitLibrary)]
    public static partial void webkit_user_content_manager_add_script(IntPtr manager, IntPtr script);

    [LibraryImport(WebKitLibrary)]
    public static partial IntPtr webkit_web_view_new_with_user_content_manager(IntPtr manager);

    [LibraryImport(WebKitLibrary, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void webkit_web_view_load_uri(IntPtr view, string uri);

    [LibraryImport(WebKitLibrary)]
    public static partial void webkit_web_view_stop_loading(IntPtr view);

    /// <summary>
    /// The text stays the view's property and can be replaced by the next navigation, so it is
    /// copied at once with Text, which also turns a null address into an empty string.
    /// </summary>
    [LibraryImport(WebKitLibrary)]
    public static partial IntPtr webkit_web_view_get_uri(IntPtr view);

    [LibraryImport(WebKitLibrary)]
    public static partial double webkit_web_view_get_estimated_load_progress(IntPtr view);

    [LibraryImport(WebKitLibrary)]
    public static partial void webkit_web_view_set_background_color(IntPtr view, in GdkRgba color);

    [LibraryImport(WebKitLibrary)]
    public static partial IntPtr webkit_web_view_get_main_resource(IntPtr view);

    [LibraryImport(WebKitLibrary)]
    public static partial IntPtr webkit_web_resource_get_response(IntPtr resource);

    [LibraryImport(WebKitLibrary)]
    public static partial uint webkit_uri_response_get_status_code(IntPtr response);

    /// <summary>
    /// A length of -1 means the script ends at its NUL. With no callback, the script's result and
    /// its errors are dropped.
    /// </summary>
    [LibraryImport(WebKitLibrary, StringMarshalling = StringMarshalling.Utf8)]
    public static partial void webkit_web_view_evaluate_javascript(IntPtr view, string script, nint length, IntPtr world, IntPtr sourceUri, IntPtr cancellable, IntPtr callback, IntPtr data);

    [LibraryImport(WebKitLibrary)]
    public static partial IntPtr webkit_navigation_policy_decision_get_navigation_action(IntPtr decision);

    [LibraryImport(WebKitLibrary)]
    public static partial IntPtr webkit_navigation_action_get_request(IntPtr action);

    [LibraryImport(WebKitLibrary)]
    public static partial IntPtr webkit_uri_request_get_uri(IntPtr request);

    [LibraryImport(WebKitLibrary)]
    public static partial void webkit_policy_decision_ignore(IntPtr decision);

    [LibraryImport(WebKitLibrary)]
    public static partial IntPtr webkit_javascript_result_get_js_value(IntPtr result);

    /// <summary>
    /// Returns before the picture exists; the callback runs later on the main loop and has to call
    /// the finish function to collect it.
    /// </summary>
    [LibraryImport(WebKitLibrary)]
    public static partial void webkit_web_view_get_snapshot(IntPtr view, int region, int options, IntPtr cancellable, delegate* unmanaged<IntPtr, IntPtr, IntPtr, void> callback, IntPtr data);

    /// <summary>
    /// Gives a surface the caller must destroy, or null on failure. A zero error pointer means the
    /// reason for a failure is not reported.
    /// </summary>
    [LibraryImport(WebKitLibrary)]
    public static partial IntPtr webkit_web_view_get_snapshot_finish(IntPtr view, IntPtr result, IntPtr error);

    /// <summary>
    /// Returns a cairo status, where 0 is success.
    /// </summary>
    [LibraryImport(Cairo, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int cairo_surface_write_to_png(IntPtr surface, string path);

    [LibraryImport(Cairo)]
    public static partial void cairo_surface_destroy(IntPtr surface);

    [LibraryImport(JavaScriptCore)]
    public static partial IntPtr jsc_value_to_string(IntPtr value);

    /// <summary>A UTF-8 C string as text; empty for none.</summary>
    public static string Text(IntPtr utf8) => utf8 == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(utf8) ?? "";
}
