/*
 * Checks the lobby: loading and leaving games, the double Escape that quits, the agreement, the
 * sign-in page and the activity labels. The constructor builds a world with preferences in memory,
 * a host that records toasts and a UIManager whose pages come from the stub factory Make. A test
 * prepares preferences, posters or real templates first, then calls StartHall, which loads the
 * lobby and runs its first frame. After that it presses buttons or taps Escape, steps the world
 * and reads pages, scenes, toasts and the quit counter.
 */
using System.Runtime.CompilerServices;
using Plinth;
using Zumvo.Engine;
using Zumvo.Tests.Framework;

namespace Zumvo.Tests.Shell;

public sealed class HallTests
{
    /// <summary>
    /// This constant hides the Game namespace inside the class, which is why the guide's type below
    /// is written with global::.
    /// </summary>
    private const string Game = "Rope";

    private readonly TestWorld w = new();
    private readonly MemoryPreferences prefs = new();
    private readonly ToastHost host = new();
    private readonly UIManager ui;
    private readonly List<string> made = [];
    private int quits;

    public HallTests()
    {
        w.World.SetService<IPreferences>(prefs);
        w.World.SetService<IHost>(host);
        var root = w.Scene.CreateObject("UI");
        // Inactive until canvases and factory are set, so nothing in UIManager that runs on
        // activation meets an empty field.
        root.SetActive(false);
        ui = root.AddComponent<UIManager>();
        ui.defaultCanvas = root.CreateChild("Default").AddComponent<Canvas>();
        ui.topCanvas = root.CreateChild("Top").AddComponent<Canvas>();
        ui.TemplateFactory = Make;
        root.SetActive(true);
    }

    /// <summary>
    /// Records the key and builds a bare page, left inactive. Keys other than the agreement and the
    /// main page get a UIShortTip, whatever page they name, so tests that need the real sign-in,
    /// settings or guide pages call UseRealTemplates first.
    /// </summary>
    private GameObject? Make(string key, GameObject parent)
    {
        made.Add(key);
        var go = parent.CreateChild(Path.GetFileNameWithoutExtension(key));
        go.AddComponent<RectTransform>();
        go.SetActive(false);
        if (key == Hall.AgreeKey)
        {
            var agree = go.AddComponent<UIAgree>();
            agree.btAgreen = go.CreateChild("Agree").AddComponent<Button>();
            agree.btQuit = go.CreateChild("Quit").AddComponent<Button>();
        }
        else if (key == UIMain.TemplateKey)
        {
            go.AddComponent<UIMain>();
        }
        else
        {
            go.AddComponent<UIShortTip>();
        }
        return go;
    }

    /// <summary>A lobby that has run its start-up, with the agreement already accepted unless told otherwise.</summary>
    private Hall StartHall(bool agreed = true)
    {
        // Has to be stored before the lobby loads, because the first frame decides from it whether
        // to show the agreement.
        if (agreed) prefs.SetInt(UIAgree.AgreedKey, 1);
        var hall = HallScene.Load(w.World);
        // Replaced before the first step, so a quit is counted and does not end the test run.
        hall.Quit = () => quits++;
        w.Step();
        return hall;
    }

    /// <summary>
    /// Makes a scene under the game's name, as a loader is expected to, and adds it to the list,
    /// whose length is then the number of loads.
    /// </summary>
    private static Action<World> CountingLoader(List<Scene> loads) => world => loads.Add(world.CreateScene(Game));

    private void TapEscape()
    {
        // Press and release fall into the same frame, so one step handles the whole tap.
        w.Input.Press(Key.Escape);
        w.Input.Release(Key.Escape);
        w.Step();
    }

    [Fact]
    public void TwoQuickTapsLoadTheGameOnceAndItBecomesTheActiveScene()
    {
        var hall = StartHall();
        var loads = new List<Scene>();
        hall.loaders[Game] = CountingLoader(loads);

        hall.LoadGame(Game);
        // No step lies between the two calls, so the second must be refused while the first load
        // is all that has happened.
        hall.LoadGame(Game);

        Assert.Single(loads);
        Assert.Same(loads[0], w.World.ActiveScene);
    }

