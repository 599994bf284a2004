/*
 * Builds and sends the shared HTML frame around a page's body. Render joins the title, the inline
 * stylesheet, the caller's markup and the inline bridge script into one string, and WriteAsync
 * sends such a string with the common headers. The script listens for clicks on the document, so a
 * page gets a working button just by adding data-copy, data-share or data-close, without script of
 * its own. When an element has several of these, copy wins over share, and share over close. Style
 * and script are inline because the content policy set in WriteAsync allows no external ones, so
 * these parts must change together.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Zumvo.Server.Pages;

/// <summary>
/// The frame of every page: the app's colours and a CJK font for a narrow portrait view, the bridge calls of the
/// game's web view (a page says it is ready once loaded; buttons copy, share or close through it), and the answer's
/// headers (no caching, no referrer, nothing loaded from elsewhere).
/// </summary>
internal static class HtmlPage
{
    /// <summary>
    /// The class names are a contract with the page builders, which write them into their markup as
    /// plain strings; renaming one here silently loses its styling there. Some numbers depend on
    /// each other: the bottom bar's button is 532px wide at most, which is main's 560px less 14px
    /// of padding on both sides, and the 84px foot padding of with-bar keeps the last content clear
    /// of the fixed bar. The width of the inner bar element is not set here but comes from the page
    /// as an inline percentage.
    /// </summary>
    private const string Style = """
        :root { --orange: #FF7A45; --orange-light: #FFB36B; --ink: #222840; --muted: #6B7390; --page: #F2F6FF; --green: #2EC4A0; --gold: #FFC23D; }
        * { box-sizing: border-box; }
        html { -webkit-text-size-adjust: 100%; }
        body { margin: 0; background: var(--page); color: var(--ink); overflow-x: hidden;
               font: 16px/1.55 "WenQuanYi Micro Hei", "Noto Sans CJK SC", "Noto Sans SC", "Droid Sans Fallback", sans-serif; }
        main { max-width: 560px; margin: 0 auto; padding: 14px 14px 28px; }
        .hero { background: linear-gradient(135deg, var(--orange-light), var(--orange)); color: #fff; border-radius: 20px; padding: 18px 18px 16px; box-shadow: 0 6px 18px #ff7a4533; }
        .hero h1 { margin: 0 0 4px; font-size: 24px; }
        .hero p { margin: 0; opacity: .92; font-size: 14px; }
        .card { background: #fff; border-radius: 18px; padding: 14px 16px; margin-top: 12px; box-shadow: 0 3px 12px #2228400f; }
        .card h2 { font-size: 17px; margin: 0 0 8px; }
        .card p, .card li { color: var(--muted); font-size: 15px; }
        .card p { margin: 6px 0; }
        .card ul { margin: 6px 0; padding-left: 20px; }
        .tabs { display: flex; gap: 6px; margin-top: 12px; }
        .tabs a { flex: 1; text-align: center; text-decoration: none; padding: 7px 4px; border-radius: 999px; font-size: 14px; color: var(--muted); background: #fff; white-space: nowrap; }
        .tabs a.on { background: var(--orange); color: #fff; font-weight: bold; }
        .tabs.light a { background: #ffffff33; color: #fff; }
        .tabs.light a.on { background: #fff; color: var(--orange); }
        .rows { list-style: none; margin: 0; padding: 0; }
        .rows li { display: flex; align-items: center; gap: 10px; padding: 9px 4px; border-bottom: 1px solid #EEF1F8; }
        .rows li:last-child { border-bottom: 0; }
        .rank { flex: none; width: 30px; height: 30px; border-radius: 50%; display: grid; place-items: center; font-weight: bold; font-size: 14px; color: var(--muted); background: #EEF1F8; }
        .r1 .rank { background: var(--gold); color: #fff; } .r2 .rank { background: #B8C2D9; color: #fff; } .r3 .rank { background: #E0A27A; color: #fff; }
        .name { flex: 1; min-width: 0; overflow: hidden; text-overflow: ellipsis; white-space: nowrap; }
        .value { flex: none; font-weight: bold; color: var(--ink); }
        .value small { font-weight: normal; color: var(--muted); margin-left: 2px; }
        .rows li.me { background: #FFF1E8; border-radius: 12px; border-bottom-color: transparent; }
        .me-tag { display: inline-block; margin-left: 6px; padding: 0 7px; border-radius: 999px; background: var(--orange); color: #fff; font-size: 12px; vertical-align: 2px; }
        .mine { display: flex; align-items: center; justify-content: space-between; gap: 10px; }
        .mine b { font-size: 26px; color: var(--orange); }
        .empty { text-align: center; color: var(--muted); padding: 18px 0; }
        .button { display: block; width: 100%; border: 0; border-radius: 999px; padding: 12px; margin-top: 12px; font: inherit; font-size: 17px; font-weight: bold; color: #fff; background: var(--orange); text-align: center; text-decoration: none; cursor: pointer; }
        .button.second { background: #fff; color: var(--orange); box-shadow: inset 0 0 0 2px var(--orange); }
        .bar { height: 12px; border-radius: 999px; background: #EEF1F8; overflow: hidden; margin: 8px 0 4px; }
        .bar i { display: block; height: 100%; background: linear-gradient(90deg, var(--orange-light), var(--orange)); }
        .figures { display: grid; grid-template-columns: 1fr 1fr; gap: 10px; margin-top: 12px; }
        .figure { background: #fff; border-radius: 16px; padding: 12px; text-align: center; box-shadow: 0 3px 12px #2228400f; }
        .figure b { display: block; font-size: 26px; color: var(--ink); }
        .figure span { color: var(--muted); font-size: 13px; }
        .note { color: var(--muted); font-size: 13px; text-align: center; margin-top: 14px; }
        main.with-bar { padding-bottom: 84px; }
        .bottom-bar { position: fixed; left: 0; right: 0; bottom: 0; padding: 10px 14px 14px; background: linear-gradient(#F2F6FF00, var(--page) 30%); }
        .bottom-bar .button { max-width: 532px; margin: 0 auto; }
        """;

    // The game's web view offers window.external.sendMessage; in a plain browser the buttons fall back to the page's own means.
    private const string Bridge = """
        function zvSend(message) {
          try { if (window.external && typeof window.external.sendMessage === 'function') { window.external.sendMessage(message); return true; } } catch (e) {}
          return false;
        }
        function zvCopy(text) {
          if (!zvSend('zumvowebview://copy?content=' + encodeURIComponent(text)) && navigator.clipboard) navigator.clipboard.writeText(text);
        }
        function zvShare(type, title, url, content, image) {
          var q = ['type=' + type, 'title=' + encodeURIComponent(title), 'url=' + encodeURIComponent(url), 'content=' + encodeURIComponent(content), 'image=' + encodeURIComponent(image)].join('&');
          if (!zvSend('zumvowebview://share?' + q)) zvCopy(url);
        }
        function zvClose() { if (!zvSend('zumvowebview://closepage')) history.back(); }
        document.addEventListener('click', function (e) {
          var b = e.target.closest('[data-copy],[data-share],[data-close]');
          if (!b) return;
          e.preventDefault();
          if (b.dataset.copy !== undefined) zvCopy(b.dataset.copy);
          else if (b.dataset.share !== undefined) zvShare(b.dataset.share, b.dataset.title, b.dataset.url, b.dataset.content, b.dataset.image || '');
          else zvClose();
        });
        document.addEventListener('keydown', function (e) { if (e.key === 'Escape') zvSend('zumvowebview://closepage'); });
        window.addEventListener('load', function () { zvSend('zumvowebview://pageload'); });
        """;

    /// <summary>Text made safe for HTML content and quoted attribute values.</summary>
    public static string E(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>A whole page: <paramref name="title"/> and the HTML of <paramref name="body"/> inside its main column;
    /// <paramref name="withBottomBar"/> leaves room for a <c>bottom-bar</c> fixed at the foot of the view.</summary>
    public static string Render(string title, string body, bool withBottomBar = false)
    {
        // The capacity is a starting size that avoids early regrowth, not a limit; longer pages
        // make the builder grow.
        var html = new StringBuilder(8192);
        // The title is encoded here but the body is inserted as it stands, so callers must pass
        // their texts through E before building it; encoding the body here would show its tags as
        // text. The withBottomBar flag merely adds the class that reserves space, and the bar
        // itself must be part of the body. The script comes after main, though its click listener
        // sits on the document and finds buttons through closest, so a click on an element nested
        // in a button works too.
        html.Append("<!DOCTYPE html>\n<html lang=\"zh-CN\"><head><meta charset=\"utf-8\">")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1, maximum-scale=1, user-scalable=no\">")
            .Append("<title>").Append(E(title)).Append("</title><style>").Append(Style).Append("</style></head><body><main").Append(withBottomBar ? " class=\"with-bar\"" : "").Append('>')
            .Append(body)
            .Append("</main><script>").Append(Bridge).Append("</script></body></html>");
        return html.ToString();
    }

    /// <summary>Writes <paramref name="html"/> with the pages' headers and <paramref name="status"/>.</summary>
    public static Task WriteAsync(HttpContext http, string html, int status = StatusCodes.Status200OK)
    {
        // Status and headers must be set before the body is written, because they can no longer
        // change once the response has started.
        var r = http.Response;
        r.StatusCode = status;
        r.ContentType = "text/html; charset=utf-8";
        // A page can show one player's own progress, so no cache may keep a copy.
        r.Headers.CacheControl = "no-store";
        // Page addresses can carry the player's token in the query; without this header a followed
        // link could pass the address on.
        r.Headers["Referrer-Policy"] = "no-referrer";
        // Makes the browser keep to the declared content type instead of guessing one from the
        // content.
        r.Headers["X-Content-Type-Options"] = "nosniff";
        // Everything not named falls back to 'none', so a page that starts fetching data or
        // loading a font needs a new entry here. Inline styles cover the stylesheet and the
        // progress bar's width attribute, and inline scripts cover the bridge. Images may come
        // from this server or from data addresses. The frame-ancestors, base-uri and form-action
        // rules do not inherit from default-src and so have to be listed; with the last at 'none',
        // a form added to a page would not submit.
        r.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; script-src 'unsafe-inline'; img-src 'self' data:; frame-ancestors 'none'; base-uri 'none'; form-action 'none'";
        // The write is tied to the request's abort token, so it stops when the client disconnects.
        // The task goes back to the caller, who has to await it.
        return r.WriteAsync(html, http.RequestAborted);
    }
}
