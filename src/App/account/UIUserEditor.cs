using System.Globalization;
using Plinth;
using Zumvo.Engine;

/// <summary>
/// The profile editor: nickname, signature, sex, birth date, height, weight and a head photo picked through the host
/// and uploaded to the object storage with the credentials fetched at each showing; saved with "/api/profile/update".
/// The stored profile changes only when the server took the save. Main thread only; the host's answers
/// (<see cref="GetImagePath"/>, <see cref="UpSuccess"/>, <see cref="UpFailed"/>) arrive on it.
/// </summary>
public sealed class UIUserEditor : IPanel, IPhotoTarget
{
    public const string TemplateKey = "Assets/Resources/UI/UI UserEditor.prefab";
    public const string UploadTokenPath = "/api/upload/get-token";
    public const string UpdatePath = "/api/profile/update";

    /// <summary>Largest photo file read for the head (bytes).</summary>
    public const long MaxPhotoBytes = 20 * 1024 * 1024;

    public Image? imgHead;
    public Sprite? spriteHead;
    public Button? btOpenEditorHead;
    public Button? btSave;
    public Button? btClose;
    public Button? btConfirmSave;
    public Button? btNoSave;
    public InputField? inputNickName;
    public InputField? inputSign;
    public InputField? inputSex;
    public InputField? inputBirth;
    public InputField? inputHeight;
    public InputField? inputWeight;
    public UIEditorHead? uiEditorHead;
    public UIEditorSex? uiEditorSex;
    public UIEditorBirth? uiEditorBirth;
    public UIEditorHeight? uiEditorHeight;
    public UIEditorWeight? uiEditorWeight;
    public AnimaButtom? uiConfirmSave;

    /// <summary>Upload credentials of this showing, or none.</summary>
    [NotDuplicated]
    public OssData? ossData;

    /// <summary>Path of a newly picked head photo; empty when none.</summary>
    public string headImagePath = "";

    /// <summary>The page that opened the editor: the sign-in page for a new user, the profile page otherwise.</summary>
    public GameObject? presenter;

    // Bumped at every showing: answers of an earlier showing are dropped.
    private int showing;
    private bool uploading;

    // The picked photo's head image, owned here until a save makes it the signed-in user's head.
    private Sprite? picked;

    private Login State => Login.Of(World);

    private User? Stored => State.loginData?.data?.user;

    protected override void Awake()
    {
        btClose?.OnClick.AddListener(UserPressedBackBtn);
        btConfirmSave?.OnClick.AddListener(ConfirmSave);
        btNoSave?.OnClick.AddListener(NoSave);
        btOpenEditorHead?.OnClick.AddListener(OpenHeadSheet);
        btSave?.OnClick.AddListener(UpHeadImage);
        uiEditorHead?.btOpenPhotos?.OnClick.AddListener(OpenPhotos);
        uiEditorHead?.btOpenCamera?.OnClick.AddListener(OpenCamera);
        uiEditorSex?.tgBoy?.OnValueChanged.AddListener(OnBoy);
        uiEditorSex?.tgGirl?.OnValueChanged.AddListener(OnGirl);
        uiEditorBirth?.btConfirm?.OnClick.AddListener(ConfirmBirth);
        uiEditorHeight?.btConfirm?.OnClick.AddListener(ConfirmHeight);
        uiEditorWeight?.btConfirm?.OnClick.AddListener(ConfirmWeight);
        OnPress(inputSex, () => uiEditorSex?.animaButtom);
        OnPress(inputBirth, () => uiEditorBirth?.animaButtom);
        OnPress(inputHeight, () => uiEditorHeight?.animaButtom);
        OnPress(inputWeight, () => uiEditorWeight?.animaButtom);
        EventManager.Of(World).Regist(EventID.RefreshHead, RefreshHead, this);
    }

    protected override void OnEnable()
    {
        showing++;
        uploading = false;
        Init();
        GetOssData();
    }

    // The first showing's fields are set before their behaviours woke: their labels are laid out again here.
    protected override void Start() => RefreshFields();

    protected override void OnDestroy()
    {
        btClose?.OnClick.RemoveListener(UserPressedBackBtn);
        btConfirmSave?.OnClick.RemoveListener(ConfirmSave);
        btNoSave?.OnClick.RemoveListener(NoSave);
        btOpenEditorHead?.OnClick.RemoveListener(OpenHeadSheet);
        btSave?.OnClick.RemoveListener(UpHeadImage);
        EventManager.Of(World).UnRegist(EventID.RefreshHead, RefreshHead);
        ReleasePicked();
    }

