/*
 * Drives the profile editor and the profile page through a headless world and checks what they
 * send, show and keep. The constructor signs a user in and scripts the two editor endpoints, and
 * xUnit builds a new instance for each test case, so no state carries over. API answers arrive
 * inside the call that posts them, so requests and tips can be checked straight after a button
 * press, while opening and closing a page is followed by a run of the world. A photo upload stays
 * pending until the test itself calls UpSuccess or UpFailed on the editor, which stands for the
 * host's reply.
 */
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Account;

/// <summary>The profile editor and the profile page against a scripted API and a host that records the photo upload.</summary>
public sealed class EditorTests : IDisposable
{
    /// <summary>
    /// Weight travels in thousandths of the unit shown in the form: 65100 here is 65.1 there.
    /// </summary>
    private const string Saved = """{"code":0,"data":{"user":{"uid":7,"nickname":"新名字","avatar":"http://h/oss/avatars/7/k.jpg","gender":2,"height":171,"weight":65100}}}""";
    /// <summary>
    /// The key returned here is what a later update must carry as the avatar once the upload
    /// succeeded.
    /// </summary>
    private const string Credentials = """{"code":0,"data":{"endpoint":"http://h/oss","accessKeyId":"id","accessKeySecret":"","securityToken":"st","bucket":"zumvo","key":"avatars/7/k.jpg"}}""";

    private readonly AccountWorld a = new();
    private readonly UploadHost host = new();
    /// <summary>
    /// The Guid gives each test instance its own file, so cases running side by side cannot
    /// overwrite or delete each other's photo.
    /// </summary>
    private readonly string photo = Path.Combine(Path.GetTempPath(), "zumvo-editor-" + Guid.NewGuid().ToString("N") + ".png");

    public EditorTests()
    {
        a.W.World.SetService<IHost>(host);
        a.SignIn(new User { uid = 7, nickname = "阿跳", avatar = "http://h/a.jpg", gender = 0, height = 170, weight = 65500, birthDate = "1990-3-5" });
        // Without a scripted body the API would answer a bare code 0 with no data, leaving the
        // editor no credential to upload with.
        a.Api.Answers[UIUserEditor.UploadTokenPath] = Credentials;
        a.Api.Answers[UIUserEditor.UpdatePath] = Saved;
        // Only the start of a PNG, its signature and header chunk without pixel data, is enough
        // for the editor to take the photo.
        File.WriteAllBytes(photo, [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 4, 0, 0, 0, 4, 8, 6, 0, 0, 0]);
    }

    public void Dispose() => File.Delete(photo);

    /// <summary>
    /// Opening also requests an upload credential, so the token path already counts one call before
    /// a test does anything.
    /// </summary>
    private UIUserEditor Open()
    {
        var editor = a.Ui.Open<UIUserEditor>(UIUserEditor.TemplateKey, true)!;
        a.Run();
        return editor;
    }

    [Fact]
    public void TheFormShowsTheStoredProfile()
    {
        var e = Open();
        Assert.Equal(("阿跳", "男", "1990-3-5", "170", "65.5"), (e.inputNickName!.Text, e.inputSex!.Text, e.inputBirth!.Text, e.inputHeight!.Text, e.inputWeight!.Text));
        Assert.Equal((1990, 3, 5), (e.uiEditorBirth!.year!.initValue, e.uiEditorBirth.month!.initValue, e.uiEditorBirth.day!.initValue));
        // 65500 splits into 65 whole units and a first decimal of 5, one for each wheel.
        Assert.Equal((65, 5), (e.uiEditorWeight!.weight!.initValue, e.uiEditorWeight.weightFloat!.initValue));
        // Filling the form must not itself count as a change, or leaving an untouched editor would
        // ask to save.
        Assert.False(e.CheckIsUpdate());
        // Reading the fields throws when no token request was sent, so this also proves that
        // opening made one.
        Assert.DoesNotContain(a.Api.Fields(UIUserEditor.UploadTokenPath), f => f.Key == "token" && f.Value != "t-1");
    }

    [Fact]
    public void ASaveWithoutANewPhotoSendsTheChangedFormAndStoresTheAnswer()
    {
        var e = Open();
        e.inputNickName!.Text = "新名字";
        e.inputWeight!.Text = "65.1";
        e.uiEditorSex!.tgGirl!.IsOn = true;
        e.btSave!.Press();

        var sent = a.Api.Fields(UIUserEditor.UpdatePath);
        // The typed 65.1 must arrive as exactly 65100, and with no new photo the stored avatar
        // address is sent back as it was.
        Assert.Equal(("新名字", "http://h/a.jpg", "2", "65100", "1990-3-5"), (sent["nickname"], sent["avatar"], sent["gender"], sent["weight"], sent["birthDate"]));
        Assert.Equal("保存成功", a.Tip);
        Assert.Equal("新名字", a.Login.loginData!.data!.user!.nickname);
        a.Run();
        Assert.False(e.GameObject.ActiveSelf);
        Assert.Empty(host.Uploads);
    }

