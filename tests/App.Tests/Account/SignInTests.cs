/*
 * Drives the account pages through their real buttons and keys, while AccountWorld supplies the
 * scripted API and InstantAuth the answer of the authorisation. A test scripts its answers by
 * path, opens a page, presses something and then checks the login state, the tip and which pages
 * are still active. Scripting has to come before the action that sends the request, since several
 * answers are acted on within the press itself. Page opening and closing are checked after
 * a.Run(), which lets the world move on. The later tests cover the lobby's check of a stored
 * token, the head picture's lifetime and sign-out.
 */
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Account;

/// <summary>The sign-in page, the lobby's token check and sign-out against a scripted API.</summary>
public sealed class SignInTests
{
    /// <summary>
    /// Signed and NewUser share a token but differ in user id, so a test can tell which of the two
    /// answers ended up as the login data.
    /// </summary>
    private const string Signed = """{"code":0,"data":{"isNewUser":false,"token":"t-new","user":{"uid":7,"nickname":"阿跳","avatar":"http://h/a.jpg"}}}""";
    private const string NewUser = """{"code":0,"data":{"isNewUser":true,"token":"t-new","user":{"uid":8,"nickname":"player"}}}""";

    private readonly AccountWorld a = new();
    private readonly InstantAuth auth = new();

    /// <summary>
    /// Registered in the constructor, so the service is in place before any page opens and asks for
    /// authorisation.
    /// </summary>
    public SignInTests() => a.W.World.SetService<ISocialAuthService>(auth);

    /// <summary>
    /// Consent defaults to true because a sign-in button pressed without it shows the hint and goes
    /// no further.
    /// </summary>
    private UILogin OpenLogin(bool consent = true)
    {
        var login = a.Ui.Open<UILogin>(UILogin.TemplateKey, true)!;
        a.Run();
        login.tgAgreen!.IsOn = consent;
        return login;
    }

    /// <summary>
    /// The WeChat request carries a unionId in front of the two fields that QQ sends too. The names
    /// are compared as a sequence, so reordering them fails the test.
    /// </summary>
    [Theory]
    [InlineData(SharePlatform.WeChat, "/api/weixin-login", new[] { "unionId", "openId", "accessToken" })]
    [InlineData(SharePlatform.QQ, "/api/qq-login", new[] { "openId", "accessToken" })]
    public void ASignInPostsTheGrantFieldsInOrderAndSignsIn(SharePlatform platform, string path, string[] fields)
    {
        a.Api.Answers[path] = Signed;
        var login = OpenLogin();
        (platform == SharePlatform.WeChat ? login.btWeiXin : login.btQQ)!.Press();

        Assert.Equal(fields, a.Api.FieldNames(path));
        Assert.Equal("o-7", a.Api.Fields(path)["openId"]);
        Assert.True(a.Login.isLogin);
        Assert.Equal("t-new", a.Login.GetToken());
        Assert.Equal("登录成功", a.Tip);
        // The login state and the tip are already set when Press returns; the page is checked for
        // having closed only after the world has run.
        a.Run();
        Assert.False(login.GameObject.ActiveSelf);
    }

    [Fact]
    public void WithoutConsentTheHintShowsAndNoAuthorisationStarts()
    {
        var login = OpenLogin(consent: false);
        login.btWeiXin!.Press();
        Assert.Empty(auth.Asked);
        Assert.True(login.tipContent!.ActiveSelf);
        // Ticking the box hides the hint by itself, without a second press of the sign-in button.
        login.tgAgreen!.IsOn = true;
        Assert.False(login.tipContent.ActiveSelf);
    }

