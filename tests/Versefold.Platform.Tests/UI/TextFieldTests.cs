/*
 * Exercises TextField from the outside: clicks, keys, typed text and clipboard content go in
 * through a HeadlessHost, frames are run, and the field, its label or the drawn output is checked.
 * Build supplies a field named "Name" on a canvas named "Canvas", and the tests reach both by
 * those names. Typed text needs a frame before it shows in Text, and the label is read after a
 * further one. The clipboard is static state shared between tests, so those that use it end with
 * Clipboard.Reset.
 */
using System.Numerics;
using Versefold.Platform.Core;
using Versefold.Platform.Core.Input;
using Versefold.Platform.UI;
using Versefold.Platform.UI.Testing;

namespace Versefold.Platform.Tests.UI;

public class TextFieldTests
{
    /// <summary>
    /// In the row with two Left keys the caret goes from 3 to 1, so Backspace removes あ and leaves
    /// "いう". The row that types 𠮷 after seven kana shows that the field counts UTF-16 units unless
    /// told otherwise: 7 + 2 passes the limit of 8. The same pasted line break vanishes in a
    /// single-line field and becomes one "\n" in a multi-line one.
    /// </summary>
    public static TheoryData<string, int, TextFieldLineType, string, string> EditCases => new()
    {
        // steps (T:text  K:key  P:paste), limit, line type, clipboard, expected text
        { "T:よみつむ", 0, TextFieldLineType.SingleLine, "", "よみつむ" },
        { "T:𠮷野家", 0, TextFieldLineType.SingleLine, "", "𠮷野家" },
        { "T:あ𠮷|K:Backspace", 0, TextFieldLineType.SingleLine, "", "あ" },
        { "T:あいう|K:Left|K:Left|K:Backspace", 0, TextFieldLineType.SingleLine, "", "いう" },
        { "T:あいう|K:Home|K:Delete|K:End|T:え", 0, TextFieldLineType.SingleLine, "", "いうえ" },
        { "T:あいうえおかきくけこ", 8, TextFieldLineType.SingleLine, "", "あいうえおかきく" },
        { "T:あいうえおかき|T:𠮷", 8, TextFieldLineType.SingleLine, "", "あいうえおかき" },
        { "P", 0, TextFieldLineType.SingleLine, "一行目\r\n二行目\t\u0007!", "一行目二行目!" },
        { "P", 0, TextFieldLineType.MultiLineSubmit, "一行目\r\n二行目\t\u0007!", "一行目\n二行目!" },
        { "P", 5, TextFieldLineType.SingleLine, "あいうえおかきくけこ", "あいうえお" },
        { "T:あ|K:Enter|T:い", 0, TextFieldLineType.MultiLineNewline, "", "あ\nい" },
    };

    [Theory]
    [MemberData(nameof(EditCases))]
    public void Editing_through_the_event_system(string steps, int limit, TextFieldLineType lineType, string clipboard, string expected)
    {
        using var host = new HeadlessHost();
        var field = Build(host, limit, lineType);
        Clipboard.SetText(clipboard);
        // The click gives the field focus; the keys and text that follow go to whichever field
        // holds it.
        host.Click("Name");
        Assert.True(field.IsFocused);

        foreach (var step in steps.Split('|'))
        {
            if (step == "P")
            {
                host.PressKey(KeyCode.V, control: true);
            }
            else if (step.StartsWith("K:", StringComparison.Ordinal))
            {
                // The text after "K:" must be the exact name of a KeyCode member, or Enum.Parse
                // throws and the case fails.
                host.PressKey(Enum.Parse<KeyCode>(step[2..]));
            }
            else
            {
                host.Input.TypeText(step[2..]);
                // Typed text reaches the field in the next frame, so one is run before the next
                // step can depend on it. PressKey needs no such extra frame.
                host.RunFrame();
            }
        }

        Assert.Equal(expected, field.Text);
        // Text is already up to date here; the label takes it over in the following frame.
        host.RunFrame();
        Assert.Equal(expected, field.TextLabel!.Text);
        Clipboard.Reset();
    }