    [Fact]
    public void ANewPhotoIsUploadedThenSavedUnderItsKeyAndForgottenOnlyAfterTheSave()
    {
        var e = Open();
        e.GetImagePath(photo);
        Assert.Equal(photo, e.headImagePath);
        e.btSave!.Press();
        Assert.Equal(("http://h/oss", "st", "avatars/7/k.jpg", photo), host.Uploads.Single());
        // The update waits for the upload's result, because its avatar field needs a key whose
        // object has arrived.
        Assert.Equal(0, a.Api.Count(UIUserEditor.UpdatePath));

        // Scripted before UpSuccess, since that call posts the update and receives the answer at
        // once.
        a.Api.Answers[UIUserEditor.UpdatePath] = """{"code":1006,"message":"头像无效，请重新上传"}""";
        e.UpSuccess();
        Assert.Equal("avatars/7/k.jpg", a.Api.Fields(UIUserEditor.UpdatePath)["avatar"]);
        Assert.Equal("头像无效，请重新上传", a.Tip);
        Assert.Equal(photo, e.headImagePath); // refused: the photo stays for another try
        Assert.Equal("http://h/a.jpg", a.Login.loginData!.data!.user!.avatar);
        Assert.Equal(2, a.Api.Count(UIUserEditor.UploadTokenPath)); // the used credential is replaced

        a.Api.Answers[UIUserEditor.UpdatePath] = Saved;
        // The photo is still pending, so this press starts a second upload, which the next
        // UpSuccess answers.
        e.btSave.Press();
        e.UpSuccess();
        Assert.Equal("保存成功", a.Tip);
        Assert.Equal("", e.headImagePath);
    }

    [Fact]
    public void APickedPhotoIsReleasedWhenReplacedOrLeftAndBecomesTheHeadOnceSaved()
    {
        var e = Open();
        e.GetImagePath(photo);
        e.GetImagePath(photo);
        // Picking twice leaves one live image: the second pick released the first preview.
        Assert.Equal(1, a.Graphics.LiveImages);
        e.CloseSelf();
        a.Run();
        e = Open();
        Assert.Equal(0, a.Graphics.LiveImages);

        // The first round has no live head to release; the second must release the one saved in
        // the first. Saving hands the preview over to the login, so it outlives the closed editor.
        for (var save = 1; save <= 2; save++)
        {
            e.GetImagePath(photo);
            var head = e.imgHead!.Sprite;
            e.btSave!.Press();
            e.UpSuccess();
            Assert.Same(head, a.Login.spriteHead);
            Assert.Equal(1, a.Graphics.LiveImages); // the head it replaced went
            a.Run();
            e = Open();
            Assert.Same(head, e.imgHead!.Sprite);
        }
    }

    [Fact]
    public void AFailedUploadSavesNothingAndDoesNotSaySaved()
    {
        var e = Open();
        e.GetImagePath(photo);
        e.btSave!.Press();
        e.UpFailed();
        e.UpSuccess(); // a second answer to one upload is not taken

        // Had the late success been accepted, it would have posted an update and made this 1.
        Assert.Equal(0, a.Api.Count(UIUserEditor.UpdatePath));
        Assert.Equal("头像上传失败，请重试", a.Tip);
        Assert.Equal(photo, e.headImagePath);
        Assert.True(e.GameObject.ActiveSelf);
        Assert.Equal(2, a.Api.Count(UIUserEditor.UploadTokenPath)); // a fresh credential for the next try
    }

    /// <summary>
    /// A null answer makes the API call the failure callback, so the editor shows its own text; a
    /// refusal with a code shows the server's message.
    /// </summary>
    [Theory]
    [InlineData(null, "保存失败")]
    [InlineData("""{"code":1006,"message":"昵称须为1到20个字"}""", "昵称须为1到20个字")]
    public void AFailedSaveKeepsTheEditorAndTheStoredProfile(string? answer, string tip)
    {
        a.Api.Answers[UIUserEditor.UpdatePath] = answer;
        var e = Open();
        e.inputHeight!.Text = "180";
        e.btSave!.Press();
        a.Run();
        Assert.Equal(tip, a.Tip);
        Assert.True(e.GameObject.ActiveSelf);
        // The form says 180, but the stored profile changes only on an accepted answer.
        Assert.Equal(170, a.Login.loginData!.data!.user!.height);
        Assert.False(a.Ui.Get<UILoading>()!.GameObject.ActiveSelf);
    }

