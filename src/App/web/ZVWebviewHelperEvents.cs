/// <summary>A notice of the web page host: the view and the page's address (without its token).</summary>
public delegate void ZVWebviewHelperEvents(IWebView webView, string url);
