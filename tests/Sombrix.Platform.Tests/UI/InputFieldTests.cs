/*
 * Checks text input fields by sending keys, typed text, clicks and clipboard contents through a
 * UITestBench and reading back the text, caret, selection, scroll offsets and events. Make creates
 * the bench and one field, and runs a frame so the field is laid out before a test uses it. Most
 * keyboard tests call Focus first, because keys go to the focused element. Steps within a test
 * build on each other: the caret, selection, undo history and clipboard carry over from one step
 * to the next, so reordering them changes the expected values.
 */
using System.Numerics;
using Sombrix.Platform.Input;
using Sombrix.Platform.UI;

namespace Sombrix.Platform.Tests.UI;

public class InputFieldTests
{
    /// <summary>
    /// The caller owns the returned bench and has to dispose it. The defaults give a one-line field
    /// of 300 by 30 that accepts ordinary text.
    /// </summary>
    private static (UITestBench Bench, UIInputField Field) Make(bool multiLine = false, InputContentType type = InputContentType.Standard, float width = 300, float height = 30)
    {
        var bench = new UITestBench();
        var field = Widgets.InputField(bench.Root, multiLine: multiLine, contentType: type);
        field.Area.Place(100, 100, width, height);
        bench.Frame();
        return (bench, field);
    }

    [Fact]
    public void Keys_move_the_caret_and_select_by_characters_words_and_ends()
    {
        var (bench, field) = Make();
        using var _ = bench;
        field.Focus();
        bench.Type("hello big world");
        Assert.Equal((15, 15), (field.CaretPosition, field.SelectionAnchor));

        // Each row starts from the state the row before it left. In "hello big world" the words
        // end at 5, 9 and 15: Ctrl+Right stops at a word's end (0, 5, 9), while Ctrl+Left stops at
        // a word's start (9 to 6).
        var steps = new (Action Do, int Caret, int Anchor)[]
        {
            (() => bench.Tap(Key.Home), 0, 0),
            (() => bench.Tap(Key.RightArrow, Key.LeftControl), 5, 5),
            (() => bench.Tap(Key.RightArrow, Key.LeftControl), 9, 9),
            (() => bench.Tap(Key.LeftArrow, Key.LeftControl, Key.LeftShift), 6, 9),
            (() => bench.Tap(Key.LeftArrow), 6, 6), // collapses to the selection's start
            (() => bench.Tap(Key.End, Key.LeftShift), 15, 6),
            (() => bench.Tap(Key.RightArrow), 15, 15),
            (() => bench.Hold(Key.LeftArrow, 3), 12, 12),
            (() => bench.Tap(Key.A, Key.LeftControl), 15, 0),
        };
        foreach (var (act, caret, anchor) in steps)
        {
            act();
            // Equal numbers mean that nothing is selected. A caret of 6 with an anchor of 9 is a
            // selection made backwards, so the order within the pair matters.
            Assert.Equal((caret, anchor), (field.CaretPosition, field.SelectionAnchor));
        }
    }

    [Fact]
    public void Editing_keys_delete_characters_words_and_selections_and_undo_brings_them_back()
    {
        var (bench, field) = Make();
        using var _ = bench;
        field.Focus();
        bench.Type("one two three");
        // Deleting by word takes the word but leaves the space beyond it: here "three" goes and
        // "one two " keeps its last space. Ctrl+Delete below likewise removes "ne" and leaves "
        // two ".
        bench.Tap(Key.Backspace, Key.LeftControl);
        Assert.Equal("one two ", field.Text);
        bench.Tap(Key.Home);
        bench.Tap(Key.Delete);
        Assert.Equal("ne two ", field.Text);
        bench.Tap(Key.Delete, Key.LeftControl);
        Assert.Equal(" two ", field.Text);
        // The caret is at 0 after the deletion, so this selects the whole text and the typed "X"
        // replaces it.
        bench.Tap(Key.End, Key.LeftShift);
        bench.Type("X");
        Assert.Equal("X", field.Text);

        // Replacing the selection with "X" counts as one undo step. The next two undos take back
        // Ctrl+Delete and then Delete, and the redo repeats only the latter.
        bench.Tap(Key.Z, Key.LeftControl);
        Assert.Equal(" two ", field.Text);
        bench.Tap(Key.Z, Key.LeftControl);
        bench.Tap(Key.Z, Key.LeftControl);
        Assert.Equal("one two ", field.Text);
        bench.Tap(Key.Y, Key.LeftControl);
        Assert.Equal("ne two ", field.Text);
    }