    [Fact]
    public void AnEmptyNicknameSendsNothing()
    {
        var e = Open();
        e.inputNickName!.Text = "";
        e.btSave!.Press();
        Assert.Equal("昵称不能为空", a.Tip);
        Assert.Equal(0, a.Api.Count(UIUserEditor.UpdatePath));
    }

    [Theory]
    [InlineData(false, false)] // unchanged: leaving closes the editor
    [InlineData(true, true)]   // a changed height: the confirmation sheet asks first
    public void LeavingAsksToSaveOnlyAChange(bool change, bool asks)
    {
        var e = Open();
        if (change) e.inputHeight!.Text = "180";
        e.btClose!.Press();
        a.Run();
        Assert.Equal(asks, e.uiConfirmSave!.GameObject.ActiveSelf);
        // One flag serves both checks: the editor stays open exactly when the sheet is asking.
        Assert.Equal(asks, e.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheBackKeyClosesAnOpenChoiceSheetFirst()
    {
        var e = Open();
        e.uiEditorHeight!.animaButtom!.Open();
        a.Run();
        // One press closes only the sheet; the editor beneath must survive it.
        e.UserPressedBackBtn();
        a.Run();
        Assert.False(e.uiEditorHeight.animaButtom.GameObject.ActiveSelf);
        Assert.True(e.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheBirthSheetWritesTheDateWithoutLeadingZeros()
    {
        var e = Open();
        var sheet = e.uiEditorBirth!;
        sheet.animaButtom!.Open();
        a.Run();
        sheet.year!.SetValue(2001);
        sheet.month!.SetValue(7);
        sheet.day!.SetValue(9);
        sheet.btConfirm!.Press();
        // Same shape as the stored 1990-3-5; 2001-07-09 would fail.
        Assert.Equal("2001-7-9", e.inputBirth!.Text);
    }

    [Fact]
    public void AnUnreadablePhotoIsRefusedAndTheOldHeadStays()
    {
        // Overwrites the constructor's file, so the path exists and only its content is unusable.
        File.WriteAllBytes(photo, [1, 2, 3]);
        var e = Open();
        e.GetImagePath(photo);
        Assert.Equal("", e.headImagePath);
        Assert.Equal("无法读取这张图片，请换一张", a.Tip);
    }

    [Theory]
    [InlineData(401, false)]
    [InlineData(0, true)]
    public void TheProfilePageShowsTheServersProfileAndA401SignsOut(int code, bool signedIn)
    {
        // Set before opening, because the page requests the profile as it opens.
        a.Api.Answers[UIUserInfo.ProfilePath] = code == 0
            ? """{"code":0,"data":{"totalDuration":3600,"totalCalories":152000,"user":{"uid":7,"nickname":"阿跳","gender":2,"height":0,"weight":65500,"birthDate":""}}}"""
            : """{"code":401,"message":"登录已失效，请重新登录"}""";
        var info = a.Ui.Open<UIUserInfo>(UIUserInfo.TemplateKey, true)!;
        a.Run();
        Assert.Equal(signedIn, a.Login.isLogin);
        if (!signedIn)
        {
            Assert.Equal("登录已失效，请重新登录", a.Tip);
            return;
        }
        // 3600 seconds show as 60 minutes and 152000 as 152, while a zero height and an empty
        // birth date show as dashes.
        Assert.Equal(("ID:7", "- -", "65.5", "- -", "60", "152"),
            (info.txtID!.Content, info.txtHeight!.Content, info.txtWeight!.Content, info.txtAge!.Content, info.txtTotalTime!.Content, info.txtTotalCal!.Content));
        Assert.Same(info.spritesSex[1], info.imgSex!.Sprite);
    }

    /// <summary>Records upload calls; the test answers them.</summary>
    private sealed class UploadHost : QuietHost
    {
        public List<(string Endpoint, string Token, string Key, string Path)> Uploads { get; } = [];

        /// <summary>
        /// Nothing is reported back here, so the upload stays pending until the test answers it.
        /// </summary>
        public override void upHeadImage(string endpoint, string accessKeyId, string accessKeySecret, string securityToken, string bucket, string key, string localPath) =>
            Uploads.Add((endpoint, securityToken, key, localPath));
    }
}
