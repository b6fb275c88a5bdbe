using BenchmarkDotNet.Attributes;
using Sombrix.DizuravIrazi;
using Sombrix.DizuravIrazi.Views;
using Sombrix.Platform.Storage;
using Sombrix.Platform.Testing;
using Sombrix.Platform.UI;
using Sombrix.Sessions;
using static Sombrix.DizuravIrazi.Views.FeaturesTabManager;

namespace Sombrix.Benchmarks.DizuravIrazi;

/// <summary>
/// The main window's hot paths on the headless host. A keystroke in the GENERAL tab's description
/// (typing, the model's update and the refresh of the summary, the ribbon and every tab, two
/// frames: the character and a Backspace) against the same keystrokes in a bare multi-line field
/// holding the same text, and in the same field with nobody listening on the editor's canvas; and a switch between the GENERAL and AUDIO tabs with the frame that
/// lays out and paints the shown tab, against a frame with nothing to do.
/// </summary>
/// <remarks>`dotnet run -c Release --project bench/Sombrix.Benchmarks -- --filter '*EditorWindow*'`</remarks>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class EditorWindowBenchmarks
{
    private const string Description = "A slow evening session: breathing, then rest, then a gentle return.\nListen with headphones.";

    private HeadlessHost _bareHost = null!;
    private HeadlessHost _editorHost = null!;
    private UIInputField _description = null!;
    private UIInputField _unbound = null!;
    private EditorWindow _window = null!;
    private string _root = "";
    private bool _onAudio;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "sombrix-bench-editor-window-" + Environment.ProcessId);

        _bareHost = new HeadlessHost(new HeadlessHostOptions { InMemoryPreferences = true });
        var canvas = Widgets.ScreenCanvas(_bareHost.Engine, "Window");
        var bare = Widgets.InputField(canvas.SceneObject, multiLine: true);
        bare.Area.Place(0, 0, 700, 110);
        bare.SetTextWithoutNotify(Description);
        EditorKeys.Focus(_bareHost, bare);

        _editorHost = new HeadlessHost(new HeadlessHostOptions { InMemoryPreferences = true, ProductName = "DizuravIrazi" });
        Sombrix.DizuravIrazi.Program.Configure(_editorHost.Engine, new AuthoringFolders(AppFolders.UnderRoot(AuthoringFolders.ProgramName, _root)));
        _window = EditorScene.Create(_editorHost.Engine);
        _editorHost.Step();
        CurrentSessionModel.Reinitialize();
        CurrentSessionModel.Description = Description;
        _editorHost.RunFrames(3);
        var general = _window.Tabs.ContentOf(FeatureTab.GENERAL)!.GetComponentInChildren<CommonInfoViewFlat>()!;
        _description = general.InputDescription!;
        // The same field on the same canvas with nobody listening: what the views add is the difference.
        _unbound = Widgets.InputField(_window.Canvas.SceneObject, multiLine: true, name: "Unbound");
        _unbound.Area.Place(300, 500, _description.Rect.Width, _description.Rect.Height);
        _unbound.SetTextWithoutNotify(Description);
        _editorHost.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bareHost.Dispose();
        _editorHost.Dispose();
        CurrentSessionModel.ResetForTests();
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "keystroke, bare field")]
    public void BareKeystroke() => EditorKeys.Keystroke(_bareHost);

    [Benchmark(Description = "keystroke, unbound field in the editor")]
    public void UnboundKeystroke()
    {
        if (!_unbound.IsFocused)
            EditorKeys.Focus(_editorHost, _unbound);
        EditorKeys.Keystroke(_editorHost);
    }

    [Benchmark(Description = "keystroke, description in the editor")]
    public void EditorKeystroke()
    {
        if (!_description.IsFocused)
            EditorKeys.Focus(_editorHost, _description);
        EditorKeys.Keystroke(_editorHost);
    }

    [Benchmark(Description = "idle frame, editor")]
    public void IdleFrame() => _editorHost.Step();

    [Benchmark(Description = "tab switch + its frame")]
    public void TabSwitch()
    {
        _onAudio = !_onAudio;
        _window.Tabs.SetTab(_onAudio ? FeatureTab.AUDIO : FeatureTab.GENERAL);
        _editorHost.Step();
    }
}
