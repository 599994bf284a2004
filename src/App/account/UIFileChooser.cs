using System.Globalization;
using Plinth;
using Zumvo.Engine;

/// <summary>
/// The app's own photo chooser: browses the user's folders (places such as the home folder, Pictures and Desktop,
/// the folder above, the sub-folders) and lists PNG and JPEG files; a chosen file that is too large or does not
/// decode is refused with a clear tip and the chooser stays. Each showing ends with at most one chosen path.
/// </summary>
public sealed class UIFileChooser : IPanel
{
    public const string TemplateKey = "Assets/Resources/UI/UI FileChooser.prefab";

    public Text? txtPath;
    public Text? txtEmpty;
    public RectTransform? content;
    public ScrollRect? scroll;

    /// <summary>The row copied for each entry: a button with children "Name", "Detail", "Folder" and "Photo".</summary>
    public GameObject? rowTemplate;

    public Button? btHome;
    public Button? btPictures;
    public Button? btDesktop;
    public Button? btUp;
    public Button? btCancel;

    /// <summary>The folder shown.</summary>
    public string folder = "";

    /// <summary>Folders of the place buttons: home, Pictures, Desktop (empty when the system has none).</summary>
    public string homeFolder = "";
    public string picturesFolder = "";
    public string desktopFolder = "";

    /// <summary>The frame of the last close: a back key that closed the chooser is not also the page's below.</summary>
    public long closedFrame = -1;

    private readonly List<GameObject> rows = [];
    private Action<string>? chosen;

    protected override void Awake()
    {
        btHome?.OnClick.AddListener(GoHome);
        btPictures?.OnClick.AddListener(GoPictures);
        btDesktop?.OnClick.AddListener(GoDesktop);
        btUp?.OnClick.AddListener(GoUp);
        btCancel?.OnClick.AddListener(Close);
        rowTemplate?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        btHome?.OnClick.RemoveListener(GoHome);
        btPictures?.OnClick.RemoveListener(GoPictures);
        btDesktop?.OnClick.RemoveListener(GoDesktop);
        btUp?.OnClick.RemoveListener(GoUp);
        btCancel?.OnClick.RemoveListener(Close);
    }

    protected override void Update()
    {
        if (World.Input.GetKeyUp(Key.Escape) && GameObject.ActiveInHierarchy) Close();
    }

    /// <summary>Shows <paramref name="start"/> (or the first place that exists); <paramref name="onChosen"/> gets the path of
    /// the photo the user picks.</summary>
    public void Choose(string start, Action<string> onChosen)
    {
        chosen = onChosen;
        Open();
        Show(FirstFolder(start, picturesFolder, homeFolder));
    }

    public override void Open()
    {
        SetShown(true);
        GameObject.SetAsLastSibling();
    }

    public override void Close()
    {
        closedFrame = Time.FrameCount;
        chosen = null;
        SetShown(false);
    }

    public override void Refresh() => Show(folder);

    /// <summary>Lists <paramref name="path"/>.</summary>
    public void Show(string path)
    {
        folder = path;
        if (txtPath is not null) txtPath.Content = path;
        foreach (var row in rows) World.Destroy(row);
        rows.Clear();
        var entries = path.Length == 0 ? [] : PhotoFolder.List(path, out var problem);
        var empty = entries.Count == 0;
        if (txtEmpty is not null)
        {
            txtEmpty.GameObject.SetActive(empty);
            txtEmpty.Content = "这里没有文件夹或 PNG、JPEG 图片";
        }
        if (btUp is not null) btUp.Interactable = Directory.GetParent(path) is not null;
        if (rowTemplate is null || content is null) return;
        foreach (var entry in entries)
        {
            if (World.Instantiate(rowTemplate, content.GameObject, true) is not { } row) break;
            row.Name = entry.Name;
            SetText(row, "Name", PhotoFolder.RowName(entry.Name));
            SetText(row, "Detail", entry.IsFolder ? "文件夹" : SizeText(entry.Length));
            row.Find("Folder")?.SetActive(entry.IsFolder);
            row.Find("Photo")?.SetActive(!entry.IsFolder);
            var target = entry;
            row.GetComponent<Button>()?.OnClick.AddListener(() => Pick(target));
            rows.Add(row);
        }
        if (scroll is not null) scroll.VerticalNormalizedPosition = 1;
    }

    /// <summary>Enters a folder, or takes a photo when it can be read.</summary>
    public void Pick(PhotoEntry entry)
    {
        if (entry.IsFolder)
        {
            Show(entry.FullPath);
            return;
        }
        if (PhotoFolder.Problem(entry.FullPath, World.GetService<IGraphics>()) is { } problem)
        {
            AccountTip.Show(World, problem);
            return;
        }
        var answer = chosen;
        Close();
        answer?.Invoke(entry.FullPath);
    }

    /// <summary>The rows shown, in order.</summary>
    public IReadOnlyList<GameObject> Rows => rows;

    private void GoHome() => Show(homeFolder);

    private void GoPictures() => Show(FirstFolder(picturesFolder, homeFolder));

    private void GoDesktop() => Show(FirstFolder(desktopFolder, homeFolder));

    private void GoUp()
    {
        if (folder.Length > 0 && Directory.GetParent(folder) is { } parent) Show(parent.FullName);
    }

    private static string FirstFolder(params string[] candidates) =>
        candidates.FirstOrDefault(c => c.Length > 0 && Directory.Exists(c)) ?? "";

    private static void SetText(GameObject row, string child, string text)
    {
        if (row.Find(child)?.GetComponent<Text>() is { } label) label.Content = text;
    }

    private static string SizeText(long bytes) =>
        bytes >= 1024 * 1024
            ? (bytes / (1024.0 * 1024)).ToString("0.0", CultureInfo.InvariantCulture) + " MB"
            : Math.Max(1, bytes / 1024).ToString(CultureInfo.InvariantCulture) + " KB";
}
