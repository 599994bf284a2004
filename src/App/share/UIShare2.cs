using System.Globalization;
using Plinth;
using Zumvo.Engine;
using static Plinth.UiWiring;

/// <summary>
/// The share page: a result card to share as an image (drawn off screen and saved as a JPEG) or as a link to the
/// share web page, to one of four places. The card's background can be a photo of the player's. One capture
/// runs at a time; the card copy of the last <see cref="Init"/> is released when the page closes or is set up
/// again, and only once a capture that uses it has ended.
/// </summary>
public sealed class UIShare2 : IPanel
{
    public const string TemplateKey = "Assets/Resources/UI/UIShare2.prefab";
    public const string Content = "即使宅不出户，也要快乐运动";
    public const string ImageUrlPath = "/spe/zumvo/image/app_share.png";
    public const string SavedTip = "分享图片已保存";
    public const float SlideSeconds = 0.3f;

    /// <summary>The frost's alpha when the page is fully shown.</summary>
    public const float FrostAlpha = 0.6f;

    public enum ShareFrom
    {
        DailyStats = 0,
        JournalView = 1,
        WebView = 2,
    }

    public enum ShareType
    {
        Image = 0,
        Url = 1,
    }

    public Image? imgTranslucentBg;
    public RectTransform? objectMain;

    /// <summary>Frosts what lies behind; its alpha stands for the blur's progress.</summary>
    public Image? imgBlurMask;

    public Button? btClose;
    public Toggle? tgImageShare, tgLinkShare;
    public Text? tgImageShareText, tgLinkShareText;

    /// <summary>Ink of the chosen share kind's label and of the other one.</summary>
    public Color tabChosenColor = new(0x22, 0x28, 0x40), tabColor = new(0x8A, 0x93, 0xAD);
    public Image? imgHead;
    public Text? txtUserName, txtDate, txtNumber, txtNumberTitle, txtCal, txtDuration;
    public Image? imgNumberIcon;
    public Button? btTakePhoto, btRevert;
    public Button? btShareWeixin, btShareMoments, btShareQQ, btShareQQZone;
    public RectTransform? shareImage, shareUrl;
    public Text? txtUrlTitle;

    /// <summary>The link preview's thumbnail (in the game's colour) and its icon.</summary>
    public Image? imgUrlThumb, imgUrlIcon;

    /// <summary>The background buttons, shown for image sharing only.</summary>
    public GameObject? photoButtons;
    public Image? imgBackground;
    public ShareType shareType;
    public GameType mShareGame;
    public ShareFrom mShareFrom;
    public string mTitle = "", mContent = "", mTitleUrl = "", mImageUrl = "";
    public Sprite[] defaultBackgroundImage = [];
    public Sprite[] numberIcons = [];
    public AnimaButtom? uiEditorHead;
    public Button? btOpenPhotos, btOpenCamera;
    public Template? shareObj;
    public UIShareImage? uIShareImage;
    public Image? uiRenderTex;

    /// <summary>Raised when an image share's file was written (its path), for hosts and tests.</summary>
    public event Action<string>? ImageSaved;

    private bool bound;
    private Tween? slide, dim, blur;

    // The card copy a running capture draws; released when the capture ends.
    private UIShareImage? capturing;

    // The player's photo behind the card, loaded here and released when another background replaces it.
    private Sprite? photo;

    // The template's head, shown while the user has none of their own.
    private Sprite? defaultHead;

    /// <summary>The file an image share writes: "share/share.jpg" in the app's data folder.</summary>
    public string ImagePath => Path.Combine(World.GetService<IAppFolders>()?.DataFolder ?? Path.GetTempPath(), "share", "share.jpg");

    protected override void Awake()
    {
        shareType = tgImageShare is { IsOn: false } ? ShareType.Url : ShareType.Image;
        defaultHead = imgHead?.Sprite;
        Bind(true);
    }

    protected override void OnDestroy()
    {
        Bind(false);
        slide?.Kill();
        dim?.Kill();
        blur?.Kill();
        Release(uIShareImage);
        uIShareImage = null;
        ReleasePhoto();
    }

