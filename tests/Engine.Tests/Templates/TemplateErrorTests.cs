/*
 * Checks how faulty template files are refused: problems are logged with the template's key and
 * the JSON path of the spot, the file is reported as rejected, and nothing reaches the scene.
 * WorldWith stores the JSON under test at Key beside two helper files; a test then instantiates
 * Key and reads the captured log. Separate tests cover several problems in one file, templates
 * that include each other, repeated requests for a broken template, and bytes that are not UTF-8.
 */
namespace Zumvo.Engine.Tests.Templating;

public class TemplateErrorTests
{
    /// <summary>
    /// The row about a template that includes itself spells this path out, so the two must be
    /// changed together.
    /// </summary>
    private const string Key = "Assets/T/case.prefab";

    private static TemplateWorld WorldWith(string json)
    {
        var t = new TemplateWorld();
        // Rows are written with single quotes, and each one becomes a double quote here, so a row
        // cannot contain an apostrophe as text. The table is an asset that exists but is not an
        // image. The broken template is valid JSON with a number for a name, so that a base can be
        // found and still fail to load.
        t.Memory.Add(Key, json.Replace('\'', '"'))
            .Add("Assets/T/table.txt", "a,b")
            .Add("Assets/T/broken.prefab", "{ 'name': 7 }".Replace('\'', '"'));
        return t;
    }

