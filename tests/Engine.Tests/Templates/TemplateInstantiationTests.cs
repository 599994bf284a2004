/*
 * Follows templates from JSON to live objects. Most tests put small files into a TemplateWorld's
 * memory source, instantiate one and inspect the tree; those using SampleKey read the fixture
 * folder instead. They fix the order of the work: the whole tree is built, members and references
 * are set, and only then do Awake and OnEnable run, on active objects. They also settle how base
 * templates merge, what instances share, and what remains when a setter, an asset or a constructor
 * fails.
 */
using System.Numerics;

namespace Zumvo.Engine.Tests.Templating;

public class TemplateInstantiationTests
{
    private const string SampleKey = "Assets/Resources/UI/Sample.prefab";

    [Fact]
    public void SampleBuildsItsTreeWithRectsMembersAndReferences()
    {
        // The sample has an SVG icon, so this world needs the graphics backend.
        var t = new TemplateWorld(true, new BuiltInResources(TemplateWorld.FixtureFolder()));
        using var log = Log.Capture();

        var root = t.Instantiate(SampleKey);

        Assert.NotNull(root);
        // A problem with a single member may only be logged while the tree is still returned, so a
        // non-null root is not enough.
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Equal(("Sample", "Panel", true), (root.Name, root.Tag, root.ActiveInHierarchy));
        var header = root.Find("Header")!;
        var title = root.Find("Header/Title")!;
        var list = root.Find("List")!;
        Assert.Equal(["Header", "List"], root.Children.Select(c => c.Name));

        var rootRect = root.GetComponent<RectTransform>()!;
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero), (rootRect.AnchorMin, rootRect.AnchorMax, rootRect.SizeDelta));
        var headerRect = header.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(0, 1), headerRect.AnchorMin);
        Assert.Equal(new Vector2(1, 1), headerRect.AnchorMax);
        Assert.Equal(new Vector2(0.5f, 1), headerRect.Pivot);
        Assert.Equal(new Vector2(0, -10), headerRect.AnchoredPosition);
        Assert.Equal(new Vector2(-20, 120), headerRect.SizeDelta);
        Assert.Equal(new Vector3(1.5f, 2, 1), headerRect.LocalScale);
        Assert.Equal(15f, headerRect.LocalRotation);
        Assert.Null(title.GetComponent<RectTransform>()); // no "rect": no rect transform

        var w = root.GetComponent<FixtureWidget>()!;
        // Optional starts at 42, so null here shows that the template's null was written and not
        // skipped.
        Assert.Equal(("root", 7, 1.5f, true, (int?)null), (w.Label, w.Count, w.Speed, w.Flag, w.Optional));
        Assert.Equal((FixtureMood.Busy, FixtureSides.Left | FixtureSides.Top), (w.Mood, w.Sides));
        Assert.Equal(new Vector2(3, -4), w.Offset);
        Assert.Equal(new Vector3(0, 0, 1), w.Axis);
        Assert.Equal(new Vector4(1, 2, 3, 4), w.Border);
        Assert.Equal(new Color(0xFF, 0x89, 0x33, 0x80), w.Tint);
        // References become the objects and components of this very tree, so they are compared by
        // identity. The last entry of Items is the root itself.
        Assert.Same(title, w.Target);
        Assert.Same(headerRect, w.TargetRect);
        Assert.Same(title.GetComponent<FixtureWidget>(), w.Peer);
        Assert.Equal([header, list, root], w.Items);
        Assert.Equal([0.25f, 0.75f], w.Weights);
        Assert.Equal([[1, 2], [3]], w.Grid);
        Assert.NotNull(w.Icon);
        // The size is what FakeGraphics gives an SVG at scale 1, and the border comes from the
        // icon's sidecar file, unscaled.
        Assert.Equal(("dot", new Vector2(24, 16), new Vector4(4, 2, 4, 2)), (w.Icon.Name, w.Icon.Size, w.Icon.Border));

        var tw = title.GetComponent<FixtureWidget>()!;
        Assert.Equal(("title", FixtureMood.Calm, "Caption"), (tw.Label, tw.Mood, title.Tag));
        Assert.False(list.ActiveSelf);
        var group = list.GetComponent<CanvasGroup>()!;
        Assert.Equal((0.5f, false), (group.Alpha, group.Interactable));
    }

    [Fact]
    public void EachInstanceGetsItsOwnObjectsAndLists()
    {
        var t = new TemplateWorld(true, new BuiltInResources(TemplateWorld.FixtureFolder()));

        var a = t.Instantiate(SampleKey)!.GetComponent<FixtureWidget>()!;
        var b = t.Instantiate(SampleKey)!.GetComponent<FixtureWidget>()!;

        // Whatever an instance can change must be its own, down to the inner lists of Grid; a
        // shared list would carry a change from one instance into the other.
        Assert.NotSame(a.Target, b.Target);
        Assert.NotSame(a.Items, b.Items);
        Assert.NotSame(a.Weights, b.Weights);
        Assert.NotSame(a.Grid[0], b.Grid[0]);
        Assert.Same(a.Icon, b.Icon); // assets are shared through the loader's cache
        // References are resolved anew for each instance: b points into its own tree and not at
        // the title of a.
        Assert.Same(b.GameObject.Find("Header/Title"), b.Target);
    }

    [Fact]
    public void AwakeAndOnEnableSeeEveryMemberOfTheTreeAlreadySet()
    {
        var t = new TemplateWorld();
        t.Memory.Add("Assets/T/tree.prefab", """
            { "name": "Root",
              "components": [ { "type": "FixtureWidget", "label": "root", "target": "@Child", "peer": "@Child", "items": ["@Child"] } ],
              "children": [
                { "name": "Child", "components": [ { "type": "FixtureWidget", "label": "child", "peer": "@" } ] },
                { "name": "Off", "active": false, "components": [ { "type": "FixtureWidget", "label": "off" } ] } ] }
            """);
        var journal = FixtureWidget.Journal = [];
        // The journal is static, so it must be cleared even when an assertion throws; otherwise
        // widgets of later tests would write into it.
        try
        {
            var root = t.Instantiate("Assets/T/tree.prefab")!;

            // Each object runs Awake and then OnEnable before the next one starts, parent before
            // child. Off is inactive and so has no entry yet.
            Assert.Equal(["root:Awake", "root:OnEnable", "child:Awake", "child:OnEnable"], journal);
            var rw = root.GetComponent<FixtureWidget>()!;
            Assert.Equal("root|Child|child|1", rw.SeenInAwake); // the child's label was set before the root woke
            Assert.Equal("root|Child|child|1", rw.SeenInOnEnable);
            // Read as label, target, peer and item count: the child has no target, its peer is the
            // root's widget, and it has no items.
            Assert.Equal("child||root|0", root.Find("Child")!.GetComponent<FixtureWidget>()!.SeenInAwake);

            root.Find("Off")!.SetActive(true);
            // Entries 0 to 3 were written during instantiation, so index 4 is the first one caused
            // by the activation.
            Assert.Equal("off:Awake", journal[4]);
        }
        finally
        {
            FixtureWidget.Journal = null;
        }
    }

    [Fact]
    public void RootSavedInactiveStaysInactiveAndWakesWithItsValuesWhenActivated()
    {
        var t = new TemplateWorld();
        t.Memory.Add("Assets/T/hidden.prefab", """
            { "active": false, "components": [ { "type": "FixtureWidget", "label": "hidden", "target": "@" } ] }
            """);

        var root = t.Instantiate("Assets/T/hidden.prefab")!;
        var w = root.GetComponent<FixtureWidget>()!;
        // The file gives no name, so the root takes the file's name, "hidden". The empty snapshot
        // shows that Awake has not run.
        Assert.Equal(("hidden", false, ""), (root.Name, root.ActiveSelf, w.SeenInAwake));

        root.SetActive(true);
        // The label comes first and the target second; both read "hidden" because "@" points back
        // at the root itself.
        Assert.Equal("hidden|hidden||0", w.SeenInAwake);
    }

    [Fact]
    public void InstanceGoesUnderTheParentAndWaitsForAnInactiveParent()
    {
        var t = new TemplateWorld();
        t.Memory.Add("Assets/T/leaf.prefab", """{ "name": "Leaf", "components": [ { "type": "FixtureWidget", "label": "leaf" } ] }""");
        var parent = t.Scene.CreateObject("Canvas");
        // Must happen before the template is instantiated, or the leaf would wake at once.
        parent.SetActive(false);

        var leaf = t.Instantiate("Assets/T/leaf.prefab", parent)!;

        Assert.Same(parent, leaf.Parent);
        // The leaf must not also be listed as a root of the scene once it has a parent.
        Assert.Equal(["Canvas"], t.Scene.RootObjects.Select(r => r.Name));
        // The leaf's own flag is on; only the parent holds it back, so activating the parent is
        // enough to run Awake.
        Assert.True(leaf.ActiveSelf);
        Assert.Equal("", leaf.GetComponent<FixtureWidget>()!.SeenInAwake);
        parent.SetActive(true);
        Assert.Equal("leaf|||0", leaf.GetComponent<FixtureWidget>()!.SeenInAwake);
    }

    [Fact]
    public void BaseTemplatesAreMergedAndTheirReferencesStayInTheirOwnTree()
    {
        var t = new TemplateWorld();
        // The base: one component that points at its own child. The derived file below both
        // extends it and uses it a second time for a child.
        t.Memory.Add("Assets/T/card.prefab", """
            { "name": "Card", "rect": { "size": [100, 50] },
              "components": [ { "type": "FixtureWidget", "label": "card", "count": 1, "target": "@Icon" } ],
              "children": [ { "name": "Icon", "components": [ { "type": "FixtureWidget", "label": "icon" } ] } ] }
            """);
        // Merging goes member by member. The rect keeps its size and gains a position, the
        // component of the same type keeps its label while count goes from 1 to 2, and the child
        // named Icon is extended in place. Extra and Slot match no child of the base and are
        // appended.
        t.Memory.Add("Assets/T/shop.prefab", """
            { "base": "Assets/T/card.prefab",
              "rect": { "pos": [5, 6] },
              "components": [ { "type": "FixtureWidget", "count": 2 } ],
              "children": [
                { "name": "Icon", "components": [ { "type": "FixtureWidget", "mood": "Calm" } ] },
                { "name": "Extra" },
                { "name": "Slot", "base": "Assets/T/card.prefab", "components": [ { "type": "FixtureWidget", "items": ["@Extra"] } ] } ] }
            """);

        var root = t.Instantiate("Assets/T/shop.prefab")!;

        // The name comes from the derived file's own key and not from the base, which is called
        // "Card".
        Assert.Equal("shop", root.Name);
        Assert.Equal(["Icon", "Extra", "Slot"], root.Children.Select(c => c.Name));
        var rect = root.GetComponent<RectTransform>()!;
        Assert.Equal((new Vector2(100, 50), new Vector2(5, 6)), (rect.SizeDelta, rect.AnchoredPosition));
        // Assert.Single matters here: a second FixtureWidget would mean that the component had
        // been added and not merged.
        var w = Assert.Single(root.Components.OfType<FixtureWidget>());
        Assert.Equal(("card", 2), (w.Label, w.Count));
        Assert.Same(root.Find("Icon"), w.Target);
        var icon = root.Find("Icon")!.GetComponent<FixtureWidget>()!;
        Assert.Equal(("icon", FixtureMood.Calm), (icon.Label, icon.Mood));
        var slot = root.Find("Slot")!.GetComponent<FixtureWidget>()!;
        // Slot starts from the card as written, so its count is 1; the 2 applies to the shop's
        // root only.
        Assert.Equal(("card", 1), (slot.Label, slot.Count));
        Assert.Same(root.Find("Slot/Icon"), slot.Target); // the base's "@Icon" means the slot's own icon
        Assert.Equal([root.Find("Extra")!], slot.Items); // the derived file's "@Extra" starts at its root
        // Loaded after the shop, the card must look untouched: count 1 and a single child. Merging
        // that wrote into the base would show here.
        var cardAlone = t.Instantiate("Assets/T/card.prefab")!;
        Assert.Equal(("Card", 1, 1), (cardAlone.Name, cardAlone.Children.Count, cardAlone.GetComponent<FixtureWidget>()!.Count));
    }

    [Fact]
    public void MeshesAreSharedAndMaterialsAreOwnedByEachInstance()
    {
        var t = new TemplateWorld();
        t.Memory.Add("Assets/T/dot.svg", "<svg width='2' height='2'/>")
            .Add("Assets/T/thing.prefab", """
                { "components": [ { "type": "Transform3D", "localPosition": [1, 2, 3] } ],
                  "children": [
                    { "name": "Body", "components": [ { "type": "MeshRenderer3D", "mesh": "box 2 4 6",
                        "material": { "color": "#FF000080", "alpha": 0.5, "unlit": true, "texture": "Assets/T/dot.svg" } } ] },
                    { "name": "Twin", "components": [ { "type": "MeshRenderer3D", "mesh": "Box  2 4 6 ",
                        "material": { "additive": true } } ] },
                    { "name": "Ball", "components": [ { "type": "MeshRenderer3D", "mesh": "sphere 0.5 8 6" } ] } ] }
                """);

        var a = t.Instantiate("Assets/T/thing.prefab")!;
        var b = t.Instantiate("Assets/T/thing.prefab")!;
        MeshRenderer3D R(GameObject root, string name) => root.Find(name)!.GetComponent<MeshRenderer3D>()!;

        var body = R(a, "Body");
        // The three numbers of a box are its full width, height and depth, so the bounds span
        // exactly 2, 4 and 6.
        Assert.Equal(new System.Numerics.Vector3(2, 4, 6), body.Mesh!.Bounds.Max - body.Mesh.Bounds.Min);
        // "Box  2 4 6 " differs from "box 2 4 6" in case and spacing only, and both must lead to
        // the same mesh object.
        Assert.Same(body.Mesh, R(a, "Twin").Mesh);
        Assert.Same(body.Mesh, R(b, "Body").Mesh);
        // The first number of a sphere is its radius: 0.5 gives a width of 1, compared to three
        // decimals.
        Assert.Equal(1f, (R(a, "Ball").Mesh!.Bounds.Max - R(a, "Ball").Mesh!.Bounds.Min).X, 3);
        // The last two digits of #FF000080 are the colour's own alpha, 0x80 = 128. The material's
        // "alpha" is a separate value and does not alter it, and neither of them sets Transparent.
        Assert.Equal((new Color(255, 0, 0, 128), 0.5f, true, false), (body.Material.Color, body.Material.Alpha, body.Material.Unlit, body.Material.Transparent));
        Assert.NotNull(body.Material.Texture);
        // Materials can be changed at run time, so sharing one would recolour other instances as
        // well.
        Assert.NotSame(body.Material, R(b, "Body").Material);
        Assert.Equal(Color.White, R(a, "Twin").Material.Color);
        // Additive alone makes a material count as transparent.
        Assert.Equal((false, true, true), (body.Material.Additive, R(a, "Twin").Material.Additive, R(a, "Twin").Material.IsTransparent));
    }

    [Fact]
    public void AssetMembersResolveThroughTheLoaderAndAFailedOneKeepsItsDefault()
    {
        // With no backend the icon's key is valid and its file exists, yet loading it fails. Such
        // a failure costs only that member, unlike a fault in the file itself, which rejects the
        // template.
        var t = new TemplateWorld(withGraphics: false);
        t.Memory.Add("Assets/T/item.prefab", """{ "name": "Item" }""")
            .Add("Assets/T/table.txt", "id,score\r\n1,2\r\n")
            .Add("Assets/T/a.svg", "<svg width='2' height='2'/>")
            .Add("Assets/T/list.prefab", """
                { "components": [ { "type": "FixtureWidget", "itemTemplate": "Assets/T/item.prefab", "table": "Assets/T/table.txt",
                                    "icon": "Assets/T/a.svg", "label": "after" } ] }
                """);
        using var log = Log.Capture();

        var w = t.Instantiate("Assets/T/list.prefab")!.GetComponent<FixtureWidget>()!;

        // A Template member receives the template and not an object made from it; the last line of
        // the test instantiates it.
        Assert.Equal("Assets/T/item.prefab", w.ItemTemplate?.Key);
        Assert.Equal("id,score\r\n1,2\r\n", w.Table?.Text);
        Assert.Null(w.Icon); // no graphics backend here
        // The label follows the icon in the file, so its value shows that setting went on after
        // the failure.
        Assert.Equal("after", w.Label);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error
            && l.Message.StartsWith("template 'Assets/T/list.prefab': $.components[0].icon: asset 'Assets/T/a.svg'", StringComparison.Ordinal));
        Assert.Equal("Item", w.ItemTemplate!.Instantiate(t.World)!.Name);
    }

    [Fact]
    public void ASetterThatThrowsIsLoggedAndTheRestIsSet()
    {
        var t = new TemplateWorld();
        t.Memory.Add("Assets/T/strict.prefab", """{ "components": [ { "type": "FixtureStrict", "positive": -1, "other": "kept" } ] }""");
        using var log = Log.Capture();

        var strict = t.Instantiate("Assets/T/strict.prefab")!.GetComponent<FixtureStrict>()!;

        // Positive keeps its initial 1 because the setter threw before assigning, and Other, which
        // comes later in the file, is still set.
        Assert.Equal((1, "kept"), (strict.Positive, strict.Other));
        Assert.True(log.Contains("template 'Assets/T/strict.prefab': $.components[0].positive: setting FixtureStrict.Positive failed"));
    }

    [Fact]
    public void AComponentThatCannotBeConstructedLeavesNothingBehind()
    {
        var t = new TemplateWorld();
        t.Memory.Add("Assets/T/strict.prefab", """{ "children": [ { "name": "A", "components": [ { "type": "FixtureStrict" } ] } ] }""");
        var parent = t.Scene.CreateObject("Parent");
        using var log = Log.Capture();
        // Set after the world is prepared and cleared in the finally block, since a test thread is
        // reused and a later test on it would otherwise fail to construct the component.
        FixtureStrict.FailConstruction = true;
        try
        {
            // The failing component sits on a child, so the whole tree has to be given up and not
            // just that child. Both calls are needed: one would leave its remains among the
            // scene's roots, the other under the parent.
            Assert.Null(t.Instantiate("Assets/T/strict.prefab"));
            Assert.Null(t.Instantiate("Assets/T/strict.prefab", parent));
        }
        finally
        {
            FixtureStrict.FailConstruction = false;
        }
        Assert.Equal(["Parent"], t.Scene.RootObjects.Select(r => r.Name));
        Assert.Empty(parent.Children);
        // The constructor's own message is part of the line, so the log tells the cause and not
        // only the place.
        Assert.True(log.Contains("$.children[0].components[0]: creating FixtureStrict failed: construction refused"));
    }

    [Fact]
    public void AMissingTemplateGivesNoneAndOneErrorLine()
    {
        var t = new TemplateWorld();
        using var log = Log.Capture();

        Assert.Null(t.Instantiate("Assets/T/none.prefab"));
        Assert.Null(t.Instantiate("Assets/T/none.prefab"));

        // Compares the whole log: the loader's line stands alone, with no template message added
        // and no repeat for the second request.
        Assert.Equal([(LogLevel.Error, "加载资源对象失败:Assets/T/none.prefab")], log.Lines);
        Assert.Empty(t.Scene.RootObjects);
    }

    [Fact]
    public void WithoutALoaderServiceNothingIsInstantiated()
    {
        // A bare World, unlike TemplateWorld, has no loader registered. Templates.Instantiate must
        // then log the lack and return null instead of throwing.
        var world = new World();
        using var log = Log.Capture();

        Assert.Null(Templates.Instantiate(world, "Assets/T/x.prefab"));
        Assert.True(log.Contains("no AssetLoader service"));
    }
}