    private void Bind(bool on)
    {
        if (bound == on) return;
        bound = on;
        Listen(btClose, Close, on);
        Listen(btRevert, Revert, on);
        Listen(btTakePhoto, TakePhoto, on);
        Listen(btOpenPhotos, OpenPhotos, on);
        Listen(btOpenCamera, OpenCamera, on);
        Listen(btShareWeixin, ShareWeixin, on);
        Listen(btShareMoments, ShareMoments, on);
        Listen(btShareQQ, ShareQQ, on);
        Listen(btShareQQZone, ShareQQZone, on);
        if (on)
        {
            tgImageShare?.OnValueChanged.AddListener(OnImageToggle);
            tgLinkShare?.OnValueChanged.AddListener(OnLinkToggle);
        }
        else
        {
            tgImageShare?.OnValueChanged.RemoveListener(OnImageToggle);
            tgLinkShare?.OnValueChanged.RemoveListener(OnLinkToggle);
        }
    }

    private void OnImageToggle(bool isOn)
    {
        if (isOn) SetImgState();
    }

    private void OnLinkToggle(bool isOn)
    {
        if (isOn) SetLinkState();
    }

    /// <summary>The game's name in analytics: "Rope", "FruitSlice", "Squat", else "Unknown".</summary>
    public static string GameName(GameType game) => game switch
    {
        GameType.Rope => "Rope",
        GameType.FruitSlice => "FruitSlice",
        GameType.Squat => "Squat",
        _ => "Unknown",
    };

    /// <summary>The link title with the count.</summary>
    public static string Title(GameType game, int number) => game switch
    {
        GameType.Squat => "Wow~我刚在Zumvo完成" + Num(number) + "个深蹲！一起来试试？",
        GameType.FruitSlice => "Wow~我在Zumvo捉住" + Num(number) + "只萌物，好玩又瘦身，一起来吗？",
        _ => "Wow~我在Zumvo完成跳绳" + Num(number) + "次！",
    };

    /// <summary>The caption of the count on the card.</summary>
    public static string NumberTitle(GameType game) => game switch
    {
        GameType.Squat => "深蹲个数",
        GameType.FruitSlice => "捕捉数",
        _ => "跳绳个数",
    };

    /// <summary>The game's name after the date.</summary>
    public static string DisplayName(GameType game) => game switch
    {
        GameType.Squat => "深蹲大作战",
        GameType.FruitSlice => "萌物猎手",
        _ => "空气跳绳",
    };

    /// <summary>
    /// The link to the share page: base + "/mshare?game=…&amp;times=…&amp;calories=…&amp;duration=…", "&amp;score=…"
    /// for the fruit slice only, then "&amp;number=…". A time stamp of 0 is replaced by <paramref name="nowMs"/>.
    /// </summary>
    public static string getTitleUrl(string baseUrl, GameType game, long timeStamp, int calories, int duration, int score, int number, long nowMs)
    {
        var times = timeStamp == 0 ? nowMs : timeStamp;
        var url = baseUrl.TrimEnd('/') + "/mshare?game=" + Num((int)game) + "&times=" + times.ToString(CultureInfo.InvariantCulture)
            + "&calories=" + Num(calories) + "&duration=" + Num(duration);
        if (game == GameType.FruitSlice) url += "&score=" + Num(score);
        return url + "&number=" + Num(number);
    }

    /// <summary>The share page's base address: the share host, else the pages' host, else the server the CDN lives on.</summary>
    public static string ShareBase(ConfigUrl urls)
    {
        if (urls.ShareH5Url is { Length: > 0 } share) return share;
        if (urls.H5Url is { Length: > 0 } pages) return pages;
        var res = urls.ResUrl.TrimEnd('/');
        if (res.EndsWith(ConfigUrl.CdnPath, StringComparison.Ordinal)) return res[..^ConfigUrl.CdnPath.Length];
        Log.Warning("share: no address for the share page");
        return res;
    }

