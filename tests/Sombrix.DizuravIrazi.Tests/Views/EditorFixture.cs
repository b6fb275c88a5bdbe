using Sombrix.DizuravIrazi.Views;
using Sombrix.Platform.Events;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Storage;
using Sombrix.Platform.Testing;
using Sombrix.Platform.UI.Dialogs;
using Sombrix.Sessions;
using Sombrix.Testing;

namespace Sombrix.DizuravIrazi.Tests.Views;

/// <summary>
/// The editor window on a headless host, with scripted answers for the dialogs and questions it
/// opens in nested frames: each answer is used by the next dialog or question that opens.
/// </summary>
internal sealed class EditorFixture : IDisposable
{
    private readonly Queue<Answer> _answers = new();
    private readonly LogCapture _log = Sombrix.Platform.Logging.Log.Capture();

    public EditorFixture(float scale = 1)
    {
        CurrentSessionModel.ResetForTests();
        Host = new HeadlessHost(new HeadlessHostOptions { InMemoryPreferences = true, ProductName = "DizuravIrazi", Version = "1.0.0" });
        Program.Configure(Host.Engine, new AuthoringFolders(AppFolders.UnderRoot(AuthoringFolders.ProgramName, Host.TempFolder)));
        Directory.CreateDirectory(Outside);
        Window = EditorScene.Create(Host.Engine, scale);
        Host.NestedFrame = _ => AnswerOpenPanel();
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public EditorWindow Window { get; }

    public MainViewFlat Main => Window.Main;

    public RibbonMenuViewModel Ribbon => Window.Ribbon.ribbonMenuViewModel;

    public LogCapture Log => _log;

    /// <summary>Where the user's own files lie.</summary>
    public string Outside => Path.Combine(Host.TempFolder, "user");

    public string UserFile(string name) => Path.Combine(Outside, name);

    /// <summary>What the dialogs and questions were asked, in order ("Load Session", "Save changes to …?").</summary>
    public List<string> Asked { get; } = [];

    /// <summary>The next file dialog chooses <paramref name="path"/>.</summary>
    public EditorFixture ChooseFile(string path) => Enqueue(new Answer(path, null));

    /// <summary>The next file dialog is canceled.</summary>
    public EditorFixture CancelDialog() => Enqueue(new Answer(null, null));

    /// <summary>The next question is answered with <paramref name="caption"/>.</summary>
    public EditorFixture Reply(string caption) => Enqueue(new Answer(null, caption));

    /// <summary>Runs <paramref name="action"/> inside the next frame, as a click would, and the frame after it.</summary>
    public void Do(Action action)
    {
        Host.Engine.Dispatcher.Post(action);
        Host.Step();
        Host.Step();
    }

    public FeaturesTabManager Tabs => Window.Tabs;

    public T View<T>(FeaturesTabManager.FeatureTab tab)
        where T : Sombrix.Platform.Runtime.Component =>
        Window.Tabs.ContentOf(tab)!.GetComponentInChildren<T>(includeInactive: true)!;

    public int PendingAnswers => _answers.Count;

    public void Dispose()
    {
        ProgressPanel.PeriodForTests = null;
        Host.Engine.DestroyNow(Window.Canvas.SceneObject);
        Host.Dispose();
        _log.Dispose();
        CurrentSessionModel.ResetForTests();
    }

    private EditorFixture Enqueue(Answer answer)
    {
        _answers.Enqueue(answer);
        return this;
    }

    /// <summary>What the progress panel showed in each frame it drew ("title: step").</summary>
    public List<string> ProgressShown { get; } = [];

    private void AnswerOpenPanel()
    {
        if (ProgressPanelView.Open(Host.Engine) is { } progress)
        {
            ProgressShown.Add(progress.TitleLabel.Text + ": " + progress.StepLabel.Text);
            return;
        }
        if (QuestionPanelView.Open(Host.Engine) is { Answer: < 0 } question)
        {
            Asked.Add(question.QuestionLabel.Text);
            var answer = _answers.Count > 0 ? _answers.Dequeue() : throw new InvalidOperationException("Unexpected question: " + question.QuestionLabel.Text);
            question.Choose(answer.Caption ?? throw new InvalidOperationException("A file was given where a question was asked: " + question.QuestionLabel.Text));
            return;
        }
        if (FileDialogView.Open(Host.Engine) is { IsDone: false } dialog)
        {
            Asked.Add(dialog.TitleLabel.Text);
            var answer = _answers.Count > 0 ? _answers.Dequeue() : throw new InvalidOperationException("Unexpected dialog: " + dialog.TitleLabel.Text);
            if (answer.Caption is not null)
                throw new InvalidOperationException("An answer was given where a file dialog opened: " + dialog.TitleLabel.Text);
            if (answer.Path is null)
            {
                dialog.Cancel();
            }
            else if (dialog.NameField is { } name)
            {
                name.Text = answer.Path;
                dialog.Accept();
            }
            else
            {
                dialog.Navigate(Path.GetDirectoryName(answer.Path)!, Path.GetFileName(answer.Path));
                dialog.Accept();
            }
        }
    }

    private sealed record Answer(string? Path, string? Caption);
}
