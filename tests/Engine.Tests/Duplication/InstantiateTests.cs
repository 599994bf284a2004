/*
 * Tests World.Instantiate, which copies an object tree with its components. PanelRig builds a
 * panel whose Holder refers to objects inside and outside the tree, so the tests can tell remapped
 * references from shared ones. Further tests cover hook and wake-up order, placement, layout,
 * drawing, widgets with linked setters, and failures. Flatten lists source and copy in the same
 * order, which lets the tests compare them pairwise, while Describe, Corners and Draw reduce
 * objects to values that can be compared.
 */
using System.Numerics;
using System.Reflection;
using Zumvo.Engine.Tests.Templating;
using Zumvo.Engine.Tests.UI;
using FakeTexture = Zumvo.Engine.Tests.UI.FakeTexture;

namespace Zumvo.Engine.Tests.Duplication;

public class InstantiateTests
{
    /// <summary>
    /// Canvas / Outside (a text beside the tree) and Panel: rect, canvas group, filled image, a holder wired
    /// inside and outside the tree; Title (text, holder), Ok (image, button), Hidden (inactive), Off (a
    /// disabled image and a disabled holder).
    /// </summary>
    private sealed class PanelRig
    {
        public PanelRig()
        {
            var canvas = Ui.Canvas.GameObject;
            // A sibling of Panel, not a child, so references to it must survive copying unchanged.
            Outside = UiBuilder.Create(canvas, "Outside").With(out Text outsideLabel).GameObject;
            OutsideLabel = outsideLabel;
            Icon = new Sprite(new FakeTexture(40, 20), "icon", border: new Vector4(4, 4, 4, 4));
            var icon = Icon;
            // Assigned inside the "Ok" lambda below, where the image has to be added before the
            // button that takes it as target.
            Image okImage = null!;
            Panel = UiBuilder.Create(canvas, "Panel")
                .Anchors(0.1f, 0.2f, 0.9f, 0.8f).Pivot(0, 1).Position(12, -30).Size(-40, 16).Scale(1.25f, 0.8f).Rotation(10).Tag("Dialog")
                .With<CanvasGroup>(g => (g.Alpha, g.Interactable, g.BlocksRaycasts) = (0.4f, false, false))
                .With<Image>(i =>
                {
                    i.Sprite = icon;
                    (i.Type, i.FillMethod, i.FillOrigin, i.FillAmount, i.FillClockwise) = (ImageType.Filled, FillMethod.Horizontal, 1, 0.3f, false);
                    (i.PreserveAspect, i.Color, i.RaycastTarget) = (true, new Color(10, 20, 30, 200), false);
                })
                .Child("Title", t => t.Anchors(0, 1, 1, 1).Pivot(0.5f, 1).Size(0, 60).Tag("Caption")
                    .With<Text>(x =>
                    {
                        (x.Content, x.FontSize, x.Alignment, x.LineSpacing) = ("Hello <color=#FF0000>you</color>", 30, TextAnchor.MiddleCenter, 1.5f);
                        (x.Bold, x.BestFit, x.MinFontSize, x.HorizontalOverflow) = (true, true, 12, HorizontalOverflow.Overflow);
                    })
                    .With<Holder>(h => h.Label = "title"))
                .Child("Ok", b => b.Anchor(0.5f, 0).Pivot(0.5f, 0).Size(200, 80).Position(0, 20)
                    .With(out okImage, i => i.Color = new Color(0, 128, 255))
                    .With<Button>(x =>
                    {
                        x.TargetGraphic = okImage;
                        // A normal colour other than white makes the state tint visible in the
                        // image's colour, and a fade of 0 leaves no transition to wait for.
                        x.Colors = ColorBlock.Default with { Normal = new Color(250, 250, 250), FadeDuration = 0 };
                        x.SpriteState = new SpriteState(icon, null, null);
                    }))
                .Child("Hidden", h => h.Active(false).With<Image>())
                .Child("Off", o => o.With<Image>(i => i.Enabled = false).With<Holder>(h => (h.Label, h.Enabled) = ("off", false)))
                .GameObject;
            OkImage = okImage;
            Title = Panel.Find("Title")!;
            Ok = Panel.Find("Ok")!;

            // The root holder comes last because its members point at children that must exist
            // first.
            var root = Panel.AddComponent<Holder>();
            var title = Title.GetComponent<Holder>()!;
            root.Label = "root";
            root.Offset = new Vector2(3, -4);
            root.Tint = new Color(1, 2, 3, 4);
            root.Inside = Title;
            root.Outside = Outside;
            root.Picture = OkImage;
            root.OutsideLabel = OutsideLabel;
            root.Peer = title;
            root.Any = Title.GetComponent<Text>();
            // Two objects from inside the tree and one from outside in the same list: a copy has
            // to decide for each element, not for the list as a whole.
            root.Items = [Title, Ok, Outside];
            root.Rects = [Title.GetComponent<RectTransform>()!, Panel.GetComponent<RectTransform>()!];
            root.Parts = [OkImage, OutsideLabel, Panel.GetComponent<CanvasGroup>()!];
            // The second group contains Panel itself, so the tree's root must be remapped too,
            // even inside a nested list.
            root.Groups = [[Title], [Outside, Panel]];
            root.Numbers = [1, 2, 3];
            root.Icon = Icon;
            root.Diary = Diary;
            root.Callback = () => { };
            root.Boxed = Ok;
            root.Changed.AddListener(_ => { });
            root.Skipped = 5;
            root.Hide(7, Ok);
            // Closes a cycle with root.Peer, so neither holder can be finished before the other
            // one's copy exists.
            title.Peer = root;
            Ok.GetComponent<Button>()!.OnClick.AddListener(() => Clicks.Add("source"));
        }

