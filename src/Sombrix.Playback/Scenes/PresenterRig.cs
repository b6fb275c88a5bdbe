using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Playback.Spirals;

namespace Sombrix.Playback.Scenes;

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

    /// <summary>Where the script's lines are shown, in the effect root's space: in front of the spiral, a little below its centre.</summary>
    public static readonly Vector3 ScriptTextPosition = new(0, -0.75f, 4);

    /// <summary>Distance of the fader's image in front of the camera (beyond the near plane, nearer than anything else).</summary>
    public const float FaderDistance = 0.3f;

    /// <summary>Colour of the script's words and of the text subliminals: a pale lavender white.</summary>
    public static readonly Color TextColor = new(0.93f, 0.91f, 1f);

    /// <summary>Colour of the fader's image: almost black, with the spiral's blue in it.</summary>
    public static readonly Color FaderColor = new(0.012f, 0.01f, 0.03f);

    // Shared by every scene that builds these: meshes never change once made.
    private static readonly Mesh s_faderQuad = Mesh.CreateQuad(3, 3);
    private static readonly Mesh s_spinnerQuad = Mesh.CreateQuad(0.035f, 0.035f);
    private static readonly Mesh s_unitQuad = Mesh.CreateQuad();

    /// <summary>
    /// Makes the presenters under <paramref name="effectRoot"/> (the root of the session's visuals,
    /// at the viewer's position and facing the way the viewer looks) and the screen fader under
    /// <paramref name="camera"/>. The subliminal pools attach to the object tagged "MainCamera"
    /// when they grow, which should be <paramref name="camera"/>. The fader starts covering the
    /// view and clears it when the scene starts.
    /// </summary>
    public static Presenters Build(SceneObject effectRoot, SceneObject camera)
    {
        ArgumentNullException.ThrowIfNull(effectRoot);
        ArgumentNullException.ThrowIfNull(camera);

        var hypnoText = ShadowedText(effectRoot, "HypnoText", ScriptTextPosition, 0.2f, t =>
        {
            t.MaxAlpha = 0.92f;
            t.FadeInTime = 0.5f;
            t.FadeOutTime = 0.6f;
            t.WrapColumns = 34;
        });
        var script = effectRoot.CreateChild("HypnoScript").AddComponent<HypnoScriptPresenter>(p =>
        {
            p.HypnoText = hypnoText;
            p.EffectRoot = effectRoot;
        });

        var textSubliminals = effectRoot.CreateChild("TextSubliminals").AddComponent<TextSubliminalsManager>(m =>
            m.SublimTextTemplate = TextSubliminalTemplate);

        var pictureSubliminals = effectRoot.CreateChild("PictureSubliminals").AddComponent<PictureSubliminalManager>(m =>
            m.SublimPicTemplate = PictureSubliminalTemplate);

        var spiralRoot = effectRoot.CreateChild("Spirals", SpiralPosition);
        SpiralList.CreateAll(spiralRoot);
        var spiralChanger = spiralRoot.AddComponent<SpiralChanger>();
        spiralRoot.AddComponent<SpiralKeys>(k => k.spiralChanger = spiralChanger);

        var fader = CreateScreenFader(camera, covered: true);
        fader.autoFade = true;
        fader.autoFadeTime = 1.5f;

        return new Presenters(script, textSubliminals, pictureSubliminals, spiralChanger, fader);
    }

    /// <summary>
    /// A screen fader under <paramref name="camera"/>: a view-filling dark quad with the loading
    /// spinner in front of it (hidden), the view covered or clear to begin with.
    /// </summary>
    public static ScreenFader CreateScreenFader(SceneObject camera, bool covered)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var faderObject = camera.CreateChild("ScreenFader", new Vector3(0, 0, FaderDistance));
        var image = faderObject.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = s_faderQuad;
            r.Material = new Material("ScreenFader") { Color = FaderColor, Blend = BlendMode.Transparent, TwoSided = true };
            r.SortingOrder = 1000;
        });
        var spinner = faderObject.CreateChild("LoadingSpinner", new Vector3(0, -0.045f, -0.01f)).AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = s_spinnerQuad;
            r.Material = new Material("LoadingSpinner", ScreenFader.SpinnerShader) { Color = TextColor, Blend = BlendMode.Transparent, TwoSided = true };
            r.SortingOrder = 1001;
        });
        return faderObject.AddComponent<ScreenFader>(f =>
        {
            f.Image = image;
            f.LoadingSpinner = spinner;
            f.SpinnerAlpha = 0;
            f.SetFaded(covered);
        });
    }

    /// <summary>
    /// A text display drawn as a text mesh with a soft dark copy just behind it, faded as one:
    /// the script's lines, and any message a scene shows over its visuals.
    /// </summary>
    public static TextSubliminal ShadowedText(SceneObject parent, string name, Vector3 position, float characterSize, Action<TextSubliminal> configure)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(configure);
        var display = parent.CreateChild(name, position);
        display.AddComponent<TextMesh>(t =>
        {
            t.CharacterSize = characterSize;
            t.Color = TextColor;
        });
        // The shadow keeps the words readable over the spiral's bright arms.
        display.CreateChild("Shadow", new Vector3(0.06f * characterSize, -0.06f * characterSize, 0.01f)).AddComponent<TextMesh>(t =>
        {
            t.CharacterSize = characterSize;
            t.Color = new Color(0.02f, 0.01f, 0.06f, 0.75f);
        });
        return display.AddComponent<TextSubliminal>(t =>
        {
            t.RenderMode = TextSubliminal.Mode.Mode_3dMesh;
            configure(t);
        });
    }

    /// <summary>A flashed text: a text mesh in the scene, faded by its own opacity.</summary>
    public static Template TextSubliminalTemplate { get; } = new("TextSubliminal", root =>
    {
        root.AddComponent<TextMesh>(t =>
        {
            t.CharacterSize = 0.3f;
            t.Color = TextColor;
        });
        root.AddComponent<TextSubliminal>(t =>
        {
            t.RenderMode = TextSubliminal.Mode.Mode_3dMesh;
            t.WrapColumns = 24;
        });
    });

    /// <summary>A flashed picture: a unit quad whose white-tinted material fades.</summary>
    public static Template PictureSubliminalTemplate { get; } = new("PictureSubliminal", root =>
    {
        root.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = s_unitQuad;
            r.Material = new Material("PictureSubliminal") { Blend = BlendMode.Transparent, TwoSided = true };
        });
        root.AddComponent<PictureSubliminal>();
    });
}