    protected override void Update()
    {
        if (!World.Input.GetKeyUp(Key.Escape) || !AccountTip.IsOpen(this)) return;
        var chooser = UIManager.Of(World)?.Get<UIFileChooser>();
        if (AccountTip.IsOpen(chooser) || chooser?.closedFrame == Time.FrameCount) return;
        UserPressedBackBtn();
    }

    public override void Open()
    {
        if (GetComponent<UIAnimaOpen>() is { } anima) anima.Open();
        else SetShown(true);
    }

    public override void Close() => CloseSelf();

    public override void Refresh() => Init();

    /// <summary>The form from the stored profile; no new photo.</summary>
    public void Init()
    {
        headImagePath = "";
        ShowHead(State.spriteHead ?? spriteHead);
        ReleasePicked();
        var user = Stored ?? new User();
        SetField(inputNickName, user.nickname ?? "");
        SetField(inputSign, user.signature ?? "");
        if (user.gender is 0 or 1)
        {
            SetField(inputSex, ProfileForm.Male);
            uiEditorSex?.tgBoy?.SetIsOnWithoutNotify(true);
            uiEditorSex?.tgGirl?.SetIsOnWithoutNotify(false);
        }
        else if (user.gender == 2)
        {
            SetField(inputSex, ProfileForm.Female);
            uiEditorSex?.tgBoy?.SetIsOnWithoutNotify(false);
            uiEditorSex?.tgGirl?.SetIsOnWithoutNotify(true);
        }
        if (ProfileForm.TryParseBirth(user.birthDate, out var birth))
        {
            SetField(inputBirth, user.birthDate!);
            uiEditorBirth?.year?.SetValue(birth.Year);
            uiEditorBirth?.month?.SetValue(birth.Month);
            uiEditorBirth?.day?.SetValue(birth.Day);
        }
        else
        {
            SetField(inputBirth, "");
        }
        SetField(inputHeight, user.height == 0 ? "" : user.height.ToString(CultureInfo.InvariantCulture));
        if (user.height > 0) uiEditorHeight?.height?.SetValue(user.height);
        SetField(inputWeight, user.weight == 0 ? "" : ProfileForm.WeightText(user.weight));
        if (user.weight > 0)
        {
            uiEditorWeight?.weight?.SetValue(user.weight / 1000);
            uiEditorWeight?.weightFloat?.SetValue(user.weight % 1000 / 100);
        }
        RefreshFields();
    }

    /// <summary>Fetches upload credentials for this showing; the answer (never logged) becomes <see cref="ossData"/>.</summary>
    public void GetOssData()
    {
        ossData = null;
        if (State.Poster is not { } poster) return;
        var mine = showing;
        poster.Post(UploadTokenPath, [new("type", "1"), new("fileName", "head.jpg"), new("token", State.GetToken())], false, answer =>
        {
            if (mine != showing) return;
            ossData = ApiJson.Read<OssData>(answer, "上传凭证");
        });
    }

    /// <summary>The host's picked photo: shown as the head when it decodes, kept for the upload.</summary>
    public void GetImagePath(string path)
    {
        Log.Info("获取照片路径：" + path);
        uiEditorHead?.animaButtom?.Close();
        if (LoadSprite(path) is not { } sprite)
        {
            AccountTip.Show(World, "无法读取这张图片，请换一张");
            return;
        }
        headImagePath = path;
        ShowHead(sprite);
        ReleasePicked();
        picked = sprite;
    }

    /// <summary>Uploads the new photo first when there is one and credentials are at hand, else saves with the stored avatar.</summary>
    public void UpHeadImage()
    {
        if (uploading) return;
        var data = ossData?.data;
        if (headImagePath.Length == 0 || data is null || SystemUtil.Of(World).Host is not { } host)
        {
            Save(Stored?.avatar ?? "");
            return;
        }
        if (!CheckIsUpdate())
        {
            CloseSelf();
            return;
        }
        if (NicknameMissing()) return;
        Log.Info("上传照片");
        uploading = true;
        AccountTip.OpenLoading(World);
        host.upHeadImage(data.endpoint ?? "", data.accessKeyId ?? "", data.accessKeySecret ?? "", data.securityToken ?? "", data.bucket ?? "", data.key ?? "", headImagePath);
    }

