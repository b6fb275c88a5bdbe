using System.Text;
using BenchmarkDotNet.Attributes;
using Sombrix.DizuravIrazi;
using Sombrix.DizuravIrazi.Views.Brainwave;
using Sombrix.DizuravIrazi.Views.Script;
using Sombrix.Platform.Storage;
using Sombrix.Platform.Testing;
using Sombrix.Platform.UI;
using Sombrix.Sessions;

namespace Sombrix.Benchmarks.DizuravIrazi;

/// <summary>
/// The authoring tabs' hot paths on the headless host. A keystroke at the end of a 2000-line
/// script in the editor's TEXT tab (typing, check, the model's update and the refresh of the
/// summary, the ribbon and every tab, one frame)
/// against the same keystroke in a bare multi-line field holding the same text (typing and the
/// frame only); and the brainwave plot of a two-hour session with swings.
/// </summary>
/// <remarks>`dotnet run -c Release --project bench/Sombrix.Benchmarks -- --filter '*AuthoringTab*'`</remarks>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class AuthoringTabBenchmarks
{
    private HeadlessHost _bareHost = null!;
    private HeadlessHost _tabHost = null!;
    private UIInputField _bare = null!;
    private UIInputField _tab = null!;
    private string _root = "";
    private readonly Sombrix.Sessions.Session.MindSyncSettings _twoHours = new()
    {
        UseBinauralBeats = true, WakeFrequency = 24, TranceFrequency = 6, BringDownTime = 300, WakeUpTime = 120,
        ShouldOscillateInTrance = true, OscillationFrequencyRange = 2, OscillationTime = 10, CustomLength = 7200,
    };

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "sombrix-bench-tabs-" + Environment.ProcessId);
        var script = Script(2000);

        _bareHost = new HeadlessHost(new HeadlessHostOptions { InMemoryPreferences = true });
        var bareCanvas = Widgets.ScreenCanvas(_bareHost.Engine, "Window");
        _bare = Widgets.InputField(bareCanvas.SceneObject, multiLine: true);
        _bare.Area.Place(0, 0, 900, 500);
        _bare.SetTextWithoutNotify(script);
        EditorKeys.Focus(_bareHost, _bare);

        _tabHost = new HeadlessHost(new HeadlessHostOptions { InMemoryPreferences = true, ProductName = "DizuravIrazi" });
        Sombrix.DizuravIrazi.Program.Configure(_tabHost.Engine, new AuthoringFolders(AppFolders.UnderRoot(AuthoringFolders.ProgramName, _root)));
        // The whole editor: the summary, the ribbon and every tab hear each change of the script.
        var window = Sombrix.DizuravIrazi.Views.EditorScene.Create(_tabHost.Engine);
        _tabHost.Step();
        CurrentSessionModel.Reinitialize();
        CurrentSessionModel.TextScript = script;
        window.Tabs.SetTab(Sombrix.DizuravIrazi.Views.FeaturesTabManager.FeatureTab.TEXT);
        _tabHost.Step();
        var view = window.Tabs.ContentOf(Sombrix.DizuravIrazi.Views.FeaturesTabManager.FeatureTab.TEXT)!.GetComponentInChildren<TextScriptView>()!;
        view.scriptInput!.Area.Place(0, 0, 900, 500);
        _tabHost.Step();
        _tab = view.scriptInput;
        EditorKeys.Focus(_tabHost, _tab);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bareHost.Dispose();
        _tabHost.Dispose();
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }

    [Benchmark(Baseline = true, Description = "keystroke, bare field")]
    public void BareKeystroke() => EditorKeys.Keystroke(_bareHost);

    [Benchmark(Description = "keystroke, TEXT tab")]
    public void TabKeystroke() => EditorKeys.Keystroke(_tabHost);

    [Benchmark(Description = "plot of 2 h")]
    public BrainwaveTrace Plot() => BrainwaveTrace.Compute(_twoHours, 7200, looping: false, samples: 720 * 4);

    private static string Script(int lines)
    {
        var b = new StringBuilder();
        for (var i = 0; i < lines; i++)
            b.Append(i * 3).Append(" | 3 | Line number ").Append(i).Append(" of the script\n");
        return b.ToString();
    }
}
