using System.Numerics;
using Sombrix.Platform.Runtime;

namespace Sombrix.Player.Playback.Scenes;

/// <summary>The presenters a session scene's runner drives, as <see cref="PresenterRig.Build"/> made them.</summary>
/// <param name="HypnoScript">The text script presenter (its display is a child of the effect root).</param>
/// <param name="TextSubliminals">The text subliminals; its pool hangs under the main camera once it grows.</param>
/// <param name="PictureSubliminals">The picture subliminals; likewise.</param>
/// <param name="SpiralChanger">The spiral chooser, with the spiral visuals as its children.</param>
/// <param name="ScreenFader">The full-view fader with its spinner, in front of the camera.</param>
public sealed record Presenters(
    HypnoScriptPresenter HypnoScript,
    TextSubliminalsManager TextSubliminals,
    PictureSubliminalManager PictureSubliminals,
    SpiralChanger SpiralChanger,
    ScreenFader ScreenFader);

/// <summary>
/// Builds the presenters of a session scene with their scene configuration: the text script
/// display, the text and picture subliminal templates and managers, the spiral changer with its
/// spirals, and the screen fader with its image and spinner.
/// </summary>
/// <remarks>Frame thread only; call it from a scene builder (objects wake when the builder returns).</remarks>
public static class PresenterRig
{
    /// <summary>Where the spirals hang in front of the viewer, in the effect root's space.</summary>
    public static readonly Vector3 SpiralPosition = new(0, 0, 12);

    /// <summary>Where the script's lines are shown, in the effect root's space.</summary>
    public static readonly Vector3 ScriptTextPosition = new(0, -0.9f, 4);

    /// <summary>
    /// Makes the presenters under <paramref name="effectRoot"/> (the root of the session's visuals,
    /// at the viewer's position and facing the way the viewer looks) and the screen fader under
    /// <paramref name="camera"/>. The subliminal pools attach to the object tagged "MainCamera"
    /// when they grow, which should be <paramref name="camera"/>.
    /// </summary>
    public static Presenters Build(SceneObject effectRoot, SceneObject camera)
    {
        ArgumentNullException.ThrowIfNull(effectRoot);
        ArgumentNullException.ThrowIfNull(camera);

        var textDisplay = effectRoot.CreateChild("HypnoText", ScriptTextPosition);
        var hypnoText = textDisplay.AddComponent<TextSubliminal>(t =>
        {
            t.RenderMode = TextSubliminal.Mode.Mode_3dMesh;
            t.MaxAlpha = 0.9f;
            t.FadeInTime = 0.6f;
            t.FadeOutTime = 0.6f;
        });
        var script = effectRoot.CreateChild("HypnoScript").AddComponent<HypnoScriptPresenter>(p =>
        {
            p.HypnoText = hypnoText;
            p.EffectRoot = effectRoot;
        });

        var textSubliminals = effectRoot.CreateChild("TextSubliminals").AddComponent<TextSubliminalsManager>(m =>
            m.SublimTextTemplate = new Template("TextSubliminal", root =>
                root.AddComponent<TextSubliminal>(t => t.RenderMode = TextSubliminal.Mode.Mode_3dMesh)));

        var pictureSubliminals = effectRoot.CreateChild("PictureSubliminals").AddComponent<PictureSubliminalManager>(m =>
            m.SublimPicTemplate = new Template("PictureSubliminal", root => root.AddComponent<PictureSubliminal>()));

        var spiralRoot = effectRoot.CreateChild("Spirals", SpiralPosition);
        spiralRoot.CreateChild("Spiral");
        var spiralChanger = spiralRoot.AddComponent<SpiralChanger>();

        var fader = camera.CreateChild("ScreenFader").AddComponent<ScreenFader>();

        return new Presenters(script, textSubliminals, pictureSubliminals, spiralChanger, fader);
    }
}