    /// <summary>The upload stored the photo: save with its object key.</summary>
    public void UpSuccess()
    {
        if (!uploading) return;
        uploading = false;
        AccountTip.CloseLoading(World);
        Log.Info("上传成功");
        Save(ossData?.data?.key ?? Stored?.avatar ?? "");
    }

    /// <summary>The upload failed: nothing is saved; the entries and the photo stay for another try.</summary>
    public void UpFailed()
    {
        if (!uploading) return;
        uploading = false;
        AccountTip.CloseLoading(World);
        Log.Info("上传失败");
        AccountTip.Show(World, "头像上传失败，请重试");
        GetOssData(); // a credential opens one upload: the next try needs a fresh one
    }

    /// <summary>Posts the changed profile with <paramref name="avatar"/>; on success stores it and closes the editor.</summary>
    public void Save(string avatar)
    {
        if (!CheckIsUpdate())
        {
            CloseSelf();
            return;
        }
        if (NicknameMissing()) return;
        var form = Form();
        if (form.UpdateFields(avatar, out var problem) is not { } fields)
        {
            AccountTip.Show(World, problem!);
            return;
        }
        if (State.Poster is not { } poster)
        {
            AccountTip.Show(World, "保存失败");
            return;
        }
        AccountTip.OpenLoading(World);
        var mine = showing;
        var shownHead = imgHead?.Sprite;
        // A credential opens one upload: after a refused save the photo goes up again under a fresh key.
        var uploaded = avatar.Length > 0 && avatar == ossData?.data?.key;
        void Refused(string tip)
        {
            AccountTip.Show(World, tip);
            if (uploaded && mine == showing) GetOssData();
        }
        poster.Post(UpdatePath, fields, true, answer =>
        {
            var data = ApiJson.Read<UserInfoData>(answer, "保存资料");
            if (data is null)
            {
                Refused("保存失败");
            }
            else if (data.code != 0)
            {
                Refused(data.message ?? "保存失败");
            }
            else if (data.data?.user is { } user && State.loginData?.data is { } signedIn)
            {
                signedIn.user = user;
                // A later showing released the photo this save showed.
                if (mine == showing && shownHead is not null && shownHead != spriteHead && shownHead != State.spriteHead)
                {
                    // The views of the head redraw at RefreshHead: the head it replaces is no one's now.
                    State.spriteHead?.Texture.Dispose();
                    State.spriteHead = shownHead;
                    if (shownHead == picked) picked = null;
                }
                AccountTip.Show(World, "保存成功");
                UIManager.Of(World)?.Get<UIUserInfo>()?.Init(user);
                EventManager.Of(World).Dispatch(EventID.RefreshHead);
                if (mine == showing)
                {
                    headImagePath = "";
                    CloseSelf();
                }
            }
            else
            {
                Refused("保存失败");
            }
            AccountTip.CloseLoading(World);
        }, () =>
        {
            AccountTip.CloseLoading(World);
            Refused("保存失败");
        });
    }

    /// <summary>True when something would be saved against the stored profile.</summary>
    public bool CheckIsUpdate() => Stored is { } stored && Form().Differs(stored, headImagePath.Length > 0);

    /// <summary>The form as it stands.</summary>
    public ProfileForm Form() => new(Text(inputNickName), Text(inputSign), Text(inputSex), Text(inputBirth), Text(inputHeight), Text(inputWeight));

    /// <summary>Shows the stored head image.</summary>
    public void RefreshHead()
    {
        if (State.spriteHead is { } head && headImagePath.Length == 0) ShowHead(head);
    }

    /// <summary>Slides the editor out, and the sign-in page under it when it opened the editor.</summary>
    public void CloseSelf()
    {
        if (GetComponent<UIAnimaOpen>() is { } anima) anima.Close();
        else SetShown(false);
        if (presenter is { Destroyed: false } p && p.GetComponent<UILogin>() is { } login) login.CloseSelf();
    }

    /// <summary>The back key or the close button: the first open choice sheet closes; else leaving asks to save a change.</summary>
    public void UserPressedBackBtn()
    {
        foreach (var sheet in new[] { uiEditorSex?.animaButtom, uiEditorBirth?.animaButtom, uiEditorHeight?.animaButtom, uiEditorWeight?.animaButtom })
        {
            if (sheet is { Destroyed: false, GameObject.ActiveSelf: true })
            {
                sheet.Close();
                return;
            }
        }
        if (CheckIsUpdate()) uiConfirmSave?.Open();
        else CloseSelf();
    }

