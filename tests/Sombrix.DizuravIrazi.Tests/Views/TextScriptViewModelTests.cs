/*
 * Tests the script tab at two levels: its view model directly, for measuring, checking and storing
 * a script, and the real input field with simulated keys, for the automatic start of the next
 * line. A script line reads start, duration and text, separated by bars, and only a script without
 * errors reaches CurrentSessionModel.TextScript. The key helpers run frames themselves, because
 * the field handles input on the frame loop.
 */
using System.Globalization;
using Sombrix.DizuravIrazi.Views.Script;
using Sombrix.Platform.Input;

namespace Sombrix.DizuravIrazi.Tests.Views;

[Collection(SessionModelCollection.Name)]
public sealed class TextScriptViewModelTests : IDisposable
{
    private readonly ViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The frame lets the view start before it is used, and the events of building are cleared so
    /// that Seen holds only what the test causes.
    /// </summary>
    private TextScriptView Tab()
    {
        var view = TextScriptView.Build(_f.Canvas.SceneObject);
        _f.Host.Step();
        _f.Clear();
        return view;
    }

    private void Type(string text)
    {
        _f.Host.Input.Type(text);
        _f.Host.Step();
    }

    /// <summary>
    /// The keys go down together in one frame and come up together in the next, so LeftControl and
    /// Z arrive as one shortcut.
    /// </summary>
    private void Tap(params Key[] keys)
    {
        foreach (var k in keys)
            _f.Host.Input.Press(k);
        _f.Host.Step();
        foreach (var k in keys)
            _f.Host.Input.Release(k);
        _f.Host.Step();
    }

    [Fact]
    public void A_valid_script_is_measured_and_stored_and_an_overlap_keeps_the_stored_one()
    {
        var view = Tab();
        var vm = view.viewModel!;
        // The second line starts at 5 and lasts 120.5, so the script ends at 125.5 seconds, shown
        // as 2 minutes and 5 seconds without the fraction.
        vm.ScriptingInput = "0 | 5 | Relax\n5 | 120.5 | Deeper";
        Assert.Equal("Length of Script: 2 minutes and 5 seconds", vm.LengthInfo);
        Assert.Equal("", vm.ErrorMessage);
        Assert.Equal("0 | 5 | Relax\n5 | 120.5 | Deeper", CurrentSessionModel.TextScript);
        Assert.True(CurrentSessionModel.HasUnsavedChanges);

        // The third line starts at 100, before the 125.5 at which the second ends. The error
        // shows, but the model keeps the last valid script.
        vm.ScriptingInput = "0 | 5 | Relax\n5 | 120.5 | Deeper\n100 | 2 | Sleep";
        Assert.Equal("Error in Line 3, Line begins before last line finishes at 125.5", vm.ErrorMessage);
        Assert.Equal(TextScriptViewModel.textLengthError, vm.LengthInfo);
        Assert.Equal("Error in Line 3, Line begins before last line finishes at 125.5", view.errorMessage!.Text);
        Assert.Equal("0 | 5 | Relax\n5 | 120.5 | Deeper", CurrentSessionModel.TextScript);

        vm.ScriptingInput = "";
        Assert.Equal(TextScriptViewModel.textLengthEmpty, vm.LengthInfo);
        Assert.Equal("", CurrentSessionModel.TextScript); // emptying removes the script
    }

    [Fact]
    public void Showing_a_loaded_script_writes_nothing_back()
    {
        CurrentSessionModel.TextScript = "0 | 5 | Relax";
        CurrentSessionModel.HasUnsavedChanges = false;
        var view = Tab();
        // Refreshing and ending an edit are run without typing, since neither may store the text
        // it finds.
        view.viewModel!.UpdateSummary();
        view.viewModel.OnEndEdit();

        Assert.Equal("0 | 5 | Relax", view.scriptInput!.Text);
        Assert.Equal("Length of Script: 5 seconds", view.lengthInfo!.Text);
        Assert.False(CurrentSessionModel.HasUnsavedChanges);
        Assert.DoesNotContain(_f.Seen, s => s.StartsWith("Updated"));
    }

    [Theory]
    [InlineData("")]      // the invariant culture
    [InlineData("de-DE")] // a comma as decimal separator must not reach the script
    public void Enter_at_the_end_starts_the_next_line_where_the_script_ends_as_one_undoable_edit(string culture)
    {
        var previous = CultureInfo.CurrentCulture;
        // The invariant culture is read-only, so a clone is changed. Only the separator is set,
        // and no culture is looked up by name, so the test does not depend on installed culture
        // data.
        var c = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        if (culture.Length > 0)
            c.NumberFormat.NumberDecimalSeparator = ",";
        CultureInfo.CurrentCulture = c;
        try
        {
            var view = Tab();
            view.autoAddToggle!.IsOn = true;
            var field = view.scriptInput!;
            field.Focus();
            _f.Host.Step();

            Type("0 | 15.5 | Relax");
            Tap(Key.Enter);
            // The line starts at 0 and lasts 15.5, so the next one begins with "15.5 | ", written
            // with a point even when the culture uses a comma.
            Assert.Equal("0 | 15.5 | Relax\n15.5 | ", field.Text);
            Assert.Equal(field.Text.Length, field.CaretPosition);

            Type("Deeper");
            Assert.Equal("0 | 15.5 | Relax\n15.5 | Deeper", field.Text);
            // The first undo takes back the typed "Deeper" and the second the whole inserted "15.5
            // | ", leaving the line break from Enter.
            Tap(Key.LeftControl, Key.Z);
            Tap(Key.LeftControl, Key.Z);
            Assert.Equal("0 | 15.5 | Relax\n", field.Text);
        }
        finally
        {
            // The culture belongs to the thread, so it is put back even when an assertion fails.
            CultureInfo.CurrentCulture = previous;
        }
    }
}