    /// <summary>
    /// The steps start from "古池や" with the caret at the end. A plain arrow key drops a selection
    /// and goes to its edge: after two Shift+Right from Home, Right lands at 2 and "の" gives
    /// "古池のや"; after two Shift+Left from the end, Left lands at 1 and gives "古の池や". Ctrl+X with
    /// nothing selected changes neither the text nor the clipboard.
    /// </summary>
    public static TheoryData<string, string, string, string> SelectionCases => new()
    {
        // steps after typing (S: with Shift, C: with Ctrl, T: typed, P: paste), clipboard before, expected text, clipboard after
        { "C:A|T:菜の花や", "", "菜の花や", "" },
        { "C:A|K:Backspace", "", "", "" },
        { "K:Left|S:Left|S:Left|K:Delete", "", "や", "" },
        { "S:Home|T:月", "", "月", "" },
        { "K:Home|S:Right|S:Right|C:C", "", "古池や", "古池" },
        { "K:Home|S:End|C:X", "", "", "古池や" },
        { "K:Home|S:Right|C:X|K:End|C:V", "", "池や古", "古" },
        { "C:A|P", "𠮷野", "𠮷野", "𠮷野" },
        { "K:Home|S:Right|S:Right|K:Right|T:の", "", "古池のや", "" },
        { "S:Left|S:Left|K:Left|T:の", "", "古の池や", "" },
        { "C:X", "前", "古池や", "前" },
    };

    [Theory]
    [MemberData(nameof(SelectionCases))]
    public void A_selection_is_made_with_the_keys_and_replaced_cut_or_copied(string steps, string clipboard, string expected, string clipboardAfter)
    {
        using var host = new HeadlessHost();
        var field = Build(host, 0, TextFieldLineType.SingleLine);
        Clipboard.SetText(clipboard);
        host.TypeInto("Name", "古池や");

        foreach (var step in steps.Split('|'))
        {
            // "P" is a single letter with nothing after it, and slicing it from index 2 would
            // throw, so the rest is empty for such short steps.
            var (kind, rest) = (step[0], step.Length > 2 ? step[2..] : string.Empty);
            switch (kind)
            {
                case 'T':
                    host.Input.TypeText(rest);
                    host.RunFrame();
                    break;
                case 'P':
                    host.PressKey(KeyCode.V, control: true);
                    break;
                default:
                    // K, S and C share this path and differ in the modifier held: none, Shift or
                    // Ctrl.
                    host.PressKey(Enum.Parse<KeyCode>(rest), control: kind == 'C', shift: kind == 'S');
                    break;
            }
        }

        Assert.Equal(expected, field.Text);
        Assert.Equal(clipboardAfter, Clipboard.GetText());
        Clipboard.Reset();
    }

    [Fact]
    public void A_mouse_drag_across_the_text_selects_it_and_typing_replaces_it()
    {
        using var host = new HeadlessHost();
        var field = Build(host, 0, TextFieldLineType.SingleLine);
        host.TypeInto("Name", "あいうえ");
        // Lets the label take in the typed text before its bounds are measured.
        host.RunFrame();
        var label = field.TextLabel!.Geometry.Bounds;
        // The characters here are one font size wide, so this turns a count of characters into a
        // distance in window pixels.
        var charWidth = field.FontSize * field.TextLabel.Geometry.PixelsPerUnit;
        var y = label.Y + (label.Height / 2);
        // The drag runs from 0.9 to 3.1 character widths. The nearest boundaries are 1 and 3, so
        // "いう" is selected although neither end lies exactly on a boundary.
        var from = UIScreenSpace.WindowToPointer(new Vector2(label.X + (charWidth * 0.9f), y), host.Engine.ScreenHeight);
        var to = UIScreenSpace.WindowToPointer(new Vector2(label.X + (charWidth * 3.1f), y), host.Engine.ScreenHeight);

        host.Input.PointerDown(from);
        for (var i = 1; i <= 5; i++)
        {
            // The float divisor gives 0.2, 0.4 and so on up to 1; integer division would keep the
            // pointer at the start until the last step.
            var at = Vector2.Lerp(from, to, i / 5f);
            host.Input.Enqueue(s => s.PointerPosition = at, i);
        }

        // Numbered 6 so that the release follows the five moves, which are numbered 1 to 5.
        host.Input.Enqueue(s => (s.PointerHeld, s.PointerReleased) = (false, true), 6);
        // The press, moves and release are queued input, so frames run until the queue is empty
        // and the whole drag has been played.
        while (host.Input.QueuedFrames > 0)
        {
            host.RunFrame();
        }

        Assert.Equal("いう", field.SelectedText);
        host.RunFrame();
        // The selection highlight is recognised as a rectangle that is partly transparent, neither
        // invisible nor opaque.
        Assert.Contains(host.Renderer.LastFrame.Commands, c => c.Kind == Core.Rendering.DrawCommandKind.Rect && c.Color.A is > 0 and < 255);

        host.Input.TypeText("ん");
        host.RunFrame();
        Assert.Equal("あんえ", field.Text);
    }