    private bool NicknameMissing()
    {
        if (Text(inputNickName).Length > 0) return false;
        Log.Info("昵称不能为空");
        AccountTip.Show(World, "昵称不能为空");
        return true;
    }

    private Sprite? LoadSprite(string path)
    {
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists || file.Length > MaxPhotoBytes)
            {
                Log.Warning("head photo not read: missing or over " + MaxPhotoBytes + " bytes");
                return null;
            }
            var bytes = File.ReadAllBytes(path);
            if (World.GetService<IGraphics>()?.LoadImage(bytes, "head photo") is not { } texture) return null;
            return new Sprite(texture, "head photo");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("head photo not read: " + e.Message);
            return null;
        }
    }

    private void ReleasePicked()
    {
        if (picked is null || picked == State.spriteHead) return;
        if (imgHead?.Sprite == picked) ShowHead(State.spriteHead ?? spriteHead);
        picked.Texture.Dispose();
        picked = null;
    }

    private void ShowHead(Sprite? sprite)
    {
        if (imgHead is null) return;
        imgHead.Sprite = sprite;
        if (sprite is { Size.Y: > 0 } && imgHead.GetComponent<AspectRatioFitter>() is { } fitter) fitter.AspectRatio = sprite.Size.X / sprite.Size.Y;
    }

    private void ConfirmSave()
    {
        UpHeadImage();
        uiConfirmSave?.Close();
    }

    private void NoSave()
    {
        CloseSelf();
        uiConfirmSave?.Close();
    }

    private void OpenHeadSheet() => uiEditorHead?.animaButtom?.Open();

    private void OpenPhotos()
    {
        uiEditorHead?.animaButtom?.Close();
        SystemUtil.Of(World).Host?.openGalleryToPickPhoto(GameObject.Name);
    }

    private void OpenCamera()
    {
        uiEditorHead?.animaButtom?.Close();
        SystemUtil.Of(World).Host?.openCameraForPhotoTake(GameObject.Name);
    }

    private void OnBoy(bool on)
    {
        if (!on) return;
        SetField(inputSex, ProfileForm.Male);
        uiEditorSex?.animaButtom?.Close();
    }

    private void OnGirl(bool on)
    {
        if (!on) return;
        SetField(inputSex, ProfileForm.Female);
        uiEditorSex?.animaButtom?.Close();
    }

    private void ConfirmBirth()
    {
        if (uiEditorBirth is not { year: { } y, month: { } m, day: { } d } sheet) return;
        var (year, month, day) = (y.GetCurValue(), m.GetCurValue(), d.GetCurValue());
        day = Math.Min(day, ProfileForm.DaysInMonth(year, month));
        SetField(inputBirth, ProfileForm.BirthText(year, month, day));
        sheet.animaButtom?.Close();
    }

    private void ConfirmHeight()
    {
        if (uiEditorHeight is not { height: { } dial } sheet) return;
        SetField(inputHeight, dial.GetCurValue().ToString(CultureInfo.InvariantCulture));
        sheet.animaButtom?.Close();
    }

    private void ConfirmWeight()
    {
        if (uiEditorWeight is not { weight: { } kg, weightFloat: { } tenths } sheet) return;
        SetField(inputWeight, string.Create(CultureInfo.InvariantCulture, $"{kg.GetCurValue()}.{tenths.GetCurValue()}"));
        sheet.animaButtom?.Close();
    }

    private void RefreshFields()
    {
        foreach (var field in new[] { inputNickName, inputSign, inputSex, inputBirth, inputHeight, inputWeight })
            field?.GetComponent<InputFieldHelper>()?.Refresh();
    }

    private static void OnPress(InputField? field, Func<AnimaButtom?> sheet)
    {
        if (field?.GetComponent<InputFieldHelper>() is { } helper) helper.onPointerDown += () => sheet()?.Open();
    }

    private static void SetField(InputField? field, string text)
    {
        if (field is null) return;
        field.SetTextWithoutNotify(text);
        field.GetComponent<InputFieldHelper>()?.Refresh();
    }

    private static string Text(InputField? field) => field?.Text.Trim() ?? "";
}
