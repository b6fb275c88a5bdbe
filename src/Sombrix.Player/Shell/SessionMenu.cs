using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Playback.Scenes;

namespace Sombrix.Player.Shell;

/// <summary>
/// Adds the in-session menu to a session scene: the panel 1.6 m before the viewer (the time
/// played, Previous and Next spiral, Lock spiral to head, Realign, Pause, Quit session), the
/// realignment hint, the hook effect on the spiral and the <see cref="MenuManager"/> that runs them.
/// </summary>
public static class SessionMenu
{
    public const string MenuName = "InSessionMenu";
    public const string RealignHint = "Look where the spiral should stay, then click or press Enter";
    public const float Distance = 1.6f;

    /// <summary>The realignment hint: <see cref="RealignHint"/> in the middle of a panel that lets the pointer through.</summary>
    public static VrPanel CreateRealignHint(Scene scene, Vector3 position)
    {
        var hint = VrPanel.Create(scene, "RealignHint", position, new VrPanelOptions { Size = new Vector2(0.9f, 0.18f) });
        hint.Group.BlocksPointing = false;
        var text = hint.AddLabel(RealignHint);
        text.Alignment = TextAlignment.Center;
        text.VerticalAlignment = VerticalAlignment.Middle;
        // The whole panel between the column's sides, not a row at the column's top.
        var side = hint.Theme.SpacingLarge + 8;
        text.Area.IgnoreLayout = true;
        text.Area.Stretch(side, 0, side, 0);
        return hint;
    }

    /// <summary>Builds the menu into <paramref name="scene"/>; pass it to the session scenes as their controls.</summary>
    public static MenuManager AddTo(Scene scene, SessionPlayerRig rig)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(rig);
        var head = rig.Viewpoint.Transform.Position;
        // Opaque: the session's own words pass behind the panel and must not show through it.
        var panel = VrPanel.Create(scene, MenuName, head + new Vector3(0, 0, Distance),
            new VrPanelOptions { Size = new Vector2(0.9f, 0.82f), Curvature = 18, BackgroundAlpha = 1 });
        var manager = scene.CreateObject("MenuManager").AddComponent<MenuManager>();

        var time = panel.AddLabel("0:00 of 0:00", muted: true, wrap: false, name: "TimePlayed");
        time.Alignment = TextAlignment.Center;
        panel.AddButtonRow([("Previous spiral", manager.OnClickPrevSpiral, "PreviousSpiral"), ("Next spiral", manager.OnClickNextSpiral, "NextSpiral")], "SpiralRow");
        var lockRow = Widgets.Stack(panel.Column.SceneObject, StackOrientation.Vertical, 0, "LockRow");
        lockRow.Area.PreferredHeight = panel.Theme.ControlHeight;
        var lockToggle = VrPanel.Toggle(lockRow.SceneObject, "Lock spiral to head", false, manager.UpdateLock, "LockSpiralToHead");
        var realign = panel.AddButton("Realign", manager.StartRealign, "Realign");
        var pause = panel.AddButton("Pause", manager.OnClickPause, "Pause");
        panel.AddSpace(4);
        panel.AddButton("Quit session", manager.OnClickQuit, "Quit");

        var hint = CreateRealignHint(scene, panel.Root.Transform.Position + new Vector3(0, 0, -0.08f));

        // Beside the spirals, not among them: every child of the changer's object counts as a spiral.
        var hook = rig.EffectRoot.CreateChild("LockHook", PresenterRig.SpiralPosition);
        hook.Tag = MenuManager.HookTag;
        hook.Transform.LocalRotation = Maths.Euler(0, 180, 0);
        hook.AddComponent<ParticleEmitter>(p =>
        {
            p.PlayOnEnable = false;
            p.EmissionRate = 70;
            p.Lifetime = 1.8f;
            p.StartSpeed = 0.5f;
            p.SpreadAngle = 180;
            p.ShapeRadius = 2.6f;
            p.StartSize = 0.28f;
            p.EndSize = 0.06f;
            p.StartColor = new Color(0.78f, 0.72f, 1f, 0.55f);
            p.EndColor = new Color(0.55f, 0.6f, 1f, 0);
            p.MaxParticles = 400;
        });

        var first = MenuHint.CreatePanel(scene, head + new Vector3(0, -0.42f, 1.7f));
        scene.CreateObject("MenuHintTimer").AddComponent<MenuHint>(h =>
        {
            h.HintObject = first.Root;
            h.Menu = manager;
        });

        manager.MenuObject = panel.Root;
        manager.PauseButton = pause;
        manager.TimeLabel = time;
        manager.Viewpoint = rig.Viewpoint.SceneObject;
        manager.LockSpiralToHeadToggle = lockToggle;
        manager.RealignButton = realign;
        manager.TapToSetText = hint.Root;
        return manager;
    }
}