    [Fact]
    public void Cut_copy_and_paste_go_through_the_clipboard_and_a_one_line_field_turns_pasted_breaks_into_spaces()
    {
        var (bench, field) = Make();
        using var _ = bench;
        field.Focus();
        bench.Type("alpha beta");
        // Selects "beta", from 10 back to 6. Copying leaves the selection in place, so the cut
        // that follows takes the same word.
        bench.Tap(Key.LeftArrow, Key.LeftControl, Key.LeftShift);
        bench.Tap(Key.C, Key.LeftControl);
        Assert.Equal("beta", bench.System.Clipboard.GetText());
        bench.Tap(Key.X, Key.LeftControl);
        Assert.Equal("alpha ", field.Text);
        bench.Tap(Key.Home);
        bench.Tap(Key.V, Key.LeftControl);
        Assert.Equal("betaalpha ", field.Text);

        // The pair "\r\n" has to become one space, not two, and the tab becomes a space as well.
        bench.System.Clipboard.SetText("line one\r\nline\ttwo");
        bench.Tap(Key.A, Key.LeftControl);
        bench.Tap(Key.V, Key.LeftControl);
        Assert.Equal("line one line two", field.Text);
    }

    /// <summary>
    /// Characters that don't fit are dropped one by one and the rest is kept. In "4-5.6" the minus
    /// is no longer at the front and an integer has no point, which leaves "456"; in "3.14.15" only
    /// the second point goes. A comma is accepted as a decimal separator and written as a point by
    /// default.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12a3", "-123")]
    [InlineData(InputContentType.IntegerNumber, "4-5.6", "456")]
    [InlineData(InputContentType.IntegerNumber, "--7", "-7")]
    [InlineData(InputContentType.DecimalNumber, "3.14.15", "3.1415")]
    [InlineData(InputContentType.DecimalNumber, "-1,5", "-1.5")]
    [InlineData(InputContentType.DecimalNumber, "1e5 x", "15")]
    [InlineData(InputContentType.Standard, "any text: 1,5!", "any text: 1,5!")]
    public void Number_fields_keep_only_what_a_number_can_hold(InputContentType type, string typed, string expected)
    {
        var (bench, field) = Make(type: type);
        using var _ = bench;
        field.Focus();
        bench.Type(typed);
        Assert.Equal(expected, field.Text);

        // Nothing goes in front of a sign.
        if (type != InputContentType.Standard && expected.StartsWith('-'))
        {
            bench.Tap(Key.Home);
            bench.Type("9-");
            Assert.Equal(expected, field.Text);
        }
    }

    [Fact]
    public void A_decimal_field_writes_its_own_separator_for_a_typed_point_or_comma()
    {
        var (bench, field) = Make(type: InputContentType.DecimalNumber);
        using var _ = bench;
        field.DecimalSeparator = ',';
        field.Focus();
        // The typed point is stored as a comma; the typed comma is then a second separator and is
        // dropped, giving "1,52".
        bench.Type("1.5,2");
        Assert.Equal("1,52", field.Text);
    }

