using System.Collections;
using Zumvo.Engine;

namespace Plinth;

/// <summary>
/// Brings the local folder of one bundle set up to date from the asset CDN, as a resumable step of its host
/// component: it fetches the CDN's "config.txt" into the staging folder, checks it (a list with no usable bundle
/// is refused), compares it line by line with the local list, fetches each bundle whose fingerprint changed or
/// whose local file is missing into the staging folder and checks its MD5 against the fingerprint it was listed
/// with. Only once every bundle has arrived whole and checked are they moved into the local folder and the local
/// "config.txt" replaced by the checked remote list, so an update that fails or is interrupted at any point leaves
/// the local list as it was and is redone on the next start. Main thread only.
/// </summary>
public sealed class ResourceUpdate : IResourceUpdate
{
    /// <summary>Largest "config.txt" accepted from the CDN.</summary>
    public const long MaxConfigBytes = 1024 * 1024;

    /// <summary>Largest bundle accepted from the CDN.</summary>
    public const long MaxBundleBytes = 2L * 1024 * 1024 * 1024;

    private readonly Component host;
    private readonly BundleFolders folders;
    private readonly IBundleDownloader downloader;
    private readonly Func<string> resUrl;
    private Coroutine? running;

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

    /// <summary>True while the update runs.</summary>
    public bool IsUpdating => running is { IsDone: false };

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
        if (IsUpdating) host.StopCoroutine(running);
        if (iDownloader is { IsDone: false } current) current.Abandon();
    }

    /// <inheritdoc />
    public void RepairFile()
    {
        try
        {
            if (Directory.Exists(folders.Local)) Directory.Delete(folders.Local, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot delete {folders.Local}: {e.Message}");
        }
    }

    private IEnumerator Run()
    {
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
            yield return new WaitUntil(() => iDownloader.IsDone);
            if (!iDownloader.isCompleted)
            {
                Fail($"下载失败:{listUrl}: {iDownloader.Error}");
                yield break;
            }

            Log.Info("---------------------检测配置文件");
            newConfig = BundleConfig.Checked(FileUtil.ReadAssetBundleConfig(stagedList), listUrl);
            if (!BundleConfig.BundleNames(newConfig).Any())
            {
                Fail($"{listUrl} lists no usable bundle; refused, the local list is kept");
                yield break;
            }
            var localList = Path.Combine(folders.Local, BundleConfig.FileName);
            localConfig = BundleConfig.Checked(FileUtil.ReadAssetBundleConfig(localList), localList);
            updateFiles.Clear();
            foreach (var name in BundleConfig.BundleNames(newConfig))
            {
                if (NeedsFetch(name, newConfig[name])) updateFiles.Add(name);
            }
            TotalUpdateCount = updateFiles.Count;
            UpdatedCount = 0;

            Log.Info("---------------------开始下载文件");
            foreach (var name in updateFiles)
            {
                var url = folders.RemoteFile(cdn, name);
                var staged = Path.Combine(folders.Staging, name);
                Log.Info("开始下载:" + name);
                iDownloader = downloader.Download(url, staged, MaxBundleBytes);
                yield return new WaitUntil(() => iDownloader.IsDone);
                if (!iDownloader.isCompleted)
                {
                    Fail($"下载失败:{url}: {iDownloader.Error}");
                    yield break;
                }
                var hash = File.Exists(staged) ? FileUtil.GetHash(staged) : "";
                Log.Info("下载成功:" + name + "大小：" + FileUtil.GetFileLength(staged) + "; md5: " + hash);
                if (hash != newConfig[name])
                {
                    TryDelete(staged);
                    Fail($"bundle {name}: the downloaded file's MD5 {(hash.Length > 0 ? hash : "(none)")} differs from its listed fingerprint {newConfig[name]}; discarded");
                    yield break;
                }
                UpdatedCount++;
            }

            if (!TryCommit(out problem))
            {
                Fail($"bundles: cannot bring {folders.Local} up to date: {problem}; the local list is kept");
                yield break;
            }
            updateFiles.Clear();
            running = null;
            onUpdateCompleted?.Invoke();
        }
        finally
        {
            if (iDownloader is { IsDone: false } current) current.Abandon();
        }
    }

    /// <summary>
    /// A bundle is fetched when its local file is missing or its listed fingerprint changed, unless the local file
    /// already has the new fingerprint (an earlier update moved it there and was interrupted before the list).
    /// </summary>
    private bool NeedsFetch(string name, string fingerprint)
    {
        var path = Path.Combine(folders.Local, name);
        if (!File.Exists(path)) return true;
        if (localConfig.TryGetValue(name, out var had) && had == fingerprint) return false;
        return FileUtil.GetHash(path) != fingerprint;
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
            FileUtil.WriteAllTextAtomic(Path.Combine(folders.Local, BundleConfig.FileName), BundleConfig.Format(newConfig));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
        try { Directory.Delete(folders.Staging, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot remove {folders.Staging}: {e.Message}; the next update clears it");
        }
        return true;
    }

    private void Fail(string message)
    {
        Log.Error(message);
        running = null;
        onUpdateError?.Invoke();
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
