/*
 * Checks the share page from the text of its link to the saved picture. The first tests call
 * static functions with plain values: the link and its host, the capture size and the rectangle
 * read back. The others open a page through ShareFixture, which also holds the recording share
 * service, the counting graphics and the stepped world, then act on the page and read its texts,
 * sprites and counters. An image share takes several frames, so those tests step the world between
 * the tap and the checks.
 */
using Plinth;
using Zumvo.Engine;

namespace Zumvo.Tests.Share;

public sealed class ShareTests : IDisposable
{
    private const long March5 = 1614902400000; // 2021-03-05 00:00 UTC
    private readonly ShareFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The last argument of getTitleUrl, 1614938400000, is used only when times is 0, as in the
    /// fourth row. The rope's score of 880 is left out of its link, while a fruit slice score of 0
    /// is still written.
    /// </summary>
    [Theory]
    [InlineData(GameType.Rope, March5, 12, 125, 880, 321, "http://h5.test/mshare?game=1&times=1614902400000&calories=12&duration=125&number=321")]
    [InlineData(GameType.Squat, March5, 30, 600, 0, 30, "http://h5.test/mshare?game=3&times=1614902400000&calories=30&duration=600&number=30")]
    [InlineData(GameType.FruitSlice, March5, 8, 60, 880, 40, "http://h5.test/mshare?game=2&times=1614902400000&calories=8&duration=60&score=880&number=40")]
    [InlineData(GameType.FruitSlice, 0, 8, 60, 0, 40, "http://h5.test/mshare?game=2&times=1614938400000&calories=8&duration=60&score=0&number=40")]
    public void TheLinkCarriesTheFiguresAndAScoreOnlyForTheFruitSlice(GameType game, long times, int kcal, int seconds, int score, int number, string url) =>
        Assert.Equal(url, UIShare2.getTitleUrl("http://h5.test/", game, times, kcal, seconds, score, number, 1614938400000));

    /// <summary>
    /// An empty address passes the choice on to the next one. The server's address is cut to
    /// scheme, host and port, so its path /cus/ does not end up in the link.
    /// </summary>
    [Theory]
    [InlineData("http://share.test", "http://h5.test", "http://127.0.0.1:5080/cus", "http://share.test")]
    [InlineData("", "http://h5.test", "http://127.0.0.1:5080/cus", "http://h5.test")]
    [InlineData("", "", "http://127.0.0.1:5080/cus/", "http://127.0.0.1:5080")]
    public void TheLinkGoesToTheShareHostElseThePagesElseTheServer(string share, string pages, string res, string expected)
    {
        var urls = new ConfigUrl { ShareH5Url = share, H5Url = pages, ResUrl = res };
        Assert.Equal(expected, UIShare2.ShareBase(urls));
    }

    /// <summary>
    /// Width and height scale separately by screen over canvas and lose the fraction: 686 * 1080 /
    /// 750 = 987.84 gives 987, 686 * 2340 / 1624 = 988.45 gives 988, and 158 becomes 227. A canvas
    /// of 0 by 0 gives zeros instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 750, 1624, 987, 988, 227)]
    [InlineData(720, 1280, 720, 1280, 686, 686, 158)]
    [InlineData(1440, 2560, 720, 1280, 1372, 1372, 316)]
    [InlineData(720, 1280, 0, 0, 0, 0, 0)]
    public void CaptureSizes(int sw, int sh, int cw, int ch, int w, int h, int a) =>
        Assert.Equal((w, h, a), CardCapture.Size(sw, sh, cw, ch));

