using Plinth;
using Zumvo.Engine;

/// <summary>
/// The app's only HTTP client, a component singleton reached through <c>GetInstance(world)</c>. Requests run on an
/// <see cref="HttpRunner"/> configured by the world's <see cref="HttpRunnerOptions"/> service (time-out, handler);
/// their outcomes are delivered to the callbacks by a <see cref="MainThreadPump"/> on this object, once per frame,
/// so nothing blocks a frame and every callback runs on the main thread. Answers are capped while they stream in:
/// the runner's <see cref="HttpRunnerOptions.MaxBodyBytes"/> for API answers, <see cref="MaxImageBytes"/> for images,
/// <see cref="HttpRunnerOptions.MaxDownloadBytes"/> for downloads; a longer one is a transport failure. No base URL,
/// header, signature or retry is added. When the manager is destroyed, waiting requests are abandoned and none of their callbacks run.
/// </summary>
public sealed class WebRequestManager : MonoSingleton<WebRequestManager>, IWebRequestManager
{
    /// <summary>Cap on an image fetched by <see cref="GetImage"/>: 16 MiB.</summary>
    public const long MaxImageBytes = 16 * 1024 * 1024;

    private readonly MainThreadQueue queue = new();
    private HttpRunner? runner;

    /// <summary>The runner under this manager (made on first use).</summary>
    internal HttpRunner Runner
    {
        get
        {
            if (runner is null)
            {
                runner = new HttpRunner(queue, World.GetService<HttpRunnerOptions>());
                GameObject.AddComponent(new MainThreadPump(queue));
            }
            return runner;
        }
    }

    /// <summary>True while a request runs or an outcome waits for its callback (a chained request, such as a signed
    /// post after its time stamp, keeps it true from one to the next).</summary>
    public bool IsBusy => runner is { Running: > 0 } || queue.Count > 0;

    protected override void Awake()
    {
        base.Awake();
        if (ReferenceEquals(Of(World), this)) _ = Runner;
    }

    protected override void OnDestroy()
    {
        runner?.Dispose();
        base.OnDestroy();
    }

    /// <summary>Abandons the waiting requests and forgets the instance.</summary>
    public override void Dispose()
    {
        runner?.Dispose();
        base.Dispose();
    }

    /// <inheritdoc />
    public void Get(string url, Action<string>? callback, Action? erro)
    {
        Runner.Get(url, r =>
        {
            if (!r.Ok)
            {
                erro?.Invoke();
                return;
            }
            Log.Info("Get complete!");
            callback?.Invoke(r.Text);
        });
    }

    /// <summary>GET of a PNG or JPEG image of at most <see cref="MaxImageBytes"/>, decoded into a texture through the
    /// world's <see cref="IGraphics"/> and handed over as a sprite covering the whole texture (the callback owns it).
    /// On any failure the callback never runs.</summary>
    public void GetImage(string url, Action<Sprite>? callback)
    {
        var name = HttpRunner.LoggableUrl(url);
        Runner.Get(url, r =>
        {
            if (!r.Ok) return;
            Log.Info("Get complete!");
            if (callback is null) return;
            if (World.GetService<IGraphics>() is not { } graphics)
            {
                Log.Warning("GetImage: no graphics to decode " + name);
                return;
            }
            if (graphics.LoadImage(r.Bytes, name) is not { } texture)
            {
                var what = ImageHeader.TryRead(r.Bytes, out var header, out var problem)
                    ? $"a {header.Format.ToString().ToUpperInvariant()} of {header.Width}x{header.Height} that the graphics refused (reason above)"
                    : problem;
                Log.Warning($"GetImage: no texture from {name}: {what}");
                return;
            }
            callback(new Sprite(texture, name));
        }, MaxImageBytes);
    }

    /// <inheritdoc />
    public void Post(string url, IReadOnlyList<KeyValuePair<string, string>> form, Action<string>? callback, Action? erro)
    {
        Log.Info(HttpRunner.LoggableUrl(url));
        Runner.PostForm(url, form, r =>
        {
            if (!r.Ok)
            {
                erro?.Invoke();
                return;
            }
            Log.Info("Form upload complete!");
            callback?.Invoke(r.Text);
        });
    }

    /// <inheritdoc />
    public void Put(string url, byte[] data, Action<string>? callback)
    {
        Runner.Put(url, data, "application/octet-stream", r =>
        {
            if (!r.Ok) return;
            Log.Info("Upload complete!");
            callback?.Invoke(r.Text);
        });
    }

    /// <inheritdoc />
    public void Download(string url, string dir, out IDownloader downloader)
    {
        var d = new Downloader(dir);
        downloader = d;
        d.Get(Runner, url);
    }

    /// <summary>
    /// One download: the body is streamed to "&lt;name&gt;.tmp" in the save folder and moved over
    /// <see cref="downloadFilePath"/> only once complete. The outcome arrives in a later frame, so handlers added
    /// right after <see cref="WebRequestManager.Download"/> returns always receive it.
    /// </summary>
    public sealed class Downloader : IDownloader
    {
        private HttpRequestHandle? request;

        internal Downloader(string dir)
        {
            downloadSaveDir = dir;
        }

        public string downloadFileName { get; private set; } = "";
        public string downloadFilePath { get; private set; } = "";
        public string downloadSaveDir { get; }
        public long curlength { get; private set; }
        public bool isError { get; private set; }
        public bool isCompleted { get; private set; }

        public event Action? onDownloadCompleted;
        public event Action? onDownloadError;

        /// <summary>Abandons the download: the partial file is removed and neither event is raised.</summary>
        public void Cancel() => request?.Cancel();

        /// <summary>The file name of a download URL: what follows the last "/" before the first "?".</summary>
        public static string FileNameOf(string url)
        {
            var path = url.Split('?', 2)[0];
            return path[(path.LastIndexOf('/') + 1)..];
        }

        internal void Get(HttpRunner runner, string url)
        {
            var name = FileNameOf(url ?? "");
            downloadFileName = name;
            downloadFilePath = downloadSaveDir.TrimEnd('/', '\\') + "/" + name;
            isError = false;
            Log.Info("开始下载:" + name);
            request = runner.Download(url ?? "", downloadSaveDir, name, r =>
            {
                if (!r.Ok)
                {
                    isError = true;
                    onDownloadError?.Invoke();
                    return;
                }
                curlength = r.Length;
                Log.Info("下载成功:" + name + "大小：" + r.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; md5: " + r.Md5);
                isCompleted = true;
                onDownloadCompleted?.Invoke();
            });
        }
    }
}