    [Theory]
    [InlineData(AuthState.Cancel)]
    [InlineData(AuthState.Fail)]
    public void ACancelledOrFailedAuthorisationSendsNothingAndClosesTheSpinner(AuthState state)
    {
        // Set before the press, because the authorisation is answered within it.
        auth.State = state;
        var login = OpenLogin();
        login.btWeiXin!.Press();
        Assert.Equal(0, a.Api.Count(UILogin.WeiXinLoginPath));
        Assert.False(a.Ui.Get<UILoading>()!.GameObject.ActiveSelf);
        Assert.True(login.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The server's own message is shown when the answer has one. No answer (null) and an
    /// unreadable one both fall back to the general text.
    /// </summary>
    [Theory]
    [InlineData("""{"code":1003,"message":"授权已过期"}""", "授权已过期")]
    [InlineData(null, "登录失败")]
    [InlineData("<html>", "登录失败")]
    public void ARefusedOrFailedSignInSaysWhyAndChangesNothing(string? answer, string tip)
    {
        a.Api.Answers[UILogin.WeiXinLoginPath] = answer;
        OpenLogin().btWeiXin!.Press();
        Assert.Equal(tip, a.Tip);
        Assert.False(a.Login.isLogin);
        Assert.Equal("", a.Login.GetToken());
        Assert.False(a.Ui.Get<UILoading>()!.GameObject.ActiveSelf);
    }

    [Fact]
    public void ANewUserGoesOnToTheEditorAndLeavingItUnchangedClosesBothPages()
    {
        a.Api.Answers[UILogin.WeiXinLoginPath] = NewUser;
        var login = OpenLogin();
        login.btWeiXin!.Press();
        a.Run();
        var editor = a.Ui.Get<UIUserEditor>()!;
        Assert.True(editor.GameObject.ActiveSelf);
        Assert.True(login.GameObject.ActiveSelf); // underneath until the editor closes it
        Assert.Equal("player", editor.inputNickName!.Text);

        // The nickname still equals the stored one, so there is nothing to save: no update is
        // posted, and leaving the editor takes the sign-in page beneath with it.
        editor.UserPressedBackBtn();
        a.Run();
        Assert.False(editor.GameObject.ActiveSelf);
        Assert.False(login.GameObject.ActiveSelf);
        Assert.Equal(0, a.Api.Count(UIUserEditor.UpdatePath));
    }

    [Theory]
    [InlineData(false, false, true)] // opened from the lobby: the back key closes it
    [InlineData(true, false, false)] // first start: no back button, the key does nothing
    [InlineData(false, true, false)] // the editor is up: the key is the editor's
    public void TheBackKeyClosesThePageOnlyWhenItMay(bool firstPage, bool editorOpen, bool closes)
    {
        // Created without being opened, so that the test can choose between ShowAsFirstPage and
        // Open; only the second leaves a page that the back key may close.
        var login = a.Ui.Create<UILogin>(UILogin.TemplateKey, true)!;
        if (firstPage) login.ShowAsFirstPage();
        else login.Open();
        a.Run();
        if (editorOpen)
        {
            a.SignIn(new User { nickname = "x" });
            a.Ui.Open<UIUserEditor>(UIUserEditor.TemplateKey, true);
            a.Run();
        }
        // Calls the sign-in page's handler directly rather than pressing the key, so that its own
        // rule is tested even while the editor lies on top.
        login.UserPressedBackBtn();
        a.Run();
        Assert.Equal(!closes, login.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheBackKeyClosesThePrivacyPageOverTheSignInPageFirst()
    {
        var login = OpenLogin();
        login.btPrivacy!.Press();
        a.Run();
        var privacy = a.Ui.Get<UIUserPrivacy>()!;
        Assert.True(privacy.GameObject.ActiveSelf);

        // Press, step, release, step makes one full key stroke. It may close just the top page; a
        // stroke handled by both pages would close the sign-in page as well.
        a.W.Input.Press(Key.Escape);
        a.W.Step();
        a.W.Input.Release(Key.Escape);
        a.W.Step();
        a.Run();

        Assert.False(privacy.GameObject.ActiveSelf);
        Assert.True(login.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheBackKeyOnTheAuthorisationPageCancelsItAndLeavesTheSignInPage()
    {
        var login = a.Ui.Open<UILogin>(UILogin.TemplateKey, true)!;
        a.Run();
        var page = a.Ui.Open<UIAuthorize>(UIAuthorize.TemplateKey, true)!;
        // Both events write to one list, so a missing, doubled or wrong answer shows up in a
        // single comparison.
        var answers = new List<string>();
        page.Agreed += account => answers.Add("agreed " + account);
        page.Cancelled += () => answers.Add("cancelled");
        page.Ask("微信", "player");
        a.Run();

        a.W.Input.Press(Key.Escape);
        a.W.Step();
        a.W.Input.Release(Key.Escape);
        a.W.Step();
        a.Run();

        Assert.Equal(["cancelled"], answers);
        Assert.False(page.GameObject.ActiveSelf);
        Assert.True(login.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("tester", "agreed tester")]
    [InlineData("  ", null)] // an empty name shows the hint and asks on
    public void TheAuthorisationPageAgreesForTheNamedAccountOnce(string typed, string? answer)
    {
        var page = a.Ui.Open<UIAuthorize>(UIAuthorize.TemplateKey, true)!;
        var answers = new List<string>();
        page.Agreed += account => answers.Add("agreed " + account);
        page.Cancelled += () => answers.Add("cancelled");
        page.Ask("QQ", "player");
        Assert.Equal("player", page.inputAccount!.Text);
        page.inputAccount.Text = typed;
        // Both buttons are pressed in each case. After a valid name the later cancel must add
        // nothing; after a blank one agreeing is ignored, so the cancel becomes the only answer.
        page.btAgree!.Press();
        page.btCancel!.Press();

        Assert.Equal(answer is null ? ["cancelled"] : [answer], answers);
        Assert.Equal("QQ 授权", page.txtTitle!.Content);
    }

    /// <summary>
    /// Any readable answer with a code other than 0 deletes the token, 500 as much as 401. Without
    /// a readable answer the user is not signed in, but the token stays for a later check.
    /// </summary>
    public static TheoryData<string?, bool, bool> TokenAnswers => new()
    {
        // answer of the check, signed in afterwards, token still stored
        { Signed, true, true },
        { """{"code":401,"message":"登录已失效"}""", false, false },
        { """{"code":500,"message":"服务器错误"}""", false, false },
        { null, false, true },       // unreachable: not a verdict on the token
        { "not json", false, true }, // unreadable: nor is this
    };

    [Theory]
    [MemberData(nameof(TokenAnswers))]
    public void TheTokenCheckDeletesTheTokenOnlyOnARefusal(string? answer, bool signedIn, bool kept)
    {
        // Stored before the lobby opens, because opening it is what starts the check.
        a.Login.SaveToken("t-old");
        a.Api.Answers[UILoginButton.VerifyPath] = answer;
        var main = a.Ui.Open<UIMain>(UIMain.TemplateKey, false)!;
        a.Run();
        var button = main.GameObject.GetComponentInChildren<UILoginButton>()!;

        Assert.Equal(1, a.Api.Count(UILoginButton.VerifyPath));
        Assert.True(a.Api.Sent.Single(s => s.Path == UILoginButton.VerifyPath).NeedLogin);
        Assert.Equal(signedIn, a.Login.isLogin);
        // The confirming answer carries "t-new", yet the stored token stays "t-old": the check
        // confirms a token and does not replace it.
        Assert.Equal(kept ? "t-old" : "", a.Login.GetToken());
        // The button has to be usable again after every outcome, while the head's parent object
        // shows only for a signed-in user.
        Assert.True(button.btLogin!.Enabled);
        Assert.Equal(signedIn, button.headImage!.GameObject.Parent!.ActiveSelf);
    }

    [Theory]
    [InlineData("""{"code":401,"message":"登录已失效"}""")]
    [InlineData(Signed)]
    public void ALateTokenCheckAnswerLeavesASignInMadeMeanwhile(string late)
    {
        a.Login.SaveToken("t-old");
        // Held keeps the check unanswered until Release, which leaves room for a complete sign-in
        // in between.
        a.Api.Held.Add(UILoginButton.VerifyPath);
        // Turns the new-user answer into an ordinary sign-in of user 8. The late Signed answer
        // names user 7, so AssertSame below would notice if it replaced the login data.
        a.Api.Answers[UILogin.WeiXinLoginPath] = NewUser.Replace("\"isNewUser\":true", "\"isNewUser\":false");
        a.Ui.Open<UIMain>(UIMain.TemplateKey, false);
        a.Run();
        OpenLogin().btWeiXin!.Press();
        var signedIn = a.Login.loginData;

        a.Api.Release(UILoginButton.VerifyPath, late);

        Assert.Equal("t-new", a.Login.GetToken());
        Assert.True(a.Login.isLogin);
        Assert.Same(signedIn, a.Login.loginData);
    }

    [Fact]
    public void NoTokenNoCheck()
    {
        a.Ui.Open<UIMain>(UIMain.TemplateKey, false);
        a.Run();
        Assert.Equal(0, a.Api.Count(UILoginButton.VerifyPath));
    }

    // The lobby after a stored sign-in was confirmed, its head download waiting to be delivered.
    private (UILoginButton Button, Action<Sprite> Deliver) LobbyFetchingTheHead()
    {
        Action<Sprite>? deliver = null;
        a.Api.Answers[UILoginButton.VerifyPath] = Signed;
        a.Login.SaveToken("t-old");
        // Created but not opened, so that ImageSource can be replaced before opening starts the
        // token check and with it the head download. The lookup includes inactive objects for the
        // same reason.
        var main = a.Ui.Create<UIMain>(UIMain.TemplateKey, false)!;
        var button = main.GameObject.GetComponentInChildren<UILoginButton>(includeInactive: true)!;
        button.ImageSource = (_, done) => deliver = done;
        main.Open();
        a.Run();
        Assert.NotNull(deliver);
        return (button, deliver);
    }

    [Fact]
    public void AHeadArrivingAfterSignOutIsDropped()
    {
        var (_, deliver) = LobbyFetchingTheHead();
        a.Login.ClearLoginData();
        // Clearing the data does not by itself tell the button; the Logout event does, so the test
        // sends both in this order.
        EventManager.Of(a.W.World).Dispatch(EventID.Logout);
        deliver(new Sprite(a.Graphics.LoadImage(new byte[16], "late")!, "late"));

        Assert.Null(a.Login.spriteHead);
        // Dropping the picture includes freeing its texture: the count must return to 0 although
        // the sprite was never shown.
        Assert.Equal(0, a.Graphics.LiveImages);
    }

    [Fact]
    public void TheHeadShownIsReleasedWhenTheUserSignsOut()
    {
        var (button, deliver) = LobbyFetchingTheHead();
        var head = new Sprite(a.Graphics.LoadImage(new byte[16], "head")!, "head");
        deliver(head);
        Assert.Same(head, button.headImage!.Sprite);

        a.Login.ClearLoginData();
        EventManager.Of(a.W.World).Dispatch(EventID.Logout);
        Assert.Equal(0, a.Graphics.LiveImages);
        // Sign-out puts the button's own spriteHead back, so the image does not go on pointing at
        // the released texture.
        Assert.Same(button.spriteHead, button.headImage.Sprite);
    }

    [Theory]
    [InlineData("""{"code":0}""", false)]
    [InlineData("""{"code":500}""", false)] // any answer the transport delivers signs out
    [InlineData(null, true)]               // unreachable: nothing changes
    public void SignOutClearsTheUserOnAnyAnswer(string? answer, bool stillSignedIn)
    {
        a.SignIn(new User { nickname = "x" }, "t-1");
        a.Api.Answers[UILogout.LogoutPath] = answer;
        var settings = a.Ui.Open<UISetting>(UISetting.TemplateKey, true)!;
        a.Run();
        // Sign-out takes two presses: this one opens the confirming panel, and that panel's button
        // sends the request.
        settings.btLogout!.Press();
        a.Run();
        settings.uILogout!.btLogout!.Press();
        a.Run();

        Assert.Equal("t-1", a.Api.Fields(UILogout.LogoutPath)["token"]);
        Assert.Equal(stillSignedIn, a.Login.isLogin);
        Assert.Equal(stillSignedIn ? "t-1" : "", a.Login.GetToken());
        Assert.Equal(stillSignedIn, settings.btLogout.GameObject.ActiveSelf);
        // With the server unreachable the panel and the settings button stay, so the user can try
        // again.
        Assert.Equal(stillSignedIn, settings.uILogout.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheGuidePicturesTurnEverySixSeconds()
    {
        var guide = OpenLogin().GetComponent<UILoginGuideAnima>()!;
        var shown = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            // A little over six seconds, so each run crosses one turn: 18.3 s in total passes the
            // turns at 6, 12 and 18 but not the one at 24. The third wraps from 2 to 0, where the
            // rope picture is the one shown.
            a.W.Run(6.1);
            shown.Add(guide.index);
        }
        Assert.Equal([1, 2, 0], shown);
        Assert.True(guide.rope!.ActiveSelf);
        Assert.False(guide.fs!.ActiveSelf);
        Assert.False(guide.squat!.ActiveSelf);
    }
}
