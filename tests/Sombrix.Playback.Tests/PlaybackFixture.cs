using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Playback;

namespace Sombrix.Playback.Tests;

/// <summary>A headless host with a main camera, for the presenters' tests.</summary>
internal sealed class PlaybackFixture : IDisposable
{
    public PlaybackFixture(double frameDuration = 0.02, ScriptedXrLayer? xr = null)
    {
        Host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = frameDuration, Xr = xr });
        Camera = Host.Engine.CreateObject("Main Camera");
        Camera.Tag = "MainCamera";
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public SceneObject Camera { get; }

    /// <summary>A text display in 3D text mode with the given fade times.</summary>
    public TextSubliminal TextDisplay(float fadeIn = 0.1337f, float fadeOut = 0.1337f) =>
        Engine.CreateObject("HypnoText").AddComponent<TextSubliminal>(t =>
        {
            t.RenderMode = TextSubliminal.Mode.Mode_3dMesh;
            t.FadeInTime = fadeIn;
            t.FadeOutTime = fadeOut;
        });

    public void Dispose() => Host.Dispose();
}

/// <summary>Notes after every frame what a text display shows: the time, its text and its opacity.</summary>
internal sealed class DisplayProbe : Component
{
    public TextSubliminal? Display { get; set; }

    public List<(double Time, string Text, float Opacity)> Frames { get; } = [];

    /// <summary>The times at which the display's opacity first rose above 0 with each text, in order.</summary>
    public List<(double Time, string Text)> Appearances()
    {
        var result = new List<(double, string)>();
        var wasVisible = false;
        var text = "";
        foreach (var (time, t, opacity) in Frames)
        {
            var visible = opacity > 0;
            if (visible && (!wasVisible || t != text))
                result.Add((time, t));
            wasVisible = visible;
            text = t;
        }
        return result;
    }

    protected override void LateUpdate() => Frames.Add((Time.Elapsed, Display!.Text, Display.Opacity));
}