    /// <summary>
    /// The wanted top is centre - h / 2 and the wanted height h + a = 844, both then clamped to the
    /// target. Centre 100 puts the top at 100 - 343 = -243, which leaves 844 - 243 = 601 rows.
    /// Centre 1200 starts at 857 and leaves 1280 - 857 = 423.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 686, 686, 158, 343f, 0, 0, 686, 844)] // card at the top: all of it
    [InlineData(720, 1280, 686, 686, 158, 100f, 0, 0, 686, 601)] // centre too high: cut at the top edge
    [InlineData(720, 1280, 686, 686, 158, 1200f, 0, 857, 686, 423)] // too low: cut at the bottom edge
    [InlineData(600, 1280, 686, 686, 158, 343f, 0, 0, 600, 844)] // wider than the target
    [InlineData(720, 1280, 686, 686, 158, 3000f, 0, 1280, 686, 0)] // wholly outside
    public void TheReadRectangleStaysInsideTheTarget(int tw, int th, int w, int h, int a, float centre, int x, int y, int rw, int rh) =>
        Assert.Equal((x, y, rw, rh), CardCapture.ReadRect(tw, th, w, h, a, centre));

    [Fact]
    public void InitFillsThePageAndTheCardWithTheGamesTexts()
    {
        // Nine hours past midnight UTC is still 5 March in zones from UTC-9 to UTC+14, so the
        // expected date holds for UTC and for local time there.
        var page = f.Open(GameType.Squat, 30, March5 + 9 * 3_600_000L);
        Assert.Equal("Wow~我刚在Zumvo完成30个深蹲！一起来试试？", page.mTitle);
        Assert.Equal("Wow~我刚在Zumvo完成30个深蹲！一起来试试？", page.txtUrlTitle!.Content);
        Assert.Equal("3月5日 深蹲大作战", page.txtDate!.Content);
        // Open is given no calories or duration here, so 12 and 02:05 come from the fixture: 125
        // seconds are 2 * 60 + 5.
        Assert.Equal(("深蹲个数", "30", "12", "02:05"), (page.txtNumberTitle!.Content, page.txtNumber!.Content, page.txtCal!.Content, page.txtDuration!.Content));
        var card = page.uIShareImage!;
        Assert.False(card.GameObject.ActiveSelf);
        Assert.Equal(("3月5日 深蹲大作战", "30", "深蹲个数", "12", "02:05"), (card.txtDate!.Content, card.txtNumber!.Content, card.txtNumberTitle!.Content, card.txtCal!.Content, card.txtDuration!.Content));
        // The squat is game 3 in the link but index 2 in the page's arrays, as the rope is game 1
        // and index 0.
        Assert.Equal(page.defaultBackgroundImage[2], card.imgBackground!.Sprite);
        Assert.Equal(page.numberIcons[2], card.txtNumberIcon!.Sprite);
    }

    [Fact]
    public void ALinkShareHandsTheTitleAndLinkToTheShareService()
    {
        var page = f.Open(GameType.FruitSlice, 40, March5);
        page.SetLinkState();
        Assert.Equal(UIShare2.ShareType.Url, page.shareType);
        Assert.Equal(0, page.shareUrl!.AnchoredPosition.X);
        Assert.True(page.ShareTo(SharePlatform.QQ));
        Assert.Equal(["link QQ Wow~我在Zumvo捉住40只萌物，好玩又瘦身，一起来吗？ http://h5.test/mshare?game=2&times=1614902400000&calories=12&duration=125&score=880&number=40"], f.Service.Calls);
        // No render target was made: a link share skips the card capture.
        Assert.Empty(f.Graphics.Targets);
    }

    [Fact]
    public void AnImageShareWritesTheCardOnceHoweverOftenItIsTapped()
    {
        var page = f.Open();
        var saved = new List<string>();
        page.ImageSaved += saved.Add;
        // The first tap starts the capture and returns true. Taps while it runs return false, and
        // their platforms never reach the service.
        Assert.True(page.ShareTo(SharePlatform.WeChat));
        Assert.False(page.ShareTo(SharePlatform.WeChatMoments));
        f.W.Step(2);
        Assert.False(page.ShareTo(SharePlatform.QZone)); // still capturing
        f.W.Step(6);

        // The target is 1280 rows high, but only the card's 686 + 158 = 844 rows are read back
        // into the file.
        Assert.Equal([(686, 1280)], f.Graphics.Targets);
        Assert.Equal(1, f.Graphics.Draws);
        Assert.Equal(0, f.Graphics.LiveTargets);
        var path = Path.Combine(f.W.World.GetService<IAppFolders>()!.DataFolder, "share", "share.jpg");
        // The headless graphics writes a description instead of a picture: format, size and byte
        // count at 4 bytes a pixel.
        Assert.Equal($"Jpeg 686x844 {686 * 844 * 4}", File.ReadAllText(path));
        Assert.Equal([$"image WeChat {path}"], f.Service.Calls);
        Assert.Equal([path], saved);
        Assert.False(page.uIShareImage!.GameObject.ActiveSelf); // drawn off screen only
    }