    /// <summary>The card's date: "3月5日 " and the game's name, from a time stamp in milliseconds.</summary>
    public static string DateText(DateTime local, GameType game) =>
        local.Month.ToString(CultureInfo.InvariantCulture) + "月" + local.Day.ToString(CultureInfo.InvariantCulture) + "日 " + DisplayName(game);

    /// <summary>Fills the page for a result and makes the off-screen card. The caller opened the page just before.</summary>
    public void Init(GameType game, int calories, int duration, int score, int number, ShareFrom from, long timeStamp)
    {
        if (game is not (GameType.Rope or GameType.FruitSlice or GameType.Squat))
        {
            Log.Warning($"share: no card for game {game}");
            return;
        }
        var clock = WallClock.Of(World);
        var stamp = timeStamp == 0 ? clock.NowMilliseconds : timeStamp;
        mShareGame = game;
        mShareFrom = from;
        mTitle = Title(game, number);
        Set(txtNumberTitle, NumberTitle(game));
        mImageUrl = ConfigUrl.Of(World).ResUrl.TrimEnd('/') + ImageUrlPath;
        var icon = At(numberIcons, game);
        if (imgNumberIcon is not null && icon is not null) imgNumberIcon.Sprite = icon;
        if (imgUrlIcon is not null && icon is not null) imgUrlIcon.Sprite = icon;
        if (imgUrlThumb is not null) imgUrlThumb.Color = UIClockInit.MainColor(game);
        Set(txtUrlTitle, mTitle);
        mContent = Content;
        mTitleUrl = getTitleUrl(ShareBase(ConfigUrl.Of(World)), game, stamp, calories, duration, score, number, clock.NowMilliseconds);
        var login = Login.Of(World);
        if (imgHead is not null && (login.spriteHead ?? defaultHead) is { } head)
        {
            imgHead.Sprite = head;
            Fit(imgHead, head);
        }
        Set(txtUserName, login.isLogin ? login.loginData?.data?.user?.nickname ?? "" : "");
        Set(txtDate, DateText(clock.Local(stamp), game));
        var background = At(defaultBackgroundImage, game);
        if (imgBackground is not null && background is not null)
        {
            imgBackground.Sprite = background;
            Fit(imgBackground, null);
            ReleasePhoto();
        }
        Set(txtNumber, Num(number));
        Set(txtCal, Num(calories));
        Set(txtDuration, JournalCalendar.getTime(duration));
        MakeCard();
    }

    /// <summary>Slides the page up over a dimmed, frosted screen.</summary>
    public override void Open()
    {
        SetShown(true);
        slide?.Kill();
        dim?.Kill();
        blur?.Kill();
        if (imgTranslucentBg is not null)
        {
            imgTranslucentBg.Color = imgTranslucentBg.Color.WithAlpha(0);
            dim = imgTranslucentBg.FadeTo(0.5f, SlideSeconds).SetUpdate(true).SetLink(GameObject);
        }
        if (imgBlurMask is not null)
        {
            imgBlurMask.Color = imgBlurMask.Color.WithAlpha(0);
            blur = imgBlurMask.FadeTo(FrostAlpha, SlideSeconds).SetUpdate(true).SetLink(GameObject);
        }
        if (objectMain is not null)
        {
            objectMain.AnchoredPosition = objectMain.AnchoredPosition with { Y = -GetCanvasHeight() };
            slide = objectMain.AnchorPosY(0, SlideSeconds).SetUpdate(true).SetLink(GameObject);
        }
        SDKManager.Of(World)?.PageBegin(nameof(UIShare2));
    }

    /// <summary>Slides the page down and releases the card (after a capture still drawing it).</summary>
    public override void Close()
    {
        if (!GameObject.ActiveSelf) return;
        slide?.Kill();
        dim?.Kill();
        blur?.Kill();
        dim = imgTranslucentBg?.FadeTo(0, SlideSeconds).SetUpdate(true).SetLink(GameObject);
        blur = imgBlurMask?.FadeTo(0, SlideSeconds).SetUpdate(true).SetLink(GameObject);
        Release(uIShareImage);
        uIShareImage = null;
        uiEditorHead?.Close();
        if (objectMain is null)
        {
            SetShown(false);
            return;
        }
        slide = objectMain.AnchorPosY(-GetCanvasHeight(), SlideSeconds).SetUpdate(true).SetLink(GameObject).OnComplete(() =>
        {
            slide = null;
            if (!Destroyed) SetShown(false);
        });
        SDKManager.Of(World)?.PageEnd(nameof(UIShare2));
    }

