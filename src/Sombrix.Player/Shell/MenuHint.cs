using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Tweens;
using Sombrix.Platform.UI;
using Sombrix.Playback;

namespace Sombrix.Player.Shell;

/// <summary>
/// Tells a first-time user how to reach the in-session menu: a small hint before the gaze for a
/// few seconds once the lead-in is over. Once the menu has been opened it is never shown again
/// (a stored preference).
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class MenuHint : Component
{
    /// <summary>The stored preference: 1 once the menu has been opened.</summary>
    public const string ShownPreference = "MenuHintShown";

    public const string Text = "Esc, Enter or click: menu";

    /// <summary>The hint's panel (hidden until it is shown).</summary>
    public SceneObject? HintObject;

    public MenuManager? Menu;

    /// <summary>Seconds after the lead-in before the hint fades in.</summary>
    public float Delay = 1;

    /// <summary>Seconds it stays.</summary>
    public float ShowSeconds = 5;

    public float FadeSeconds = 0.6f;

    /// <summary>Where the hint stands relative to the head: ahead and below the view's centre.</summary>
    public Vector3 Offset = new(0, -0.42f, 1.7f);

    /// <summary>The hint's pill: one line of <see cref="Text"/> on a small panel that lets the pointer through.</summary>
    public static VrPanel CreatePanel(Scene scene, Vector3 position)
    {
        var panel = VrPanel.Create(scene, "MenuHint", position, new VrPanelOptions { Size = new Vector2(0.62f, 0.12f) });
        panel.Group.BlocksPointing = false;
        var label = panel.AddLabel(Text, wrap: false);
        label.Alignment = TextAlignment.Center;
        label.VerticalAlignment = VerticalAlignment.Middle;
        // The whole pill, not a row at the top of the column: the line stands in its middle.
        label.Area.IgnoreLayout = true;
        label.Area.Stretch(12, 0, 12, 0);
        return panel;
    }

    private SessionManager? _runner;
    private UIGroup? _group;
    private double _shownAt = -1;
    private bool _done;

    protected override void Start()
    {
        _runner = Scenes.FindObjectOfType<SessionManager>();
        _group = HintObject?.GetComponent<UIGroup>();
        HintObject?.SetActive(false);
        var noMenu = Playback.Flow.GeneralManager.Find(Engine) is { overrideIsSet: true, overrideNoMenu: true };
        _done = noMenu || Preferences.GetInt(ShownPreference, 0) > 0 || HintObject == null || Menu == null;
    }

    protected override void Update()
    {
        if (HintObject == null)
            return;
        if (Menu is { IsMenuOpen: true })
        {
            if (Preferences.GetInt(ShownPreference, 0) == 0)
                Preferences.SetInt(ShownPreference, 1);
            _done = true;
            HintObject.SetActive(false);
            return;
        }
        if (_done || _runner is not { sessionRunning: true })
            return;
        var now = Time.UnscaledElapsed;
        if (_shownAt < 0)
        {
            _shownAt = now + Delay;
            return;
        }
        if (now < _shownAt)
            return;
        if (!HintObject.ActiveSelf)
        {
            PlaceBeforeGaze();
            HintObject.SetActive(true);
            Fade(1);
        }
        else if (now >= _shownAt + FadeSeconds + ShowSeconds)
        {
            _done = true;
            Fade(0)?.OnComplete(() => HintObject.SetActive(false));
        }
    }

    private Tween? Fade(float alpha)
    {
        if (_group == null)
            return null;
        if (alpha > 0)
            _group.Alpha = 0;
        return Tweens.To(() => _group.Alpha, a => _group.Alpha = a, alpha, FadeSeconds).SetUnscaled().SetLink(HintObject);
    }

    private void PlaceBeforeGaze()
    {
        if (Camera.Main(Engine) is not { } camera || HintObject == null)
            return;
        var head = camera.Transform;
        HintObject.Transform.Position = head.Position + Vector3.Transform(Offset, head.Rotation);
        HintObject.Transform.Rotation = head.Rotation;
    }
}
