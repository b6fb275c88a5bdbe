using Sombrix.Platform.Input;
using Sombrix.Platform.Runtime;
using Sombrix.Playback.Flow;
using Sombrix.Playback.Placement;

namespace Sombrix.Player.Shell;

/// <summary>
/// For scenes without the in-session menu: a magnet pull or any key or button leaves the session
/// for the hub, by the session's own way out (so the base scene stays loaded).
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class QuitSessionOnAnyInput : Component
{
    private bool _subscribed;
    private bool _left;

    /// <summary>Leaves for the hub once.</summary>
    public void Leave()
    {
        if (_left)
            return;
        _left = true;
        if (Scenes.FindObjectOfType<QuitSessionOnEscape>() is { } exit)
            exit.ExitSession();
        else if (Scenes.FindObjectOfType<ISceneTransitions>() is { } flow)
            flow.TransitionTo(GeneralManager.Find(Engine)?.HubSceneName ?? "hub");
    }

    protected override void Start()
    {
        if (GetComponent<CardboardMagnetSensor>() is null)
            return;
        CardboardMagnetSensor.OnCardboardTrigger += Leave;
        _subscribed = true;
    }

    protected override void Update()
    {
        if (Input.AnyKeyDown)
            Leave();
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
            CardboardMagnetSensor.OnCardboardTrigger -= Leave;
    }
}

/// <summary>For scenes without the in-session menu: a magnet pull or any key or button sets the visuals straight ahead of the head.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class RealignOnButtonPress : Component
{
    public FxPositionManager? positionManager;

    private bool _subscribed;

    public void Realign() => (positionManager ??= Scenes.FindObjectOfType<FxPositionManager>())?.RealignSpiralToHead();

    protected override void Start()
    {
        if (GetComponent<CardboardMagnetSensor>() is null)
            return;
        CardboardMagnetSensor.OnCardboardTrigger += Realign;
        _subscribed = true;
    }

    protected override void Update()
    {
        if (Input.AnyKeyDown)
            Realign();
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
            CardboardMagnetSensor.OnCardboardTrigger -= Realign;
    }
}

/// <summary>The back key closes the program.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class QuitOnEscape : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(InputManager.BackKey))
            Engine.Application.Quit();
    }
}