    public override void Refresh() { }

    protected override void Update()
    {
        if (!World.Input.GetKeyUp(Key.Escape) || UIManager.Of(World)?.GetTheTopPanel() != this && !IsTopWithSheet()) return;
        if (uiEditorHead is { GameObject.ActiveSelf: true } sheet) sheet.Close();
        else Close();
    }

    private bool IsTopWithSheet() => uiEditorHead is { } sheet && UIManager.Of(World)?.GetTheTopPanel() == sheet;

    public void SetImgState()
    {
        Style(tgImageShareText, true);
        Style(tgLinkShareText, false);
        shareType = ShareType.Image;
        photoButtons?.SetActive(true);
        MoveX(shareImage, 0);
        MoveX(shareUrl, 1000);
        tgImageShare?.SetIsOnWithoutNotify(true);
        tgLinkShare?.SetIsOnWithoutNotify(false);
    }

    public void SetLinkState()
    {
        Style(tgLinkShareText, true);
        Style(tgImageShareText, false);
        shareType = ShareType.Url;
        photoButtons?.SetActive(false);
        MoveX(shareImage, -1000);
        MoveX(shareUrl, 0);
        tgLinkShare?.SetIsOnWithoutNotify(true);
        tgImageShare?.SetIsOnWithoutNotify(false);
    }

    /// <summary>Takes the photo at <paramref name="path"/> as the card's background.</summary>
    public void GetImagePath(string path)
    {
        Log.Info("获取照片路径：" + path);
        uiEditorHead?.Close();
        if (LoadPhoto(path) is not { } sprite) return;
        ReleasePhoto();
        photo = sprite;
        if (imgBackground is not null)
        {
            imgBackground.Sprite = sprite;
            Fit(imgBackground, sprite);
        }
        if (uIShareImage?.imgBackground is { } card)
        {
            card.Sprite = sprite;
            Fit(card, sprite);
        }
    }

    /// <summary>The game's own background again.</summary>
    public void Revert()
    {
        if (At(defaultBackgroundImage, mShareGame) is not { } sprite) return;
        if (imgBackground is not null)
        {
            imgBackground.Sprite = sprite;
            Fit(imgBackground, null);
        }
        if (uIShareImage?.imgBackground is { } card)
        {
            card.Sprite = sprite;
            Fit(card, null);
        }
        ReleasePhoto();
    }

    // A capture draws its card at once, so nothing draws the photo after it is replaced.
    private void ReleasePhoto()
    {
        photo?.Texture.Dispose();
        photo = null;
    }

    public void ShareWeixin() => ShareTo(SharePlatform.WeChat);

    public void ShareMoments() => ShareTo(SharePlatform.WeChatMoments);

    public void ShareQQ() => ShareTo(SharePlatform.QQ);

    public void ShareQQZone() => ShareTo(SharePlatform.QZone);

    /// <summary>Shares the page's result to <paramref name="platform"/> in the way shown; false when an image
    /// capture is already running (nothing more is started).</summary>
    public bool ShareTo(SharePlatform platform)
    {
        if (shareType == ShareType.Url)
        {
            ShareRoute.Link(World, platform, mTitle, mContent, mTitleUrl, mImageUrl);
        }
        else
        {
            if (uIShareImage is not { Destroyed: false } card)
            {
                Log.Warning("share: no card to capture");
                return false;
            }
            var capture = CardCapture.GetInstance(World);
            if (capture.Busy) return false;
            var path = ImagePath;
            capturing = card;
            if (!capture.Capture(card, path, written => Captured(card, platform, written))) return false;
        }
        UIShare.RecordShare(World, platform, mShareGame, mShareFrom, shareType == ShareType.Url ? "Link" : "Image");
        return true;
    }

