using Sombrix.DizuravIrazi.Views.Subliminals;
using Sombrix.Platform.Imaging;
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

    public void Dispose()
    {
        Host.Dispose();
        Model.Dispose();
    }
}

/// <summary>Keeps the last value announced under each key.</summary>
internal sealed class AnnouncedValues : IBoundValues
{
    public Dictionary<string, object?> Last { get; } = [];

    public List<string> Keys { get; } = [];

    public void UpdateValue(string key, string value) => Note(key, value);

    public void UpdateValue(string key, float value) => Note(key, value);

    public void UpdateValue(string key, bool value) => Note(key, value);

    public void UpdateValue(string key, Sprite? value) => Note(key, value);

    public void UpdateValue(string key, IReadOnlyList<Sprite> value) => Note(key, value);

    public T Get<T>(string key) => (T)Last[key]!;

    private void Note(string key, object? value)
    {
        Keys.Add(key);
        Last[key] = value;
    }
}