    [Fact]
    public void ClosingDuringACaptureLetsItFinishAndThenReleasesTheCard()
    {
        var page = f.Open();
        var card = page.uIShareImage!;
        page.ShareTo(SharePlatform.WeChat);
        page.Close();
        // The running capture still needs this card, so closing must leave it alive until the
        // share has been handed over.
        Assert.False(card.Destroyed);
        f.W.Run(1);
        Assert.Single(f.Service.Calls);
        Assert.True(card.Destroyed);
        Assert.Equal(0, f.CardCopies);
        Assert.Equal(0, f.Graphics.LiveTargets);
    }

    [Fact]
    public void InitWithoutCloseKeepsOneCardCopy()
    {
        var page = f.Open();
        // Init without a Close in between must not leave the earlier card behind, or each call
        // would add a copy.
        page.Init(GameType.Rope, 1, 2, 0, 3, UIShare2.ShareFrom.JournalView, 0);
        page.Init(GameType.FruitSlice, 1, 2, 3, 4, UIShare2.ShareFrom.JournalView, 0);
        f.W.Step();
        Assert.Equal(1, f.CardCopies);

        page.ShareTo(SharePlatform.QQ);
        page.Init(GameType.Squat, 1, 2, 0, 5, UIShare2.ShareFrom.JournalView, 0); // while the capture draws the old card
        f.W.Run(1);
        // The card in use by the capture is gone once that ends. The page keeps the one filled
        // last, showing 5, the fifth argument of Init.
        Assert.Equal(1, f.CardCopies);
        Assert.Equal("5", page.uIShareImage!.txtNumber!.Content);
    }

    [Fact]
    public void TheDragCompletesToTheNearerPreview()
    {
        var page = f.Open();
        var anima = page.GetComponent<UIShare2Anima>()!;
        // The image preview rests at X 0 for an image share and at -1000 for a link share.
        // Released at about -150 it moves on to the link, released at about -50 it returns, so the
        // switch needs far less than half the way. Half a second covers the slide.
        page.shareImage!.AnchoredPosition = page.shareImage.AnchoredPosition with { X = -145 };
        anima.Drag(new System.Numerics.Vector2(-5, 0));
        anima.EndDrag();
        f.W.Run(0.5);
        Assert.Equal(UIShare2.ShareType.Url, page.shareType);
        Assert.Equal(-1000, page.shareImage.AnchoredPosition.X, 3);

        page.shareImage.AnchoredPosition = page.shareImage.AnchoredPosition with { X = -45 };
        anima.Drag(new System.Numerics.Vector2(-5, 0));
        anima.EndDrag();
        f.W.Run(0.5);
        Assert.Equal(UIShare2.ShareType.Image, page.shareType);
        Assert.Equal(0, page.shareImage.AnchoredPosition.X, 3);
    }

    // A PNG's signature and header chunk: enough for the size check (the headless graphics makes the texture).
    private static byte[] PngHeader(int width, int height)
    {
        // 33 bytes are the signature (8), chunk length (4), chunk type (4), header data (13) and
        // checksum (4). The checksum stays zero.
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        // PNG numbers are big-endian; the header data starts at offset 16 with the width, followed
        // by the height.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), height);
        bytes[24] = 8;
        bytes[25] = 6;
        return bytes;
    }