    [Fact]
    public void Enter_confirms_once_and_leaving_the_field_ends_the_edit_too()
    {
        using var host = new HeadlessHost();
        var field = Build(host, 0, TextFieldLineType.SingleLine);
        var other = UITree.Button(host.FindUI("Canvas"), "Elsewhere", new Vector2(0, -400), new Vector2(200, 100));
        var ends = new List<string>();
        // Collects the text passed at each end of an edit, so the list shows how often the event
        // fired as well as with what.
        field.OnEndEdit.AddListener(ends.Add);

        host.TypeInto("Name", "詠み人", confirm: true);
        Assert.False(field.IsFocused);
        // Confirming also takes the focus away, yet a single entry is expected: the two together
        // count as one end.
        Assert.Equal(new[] { "詠み人" }, ends);

        // Coming back to the field keeps its text and adds to it, hence the second entry "詠み人知らず".
        host.TypeInto("Name", "知らず");
        host.Click("Elsewhere");
        Assert.Equal(new[] { "詠み人", "詠み人知らず" }, ends);
        Assert.False(field.IsFocused);
        // With no field focused there is no area for text input left on the engine.
        Assert.Null(host.Engine.Input.TextInputArea);
    }

    [Fact]
    public void Tab_moves_focus_to_the_next_field_and_wraps_around()
    {
        using var host = new HeadlessHost();
        var first = Build(host, 0, TextFieldLineType.SingleLine);
        // Placed on the canvas that Build made, so the two fields are the stops for Tab.
        var second = UITree.Field(host.FindUI("Canvas"), "Second", new Vector2(0, -200), new Vector2(400, 80));
        host.RunFrame();

        host.Click("Name");
        host.PressKey(KeyCode.Tab);
        Assert.True(second.IsFocused);
        host.Input.TypeText("中");
        host.RunFrame();
        // Second is the last field, so this Tab has to wrap round to the first.
        host.PressKey(KeyCode.Tab);

        Assert.True(first.IsFocused);
        Assert.Equal("中", second.Text);
    }

    [Fact]
    public void The_composition_shows_at_the_caret_and_the_input_area_follows_the_focus()
    {
        using var host = new HeadlessHost();
        var field = Build(host, 0, TextFieldLineType.SingleLine);
        host.TypeInto("Name", "あい");
        // Between あ and い, so that text shown at the caret can be told from text added at the end.
        field.Caret = 1;

        host.Input.SetComposition("かん");
        host.RunFrames(2);

        // The composition is spliced into the label alone; Text stays "あい" until real text is
        // typed.
        Assert.Equal("あかんい", field.TextLabel!.Text);
        Assert.Equal("あい", field.Text);
        Assert.NotNull(host.Engine.Input.TextInputArea);
        Assert.Contains("あかんい", host.Renderer.LastFrame.Texts());

        // Ends the composition before the finished text arrives, so "漢" takes the place of "かん" on
        // the label instead of standing beside it.
        host.Input.SetComposition(string.Empty);
        host.Input.TypeText("漢");
        host.RunFrames(2);
        Assert.Equal("あ漢い", field.TextLabel.Text);
    }

