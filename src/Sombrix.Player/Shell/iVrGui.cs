using System.Runtime.CompilerServices;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.Player.Shell;

/// <summary>An element that the gaze, a controller's laser, the mouse and the keyboard can select and activate.</summary>
/// <remarks>Frame thread only.</remarks>
public interface iVrGui
{
    /// <summary>Performs the element's action.</summary>
    void Activate();

    /// <summary>The pointer has come onto the element.</summary>
    void OnGazeEnter();

    /// <summary>The pointer has left the element.</summary>
    void OnGazeLeft();

    /// <summary>Whether dwelling on the element may activate it.</summary>
    bool IsGazeActivatable();
}

/// <summary>
/// The one gate every activation passes, whatever its source (dwell, fire, a mouse click, a
/// bound key): activations closer together than <see cref="CoolDownTime"/> are ignored, so one
/// click or key press never activates twice.
/// </summary>
/// <remarks>Frame thread only; one gate per engine, on unscaled time.</remarks>
public static class VrActivation
{
    /// <summary>Seconds after one activation during which the next is ignored.</summary>
    public const float CoolDownTime = 0.25f;

    private sealed class GateState
    {
        public double Last = double.NegativeInfinity;
    }

    private static readonly ConditionalWeakTable<Engine, GateState> s_gates = new();

    /// <summary>True when the gate is open (the last activation lies at least <see cref="CoolDownTime"/> back).</summary>
    public static bool IsOpen(Engine engine) =>
        engine.Time.UnscaledElapsed - s_gates.GetOrCreateValue(engine).Last >= CoolDownTime - 1e-6;

    /// <summary>
    /// Activates <paramref name="element"/> when the gate is open and it may be used; false when
    /// nothing happened.
    /// </summary>
    public static bool TryActivate(Engine engine, iVrGui element)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(element);
        if (!IsOpen(engine) || !IsUsable(element))
            return false;
        s_gates.GetOrCreateValue(engine).Last = engine.Time.UnscaledElapsed;
        element.Activate();
        return true;
    }

    /// <summary>
    /// Whether the element can be selected and activated now: its object is live and active, and
    /// no interface group above it is non-interactable or lets pointing pass through.
    /// </summary>
    public static bool IsUsable(iVrGui element)
    {
        if (element is not Component c)
            return true;
        if (c.IsDestroyed || !c.IsActiveAndEnabled)
            return false;
        var rect = c.SceneObject.GetComponent<UIRect>();
        if (rect is null)
            return true;
        // Before its canvas has laid it out once, the flags are not known yet: look at the groups directly.
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<UIGroup>() is { IsActiveAndEnabled: true } g && (!g.Interactable || !g.BlocksPointing))
                return false;
            if (t.SceneObject.GetComponent<UICanvas>() is not null)
                break;
        }
        return true;
    }

    /// <summary>The element carried by <paramref name="obj"/> or the nearest object above it, up to its canvas.</summary>
    public static iVrGui? FindOn(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<iVrGui>() is { } found)
                return found;
            if (t.SceneObject.GetComponent<UICanvas>() is not null)
                break;
        }
        return null;
    }
}