        public UiHarness Ui { get; } = new(new FakeFont());
        public Diary Diary { get; } = new();
        public List<string> Clicks { get; } = [];
        public Sprite Icon { get; }
        public GameObject Outside { get; }
        public Text OutsideLabel { get; }
        public GameObject Panel { get; }
        public GameObject Title { get; }
        public GameObject Ok { get; }
        public Image OkImage { get; }
        public World World => Ui.World;
    }

    [Fact]
    public void CopiesEveryNodeWithItsFlagsAndComponentsInOrder()
    {
        var rig = new PanelRig();
        using var log = Log.Capture();

        var copy = rig.World.Instantiate(rig.Panel, rig.Ui.Canvas.GameObject)!;

        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Same(rig.Ui.Canvas.GameObject, copy.Parent);
        // The second "Panel" is the copy, added after the existing children.
        Assert.Equal(["Outside", "Panel", "Panel"], rig.Ui.Canvas.GameObject.Children.Select(c => c.Name));
        var sources = Flatten(rig.Panel);
        var copies = Flatten(copy);
        Assert.Equal(sources.Select(Describe), copies.Select(Describe));
        // Equal descriptions could also come from the same objects, so this makes sure no source
        // node was reused.
        Assert.All(copies, c => Assert.DoesNotContain(c, sources));
        // In Flatten's order: Panel, Title, Ok, Hidden, Off. Only Hidden is inactive; Off is an
        // active object with disabled components.
        Assert.Equal([true, true, true, false, true], copies.Select(c => c.ActiveSelf));
        Assert.Equal([false, false], copy.Find("Off")!.Components.OfType<Component>().Where(c => c is not RectTransform).Select(c => c.Enabled));
    }

    [Fact]
    public void CopiesTheDataOfEveryWidget()
    {
        var rig = new PanelRig();

        var copy = rig.World.Instantiate(rig.Panel)!;

        // Every plain member that can be set: nothing dropped, nothing changed on the way.
        foreach (var (from, to) in Flatten(rig.Panel).Zip(Flatten(copy)).SelectMany(p => p.First.Components.Zip(p.Second.Components)))
        {
            foreach (var p in from.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                // Only value types and strings can be expected to be equal. Other references may
                // be remapped or cloned and are checked one by one in the next test.
                if (p.GetSetMethod() is null || p.GetGetMethod() is null || !(p.PropertyType.IsValueType || p.PropertyType == typeof(string))) continue;
                // Members marked as not duplicated may differ by design, and those declared on
                // Component itself are left out of the comparison.
                if (p.IsDefined(typeof(NotDuplicatedAttribute), true) || p.DeclaringType == typeof(Component)) continue;
                Assert.True(Equals(p.GetValue(from), p.GetValue(to)), $"{from.GetType().Name}.{p.Name} on {from.GameObject}: {p.GetValue(from)} became {p.GetValue(to)}");
            }
        }
        var image = copy.GetComponent<Image>()!;
        Assert.Equal((ImageType.Filled, FillMethod.Horizontal, 1, 0.3f, false, true), (image.Type, image.FillMethod, image.FillOrigin, image.FillAmount, image.FillClockwise, image.PreserveAspect));
        Assert.Same(rig.Icon, image.Sprite); // assets are shared
        var text = copy.Find("Title")!.GetComponent<Text>()!;
        Assert.Equal(("Hello <color=#FF0000>you</color>", 30f, TextAnchor.MiddleCenter, true), (text.Content, text.FontSize, text.Alignment, text.BestFit));
        var group = copy.GetComponent<CanvasGroup>()!;
        Assert.Equal((0.4f, false, false), (group.Alpha, group.Interactable, group.BlocksRaycasts));
        var button = copy.Find("Ok")!.GetComponent<Button>()!;
        // The target must be the copied image: had the reference stayed, the copied button would
        // tint the source's image.
        Assert.Same(copy.Find("Ok")!.GetComponent<Image>(), button.TargetGraphic);
        Assert.Equal(new SpriteState(rig.Icon, null, null), button.SpriteState);
    }

