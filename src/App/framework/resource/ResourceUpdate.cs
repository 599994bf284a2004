using System.Collections;
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// Brings the local folder of one bundle set up to date from the asset CDN, as a resumable step of its host
/// component: it fetches the CDN's "config.txt" into the staging folder, checks it (a list with no usable bundle
/// is refused), checks each listed bundle's local file against it (length against the listed size, then the MD5,
/// hashed once per version of the file: <see cref="BundleStamp"/>), fetches each bundle that is new, changed,
/// missing or damaged into the staging folder (no longer than its listed size) and checks its length and MD5.
/// Only once every bundle has arrived whole and checked are they moved into the local folder and the local
/// "config.txt" replaced by the checked remote list, so an update that fails or is interrupted at any point leaves
/// the local list as it was and is redone on the next start; a failed update removes its staging folder.
/// Main thread only.
/// </summary>
public sealed class ResourceUpdate : IResourceUpdate
{
    /// <summary>Largest "config.txt" accepted from the CDN.</summary>
    public const long MaxConfigBytes = 1024 * 1024;

    /// <summary>Bytes of local bundles hashed before the check lets a frame pass.</summary>
    private const long HashBytesPerFrame = 16L * 1024 * 1024;

    private readonly Component host;
    private readonly BundleFolders folders;
    private readonly IBundleDownloader downloader;
    private readonly Func<string> resUrl;
    private Coroutine? running;
    private bool active;
    private Dictionary<string, long> newSizes = new(StringComparer.Ordinal);
    private BundleStamp? stamp;
    private long currentSize = -1;

    /// <summary>An update of the bundle set <paramref name="folders"/> from the CDN base <paramref name="resUrl"/> gives, fetching with <paramref name="downloader"/>, whose steps run on <paramref name="host"/>.</summary>
    public ResourceUpdate(Component host, BundleFolders folders, IBundleDownloader downloader, Func<string> resUrl)
    {
        this.host = host;
        this.folders = folders;
        this.downloader = downloader;
        this.resUrl = resUrl;
    }

    /// <inheritdoc />
    public event Action? onUpdateCompleted;

    /// <inheritdoc />
    public event Action? onUpdateError;

    /// <inheritdoc />
    public event Action? onProgress;

    /// <summary>The platform name P of the set.</summary>
    public string platform => folders.Platform;

    /// <summary>The sub folder S of the set.</summary>
    public string subFileName => folders.SubFileName;

    /// <summary>The local folder brought up to date.</summary>
    public string assetBundlePath => folders.Local;

