/*
 * Exercises InputField through typed text, key chords, pointer events and the clipboard, and
 * checks its text, caret, selection, callbacks and drawn mesh. The nested Rig builds a field with
 * a text and a placeholder child and collects the callbacks in lists. Its helpers queue input and
 * then step one frame, since the field handles typing and keys during a step. Tests set limits and
 * content types before typing, and a field must be focused, by Focus or by a press, before it
 * accepts keys. Caret and anchor are UTF-16 indices, whereas limits and masks count text elements.
 */
using System.Numerics;

namespace Zumvo.Engine.Tests.UI;

public class InputFieldTests
{
    /// <summary>A 200 x 40 field centred on the canvas (screen x 260..460, y 620..660) with a stretched text child
    /// at size 20: narrow glyphs are 10 wide, so character i starts at screen x 260 + 10 i.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// The text component and placeholder are assigned before the first step, so the field has
        /// both when it first runs. Without a font the harness gets null, which is the headless
        /// case.
        /// </summary>
        public Rig(bool withFont = true)
        {
            Ui = new UiHarness(withFont ? new FakeFont() : null);
            var rt = Ui.Rect("field", new(200, 40));
            // The zero size does not matter here because StretchToParent makes the child fill the
            // field.
            var textRt = Ui.Rect("Text", Vector2.Zero, rt);
            textRt.StretchToParent();
            Text = textRt.GameObject.AddComponent<Text>();
            Text.FontSize = 20;
            Placeholder = Ui.Rect("Placeholder", Vector2.Zero, rt).GameObject.AddComponent<Text>();
            Field = rt.GameObject.AddComponent<InputField>();
            Field.TextComponent = Text;
            Field.Placeholder = Placeholder;
            Field.OnValueChanged += v => Changes.Add(v);
            Field.OnEndEdit += v => Ends.Add(v);
            Field.OnSubmit += v => Submits.Add(v);
            Ui.Step();
        }

        public UiHarness Ui { get; }
        public InputField Field { get; }
        public Text Text { get; }
        public Text Placeholder { get; }
        public ManualInput Input => Ui.Input;
        public List<string> Changes { get; } = [];
        public List<string> Ends { get; } = [];
        public List<string> Submits { get; } = [];

        /// <summary>
        /// Activates the field directly, with no pointer press and no step, and returns the rig so
        /// that calls can be chained.
        /// </summary>
        public Rig Focus()
        {
            Field.ActivateInputField();
            return this;
        }

        /// <summary>
        /// The whole string arrives within one frame, so it counts as one edit: typing "ab" reports
        /// one change, not two.
        /// </summary>
        public void Type(string text)
        {
            Input.Type(text);
            Ui.Step();
        }

        /// <summary>Presses a key with modifiers ("Shift+Ctrl+Left") for one frame.</summary>
        public void Tap(string chord)
        {
            // A part other than Shift or Ctrl must be the exact name of a Key member, as
            // Enum.Parse throws on anything else.
            var keys = chord.Split('+').Select(k => k switch
            {
                "Shift" => Key.LeftShift,
                "Ctrl" => Key.LeftControl,
                _ => Enum.Parse<Key>(k),
            }).ToList();
            // The keys all go down before the step, so the field sees the modifiers held in the
            // same frame as the key they modify.
            foreach (var k in keys) Input.Press(k);
            Ui.Step();
            // The releases come after the step, so they first show in the next one. Tapping the
            // same key twice thus gives a release and a new press between two frames.
            foreach (var k in keys) Input.Release(k);
        }

        /// <summary>"t:text" types, "k:chord" taps.</summary>
        public void Run(params string[] steps)
        {
            // The prefix is cut off as two characters, so "t: " types a single space. A step that
            // does not start with "t:" is read as a chord.
            foreach (var s in steps)
            {
                if (s.StartsWith("t:")) Type(s[2..]);
                else Tap(s[2..]);
            }
        }