    [Fact]
    public void ReferencesIntoTheTreeFollowTheCopyAndOthersStay()
    {
        var rig = new PanelRig();
        var source = rig.Panel.GetComponent<Holder>()!;

        var copy = rig.World.Instantiate(rig.Panel)!;

        var h = copy.GetComponent<Holder>()!;
        var title = copy.Find("Title")!;
        var ok = copy.Find("Ok")!;
        Assert.Equal(("root", new Vector2(3, -4), new Color(1, 2, 3, 4)), (h.Label, h.Offset, h.Tint));
        // Same rather than Equal throughout, because the question is which object is referenced,
        // not whether it looks alike.
        Assert.Same(title, h.Inside);
        Assert.Same(rig.Outside, h.Outside);
        Assert.Same(ok.GetComponent<Image>(), h.Picture);
        Assert.Same(rig.OutsideLabel, h.OutsideLabel);
        Assert.Same(title.GetComponent<Holder>(), h.Peer);
        // The cycle is closed within the copy: the copied title points back to the copied root,
        // not to the source.
        Assert.Same(h, title.GetComponent<Holder>()!.Peer);
        Assert.Same(title.GetComponent<Text>(), h.Any);
        // Boxed is declared as object, so remapping has to go by the value found there and not by
        // the member's type.
        Assert.Same(ok, h.Boxed);

        Assert.NotSame(source.Items, h.Items);
        Assert.Equal([title, ok, rig.Outside], h.Items);
        // The member's type is an interface, so the copy has to pick a concrete list for it.
        Assert.IsType<List<RectTransform>>(h.Rects);
        Assert.Equal([title.GetComponent<RectTransform>()!, copy.GetComponent<RectTransform>()!], h.Rects);
        Assert.Equal([ok.GetComponent<Image>()!, rig.OutsideLabel, copy.GetComponent<CanvasGroup>()!], h.Parts);
        Assert.Equal([[title], [rig.Outside, copy]], h.Groups);
        // Inner lists must be new as well, otherwise clearing a group in the copy would empty the
        // source's.
        Assert.NotSame(source.Groups[0], h.Groups[0]);
        Assert.NotSame(source.Numbers, h.Numbers);
        Assert.Equal([1, 2, 3], h.Numbers);

        Assert.Same(rig.Icon, h.Icon);
        Assert.Same(rig.Diary, h.Diary); // objects the copier does not know are shared
        Assert.Null(h.Callback);
        Assert.NotSame(source.Changed, h.Changed);
        // The source keeps its one listener while the copy gets an event of its own with none.
        Assert.Equal((1, 0), (source.Changed.ListenerCount, h.Changed.ListenerCount));
        // The source holds 5; the copy keeps the default because the member is marked
        // NotDuplicated.
        Assert.Equal(0, h.Skipped);
        Assert.Equal((7, ok), (h.Secret, h.PrivateTarget)); // carried and remapped by the hook
    }