    /// <summary>The checked local list as it was when the update compared it.</summary>
    public OrderedDictionary<string, string> localConfig { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>The checked remote list.</summary>
    public OrderedDictionary<string, string> newConfig { get; private set; } = new(StringComparer.Ordinal);

    /// <summary>The bundles the running update fetches, in order; emptied when it completes.</summary>
    public List<string> updateFiles { get; } = [];

    /// <summary>The download in progress or last made.</summary>
    public BundleDownload? iDownloader { get; private set; }

    /// <inheritdoc />
    public int TotalUpdateCount { get; private set; }

    /// <inheritdoc />
    public int UpdatedCount { get; private set; }

    /// <inheritdoc />
    public string ProgressText
    {
        get
        {
            if (!IsUpdating || TotalUpdateCount == 0 || UpdatedCount >= TotalUpdateCount) return "";
            var text = $"更新资源 {UpdatedCount + 1}/{TotalUpdateCount}";
            if (currentSize > 0 && iDownloader is { } d) text += $" {Math.Min(100, d.ReceivedBytes * 100 / currentSize)}%";
            return text;
        }
    }

    /// <summary>True while the update runs.</summary>
    public bool IsUpdating => active;

    /// <inheritdoc />
    public BundleDownload? GetDownloader() => iDownloader;

    /// <inheritdoc />
    public void DownloadConfig()
    {
        if (IsUpdating)
        {
            Log.Warning($"bundles of {folders.SubFileName}: an update is already running");
            return;
        }
        if (host.Destroyed || !host.GameObject.ActiveInHierarchy)
        {
            Fail($"bundles of {folders.SubFileName}: the resource manager is inactive; no update");
            return;
        }
        running = host.StartCoroutine(Run());
    }

    /// <summary>Stops the update where it is; the local folder keeps its list, and the download in progress is abandoned.</summary>
    public void Abandon()
    {
        if (running is { IsDone: false }) host.StopCoroutine(running);
        active = false;
        if (iDownloader is { IsDone: false } current) current.Abandon();
    }

    /// <inheritdoc />
    public void RepairFile()
    {
        try
        {
            if (Directory.Exists(folders.Local)) Directory.Delete(folders.Local, recursive: true);
            File.Delete(folders.Stamp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot delete {folders.Local}: {e.Message}");
        }
    }

    private IEnumerator Run()
    {
        stamp = null;
        currentSize = -1;
        active = true;
        try
        {
            var cdn = resUrl();
            if (!ConfigUrl.IsUsable(cdn))
            {
                Fail($"bundles: the CDN address \"{BundleConfig.Printable(cdn)}\" is not an http(s) address; no update");
                yield break;
            }
            if (!folders.IsUsable)
            {
                Fail($"bundles: \"{BundleConfig.Printable(folders.SubFileName)}/{BundleConfig.Printable(folders.Platform)}\" has no usable bundle folder (no app folders, or not plain names); no update");
                yield break;
            }
            if (!TryPrepareFolders(out var problem))
            {
                Fail($"bundles: cannot prepare {folders.Local}: {problem}");
                yield break;
            }

            Log.Info("-------------------下载远程配置文件");
            var stagedList = Path.Combine(folders.Staging, BundleConfig.FileName);
            var listUrl = folders.RemoteFile(cdn, BundleConfig.FileName);
            Log.Info("开始下载:" + BundleConfig.FileName);
            iDownloader = downloader.Download(listUrl, stagedList, MaxConfigBytes);
            yield return Await(iDownloader);
            if (!iDownloader.isCompleted)
            {
                Fail($"下载失败:{listUrl}: {iDownloader.Error}");
                yield break;
            }

            Log.Info("---------------------检测配置文件");
            var listText = ReadText(stagedList);
            newConfig = BundleConfig.Checked(FileUtil.TxtToDic(listText, listUrl), listUrl);
            newSizes = BundleConfig.Sizes(listText, newConfig, listUrl);
            if (!BundleConfig.BundleNames(newConfig).Any())
            {
                Fail($"{listUrl} lists no usable bundle; refused, the local list is kept");
                yield break;
            }
            var localList = Path.Combine(folders.Local, BundleConfig.FileName);
            localConfig = BundleConfig.Checked(FileUtil.ReadAssetBundleConfig(localList), localList);
            stamp = BundleStamp.Read(folders.Stamp);
            updateFiles.Clear();
            long hashed = 0;
            foreach (var name in BundleConfig.BundleNames(newConfig))
            {
                if (LocalProblem(name, newConfig[name], ref hashed) is { } why)
                {
                    updateFiles.Add(name);
                    if (localConfig.TryGetValue(name, out var had) && had == newConfig[name])
                    {
                        Log.Warning($"bundle {name} in {folders.Local} is damaged ({why}); fetching it again");
                    }
                }
                if (hashed >= HashBytesPerFrame)
                {
                    hashed = 0;
                    yield return null;
                }
            }
            TotalUpdateCount = updateFiles.Count;
            UpdatedCount = 0;
            onProgress?.Invoke();

            Log.Info("---------------------开始下载文件");
            foreach (var name in updateFiles)
            {
                var url = folders.RemoteFile(cdn, name);
                var staged = Path.Combine(folders.Staging, name);
                var listed = newSizes.TryGetValue(name, out var size) ? size : -1;
                Log.Info("开始下载:" + name);
                currentSize = listed;
                iDownloader = downloader.Download(url, staged, listed >= 0 ? listed : BundleConfig.MaxBundleBytes);
                yield return Await(iDownloader);
                if (!iDownloader.isCompleted)
                {
                    Fail($"下载失败:{url}: {iDownloader.Error}");
                    yield break;
                }
                var length = FileUtil.GetFileLength(staged);
                if (listed >= 0 && length != listed)
                {
                    Fail($"bundle {name}: the downloaded file has {length} bytes, the list says {listed}; discarded");
                    yield break;
                }
                var hash = iDownloader.Md5.Length > 0 ? iDownloader.Md5 : File.Exists(staged) ? FileUtil.GetHash(staged) : "";
                Log.Info("下载成功:" + name + "大小：" + length + "; md5: " + hash);
                if (hash != newConfig[name])
                {
                    Fail($"bundle {name}: the downloaded file's MD5 {(hash.Length > 0 ? hash : "(none)")} differs from its listed fingerprint {newConfig[name]}; discarded");
                    yield break;
                }
                UpdatedCount++;
                onProgress?.Invoke();
            }

            if (!TryCommit(out problem))
            {
                Fail($"bundles: cannot bring {folders.Local} up to date: {problem}; the local list is kept");
                yield break;
            }
            updateFiles.Clear();
            running = null;
            active = false;
            onProgress?.Invoke();
            onUpdateCompleted?.Invoke();
        }
        finally
        {
            active = false;
            if (iDownloader is { IsDone: false } current) current.Abandon();
        }
    }

    /// <summary>Waits for <paramref name="download"/>, raising <see cref="onProgress"/> as its bytes arrive.</summary>
    private IEnumerator Await(BundleDownload download)
    {
        var seen = 0L;
        while (!download.IsDone)
        {
            var now = download.ReceivedBytes;
            if (now != seen)
            {
                seen = now;
                onProgress?.Invoke();
            }
            yield return null;
        }
    }

    /// <summary>
    /// Why the local file of bundle <paramref name="name"/> cannot serve as <paramref name="fingerprint"/>, or none
    /// when it can. The length comes first (against the list's size); then the stamp (a file unchanged since it was
    /// found whole is not hashed again); only then the MD5, whose bytes are added to <paramref name="hashed"/>.
    /// </summary>
    private string? LocalProblem(string name, string fingerprint, ref long hashed)
    {
        var file = new FileInfo(Path.Combine(folders.Local, name));
        if (!file.Exists) return "the file is missing";
        if (newSizes.TryGetValue(name, out var listed) && file.Length != listed) return $"it has {file.Length} bytes, the list says {listed}";
        if (stamp!.IsVerified(name, fingerprint, file)) return null;
        if (localConfig.TryGetValue(name, out var had) && had != fingerprint && stamp.IsVerified(name, had, file)) return "a new version is listed";
        hashed += file.Length;
        var hash = FileUtil.GetHash(file.FullName);
        if (hash == fingerprint)
        {
            stamp.Record(name, fingerprint, file);
            return null;
        }
        stamp.Forget(name);
        return hash.Length == 0 ? "it cannot be read" : $"its MD5 {hash} differs from the listed {fingerprint}";
    }

    private static string? ReadText(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot read {path}: {e.Message}");
            return null;
        }
    }

    private bool TryPrepareFolders(out string problem)
    {
        problem = "";
        try
        {
            Directory.CreateDirectory(folders.Local);
            if (Directory.Exists(folders.Staging)) Directory.Delete(folders.Staging, recursive: true);
            Directory.CreateDirectory(folders.Staging);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Moves the fetched bundles into the local folder, then replaces its list; the staging folder goes.</summary>
    private bool TryCommit(out string problem)
    {
        problem = "";
        try
        {
            foreach (var name in updateFiles)
            {
                File.Move(Path.Combine(folders.Staging, name), Path.Combine(folders.Local, name), overwrite: true);
            }
            FileUtil.WriteAllTextAtomic(Path.Combine(folders.Local, BundleConfig.FileName), BundleConfig.Format(newConfig, newSizes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
        if (stamp is not null)
        {
            foreach (var name in updateFiles) stamp.Record(name, newConfig[name], new FileInfo(Path.Combine(folders.Local, name)));
            stamp.KeepOnly(BundleConfig.BundleNames(newConfig));
            stamp.Save();
        }
        RemoveStaging();
        return true;
    }

    /// <summary>Ends the update as failed: the stamp keeps what was found whole, the staging folder goes.</summary>
    private void Fail(string message)
    {
        Log.Error(message);
        running = null;
        active = false;
        stamp?.Save();
        RemoveStaging();
        onProgress?.Invoke();
        onUpdateError?.Invoke();
    }

    private void RemoveStaging()
    {
        try
        {
            if (Directory.Exists(folders.Staging)) Directory.Delete(folders.Staging, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot remove {folders.Staging}: {e.Message}; the next update clears it");
        }
    }
}