    [Fact]
    public void AGameCanBeLoadedAgainAfterGoingBackToTheLobby()
    {
        var hall = StartHall();
        var loads = new List<Scene>();
        hall.loaders[Game] = CountingLoader(loads);

        hall.LoadGame(Game);
        hall.BackHall();
        w.Step();
        hall.LoadGame(Game);

        Assert.Equal(2, loads.Count);
        Assert.False(loads[0].IsLoaded);
        // Both scenes have the same name, so finding the second one also shows that the first was
        // removed.
        Assert.Same(loads[1], w.World.GetScene(Game));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AFailedLoadLeavesNothingBehindAndTheNextTapLoads(bool sceneMadeBeforeFailing)
    {
        var hall = StartHall();
        hall.loaders[Game] = world =>
        {
            // With true the loader fails after its scene exists. That half-made scene must be
            // removed too, or the lookup below would find it.
            if (sceneMadeBeforeFailing) world.CreateScene(Game);
            throw new InvalidOperationException("broken bundle");
        };
        using (Log.Capture()) hall.LoadGame(Game);
        Assert.Null(w.World.GetScene(Game));

        var loads = new List<Scene>();
        hall.loaders[Game] = CountingLoader(loads);
        // Loads only if the failure has also made the lobby ready again.
        hall.LoadGame(Game);

        Assert.Single(loads);
        Assert.Same(loads[0], w.World.GetScene(Game));
    }

    [Fact]
    public void AnUnknownGameNameLoadsNothingAndKeepsTheLobbyReady()
    {
        var hall = StartHall();
        using (Log.Capture()) hall.LoadGame("NoSuchGame");
        Assert.True(hall.isReadyToLoad);
    }

    /// <summary>
    /// Within two seconds the second tap quits and shows no new toast. Later it counts as a first
    /// tap again: a second toast and no quit. The rows stay clear of exactly 2 s, since the taps
    /// themselves take frames.
    /// </summary>
    [Theory]
    [InlineData(0.5, 1, 1)]
    [InlineData(1.9, 1, 1)]
    [InlineData(2.2, 2, 0)]
    [InlineData(5.0, 2, 0)]
    public void ASecondEscapeQuitsOnlyWithinTwoSecondsOfTheToast(double secondsBetween, int toasts, int expectedQuits)
    {
        StartHall();

        TapEscape();
        w.Run(secondsBetween);
        TapEscape();

        Assert.Equal(toasts, host.Toasts.Count);
        Assert.All(host.Toasts, t => Assert.Equal(Hall.QuitToast, t));
        Assert.Equal(expectedQuits, quits);
    }

    [Fact]
    public void EscapeBelongsToTheGameWhileOneIsLoaded()
    {
        var hall = StartHall();
        hall.loaders[Game] = CountingLoader([]);
        hall.LoadGame(Game);

        TapEscape();
        TapEscape();
        Assert.Empty(host.Toasts);
        Assert.Equal(0, quits);

        // Once the game is gone, Escape is the lobby's again, and the taps made during the game do
        // not count towards quitting.
        hall.BackHall();
        w.Step();
        TapEscape();
        Assert.Single(host.Toasts);
    }

    [Fact]
    public void TheEscapeThatClosesAGameDoesNotAlsoStartTheQuitToast()
    {
        // Updated before the lobby in the frame, as a game page may be.
        w.Scene.CreateObject("GamePage").AddComponent<BackOnEscape>();
        var hall = StartHall();
        hall.loaders[Game] = CountingLoader([]);
        hall.LoadGame(Game);

        TapEscape();
        Assert.Null(w.World.GetScene(Game));
        Assert.Empty(host.Toasts);

        // A first toast and no quit show that the tap which closed the game was not counted as the
        // first of two.
        TapEscape();
        Assert.Single(host.Toasts);
        Assert.Equal(0, quits);
    }

    [Fact]
    public void EscapeDoesNotDismissTheAgreementNorQuit()
    {
        StartHall(agreed: false);
        TapEscape();
        TapEscape();
        Assert.Empty(host.Toasts);
        Assert.Equal(0, quits);
    }

    [Fact]
    public void AgreeingStoresItAndStartsTheServices()
    {
        var hall = StartHall(agreed: false);
        var agree = ui.Get<UIAgree>()!;
        Assert.True(agree.GameObject.ActiveSelf);
        // The services object stays inactive until the user agrees.
        Assert.False(hall.objSDK!.ActiveSelf);

        agree.btAgreen!.Press();

        Assert.False(agree.GameObject.ActiveSelf);
        Assert.True(hall.objSDK.ActiveSelf);
        Assert.Equal(1, prefs.GetInt(UIAgree.AgreedKey));
    }

    [Fact]
    public void AnAcceptedAgreementIsNotAskedAgainAndTheServicesStartAtOnce()
    {
        var hall = StartHall(agreed: true);
        // The agreement page was not even built, rather than built and hidden.
        Assert.DoesNotContain(Hall.AgreeKey, made);
        Assert.True(hall.objSDK!.ActiveSelf);
    }

    [Fact]
    public void RefusingTheAgreementQuitsWithoutStoringIt()
    {
        var hall = StartHall(agreed: false);
        ui.Get<UIAgree>()!.btQuit!.Press();
        Assert.Equal(1, quits);
        // With nothing stored, the next start would ask again.
        Assert.False(prefs.HasKey(UIAgree.AgreedKey));
        Assert.False(hall.objSDK!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLobbySendsNothingBeforeTheAgreementAndAsksForItsLabelsAtOnceWhenAccepted(bool agree)
    {
        var sent = new CannedPoster("{\"code\":0}");
        // Set before the lobby starts, so requests made through the login during start-up would be
        // recorded too.
        Login.Of(w.World).Poster = sent;
        StartHall(agreed: false);
        w.Run(1);
        Assert.Empty(sent.Paths);

        var panel = ui.Get<UIAgree>()!;
        (agree ? panel.btAgreen : panel.btQuit)!.Press();
        w.Run(1);

        // Agreeing sends the label request and nothing else, even without a stored token; refusing
        // sends nothing.
        Assert.Equal(agree ? [UIMain.LabelPath] : [], sent.Paths);
        Assert.Equal(agree, prefs.HasKey(UIAgree.AgreedKey));
        Assert.False(prefs.HasKey(Login.TokenKey));
    }

    /// <summary>
    /// Both rows carry the same message, so the code alone must decide: 401 ends the sign-in, while
    /// 1201 keeps token and login state. Neither gives the workout a StartId.
    /// </summary>
    [Theory]
    [InlineData(401, true)]
    [InlineData(1201, false)]
    public void AWorkoutStartRefusedForTheSignInForgetsTheTokenSaysSoAndSignsInAgain(int code, bool lostSignIn)
    {
        UseRealTemplates();
        StartHall();
        var login = Login.Of(w.World);
        login.SaveToken("stale-token");
        login.isLogin = true;
        var signIns = 0;
        var logouts = 0;
        // Counts the calls instead of opening the sign-in page.
        login.SignInAgain = () => signIns++;
        EventManager.Of(w.World).Regist(EventID.Logout, () => logouts++);
        login.Poster = new CannedPoster("{\"code\":" + code.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"message\":\"登录已失效，请重新登录\"}");

        login.HttpStartGame(1001, 1, [60]);
        w.Step();

        Assert.Null(login.StartId);
        Assert.Equal(lostSignIn ? 1 : 0, signIns);
        Assert.Equal(lostSignIn ? 1 : 0, logouts);
        Assert.Equal(!lostSignIn, login.isLogin);
        Assert.Equal(lostSignIn ? "" : "stale-token", login.GetToken());
        var tip = ui.Get<UIShortTip>();
        // The pattern is also false for a null tip, so it covers a tip that was never built as
        // well as a hidden one.
        Assert.Equal(lostSignIn, tip is { GameObject.ActiveSelf: true });
        if (lostSignIn) Assert.Equal(Login.WorkoutNotStoredTip, tip!.GameObject.GetComponentInChildren<Text>(includeInactive: true)!.Content);
    }

    [Fact]
    public void AComingSoonCardOnlyShowsTheTip()
    {
        var hall = StartHall();
        var loads = new List<Scene>();
        // A working loader is registered, so an empty list shows that comingSoon stopped the load
        // and not a missing game.
        hall.loaders["Squat"] = world => loads.Add(world.CreateScene("Squat"));
        var go = w.Scene.CreateObject("CardSquat");
        go.AddComponent<RectTransform>();
        // The card stays inactive until its fields and button are set, so that it is activated
        // complete.
        go.SetActive(false);
        var card = go.AddComponent<ItemEvent>();
        card.gameType = GameType.Squat;
        card.comingSoon = true;
        card.btLoad = go.AddComponent<Button>();
        go.SetActive(true);

        card.btLoad.Press();

        Assert.Empty(loads);
        Assert.True(hall.isReadyToLoad);
        Assert.Contains(Hall.ShortTipKey, made);
    }

    [Theory]
    [InlineData("CardRope", "Rope")]
    [InlineData("CardSquat", "Squat")]
    [InlineData("CardFruit", "FruitSlice")]
    public void TheLobbyPageCardsLoadTheirGameOrSayItIsComingSoon(string card, string? loaded)
    {
        UseRealTemplates();
        var loads = new List<string>();
        prefs.SetInt(UIAgree.AgreedKey, 1);
        var hall = HallScene.Load(w.World);
        // Replaces the loaders of the three games with ones that only make a named scene, so no
        // real game is built. The fruit card's name differs from its game's: CardFruit loads
        // FruitSlice.
        foreach (var name in new[] { "Rope", "Squat", "FruitSlice" }) hall.loaders[name] = world => loads.Add(world.CreateScene(name).Name);
        w.Step();

        var main = ui.Get<UIMain>()!;
        main.GameObject.Find("Cards/" + card)!.GetComponent<Button>()!.Press();

        Assert.Equal(loaded is null ? [] : [loaded], loads);
        var tip = ui.Get<UIShortTip>();
        Assert.Equal(loaded is null, tip is { GameObject.ActiveSelf: true });
        if (loaded is null) Assert.Equal(ItemEvent.ComingSoonTip, tip!.GameObject.GetComponentInChildren<Text>(includeInactive: true)!.Content);
    }

    [Fact]
    public void TheGuideCoversTheLobbyWithItsAnimationAndTwoEscapesGoBackOnce()
    {
        UseRealTemplates();
        var hall = StartHall();
        var loads = new List<Scene>();
        hall.loaders[Game] = CountingLoader(loads);
        hall.LoadGame(Game);
        var main = ui.Get<UIMain>()!;
        // Opened over a loaded game, so that leaving the guide has a scene to unload.
        var guide = ui.Open<global::Game.Rope.UIGuide>(global::Game.Rope.UIGuide.Key, true)!;
        main.GameObject.SetActive(true); // as during the slide-in

        // The lobby may be hidden only once the slide has covered it; the extra 0.1 s carries the
        // run past the end.
        w.Run(GuideBase.SlideSeconds + 0.1);
        guide.Open(); // showing again does not add a second animation
        w.Run(GuideBase.SlideSeconds + 0.1);

        Assert.False(main.GameObject.ActiveSelf);
        var anima = guide.guideAnima!;
        Assert.Single(anima.Children);
        Assert.True(anima.Children[0].GetComponent<ClipPlayer>()!.IsPlaying);

        TapEscape();
        // Arrives while the page is still sliding away. It must neither go back a second time nor
        // reach the lobby as the first tap of a quit.
        TapEscape();
        Assert.True(ui.Get<UIMain>()!.GameObject.ActiveSelf); // the lobby shows under the page sliding away
        w.Run(GuideBase.SlideSeconds + 0.1);

        Assert.False(loads[0].IsLoaded);
        Assert.Same(w.World.ActiveScene, hall.GameObject.Scene);
        Assert.Empty(host.Toasts); // neither Escape was the lobby's
        hall.LoadGame(Game);
        // The second load works only if going back has unloaded the game and made the lobby ready.
        Assert.Equal(2, loads.Count);
    }

    [Fact]
    public void EscapeWithTheSettingsPageOpenClosesItInsteadOfStartingTheQuitToast()
    {
        UseRealTemplates();
        // Without a token the sign-in page would cover the lobby and its settings button.
        prefs.SetString(Login.TokenKey, "stored"); // signed in before: the lobby is the first screen
        StartHall();
        ui.Get<UIMain>()!.btSetting!.Press();
        var settings = ui.Get<UISetting>()!;
        w.Run(1);
        Assert.True(settings.GameObject.ActiveSelf);

        TapEscape();
        w.Run(1);

        Assert.False(settings.GameObject.ActiveSelf);
        Assert.Empty(host.Toasts);
        // With the settings closed the same key reaches the lobby, which shows its first toast.
        TapEscape();
        Assert.Single(host.Toasts);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void WithoutAStoredTokenTheFirstScreenIsTheSignInPageWhichEscapeCannotLeave(bool tokenStored, bool signInPage)
    {
        UseRealTemplates();
        if (tokenStored) prefs.SetString(Login.TokenKey, "stored");
        StartHall();
        w.Run(1);
        var login = ui.Get<UILogin>();
        Assert.Equal(signInPage, login is { GameObject.ActiveSelf: true });
        if (!signInPage) return;
        // As the first screen the sign-in page has nothing to go back to, so its back button is
        // hidden, and Escape must do nothing either.
        Assert.False(login!.btBack!.GameObject.ActiveSelf);

        TapEscape();
        w.Run(1);
        TapEscape();
        w.Run(1);

        Assert.True(login.GameObject.ActiveSelf);
        Assert.Empty(host.Toasts);
        Assert.Equal(0, quits);
    }

    /// <summary>
    /// The first answer has numeric ids and an id without a card, 1009; the second has its ids as
    /// strings and in another order. Neither lists 1002.
    /// </summary>
    public static TheoryData<string> LabelAnswers() => new()
    {
        """{"code":0,"data":{"labelList":[{"fid":1001,"labelImage":"http://cdn/rope.png"},{"fid":1003,"labelImage":"http://cdn/squat.png"},{"fid":1009,"labelImage":"http://cdn/other.png"}]}}""",
        """{"code":0,"data":{"labelList":[{"fid":"1003","labelImage":"http://cdn/squat.png"},{"fid":"1001","labelImage":"http://cdn/rope.png"}]}}""",
    };

    [Theory]
    [MemberData(nameof(LabelAnswers))]
    public void ActivityLabelsFillTheListedCardsOnly(string answer)
    {
        var (main, requested) = MakeMain(answer);

        // Sorted, because the answers list the cards in different orders. Two addresses and no
        // third mean that 1009's image was not even requested.
        Assert.Equal(["http://cdn/rope.png", "http://cdn/squat.png"], requested.Order());
        Assert.True(main.labelImage1001!.Enabled);
        Assert.NotNull(main.labelImage1001.Sprite);
        Assert.True(main.labelImage1003!.Enabled);
        Assert.NotNull(main.labelImage1003.Sprite);
        Assert.False(main.labelImage1002!.Enabled);
        Assert.Null(main.labelImage1002.Sprite);
    }

    /// <summary>
    /// The first row holds a usable list under a failing code, so the code must be checked before
    /// the data. The others are not JSON at all.
    /// </summary>
    [Theory]
    [InlineData("""{"code":500,"message":"busy","data":{"labelList":[{"fid":1001,"labelImage":"http://cdn/rope.png"}]}}""")]
    [InlineData("<html>502</html>")]
    [InlineData("")]
    public void AFailedActivityAnswerChangesNoCard(string answer)
    {
        using var log = Log.Capture();
        var (main, requested) = MakeMain(answer);
        Assert.Empty(requested);
        Assert.False(main.labelImage1001!.Enabled);
    }

    private (UIMain Main, List<string> Requested) MakeMain(string answer)
    {
        // The page sends no label request before the agreement, so this has to be stored first.
        prefs.SetInt(UIAgree.AgreedKey, 1);
        var graphics = new HeadlessGraphics();
        var requested = new List<string>();
        var go = w.Scene.CreateObject("Main");
        // Inactive while labels, poster and image source are put in place, since the request goes
        // out once the page is active.
        go.SetActive(false);
        var main = go.AddComponent<UIMain>();
        main.labelImage1001 = Label(go, "1001");
        main.labelImage1002 = Label(go, "1002");
        main.labelImage1003 = Label(go, "1003");
        main.Poster = new AnsweringPoster(answer);
        // Delivers the sprite within the call, so the labels are filled when the single step below
        // has run.
        main.ImageSource = (url, done) =>
        {
            requested.Add(url);
            done(new Sprite(graphics.LoadImage(new byte[16], url)!, url));
        };
        go.SetActive(true);
        w.Step();
        return (main, requested);
    }

    /// <summary>
    /// Call it before StartHall: pages built earlier would come from Make. Afterwards the list of
    /// made keys no longer grows, as Make is not called.
    /// </summary>
    private void UseRealTemplates()
    {
        w.World.SetService<IGraphics>(new HeadlessGraphics());
        w.World.SetService(new AssetLoader(w.World, new BuiltInResources(AssetsFolder())));
        ui.TemplateFactory = (key, parent) => Templates.Instantiate(w.World, key, parent);
    }

    /// <summary>
    /// The compiler fills in this source file's path. Three levels up from its folder,
    /// tests/App.Tests/Shell, is the root that holds assets, so the sources must still lie where
    /// they were compiled.
    /// </summary>
    private static string AssetsFolder([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "assets"));

    private static Image Label(GameObject parent, string name)
    {
        var image = parent.CreateChild(name).AddComponent<Image>();
        // Starts disabled, so an enabled label shows that the page switched it on.
        image.Enabled = false;
        return image;
    }

    /// <summary>Answers every request with one body and keeps the paths asked for.</summary>
    private sealed class CannedPoster(string answer) : IApiPoster
    {
        public List<string> Paths { get; } = [];

        public void Post(string path, IReadOnlyList<KeyValuePair<string, string>> fields, bool needLogin, Action<string>? onAnswer)
        {
            Paths.Add(path);
            // Answers before Post returns, so a caller sees the result without a step in between.
            onAnswer?.Invoke(answer);
        }
    }

    private sealed class AnsweringPoster(string answer) : IApiPoster
    {
        public void Post(string path, IReadOnlyList<KeyValuePair<string, string>> fields, bool needLogin, Action<string>? onAnswer)
        {
            // Checked on each request: the page may ask only for its labels, and without requiring
            // a sign-in.
            Assert.Equal(UIMain.LabelPath, path);
            Assert.False(needLogin);
            onAnswer?.Invoke(answer);
        }
    }

    private sealed class BackOnEscape : Component
    {
        protected override void Update()
        {
            // Goes back only while a game is loaded, so the next Escape is left to the lobby.
            if (World.Input.GetKeyUp(Key.Escape) && Hall.Of(World) is { GameScene: not null } hall) hall.BackHall();
        }
    }

    private sealed class ToastHost : QuietHost
    {
        public List<string> Toasts { get; } = [];

        public override void ShowToast(string message) => Toasts.Add(message);
    }
}
