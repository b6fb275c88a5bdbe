using Sombrix.Platform.Testing;
using Sombrix.Platform.UI;

namespace Sombrix.DizuravIrazi.Tests.Views;

/// <summary>A test's model world (<see cref="ModelFixture"/>), a new session, and a headless window canvas to build tabs on.</summary>
internal sealed class ViewFixture : IDisposable
{
    public ViewFixture()
    {
        Model = new ModelFixture();
        Host = new HeadlessHost(new HeadlessHostOptions { InMemoryPreferences = true });
        PreferencesModel.Store = Host.Engine.Preferences;
        Canvas = Widgets.ScreenCanvas(Host.Engine, "Window");
        CurrentSessionModel.Reinitialize();
        Model.Events.Clear();
    }

    public ModelFixture Model { get; }

    public HeadlessHost Host { get; }

    public UICanvas Canvas { get; }

    public List<string> Seen => Model.Events.Seen;

    /// <summary>Whether the session was announced as changed since the last <see cref="Clear"/>.</summary>
    public bool MarkedChanged => Seen.Contains("SaveStatus:True");

    public void Clear() => Model.Events.Clear();

    /// <summary>A tab's content panel on the canvas, filled by <paramref name="build"/>, after one frame.</summary>
    public Sombrix.Platform.Runtime.SceneObject Tab(Action<Sombrix.Platform.Runtime.SceneObject> build)
    {
        var content = Widgets.Container(Canvas.SceneObject, "Content");
        content.Place(0, 0, 1000, 640);
        build(content.SceneObject);
        Host.Step();
        Clear();
        return content.SceneObject;
    }

    public void Dispose()
    {
        Host.Dispose();
        Model.Dispose();
    }
}