    [Fact]
    public void Change_end_of_edit_and_focus_loss_events_come_when_they_should()
    {
        var (bench, field) = Make();
        using var _ = bench;
        var log = new List<string>();
        field.OnValueChanged.AddListener(t => log.Add("change " + t));
        field.OnEndEdit.AddListener(t => log.Add("end " + t));
        field.OnDeselect.AddListener(t => log.Add("deselect " + t));
        var other = Widgets.Button(bench.Root, "Other");
        other.Area.Place(500, 100, 100, 30);
        bench.Frame();

        bench.Click(field);
        bench.Type("a");
        bench.Type("b");
        // Enter ends the edit and also gives up the focus, so "end ab" is logged first and
        // "deselect ab" after it.
        bench.Tap(Key.Enter);
        Assert.Null(bench.System.Focused);
        bench.Host.RunFrames(30); // not a double click
        bench.Click(field);
        bench.Tap(Key.Backspace);
        // Moving the focus by clicking elsewhere raises the same pair of events as Enter, in the
        // same order.
        bench.Click(other);
        // Setting Text from code raises the change event but no end of edit, while
        // SetTextWithoutNotify leaves the log alone.
        field.Text = "set";
        field.SetTextWithoutNotify("quiet");
        Assert.Equal(
            ["change a", "change ab", "end ab", "deselect ab", "change a", "end a", "deselect a", "change set"],
            log);
    }

    [Fact]
    public void A_long_line_scrolls_sideways_to_keep_the_caret_in_view()
    {
        var (bench, field) = Make(width: 120);
        using var _ = bench;
        field.Focus();
        bench.Type(new string('m', 60));
        Assert.True(field.ScrollX > 0);
        bench.Tap(Key.Home);
        Assert.Equal(0, field.ScrollX);
    }

    [Fact]
    public void Clicks_place_the_caret_and_double_clicks_and_drags_select()
    {
        var (bench, field) = Make();
        using var _ = bench;
        field.Text = "hello world";
        bench.Frame();
        var m = field.Area.Canvas!.TextMeasurer;
        // Gives the x position of the gap before a character: the field's left edge, its inner
        // spacing and the measured width of the text ahead of it. It leaves out ScrollX, so it
        // holds only while the line is not scrolled sideways.
        float XAt(int index) => field.Rect.X + UITheme.Default.Spacing + m.MeasureText(field.Text.AsSpan(0, index), UITheme.Default.FontSize).X;
        var y = field.Rect.Center.Y;

        bench.Click(new Vector2(XAt(3) + 1, y));
        Assert.Equal((3, 3), (field.CaretPosition, field.SelectionAnchor));
        Assert.Equal(UICursor.Text, bench.System.Cursor);
        // A shift-click moves the caret alone; the anchor stays at 3 from the click before.
        bench.Click(new Vector2(XAt(8), y), Key.LeftShift);
        Assert.Equal((8, 3), (field.CaretPosition, field.SelectionAnchor));

        // A click and a second press with no pause between them make a double click. Index 7 lies
        // inside "world" (6 to 11), so that word is selected.
        bench.Click(new Vector2(XAt(7), y));
        bench.Input.PressMouse();
        bench.Frame();
        bench.Input.ReleaseMouse();
        bench.Frame();
        Assert.Equal("world", field.SelectedText);

        bench.Host.RunFrames(30); // past the double-click time
        bench.MoveMouse(new Vector2(XAt(1), y));
        bench.Input.PressMouse();
        // The frame lets the field see the press at index 1 before the pointer moves to 4; the
        // drag then covers characters 1 to 3, "ell".
        bench.Frame();
        bench.MoveMouse(new Vector2(XAt(4), y));
        bench.Input.ReleaseMouse();
        bench.Frame();
        Assert.Equal("ell", field.SelectedText);
        bench.MoveMouse(new Vector2(900, 600));
        Assert.Equal(UICursor.Default, bench.System.Cursor);
    }