        /// <summary>
        /// The height 640 is the middle of the field. Both positions hold the same point, for drag
        /// events as well, so a drag has to take its start from the field's own anchor.
        /// </summary>
        public PointerEventData At(float screenX) => new() { Position = new Vector2(screenX, 640), PressPosition = new Vector2(screenX, 640) };

        /// <summary>
        /// Fills a new mesh from the "Caret" object under the text, which the rig itself does not
        /// create. It holds the caret, or the selection box while text is selected, and is empty
        /// while the caret is blinked off. Positions are local: x = -100 is the field's left edge.
        /// </summary>
        public List<UiVertex> CaretMesh()
        {
            var caret = Text.GameObject.Find("Caret")!.GetComponent<Graphic>()!;
            var mesh = new UiMesh();
            caret.PopulateMesh(mesh, Color.White);
            return mesh.Vertices;
        }
    }

    /// <summary>
    /// The columns are the steps, the text, the caret and the anchor; caret and anchor differ while
    /// text is selected. Two Shift+Left after "hello" leave the caret at 3 and the anchor at 5. A
    /// plain arrow key collapses a selection to its near end: "ab" with b selected goes to 1 on
    /// Left, not to 0. An emoji takes two UTF-16 units and e with a combining accent also takes
    /// two, so one Left moves from 3 to 1. Enter ends editing, so the "c" typed after it is lost.
    /// </summary>
    public static TheoryData<string[], string, int, int> Editing => new()
    {
        { ["t:hello"], "hello", 5, 5 },
        { ["t:hello", "k:Backspace"], "hell", 4, 4 },
        { ["t:hello", "k:Left", "k:Left", "t:X"], "helXlo", 4, 4 },
        { ["t:hello", "k:Home", "k:Delete"], "ello", 0, 0 },
        { ["t:hello", "k:Home", "k:End", "t:!"], "hello!", 6, 6 },
        { ["t:hello", "k:Shift+Left", "k:Shift+Left"], "hello", 3, 5 },
        { ["t:hello world", "k:Shift+Left", "k:Shift+Left", "k:Shift+Left", "k:Shift+Left", "k:Shift+Left", "t:there"], "hello there", 11, 11 },
        { ["t:hello", "k:Ctrl+A", "t:x"], "x", 1, 1 },
        { ["t:hello", "k:Shift+Home", "k:Backspace"], "", 0, 0 },
        { ["t:hello", "k:Ctrl+A", "k:Delete"], "", 0, 0 },
        { ["t:ab", "k:Shift+Left", "k:Left"], "ab", 1, 1 },
        { ["t:ab", "k:Home", "k:Shift+Right", "k:Right"], "ab", 1, 1 },
        { ["t:hello world", "k:Ctrl+Left", "t:big "], "hello big world", 10, 10 },
        { ["t:hello world", "k:Ctrl+Backspace"], "hello ", 6, 6 },
        { ["t:hello world", "k:Home", "k:Ctrl+Right", "k:Ctrl+Delete"], "hello ", 6, 6 },
        { ["t:a😀", "k:Backspace"], "a", 1, 1 },
        { ["t:a😀", "k:Left"], "a😀", 1, 1 },
        { ["t:ae\u0301b", "k:Left", "k:Left", "k:Delete"], "ab", 1, 1 },
        { ["t:ab", "k:Enter", "t:c"], "ab", 2, 2 },
        { ["t:a\tb"], "ab", 2, 2 },
    };

    [Theory]
    [MemberData(nameof(Editing))]
    public void KeysEditTheTextAndMoveTheCaret(string[] steps, string text, int caret, int anchor)
    {
        var rig = new Rig().Focus();
        rig.Run(steps);
        Assert.Equal(text, rig.Field.Text);
        Assert.Equal(caret, rig.Field.CaretPosition);
        Assert.Equal(anchor, rig.Field.SelectionAnchor);
        // The visible label must follow the field's own text.
        Assert.Equal(text, rig.Text.Content);
    }

    /// <summary>
    /// In the first row "a😀b" is three text elements but four UTF-16 units, so a limit on string
    /// length would cut too early. Skin-tone emoji and flags are made of several code points and
    /// must stay whole.
    /// </summary>
    [Theory]
    [InlineData(3, "a😀b😀", "a😀b")]
    [InlineData(2, "e\u0301xy", "e\u0301x")]
    [InlineData(1, "e\u0301x", "e\u0301")]
    [InlineData(2, "👍🏽👍🏽👍🏽", "👍🏽👍🏽")]
    [InlineData(2, "🇨🇳🇯🇵🇺🇸", "🇨🇳🇯🇵")]
    [InlineData(5, "你好，世界！", "你好，世界")]
    public void CharacterLimitCountsTextElementsAndNeverSplitsOne(int limit, string typed, string expected)
    {
        var rig = new Rig();
        rig.Field.CharacterLimit = limit;
        rig.Focus().Type(typed);
        Assert.Equal(expected, rig.Field.Text);

        // Assigning Text does not pass through typing, so the setter has to apply the same limit
        // itself.
        rig.Field.Text = typed;
        Assert.Equal(expected, rig.Field.Text);
    }

    [Fact]
    public void AFullFieldRefusesTypingAnywhereButAcceptsAReplacement()
    {
        var rig = new Rig();
        rig.Field.CharacterLimit = 3;
        // The x is refused at the start of a full "abc". Inserting it and cutting the end would
        // give "xab".
        rig.Focus().Run("t:abc", "k:Home", "t:x");
        Assert.Equal("abc", rig.Field.Text);

        // Replacing the selected "a" frees one place: x takes it, y finds the field full again,
        // and the caret stops at 1.
        rig.Run("k:Shift+Right", "t:xy");
        Assert.Equal("xbc", rig.Field.Text);
        Assert.Equal(1, rig.Field.CaretPosition);
    }

    /// <summary>
    /// A character is judged by the text before it. In "12a-3" the minus is dropped because it is
    /// not first, in "-1.2.3x" the second point goes, and a name gets its capitals while a doubled
    /// space or a second apostrophe is dropped.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "12a-3", "123")]
    [InlineData(InputContentType.IntegerNumber, "-12-", "-12")]
    [InlineData(InputContentType.DecimalNumber, "-1.2.3x", "-1.23")]
    [InlineData(InputContentType.Alphanumeric, "ab_1 é9", "ab19")]
    [InlineData(InputContentType.Name, "john  o'ne'il", "John O'neil")]
    [InlineData(InputContentType.EmailAddress, "a..b@@c.d e", "a.b@c.de")]
    [InlineData(InputContentType.Standard, "any 你好!", "any 你好!")]
    [InlineData(InputContentType.Password, "p@ss 1", "p@ss 1")]
    public void ContentTypesFilterWhatIsTyped(InputContentType type, string typed, string expected)
    {
        var rig = new Rig();
        rig.Field.ContentType = type;
        // Sends one UTF-16 unit per frame, so the rows must not contain surrogate pairs. Focus
        // runs again each time and must not select the text of a focused field, or the next
        // character would replace it.
        foreach (var ch in typed) rig.Focus().Type(ch.ToString());
        Assert.Equal(expected, rig.Field.Text);

        // Setting the whole string at once must end in the same text as typing it bit by bit.
        rig.Field.Text = typed;
        Assert.Equal(expected, rig.Field.Text);
    }

    /// <summary>
    /// Accepting the 3 at the start would turn "-5" into "3-5", which is no longer a number.
    /// </summary>
    [Fact]
    public void NumbersRefuseDigitsBeforeALeadingMinus()
    {
        var rig = new Rig();
        rig.Field.ContentType = InputContentType.IntegerNumber;
        rig.Focus().Run("t:-5", "k:Home", "t:3");
        Assert.Equal("-5", rig.Field.Text);
    }

    [Fact]
    public void PasswordsShowOneMaskPerTextElementAndCannotBeCopied()
    {
        var rig = new Rig();
        var clipboard = new FakeClipboard();
        rig.Ui.World.SetService<IClipboard>(clipboard);
        rig.Field.ContentType = InputContentType.Password;
        // Five UTF-16 units but three text elements, hence three mask characters.
        rig.Focus().Type("a😀e\u0301");

        Assert.Equal("a😀e\u0301", rig.Field.Text);
        Assert.Equal("***", rig.Text.Content);

        // Cut has to leave both the clipboard and the text alone; removing the text without
        // copying it would lose it.
        rig.Run("k:Ctrl+A", "k:Ctrl+C", "k:Ctrl+X");
        Assert.Null(clipboard.Content);
        Assert.Equal("a😀e\u0301", rig.Field.Text);

        // The text is still selected from Ctrl+A, so one Backspace empties the field.
        rig.Tap("Backspace");
        Assert.Equal("", rig.Text.Content);
    }

    [Fact]
    public void ValueChangesAreReportedOncePerEditAndNotForSilentSets()
    {
        var rig = new Rig().Focus();
        rig.Type("ab");
        rig.Type("c");
        // Moving the caret adds no entry to the list. Backspace then removes the b in front of the
        // caret, giving "ac".
        rig.Tap("Left");
        rig.Tap("Backspace");

        Assert.Equal(["ab", "abc", "ac"], rig.Changes);

        rig.Field.SetTextWithoutNotify("quiet");
        rig.Field.Text = "loud";
        // Setting the value the field already has is not a change, so "loud" is listed once.
        rig.Field.Text = "loud";
        Assert.Equal(["ab", "abc", "ac", "loud"], rig.Changes);
        Assert.Equal("loud", rig.Text.Content);
    }

    /// <summary>
    /// Both keys end editing and keep the text "done"; Enter also submits. The later typing shows
    /// that a field without focus ignores input.
    /// </summary>
    [Theory]
    [InlineData("Enter", true)]
    [InlineData("Escape", false)]
    public void EnterAndEscapeEndEditing(string key, bool submitted)
    {
        var rig = new Rig().Focus();
        rig.Type("done");
        rig.Tap(key);

        Assert.False(rig.Field.IsFocused);
        Assert.Equal(["done"], rig.Ends);
        Assert.Equal(submitted ? ["done"] : [], rig.Submits);

        rig.Type("more");
        Assert.Equal("done", rig.Field.Text);
    }

    [Fact]
    public void MultiLineEnterTypesANewline()
    {
        var rig = new Rig();
        rig.Field.MultiLine = true;
        // Home goes to the start of the current line, so x lands before "cd". Up moves to the
        // first line and End to its end after "ab", which is where the exclamation mark goes.
        rig.Focus().Run("t:ab", "k:Enter", "t:cd", "k:Home", "t:x", "k:Up", "k:End", "t:!");

        Assert.Equal("ab!\nxcd", rig.Field.Text);
        Assert.True(rig.Field.IsFocused);
        Assert.Empty(rig.Ends);
        Assert.Equal(2, rig.Text.Generator.Lines.Count);
    }

    [Fact]
    public void SingleLineFieldsDropNewlinesFromSetAndPastedText()
    {
        var rig = new Rig();
        // The carriage return has to go as well as the newline. The paste lands at the end, after
        // "ab".
        var clipboard = new FakeClipboard { Content = "x\r\ny" };
        rig.Ui.World.SetService<IClipboard>(clipboard);
        rig.Field.Text = "a\nb";
        Assert.Equal("ab", rig.Field.Text);

        rig.Focus().Tap("Ctrl+V");
        Assert.Equal("abxy", rig.Field.Text);
    }

    [Fact]
    public void CopyCutAndPasteGoThroughTheClipboardService()
    {
        var rig = new Rig();
        var clipboard = new FakeClipboard();
        rig.Ui.World.SetService<IClipboard>(clipboard);
        // Ctrl+Left puts the caret at 6, before "world", and Shift+End selects up to the end.
        // Copying keeps the selection, so the following Ctrl+X cuts the same word.
        rig.Focus().Run("t:hello world", "k:Ctrl+Left", "k:Shift+End", "k:Ctrl+C");
        Assert.Equal("world", clipboard.Content);

        rig.Run("k:Ctrl+X");
        Assert.Equal("hello ", rig.Field.Text);

        rig.Run("k:Home", "k:Ctrl+V", "t: ");
        Assert.Equal("world hello ", rig.Field.Text);
    }

    [Fact]
    public void PressingPlacesTheCaretAndDraggingSelects()
    {
        var rig = new Rig();
        rig.Field.Text = "hello world";

        // Screen x 284 is 24 units into the field, and with characters 10 wide the nearest gap is
        // the one at index 2.
        rig.Field.OnPointerDown(rig.At(284));
        Assert.True(rig.Field.IsFocused);
        Assert.Equal(2, rig.Field.CaretPosition);

        // The drag starts at index 4 but the anchor stays at 2, where the press was. Dragging to
        // 334 gives 74 / 10, so index 7, and characters 2 to 6 are "llo w".
        rig.Field.OnBeginDrag(rig.At(300));
        rig.Field.OnDrag(rig.At(334));
        Assert.Equal("llo w", rig.Field.SelectedText);

        rig.Input.Press(Key.LeftShift);
        // With Shift held a press moves the caret and keeps the anchor. 455 lies beyond the text,
        // which ends at 260 + 110 = 370, so the caret goes to the end.
        rig.Field.OnPointerDown(rig.At(455));
        Assert.Equal("llo world", rig.Field.SelectedText);
        rig.Input.Release(Key.LeftShift);

        rig.Field.OnPointerDown(rig.At(261));
        Assert.Equal(0, rig.Field.CaretPosition);
        Assert.Equal("", rig.Field.SelectedText);
        Assert.Empty(rig.Ends);
    }

    [Fact]
    public void APressElsewhereEndsEditing()
    {
        var rig = new Rig().Focus();
        rig.Type("x");
        rig.Input.SetPointer(new Vector2(300, 640), true);
        rig.Ui.Step();
        Assert.True(rig.Field.IsFocused);
        // The pointer must come up first, so that the next one down counts as a new press.
        rig.Input.SetPointer(new Vector2(300, 640), false);
        rig.Ui.Step();

        rig.Input.SetPointer(new Vector2(100, 100), true);
        rig.Ui.Step();

        Assert.False(rig.Field.IsFocused);
        Assert.Equal(["x"], rig.Ends);
    }

    /// <summary>
    /// Here the press arrives as raw pointer input and the event system has to find the field,
    /// where other tests call OnPointerDown themselves. x = 272 is 12 units in, nearest to index 1,
    /// so the X goes after the a.
    /// </summary>
    [Fact]
    public void TheEventSystemFocusesTheFieldOnAPress()
    {
        var rig = new Rig();
        rig.Ui.Core.Scene.CreateObject("EventSystem").AddComponent<EventSystem>();
        rig.Field.GameObject.AddComponent<Image>();
        rig.Field.Text = "abc";
        rig.Ui.Step();

        rig.Input.SetPointer(new Vector2(272, 640), true);
        rig.Ui.Step();
        rig.Input.SetPointer(new Vector2(272, 640), false);
        rig.Ui.Step();
        rig.Type("X");

        Assert.True(rig.Field.IsFocused);
        Assert.Equal("aXbc", rig.Field.Text);
    }

    [Fact]
    public void ThePlaceholderShowsOnlyWhileEmpty()
    {
        var rig = new Rig();
        Assert.True(rig.Placeholder.Enabled);

        rig.Focus().Type("a");
        Assert.False(rig.Placeholder.Enabled);

        rig.Tap("Backspace");
        Assert.True(rig.Placeholder.Enabled);
    }

    /// <summary>
    /// At a rate of 1 the caret shows for half a second and hides for the next. After 0.6 s it is
    /// hidden, after about 1.1 s shown, and after about 1.7 s hidden again, until the Left key
    /// restarts the cycle. With TimeScale 0, game time would never get there.
    /// </summary>
    [Fact]
    public void TheCaretBlinksOnRealTimeWhileTheGameIsPaused()
    {
        var rig = new Rig();
        rig.Ui.World.Time.TimeScale = 0;
        rig.Field.CaretBlinkRate = 1;
        rig.Focus().Type("ab");

        Assert.Equal(6, rig.CaretMesh().Count);
        // Two characters of 10 units put the caret at -100 + 20 = -80.
        var caret = MeshMath.Quads(rig.CaretMesh())[0];
        Assert.Equal(-80, caret.X, 3);

        rig.Ui.Core.Step(1, 0.6);
        Assert.Empty(rig.CaretMesh());
        rig.Ui.Core.Step(1, 0.5);
        Assert.Equal(6, rig.CaretMesh().Count);

        rig.Ui.Core.Step(1, 0.6);
        rig.Tap("Left");
        Assert.Equal(6, rig.CaretMesh().Count); // moving the caret shows it at once
    }

    [Fact]
    public void TheSelectionIsDrawnUnderTheSelectedCharacters()
    {
        var rig = new Rig().Focus();
        rig.Run("t:hello", "k:Shift+Left", "k:Shift+Left");

        // The selection runs from index 3 to 5, so the box starts at -100 + 30 = -70 and is 20
        // wide. There is no second quad for a caret.
        var quad = Assert.Single(MeshMath.Quads(rig.CaretMesh()));
        Assert.Equal(-70, quad.X, 3);
        Assert.Equal(20, quad.Width, 3);
    }

    [Fact]
    public void ALongSingleLineScrollsToKeepTheCaretVisible()
    {
        var rig = new Rig().Focus();
        // Thirty characters need 300 units where the field has 200, so the text must scroll.
        rig.Type("abcdefghijklmnopqrstuvwxyz0123");

        var caret = MeshMath.Quads(rig.CaretMesh())[0];
        Assert.InRange(caret.X, -100f, 100f - 2f + 0.01f);
        var mesh = new UiMesh();
        rig.Text.PopulateMesh(mesh, Color.White);
        Assert.NotEmpty(mesh.Vertices);
        // Glyphs scrolled out of the field must not be drawn beyond its edges; half a unit is
        // allowed.
        Assert.All(mesh.Vertices, v => Assert.InRange(v.Position.X, -100.5f, 100.5f));

        rig.Tap("Home");
        Assert.Equal(Vector2.Zero, rig.Text.ScrollOffset);
        Assert.Equal(-100, MeshMath.Quads(rig.CaretMesh())[0].X, 3);
    }

    /// <summary>
    /// Pressing and drawing have no assertion of their own: an exception from either would fail the
    /// test. Editing must work without glyph widths.
    /// </summary>
    [Fact]
    public void WorksHeadlessWithoutAFont()
    {
        var rig = new Rig(withFont: false).Focus();
        rig.Run("t:hello", "k:Left", "t:!");
        rig.Field.OnPointerDown(rig.At(300));
        new UiRenderSystem().Draw(rig.Ui.World, new RecordingRenderer());
        Assert.Equal("hell!o", rig.Field.Text);
    }

    /// <summary>
    /// Nothing was typed, yet the end of editing is still reported, with the empty text, and at
    /// once without a frame in between.
    /// </summary>
    [Fact]
    public void DisablingTheFieldEndsEditing()
    {
        var rig = new Rig().Focus();
        rig.Field.Enabled = false;
        Assert.False(rig.Field.IsFocused);
        Assert.Equal([""], rig.Ends);
    }
}