    [Fact]
    public void A_long_single_line_slides_so_the_caret_stays_inside_the_field()
    {
        using var host = new HeadlessHost();
        var field = Build(host, 0, TextFieldLineType.SingleLine);
        host.TypeInto("Name", new string('字', 40));
        host.RunFrames(2);

        // The Image sits on the field's own object, so its bounds serve as the visible frame of
        // the field.
        var clip = field.SceneObject.GetComponent<Image>()!.Geometry.Bounds;
        Assert.InRange(field.CaretRect.X, clip.X, clip.Right);

        // The first check has the caret at the end of the text, this one at its start, so the text
        // has to slide both ways.
        host.PressKey(KeyCode.Home);
        host.RunFrames(2);
        Assert.InRange(field.CaretRect.X, clip.X, clip.Right);
        Assert.Equal(0, field.Caret);
    }

    [Theory]
    [InlineData(0, TextFieldLineType.MultiLineSubmit, TextEditBuffer.DefaultMaxLength)]
    [InlineData(8, TextFieldLineType.SingleLine, 8)]
    public void A_huge_paste_is_cut_to_what_the_field_holds(int limit, TextFieldLineType lineType, int expectedLength)
    {
        using var host = new HeadlessHost();
        var field = Build(host, limit, lineType);
        // One repeat is 10 characters, making 2,000,000 in all. The single-line case drops the
        // newline and the NUL, so its 8 characters are exactly "古池や蛙飛び込む"; the multi-line case has
        // no character limit and stops at DefaultMaxLength.
        Clipboard.SetText(string.Concat(Enumerable.Repeat("古池や\n蛙飛び込む\u0000", 200_000)));
        host.Click("Name");

        host.PressKey(KeyCode.V, control: true);
        host.RunFrames(2);

        Assert.Equal(expectedLength, field.Text.Length);
        Assert.DoesNotContain('\0', field.Text);
        Clipboard.Reset();
    }

    [Fact]
    public void Clicking_inside_a_focused_field_puts_the_caret_at_the_nearest_character()
    {
        using var host = new HeadlessHost();
        var field = Build(host, 0, TextFieldLineType.SingleLine);
        host.TypeInto("Name", "あいうえ");
        var label = field.TextLabel!.Geometry.Bounds;
        var charWidth = field.FontSize * field.TextLabel.Geometry.PixelsPerUnit;

        // A point 1.2 character widths in is nearest to boundary 1, so the caret goes between あ
        // and い and "ん" is typed there.
        var window = new Vector2(label.X + (charWidth * 1.2f), label.Y + (label.Height / 2));
        host.ClickAt(UIScreenSpace.WindowToPointer(window, host.Engine.ScreenHeight));
        host.Input.TypeText("ん");
        host.RunFrame();

        Assert.Equal("あんいうえ", field.Text);
    }

    [Fact]
    public void Ctrl_c_copies_the_text()
    {
        using var host = new HeadlessHost();
        Build(host, 0, TextFieldLineType.SingleLine);
        host.TypeInto("Name", "古池や");
        // Nothing is selected, and Ctrl+C then copies the whole text, unlike Ctrl+X, which leaves
        // the clipboard alone.
        host.PressKey(KeyCode.C, control: true);
        Assert.Equal("古池や", Clipboard.GetText());
        Clipboard.Reset();
    }

    [Fact]
    public void A_field_that_is_not_interactable_takes_no_focus()
    {
        using var host = new HeadlessHost();
        var field = Build(host, 0, TextFieldLineType.SingleLine);
        // Set after Build, so the same click that focuses the field in other tests has to be
        // turned away.
        field.Interactable = false;
        host.Click("Name");
        Assert.False(field.IsFocused);
    }

    /// <summary>
    /// Makes a new canvas with one field and runs a frame, so that the field has been through the
    /// host once before a test clicks it or measures it. The line type and limit are set before
    /// that frame.
    /// </summary>
    private static TextField Build(HeadlessHost host, int limit, TextFieldLineType lineType)
    {
        var canvas = UITree.Canvas();
        var field = UITree.Field(canvas, "Name", new Vector2(0, 200), new Vector2(600, 100));
        field.CharacterLimit = limit;
        field.LineType = lineType;
        host.RunFrame();
        return field;
    }
}