    [Fact]
    public void A_multi_line_field_breaks_lines_keeps_the_column_going_up_and_down_and_scrolls_to_the_caret()
    {
        var (bench, field) = Make(multiLine: true, width: 300, height: 100);
        using var _ = bench;
        field.Focus();
        bench.Type("some line");
        bench.Tap(Key.Enter);
        bench.Type("2nd");
        bench.Tap(Key.Enter);
        bench.Type("some more");
        Assert.Equal("some line\n2nd\nsome more", field.Text);

        // The third line starts at 14, so "more" starts at 19, in column 5. "2nd" has only three
        // characters, so Up stops at its end, 13, but column 5 is remembered and the next Up
        // reaches 5 on the first line.
        bench.Tap(Key.LeftArrow, Key.LeftControl); // before "more" on the third line
        Assert.Equal(19, field.CaretPosition);
        bench.Tap(Key.UpArrow);
        Assert.Equal(13, field.CaretPosition); // the end of the short line
        bench.Tap(Key.UpArrow);
        Assert.Equal(5, field.CaretPosition); // back in the column it started from
        bench.Tap(Key.End);
        Assert.Equal(9, field.CaretPosition);
        bench.Tap(Key.End, Key.LeftControl);
        Assert.Equal(field.Text.Length, field.CaretPosition);

        Assert.Equal(0, field.ScrollY);
        // Twenty more lines can't fit in a height of 100, so following the caret has to scroll the
        // text.
        for (var i = 0; i < 20; i++)
        {
            bench.Tap(Key.Enter);
            bench.Type("more " + i);
        }
        Assert.True(field.ScrollY > 0, "the caret's line is scrolled into view");
        bench.Tap(Key.Home, Key.LeftControl);
        Assert.Equal(0, field.ScrollY);
    }

    [Fact]
    public void Wrapped_lines_and_windows_line_breaks_are_stepped_over_as_a_reader_sees_them()
    {
        var (bench, field) = Make(multiLine: true, width: 120, height: 200);
        using var _ = bench;
        field.Text = "ab\r\ncd";
        field.Focus();
        bench.Tap(Key.Home, Key.LeftControl);
        // The three steps go to 1, 2 and 4, since "\r\n" fills positions 2 and 3. Backspace must
        // remove both characters too, or a stray "\r" would stay behind.
        bench.Hold(Key.RightArrow, 3);
        Assert.Equal(4, field.CaretPosition); // over "\r\n" in one step
        bench.Tap(Key.Backspace);
        Assert.Equal("abcd", field.Text);

        field.Text = string.Join(' ', Enumerable.Repeat("word", 12));
        bench.Frame();
        Assert.True(field.Lines.Count > 2, "long text wraps at the field's width");
        field.CaretPosition = 0;
        bench.Tap(Key.End);
        var firstLine = field.Lines[0];
        // For whole positions the two bounds leave only End - 1, which still belongs to the first
        // visual line. Down must then land beyond End.
        Assert.True(field.CaretPosition < firstLine.End && field.CaretPosition >= firstLine.End - 1, "End stays on the visual line");
        bench.Tap(Key.DownArrow);
        Assert.True(field.CaretPosition > firstLine.End);
    }

    [Fact]
    public void The_background_colour_can_be_read_and_set_and_a_character_limit_holds_for_typing_and_pasting()
    {
        var (bench, field) = Make();
        using var _ = bench;
        Assert.Equal(UITheme.Default.InputBackground, field.BackgroundColor);
        field.BackgroundColor = Sombrix.Platform.Runtime.Color.Red;
        Assert.Equal(Sombrix.Platform.Runtime.Color.Red, field.BackgroundColor);

        field.CharacterLimit = 5;
        field.Focus();
        bench.Type("abcdefg");
        Assert.Equal("abcde", field.Text);
        bench.System.Clipboard.SetText("xyz");
        // Pasting at the start of a full field must not push characters out at its end, so the
        // text stays "abcde".
        bench.Tap(Key.Home);
        bench.Tap(Key.V, Key.LeftControl);
        Assert.Equal("abcde", field.Text);
    }
}