    [Fact]
    public void AwakeSeesTheCopiedDataAndSleepingPartsWaitForActivation()
    {
        var rig = new PanelRig();
        var off = rig.Panel.Find("Off")!;
        // Only holders with a diary write lines. The title's holder gets none, which is why it is
        // missing from the expected order.
        off.GetComponent<Holder>()!.Diary = rig.Diary;
        rig.Panel.Find("Hidden")!.AddComponent(new Holder { Label = "hidden", Diary = rig.Diary });
        // Drops the lines written while the source was built, so what follows comes from the copy
        // alone.
        rig.Diary.Lines.Clear();

        var copy = rig.World.Instantiate(rig.Panel)!;

        // Every hook ran before any Awake; the disabled holder woke but was not enabled; the hidden one sleeps.
        Assert.Equal(["root:OnDuplicated", "hidden:OnDuplicated", "off:OnDuplicated", "root:Awake", "root:OnEnable", "off:Awake"],
            rig.Diary.Lines);
        // Label, name of Inside, label of Peer, item count and secret. The peer's label and the
        // secret were there in Awake because data and hooks are finished for the whole tree before
        // anything wakes.
        Assert.Equal("root|Title|title|3|7", copy.GetComponent<Holder>()!.SeenInAwake);
        var hidden = copy.Find("Hidden")!.GetComponent<Holder>()!;
        Assert.Equal("", hidden.SeenInAwake);

        copy.Find("Hidden")!.SetActive(true);
        // Skips the six lines checked above; what remains was caused by the activation.
        Assert.Equal(["hidden:Awake", "hidden:OnEnable"], rig.Diary.Lines.Skip(6));
        Assert.Equal("hidden|||0|0", hidden.SeenInAwake);
    }

