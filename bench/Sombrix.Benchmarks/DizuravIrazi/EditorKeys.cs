using Sombrix.Platform.Testing;
using Sombrix.Platform.UI;

namespace Sombrix.Benchmarks.DizuravIrazi;

/// <summary>Keys the editor benchmarks press in a headless host.</summary>
internal static class EditorKeys
{
    // A character typed and taken away again, so the field's text stays the same length run after run.
    public static void Keystroke(HeadlessHost host)
    {
        host.Input.Type("x");
        host.Step();
        host.Input.Press(Sombrix.Platform.Input.Key.Backspace);
        host.Step();
        host.Input.Release(Sombrix.Platform.Input.Key.Backspace);
    }

    public static void Focus(HeadlessHost host, UIInputField field)
    {
        field.Focus();
        host.Step();
        field.SetSelection(field.Text.Length, field.Text.Length);
        host.Step();
    }
}