    /// <summary>
    /// Each row gives the JSON, the path to be named and a part of the message. The path leads to
    /// the innermost value at fault, such as $.rect.scale[1] for the second number of a scale.
    /// Where something is absent, such as a name or a type, it stops at the object that lacks it.
    /// Where the text cannot be parsed at all, it is just $. Member names are written in camel case
    /// although the C# members start with a capital, so "seenInAwake" is refused for its private
    /// setter and not for its spelling.
    /// </summary>
    [Theory]
    [InlineData("{ 'name': 'x', ", "$", "invalid JSON (line 1")]
    [InlineData("[1, 2]", "$", "expected an object")]
    [InlineData("{ 'chidren': [] }", "$.chidren", "unknown key")]
    [InlineData("{ 'name': '\\uD800' }", "$.name", "invalid text")]
    [InlineData("{ '\\uDC00': 1 }", "$", "invalid text")]
    [InlineData("{ 'name': 'a', 'name': 'b' }", "$.name", "given twice")]
    [InlineData("{ 'active': 'yes' }", "$.active", "true or false")]
    [InlineData("{ 'children': [ { 'active': true } ] }", "$.children[0]", "needs a \"name\"")]
    [InlineData("{ 'children': { 'name': 'x' } }", "$.children", "expected an array")]
    [InlineData("{ 'rect': { 'pos': [1] } }", "$.rect.pos", "array of 2 numbers")]
    [InlineData("{ 'rect': { 'scale': [1, '2'] } }", "$.rect.scale[1]", "expected a number")]
    [InlineData("{ 'rect': { 'width': 3 } }", "$.rect.width", "unknown key")]
    [InlineData("{ 'components': [ { 'label': 'x' } ] }", "$.components[0]", "needs a \"type\"")]
    [InlineData("{ 'components': [ { 'type': 'NoSuchThing' } ] }", "$.components[0].type", "unknown component type \"NoSuchThing\"")]
    [InlineData("{ 'components': [ { 'type': 'FixtureTwin' } ] }", "$.components[0].type", "ambiguous")]
    [InlineData("{ 'components': [ { 'type': 'RectTransform' } ] }", "$.components[0].type", "\"rect\"")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'nope': 1 } ] }", "$.components[0].nope", "no public settable property or field \"nope\"")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'seenInAwake': 'x' } ] }", "$.components[0].seenInAwake", "no public settable")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'label': 'a', 'label': 'b' } ] }", "$.components[0].label", "given twice")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'count': 'three' } ] }", "$.components[0].count", "expected an integer")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'count': 1.5 } ] }", "$.components[0].count", "expected an integer")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'count': 3000000000 } ] }", "$.components[0].count", "out of range")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'speed': null } ] }", "$.components[0].speed", "null is not allowed")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'label': 5 } ] }", "$.components[0].label", "expected a string")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'tint': '#12345' } ] }", "$.components[0].tint", "expected a colour")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'tint': 'FF0000' } ] }", "$.components[0].tint", "expected a colour")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'mood': 'Sleepy' } ] }", "$.components[0].mood", "is not a FixtureMood (Calm, Busy, Angry)")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'mood': 'Calm, Busy' } ] }", "$.components[0].mood", "is not a FixtureMood")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'mood': 1 } ] }", "$.components[0].mood", "expected the name")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'sides': 'Left, Bottom' } ] }", "$.components[0].sides", "is not a FixtureSides")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'offset': [1, 2, 3] } ] }", "$.components[0].offset", "array of 2 numbers")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'weights': [1, 'x'] } ] }", "$.components[0].weights[1]", "expected a number")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'grid': [[1], 2] } ] }", "$.components[0].grid[1]", "expected an array")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'callback': 'x' } ] }", "$.components[0].callback", "cannot be set from a template")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'target': 'Header' } ] }", "$.components[0].target", "expected a reference")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'target': '@Missing/Child' } ] }", "$.components[0].target", "names no object")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'target': '@a//b' } ] }", "$.components[0].target", "empty name")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'items': ['@', '@Gone'] } ] }", "$.components[0].items[1]", "names no object")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'peer': '@Child' } ], 'children': [ { 'name': 'Child' } ] }", "$.components[0].peer", "has no FixtureWidget component")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'targetRect': '@' } ] }", "$.components[0].targetRect", "has no RectTransform component")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'icon': '../x.svg' } ] }", "$.components[0].icon", "invalid asset key")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'icon': 'Assets/none.svg' } ] }", "$.components[0].icon", "does not exist")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'icon': 'Assets/T/table.txt' } ] }", "$.components[0].icon", "not an image")]
    [InlineData("{ 'components': [ { 'type': 'FixtureWidget', 'table': 7 } ] }", "$.components[0].table", "expected an asset key")]
    [InlineData("{ 'base': 'assets/x.prefab' }", "$.base", "invalid template key")]
    [InlineData("{ 'base': 'Assets/T/none.prefab' }", "$.base", "could not be loaded")]
    [InlineData("{ 'base': 'Assets/T/broken.prefab' }", "$.base", "could not be loaded")]
    [InlineData("{ 'children': [ { 'name': 'Me', 'base': 'Assets/T/case.prefab' } ] }", "$.children[0].base", "includes itself (Assets/T/case.prefab -> Assets/T/case.prefab)")]
    [InlineData("{ 'components': [ { 'type': 'Transform3D', 'localRotation': [1, 2] } ] }", "$.components[0].localRotation", "array of 3 or 4 numbers")]
    [InlineData("{ 'components': [ { 'type': 'Transform3D', 'localRotation': [0, 0, 0, 0] } ] }", "$.components[0].localRotation", "must not be all zeros")]
    [InlineData("{ 'components': [ { 'type': 'MeshRenderer3D', 'mesh': 'box 1 2' } ] }", "$.components[0].mesh", "is not a mesh")]
    [InlineData("{ 'components': [ { 'type': 'MeshRenderer3D', 'mesh': 'torus 1 2' } ] }", "$.components[0].mesh", "is not a mesh")]
    [InlineData("{ 'components': [ { 'type': 'MeshRenderer3D', 'mesh': 'sphere -1' } ] }", "$.components[0].mesh", "\"-1\" is not a positive number")]
    [InlineData("{ 'components': [ { 'type': 'MeshRenderer3D', 'mesh': 3 } ] }", "$.components[0].mesh", "expected a mesh")]
    [InlineData("{ 'components': [ { 'type': 'MeshRenderer3D', 'material': '#FF0000' } ] }", "$.components[0].material", "expected a material")]
    [InlineData("{ 'components': [ { 'type': 'MeshRenderer3D', 'material': { 'colour': '#FF0000' } } ] }", "$.components[0].material.colour", "unknown material setting")]
    [InlineData("{ 'components': [ { 'type': 'MeshRenderer3D', 'material': { 'alpha': 2 } } ] }", "$.components[0].material.alpha", "between 0 and 1")]
    [InlineData("{ 'components': [ { 'type': 'MeshRenderer3D', 'material': { 'texture': 'Assets/T/none.png' } } ] }", "$.components[0].material.texture", "does not exist")]
    public void ABrokenFileIsLoggedWithItsKeyAndPathAndBuildsNothing(string json, string path, string problem)
    {
        // The file is parsed only when it is instantiated, so capturing the log after this line
        // misses nothing.
        var t = WorldWith(json);
        using var log = Log.Capture();

        var result = t.Instantiate(Key);

        Assert.Null(result);
        // A null result alone would not show that objects built before the problem was found are
        // gone, so the scene is checked as well.
        Assert.Empty(t.Scene.RootObjects);
        // The colon after the path makes the match exact: a problem reported at
        // $.components[0].type does not satisfy a row that expects $.components[0].
        var prefix = $"template '{Key}': {path}: ";
        // Searches the lines instead of comparing the whole log, because the rejection line and
        // messages from the loader may stand beside the wanted one. On failure the full log is
        // printed, which shows whether the path or the wording differs.
        Assert.True(log.Lines.Any(l => l.Level == LogLevel.Error && l.Message.StartsWith(prefix, StringComparison.Ordinal) && l.Message.Contains(problem, StringComparison.Ordinal)),
            $"no line \"{prefix}...{problem}...\" among:\n{string.Join("\n", log.Lines.Select(l => l.Message))}");
        // This line speaks for the whole file and comes on top of the line for each problem.
        Assert.Contains(log.Lines, l => l.Message.StartsWith($"template '{Key}' rejected", StringComparison.Ordinal));
    }

    [Fact]
    public void EveryProblemOfAFileIsReportedNotOnlyTheFirst()
    {
        // Four independent faults: a number as tag, text as count, an unknown member and a child
        // without a name. Reading has to go on after each of them, past a bad member to the next
        // one and past a bad component to the children.
        var t = WorldWith("{ 'tag': 3, 'components': [ { 'type': 'FixtureWidget', 'count': 'x', 'nope': 1 } ], 'children': [ {} ] }");
        using var log = Log.Capture();

        Assert.Null(t.Instantiate(Key));

        string[] paths = ["$.tag", "$.components[0].count", "$.components[0].nope", "$.children[0]"];
        // The path is also the assertion message, so a failure names the problem that went
        // unreported.
        Assert.All(paths, p => Assert.True(log.Contains($"template '{Key}': {p}: "), p));
    }

    [Fact]
    public void TemplatesThatIncludeEachOtherAreACycle()
    {
        // Asking for a starts b as its base, and b asks for a again through its child while a is
        // still being loaded. The cycle is therefore found inside b, which is rejected at
        // $.children[0].base; a is then rejected because its base could not be loaded.
        var t = new TemplateWorld();
        t.Memory.Add("Assets/T/a.prefab", """{ "base": "Assets/T/b.prefab" }""")
            .Add("Assets/T/b.prefab", """{ "children": [ { "name": "A", "base": "Assets/T/a.prefab" } ] }""");
        using var log = Log.Capture();

        Assert.Null(t.Instantiate("Assets/T/a.prefab"));
        // Already rejected during the call before, b must not be read a second time. The
        // Assert.Single at the end fails if it is.
        Assert.Null(t.Instantiate("Assets/T/b.prefab"));

        // The chain starts at the template first asked for and ends where it repeats, so it reads
        // a, b, a although the message belongs to b.
        Assert.True(log.Contains("template 'Assets/T/b.prefab': $.children[0].base: template \"Assets/T/a.prefab\" includes itself (Assets/T/a.prefab -> Assets/T/b.prefab -> Assets/T/a.prefab)"));
        Assert.True(log.Contains("template 'Assets/T/a.prefab': $.base: base template \"Assets/T/b.prefab\" could not be loaded"));
        Assert.Single(log.Lines, l => l.Message.StartsWith("template 'Assets/T/b.prefab' rejected", StringComparison.Ordinal));
    }

    [Fact]
    public void ABrokenTemplateIsReportedOnceAndStaysRejected()
    {
        var t = WorldWith("{ 'active': 1 }");
        using var log = Log.Capture();

        Assert.Null(t.Instantiate(Key));
        // The rejection is remembered, so this call returns null without parsing the file or
        // logging the problem again.
        Assert.Null(t.Instantiate(Key));

        Assert.Single(log.Lines, l => l.Message.Contains("$.active", StringComparison.Ordinal));
    }

    [Fact]
    public void InvalidUtf8IsRejected()
    {
        var t = new TemplateWorld();
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 cannot continue one, since continuation
        // bytes run from 0x80 to 0xBF. The other bytes form a complete JSON object, so the
        // encoding is the only fault.
        t.Memory.Add(Key, [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}']);
        using var log = Log.Capture();

        Assert.Null(t.Instantiate(Key));
        // The path is the bare $ because the fault concerns the file as a whole and not one value
        // in it.
        Assert.True(log.Contains($"template '{Key}': $: the file is not valid UTF-8"));
    }
}