    /// <summary>
    /// A null active takes over the source's flag and any other value replaces it, in both
    /// directions.
    /// </summary>
    [Theory]
    [InlineData(true, null, true)]
    [InlineData(false, null, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    public void TheCopyTakesTheSourcesActiveFlagUnlessOneIsGiven(bool sourceActive, bool? active, bool expected)
    {
        var h = new Harness();
        var diary = new Diary();
        var source = h.Scene.CreateObject("Source");
        source.AddComponent(new Holder { Label = "s", Diary = diary });
        source.SetActive(sourceActive);
        diary.Lines.Clear();

        var copy = h.World.Instantiate(source, active: active)!;

        Assert.Equal((expected, expected), (copy.ActiveSelf, copy.ActiveInHierarchy));
        // An inactive copy still gets its data and its hook, but Awake and OnEnable wait.
        Assert.Equal(expected ? ["s:OnDuplicated", "s:Awake", "s:OnEnable"] : ["s:OnDuplicated"], diary.Lines);
        Assert.Equal(sourceActive, source.ActiveSelf);
        // Wakes the copies made inactive and changes nothing for the active ones, so the next line
        // holds for every row: the data outlasts the wait.
        copy.SetActive(true);
        Assert.Equal("s|||0|0", copy.GetComponent<Holder>()!.SeenInAwake);
    }

    [Fact]
    public void TheCopyGoesToTheEndOfItsParentOrTheSourcesScene()
    {
        var h = new Harness();
        // A second scene shows that a copy without a parent goes to the source's scene and not to
        // the harness's own, which stays empty.
        var other = h.World.CreateScene("Other");
        var box = other.CreateObject("Box");
        var item = box.CreateChild("Item");
        item.CreateChild("Leaf");
        box.CreateChild("Tail");

        var loose = h.World.Instantiate(item)!;
        // The new parent belongs to the tree being copied. If children were read while the copy
        // was already attached, it would find itself among them.
        var inside = h.World.Instantiate(box, box)!; // into its own tree: the tree as it was is copied once

        Assert.Equal((other, null), (loose.Scene, loose.Parent));
        Assert.Equal(["Box", "Item"], other.RootObjects.Select(r => r.Name));
        Assert.Empty(h.Scene.RootObjects);
        Assert.Equal(["Item", "Tail", "Box"], box.Children.Select(c => c.Name));
        // Lists "Item" and "Tail" only: the copy does not contain a copy of itself.
        Assert.Equal(["Item", "Tail"], inside.Children.Select(c => c.Name));
        Assert.Equal(["Leaf"], inside.Find("Item")!.Children.Select(c => c.Name));
    }

    [Fact]
    public void TheCopyIsIndependentOfTheSource()
    {
        var rig = new PanelRig();
        var source = rig.Panel.GetComponent<Holder>()!;
        var copy = rig.World.Instantiate(rig.Panel)!;
        var h = copy.GetComponent<Holder>()!;

        // Each change below touches a different kind of data (lists, nested lists, arrays, plain
        // values, widgets, flags, a destroyed child), and the asserts afterwards check that the
        // source kept its own.
        h.Items.Add(copy);
        h.Groups[0].Clear();
        h.Numbers[0] = 99;
        h.Label = "changed";
        copy.Find("Title")!.GetComponent<Text>()!.Content = "other";
        copy.GetComponent<RectTransform>()!.SizeDelta = Vector2.Zero;
        copy.GetComponent<Image>()!.Color = Color.Black;
        copy.Find("Hidden")!.SetActive(true);
        copy.Tag = "Copy";
        // Destroys the copied "Ok" only. If the copy shared that object, rig.Ok would be reported
        // as destroyed below.
        rig.World.Destroy(copy.Find("Ok")!);

        Assert.Equal([rig.Title, rig.Ok, rig.Outside], source.Items);
        Assert.Equal([rig.Title], source.Groups[0]);
        Assert.Equal([1, 2, 3], source.Numbers);
        Assert.Equal("root", source.Label);
        Assert.Equal("Hello <color=#FF0000>you</color>", rig.Title.GetComponent<Text>()!.Content);
        Assert.Equal(new Vector2(-40, 16), rig.Panel.GetComponent<RectTransform>()!.SizeDelta);
        Assert.Equal(new Color(10, 20, 30, 200), rig.Panel.GetComponent<Image>()!.Color);
        Assert.Equal((false, "Dialog", false), (rig.Panel.Find("Hidden")!.ActiveSelf, rig.Panel.Tag, rig.Ok.Destroyed));
        Assert.Same(rig.Ok, source.Boxed);
    }

    [Fact]
    public void CopiedRectsLayOutExactlyAsTheSource()
    {
        var ui = new UiHarness();
        var panel = UiBuilder.Create(ui.Canvas.GameObject, "Panel").Stretch(20, 40, 60, 80).Pivot(0.2f, 0.9f).Rotation(-12).Scale(0.9f, 1.1f)
            .With<HorizontalLayoutGroup>(g => (g.Padding, g.Spacing, g.ChildForceExpandWidth) = (new RectOffset(5, 7, 9, 11), 6, false))
            .Child("A", a => a.Size(100, 50).With<LayoutElement>(e => e.FlexibleWidth = 1))
            .Child("B", b => b.Size(80, 30).With<LayoutElement>(e => e.PreferredWidth = 120)
                .Child("Corner", c => c.Anchors(1, 1, 1, 1).Pivot(1, 1).Position(-4, -4).Size(20, 10).Rotation(30)))
            .GameObject;
        // Same parent and same settings, so the corners on screen must match.
        var copy = ui.World.Instantiate(panel, panel.Parent)!;
        // A parent of another size, where corners are bound to differ and only the stored rect
        // values can be compared.
        var elsewhere = ui.World.Instantiate(panel, ui.Rect("Small", new Vector2(300, 200)).GameObject)!;

        // One rebuild after both copies are made, so source and copies are laid out under the same
        // conditions before their corners are read.
        LayoutSystem.Rebuild(ui.World);

        foreach (var (from, to) in Flatten(panel).Zip(Flatten(copy)))
        {
            Assert.Equal(Corners(from), Corners(to));
        }
        // Under a parent of another size the rect values are the source's, not positions recomputed from them.
        var (s, e) = (panel.Find("B/Corner")!.GetComponent<RectTransform>()!, elsewhere.Find("B/Corner")!.GetComponent<RectTransform>()!);
        Assert.Equal((s.AnchorMin, s.AnchorMax, s.Pivot, s.AnchoredPosition, s.SizeDelta), (e.AnchorMin, e.AnchorMax, e.Pivot, e.AnchoredPosition, e.SizeDelta));
        var (sp, ep) = (panel.GetComponent<RectTransform>()!, elsewhere.GetComponent<RectTransform>()!);
        Assert.Equal((sp.AnchoredPosition, sp.SizeDelta), (ep.AnchoredPosition, ep.SizeDelta));
    }

    [Fact]
    public void ACopyOfATemplateInstanceDrawsLikeIt()
    {
        var ui = new UiHarness();
        // The services must be in place before the template is built, as its image names a sprite
        // file to be loaded.
        ui.World.SetService<IGraphics>(new DrawingGraphics(new FakeFont()));
        var assets = new MemoryAssets()
            .Add("Assets/UI/frame.png", Png.Header(64, 32))
            .Add("Assets/UI/frame.png.meta.json", """{ "border": [8, 8, 8, 8] }""")
            .Add("Assets/UI/Card.prefab", """
                { "rect": { "anchorMin": [0, 0.5], "anchorMax": [1, 0.5], "pivot": [0, 0], "pos": [30, -100], "size": [-60, 300] },
                  "components": [ { "type": "CanvasGroup", "alpha": 0.75 },
                                  { "type": "Image", "sprite": "Assets/UI/frame.png", "Type": "Sliced", "color": "#80C0FFE0" },
                                  { "type": "VerticalLayoutGroup", "spacing": 10, "childForceExpandHeight": false } ],
                  "children": [
                    { "name": "Title", "rect": { "size": [0, 60] },
                      "components": [ { "type": "Text", "content": "Jump <size=40>100</size> 你", "fontSize": 28, "alignment": "MiddleCenter" } ] },
                    { "name": "Bar", "rect": { "size": [0, 40] },
                      "components": [ { "type": "Image", "Type": "Filled", "fillMethod": "Horizontal", "fillAmount": 0.6 } ] } ] }
                """);
        ui.World.SetService(new AssetLoader(ui.World, assets));
        var card = Templates.Instantiate(ui.World, "Assets/UI/Card.prefab", ui.Canvas.GameObject)!;
        // Created inactive, so that the first drawing holds the source alone.
        var copy = ui.World.Instantiate(card, card.Parent, active: false)!;

        var original = Draw(ui);
        // Swaps the two, so the second drawing holds the copy alone and can be compared entry by
        // entry with the first.
        card.SetActive(false);
        copy.SetActive(true);
        var copied = Draw(ui);

        Assert.NotEmpty(original);
        // Makes sure the 64-pixel-wide frame was really drawn; two drawings that both lacked it
        // would compare equal too.
        Assert.Contains(original, d => d.Texture is not null && d.Texture.Width == 64);
        Assert.Equal(original.Select(d => d.Texture), copied.Select(d => d.Texture));
        Assert.Equal(original.Select(d => d.Vertices), copied.Select(d => d.Vertices));
    }

    [Fact]
    public void ButtonsCopyWithoutTheirListenersOrTheSourcesStateTint()
    {
        var rig = new PanelRig();
        var button = rig.Ok.GetComponent<Button>()!;
        button.Interactable = false; // the source shows its disabled tint on its image (so does the panel's group)
        rig.Ui.Step();
        // The tinted colour, not the image's own one of (0, 128, 255).
        var shown = rig.OkImage.Color;

        // Placed under the canvas and so outside the panel's non-interactable group, which leaves
        // the copy's own flag to decide its state.
        var copy = rig.World.Instantiate(rig.Ok, rig.Ui.Canvas.GameObject)!;
        rig.Ui.Step();

        // The copy is disabled as well and must show the same tint. Had it taken the tinted colour
        // for its own, the tint would now be applied twice.
        Assert.Equal(shown, copy.GetComponent<Image>()!.Color);
        var copied = copy.GetComponent<Button>()!;
        copied.Interactable = true;
        rig.Ui.Step();
        // Own colour times the button's normal colour: the untinted colour did reach the copy.
        Assert.Equal(UiMath.Multiply(new Color(0, 128, 255), new Color(250, 250, 250)), copy.GetComponent<Image>()!.Color);
        // Pressed before a listener is added, so any click recorded here would come from the
        // source's listener.
        copied.Press();
        Assert.Empty(rig.Clicks);
        copied.OnClick.AddListener(() => rig.Clicks.Add("copy"));
        copied.Press();
        Assert.Equal(["copy"], rig.Clicks);
    }

    [Fact]
    public void ASpriteSwapButtonCopiesItsOwnSpriteNotTheOneItShows()
    {
        var ui = new UiHarness();
        var own = new Sprite(new FakeTexture(10, 10), "own");
        var disabled = new Sprite(new FakeTexture(10, 10), "disabled");
        var source = UiBuilder.Create(ui.Canvas.GameObject, "Button").With<SwapGraphic>(g => g.Sprite = own)
            .With<Button>(b => (b.Transition, b.SpriteState, b.Interactable) = (SelectableTransition.SpriteSwap, new SpriteState(null, null, disabled), false))
            .GameObject;
        ui.Step();
        // Confirms the starting point: the graphic now holds the disabled sprite, so copying its
        // member as it stands would lose "own".
        Assert.Same(disabled, source.GetComponent<SwapGraphic>()!.Sprite);

        var copy = ui.World.Instantiate(source, ui.Canvas.GameObject)!;
        ui.Step();
        Assert.Same(disabled, copy.GetComponent<SwapGraphic>()!.Sprite);
        copy.GetComponent<Button>()!.Interactable = true;
        ui.Step();

        // Once enabled, the copy has to fall back to the source's own sprite.
        Assert.Same(own, copy.GetComponent<SwapGraphic>()!.Sprite);
    }

    [Fact]
    public void WidgetsWhoseSettersDependOnEachOtherComeOutEqual()
    {
        var ui = new UiHarness(new FakeFont());
        var root = UiBuilder.Create(ui.Canvas.GameObject, "Form").Size(400, 400).GameObject;
        var fill = UiBuilder.Create(root, "Fill").Rect;
        var slider = root.AddComponent<Slider>();
        (slider.MinValue, slider.MaxValue, slider.WholeNumbers, slider.FillRect) = (5, 10, true, fill);
        // Set after the range, because Value depends on it. A copy has to end up with 8 whatever
        // order it sets the members in.
        slider.Value = 8;
        var field = UiBuilder.Create(root, "Field").With(out Text label).With<InputField>(f =>
        {
            (f.TextComponent, f.MultiLine, f.CharacterLimit) = (label, true, 12);
            // Comes last because the text depends on the settings before it: it needs MultiLine
            // for its line break, and its 7 characters fit the limit of 12.
            f.Text = "one\ntwo";
        }).GameObject.GetComponent<InputField>()!;
        var check = UiBuilder.Create(root, "Check").With(out Image mark).GameObject;
        var toggle = check.AddComponent<Toggle>();
        toggle.Graphic = mark;
        toggle.IsOn = true;

        var copy = ui.World.Instantiate(root)!;

        var s = copy.GetComponent<Slider>()!;
        Assert.Equal((5f, 10f, true, 8f), (s.MinValue, s.MaxValue, s.WholeNumbers, s.Value));
        Assert.Same(copy.Find("Fill")!.GetComponent<RectTransform>(), s.FillRect);
        // The fill's anchors follow the slider's value, so the copied slider must leave its copied
        // fill where the source's is.
        Assert.Equal(fill.AnchorMax, s.FillRect!.AnchorMax);
        var f = copy.Find("Field")!.GetComponent<InputField>()!;
        Assert.Equal(("one\ntwo", true, 12), (f.Text, f.MultiLine, f.CharacterLimit));
        Assert.Equal("one\ntwo", copy.Find("Field")!.GetComponent<Text>()!.Content);
        var t = copy.Find("Check")!.GetComponent<Toggle>()!;
        Assert.True(t.IsOn);
        Assert.True(copy.Find("Check")!.GetComponent<Image>()!.Enabled);
        // Copying must not write back into the source through a reference that has not been
        // remapped yet.
        Assert.Equal((8f, "one\ntwo"), (slider.Value, field.Text));
    }

    [Fact]
    public void EngineComponentsCarryThePrivateDataACopyNeeds()
    {
        var ui = new UiHarness(new FakeFont());
        var audio = new NullAudio();
        ui.World.SetService<IAudio>(audio);
        var root = UiBuilder.Create(ui.Canvas.GameObject, "Root").GameObject;
        // The channel is a constructor argument and not the default of a plain member, so the copy
        // has to get it by another way than Volume.
        var music = root.AddComponent(new AudioSource(AudioChannel.Music));
        music.Volume = 0.25f;
        var player = root.AddComponent<ClipPlayer>();
        player.AddClip("jump", 0.5f, 2);
        player.Play("jump");
        var field = UiBuilder.Create(root, "Field").Size(300, 60).With(out Text label).With<InputField>(f => f.TextComponent = label)
            .GameObject.GetComponent<InputField>()!;
        field.ActivateInputField(); // makes its caret object under the label

        var copy = ui.World.Instantiate(root)!;
        ui.Step();

        var m = copy.GetComponent<AudioSource>()!;
        Assert.Equal((AudioChannel.Music, 0.25f), (m.Channel, m.Volume));
        var p = copy.GetComponent<ClipPlayer>()!;
        Assert.True(p.TryGetClip("jump", out var duration, out var times));
        // The clip list is carried over but not the playback: the source is playing "jump" and the
        // copy stands still.
        Assert.Equal((0.5f, 2, false), (duration, times, p.IsPlaying));
        var copiedField = copy.Find("Field")!.GetComponent<InputField>()!;
        // Focus stays with the source, though its field was active when copied.
        Assert.False(copiedField.IsFocused);
        copiedField.ActivateInputField();
        ui.Step();
        // Exactly one caret: a field that lost track of the copied one would have made a second.
        Assert.Equal(["Caret"], copy.Find("Field")!.Children.Select(c => c.Name)); // the copied caret is reused
        Assert.True(copy.Find("Field/Caret")!.GetComponent<Graphic>()!.Enabled);
    }

    [Theory]
    [InlineData("argument", "creating NeedsArgument on Parent/Root/Child failed")]
    [InlineData("constructor", "creating Faulty on Parent/Root/Child failed: InvalidOperationException: construction refused")]
    [InlineData("getter", "reading Faulty.Value on Parent/Root/Child failed: InvalidOperationException: no value to read")]
    [InlineData("setter", "setting Faulty.Value on the copy of Parent/Root/Child failed: ArgumentOutOfRangeException")]
    [InlineData("hook", "Faulty.OnDuplicated on the copy of Parent/Root/Child failed: InvalidOperationException: hook refused")]
    public void AFailureIsLoggedAndLeavesNothingBehind(string fault, string expected)
    {
        var h = new Harness();
        var diary = new Diary();
        var parent = h.Scene.CreateObject("Parent");
        var root = parent.CreateChild("Root");
        root.AddComponent(new Holder { Label = "root", Diary = diary });
        var child = root.CreateChild("Child");
        // The faulty component sits on a grandchild of Parent, after the root holder, so a failure
        // strikes when part of the work is already done.
        if (fault == "argument") child.AddComponent(new NeedsArgument(3)); else child.AddComponent<Faulty>();
        child.AddComponent(new Holder { Label = "child", Diary = diary });
        diary.Lines.Clear();
        using var log = Log.Capture();
        // Armed only now, because an armed constructor would already fail while the source is
        // built.
        Faulty.Armed = fault;
        GameObject? copy;
        try
        {
            copy = h.World.Instantiate(root, parent);
        }
        finally
        {
            // The flag is static for the thread, so it is cleared even if the call throws;
            // otherwise later tests on this thread would fail too.
            Faulty.Armed = null;
        }

        Assert.Null(copy);
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith("Instantiate Parent/Root: ", error.Message);
        Assert.Contains(expected, error.Message);
        // Neither the parent nor the scene may keep a half-built copy.
        Assert.Equal(["Root"], parent.Children.Select(c => c.Name));
        Assert.Equal(["Parent"], h.Scene.RootObjects.Select(r => r.Name));
        // OnDuplicated lines are allowed, as hooks may have run before the failure. What must not
        // happen is that a part of the abandoned copy wakes or is torn down as if it had lived.
        Assert.DoesNotContain(diary.Lines, l => l.EndsWith(":Awake") || l.EndsWith(":OnEnable") || l.EndsWith(":OnDestroy"));
    }

    [Fact]
    public void ADestroyedSourceOrAForeignParentIsRefused()
    {
        var h = new Harness();
        var gone = h.Scene.CreateObject("Gone");
        h.World.Destroy(gone);
        var source = h.Scene.CreateObject("Source");
        // An object of another world: it can't be the parent here, and in the third call below the
        // source is the foreign one.
        var foreign = new World().CreateObject("Foreign");
        using var log = Log.Capture();

        Assert.Null(h.World.Instantiate(gone));
        Assert.Null(h.World.Instantiate(source, foreign));
        Assert.Null(new World().Instantiate(source));

        // One error for each refused call.
        Assert.Equal(3, log.Lines.Count(l => l.Level == LogLevel.Error));
        Assert.Equal(["Source"], h.Scene.RootObjects.Select(r => r.Name));
        Assert.Empty(foreign.Children);
    }

    /// <summary>
    /// Depth first with the parent before its children, inactive ones included. Trees of the same
    /// shape give lists whose entries match by position, which the Zip calls rely on.
    /// </summary>
    private static List<GameObject> Flatten(GameObject root)
    {
        var list = new List<GameObject> { root };
        foreach (var child in root.Children) list.AddRange(Flatten(child));
        return list;
    }

    /// <summary>
    /// Name, tag, component types in order and child count in one string. A disabled component gets
    /// a minus, as in "Image-", so a lost flag shows up as a text difference.
    /// </summary>
    private static string Describe(GameObject go) =>
        $"{go.Name}#{go.Tag}[{string.Join(",", go.Components.Select(c => c.GetType().Name + (c.Enabled ? "" : "-")))}]/{go.Children.Count}";

    private static Vector2[] Corners(GameObject go)
    {
        var corners = new Vector2[4];
        go.GetComponent<RectTransform>()!.GetScreenCorners(corners);
        // Rounded to three decimals, so tiny floating-point differences do not count as a
        // different layout.
        return [.. corners.Select(c => new Vector2(MathF.Round(c.X, 3), MathF.Round(c.Y, 3)))];
    }

    /// <summary>
    /// Uses a new renderer for each call, so the result holds the draws of this one pass and
    /// nothing from earlier ones.
    /// </summary>
    private static List<(ITexture? Texture, UiVertex[] Vertices)> Draw(UiHarness ui)
    {
        var renderer = new RecordingRenderer();
        new UiRenderSystem().Draw(ui.World, renderer);
        return renderer.Draws;
    }
}