    [Theory]
    [InlineData(800, 600, true)]
    [InlineData(20000, 600, false)] // too large to decode
    [InlineData(0, 0, false)] // not an image
    public void APhotoBecomesTheBackgroundOfPageAndCardAndTheGamesOwnComesBack(int width, int height, bool taken)
    {
        var page = f.Open(GameType.Squat);
        var file = Path.Combine(f.W.World.GetService<IAppFolders>()!.DataFolder, "photo.png");
        File.WriteAllBytes(file, width > 0 ? PngHeader(width, height) : "not a picture"u8.ToArray());
        var original = page.defaultBackgroundImage[2];

        page.GetImagePath(file);

        // A refused file must leave the default sprite in place, and page and card must agree in
        // both cases.
        Assert.Equal(taken, page.imgBackground!.Sprite != original);
        Assert.Equal(page.imgBackground.Sprite, page.uIShareImage!.imgBackground!.Sprite);
        page.Revert();
        Assert.Equal(original, page.imgBackground.Sprite);
        Assert.Equal(original, page.uIShareImage.imgBackground.Sprite);
    }

    [Fact]
    public void APhotoTakenIsReleasedWhenAnotherBackgroundReplacesItOrThePageGoes()
    {
        var page = f.Open(GameType.Squat);
        var file = Path.Combine(f.W.World.GetService<IAppFolders>()!.DataFolder, "photo.png");
        File.WriteAllBytes(file, PngHeader(800, 600));
        page.GetImagePath(file);
        // Picking the same file again loads a new image, so the earlier one must be released: one
        // live image, not two.
        page.GetImagePath(file);
        Assert.Equal(1, f.Graphics.LiveImages);
        page.Revert();
        Assert.Equal(0, f.Graphics.LiveImages);

        page.GetImagePath(file);
        page.Init(GameType.Rope, 1, 2, 3, 4, UIShare2.ShareFrom.DailyStats, 0);
        Assert.Equal(0, f.Graphics.LiveImages);
        Assert.Equal(page.defaultBackgroundImage[0], page.imgBackground!.Sprite);
        // The photo's own ratio is 800 / 600, about 1.33; the default background must not be
        // stretched to it.
        Assert.Equal(1f, page.imgBackground.GetComponent<AspectRatioFitter>()!.AspectRatio);

        page.GetImagePath(file);
        // Here the page goes without Close or Revert, and the photo must still be released.
        f.W.World.Destroy(page.GameObject);
        f.W.Step();
        Assert.Equal(0, f.Graphics.LiveImages);
    }

    [Fact]
    public void TheChosenShareKindsLabelIsTheDarkBoldOne()
    {
        var page = f.Open();
        var (image, link) = (page.tgImageShareText!, page.tgLinkShareText!);
        // Both directions are checked because choosing one label must also reset the other.
        page.SetLinkState();
        Assert.Equal((true, page.tabChosenColor, false, page.tabColor), (link.Bold, link.Color, image.Bold, image.Color));
        page.SetImgState();
        Assert.Equal((true, page.tabChosenColor, false, page.tabColor), (image.Bold, image.Color, link.Bold, link.Color));
    }

    [Fact]
    public void TheCardShowsTheUsersHeadAndTheDefaultOneForAUserWithout()
    {
        var page = f.Open();
        // Read before the user has a head, so this is the default sprite expected again below.
        var fallback = page.imgHead!.Sprite;
        var login = Login.Of(f.W.World);
        login.spriteHead = new Sprite(f.Graphics.LoadImage(new byte[16], "head")!, "head");
        page.Init(GameType.Rope, 1, 2, 3, 4, UIShare2.ShareFrom.DailyStats, 0);
        Assert.Same(login.spriteHead, page.uIShareImage!.imgHead!.Sprite);

        login.ForgetHead();                                            // another user signs in, without a head yet
        page.Init(GameType.Rope, 1, 2, 3, 4, UIShare2.ShareFrom.DailyStats, 0);
        Assert.Same(fallback, page.imgHead.Sprite);
        Assert.Same(fallback, page.uIShareImage!.imgHead!.Sprite);
        // ForgetHead has also released the image loaded above for the first user.
        Assert.Equal(0, f.Graphics.LiveImages);
    }
}