    private void Captured(UIShareImage card, SharePlatform platform, string? written)
    {
        if (capturing == card) capturing = null;
        // Closed or set up again meanwhile: the card was left for the capture to end.
        if (card != uIShareImage) DestroyCard(card);
        if (written is null)
        {
            Log.Warning("share: the card image was not made");
            return;
        }
        ImageSaved?.Invoke(written);
        ShareRoute.Image(World, platform, written);
    }

    private void MakeCard()
    {
        Release(uIShareImage);
        uIShareImage = null;
        if (shareObj?.Instantiate(World) is not { } copy) return;
        copy.SetActive(false);
        if (copy.GetComponent<UIShareImage>() is not { } card)
        {
            Log.Warning("share: the card template has no UIShareImage");
            World.Destroy(copy);
            return;
        }
        uIShareImage = card;
        if (card.imgHead is { } head && imgHead?.Sprite is { } face)
        {
            head.Sprite = face;
            Fit(head, face);
        }
        Set(card.txtNickName, txtUserName?.Content ?? "");
        Set(card.txtDate, txtDate?.Content ?? "");
        if (card.imgBackground is { } bg && imgBackground?.Sprite is { } back)
        {
            bg.Sprite = back;
            Fit(bg, back == At(defaultBackgroundImage, mShareGame) ? null : back);
        }
        Set(card.txtNumber, txtNumber?.Content ?? "");
        Set(card.txtNumberTitle, txtNumberTitle?.Content ?? "");
        if (card.txtNumberIcon is { } icon && imgNumberIcon?.Sprite is { } sprite) icon.Sprite = sprite;
        Set(card.txtCal, txtCal?.Content ?? "");
        Set(card.txtDuration, txtDuration?.Content ?? "");
    }

    private void Release(UIShareImage? card)
    {
        if (card is null || card == capturing) return;
        DestroyCard(card);
    }

    private void DestroyCard(UIShareImage card)
    {
        if (!card.Destroyed && !card.GameObject.Destroyed) World.Destroy(card.GameObject);
    }

    private void TakePhoto() => uiEditorHead?.Open();

    private void OpenPhotos() => World.GetService<IHost>()?.openGalleryToPickPhoto(GameObject.Name);

    private void OpenCamera() => World.GetService<IHost>()?.openCameraForPhotoTake(GameObject.Name);

    private const long MaxPhotoBytes = 20L * 1024 * 1024;
    private const int MaxPhotoSide = 8192;

    private Sprite? LoadPhoto(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxPhotoBytes)
            {
                Log.Warning("share: photo missing or too large: " + path);
                return null;
            }
            var bytes = File.ReadAllBytes(path);
            if (!ImageHeader.TryRead(bytes, out var header, out var problem) || header.Width > MaxPhotoSide || header.Height > MaxPhotoSide)
            {
                Log.Warning($"share: photo not taken ({(problem is { Length: > 0 } ? problem : "too large")}): {path}");
                return null;
            }
            var texture = World.GetService<IGraphics>()?.LoadImage(bytes, "share-photo");
            return texture is null ? null : new Sprite(texture, "share-photo");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("share: photo not read: " + e.Message);
            return null;
        }
    }

    // A photo keeps its own proportions; the default art is square.
    private static void Fit(Image image, Sprite? sprite)
    {
        if (image.GetComponent<AspectRatioFitter>() is not { } fitter) return;
        fitter.AspectRatio = sprite is { Size: { X: > 0, Y: > 0 } s } ? s.X / s.Y : 1f;
    }

    private static Sprite? At(Sprite[] set, GameType game)
    {
        var i = (int)game - 1;
        return i >= 0 && i < set.Length ? set[i] : null;
    }

    private void Style(Text? label, bool chosen)
    {
        if (label is null) return;
        label.FontSize = chosen ? 30 : 28;
        label.Bold = chosen;
        label.Color = chosen ? tabChosenColor : tabColor;
    }

    private static void MoveX(RectTransform? rt, float x)
    {
        if (rt is not null) rt.AnchoredPosition = rt.AnchoredPosition with { X = x };
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
