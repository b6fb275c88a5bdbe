using Sombrix.Platform.Events;
using static Sombrix.DizuravIrazi.CurrentSessionModel;

namespace Sombrix.DizuravIrazi.Views;

/// <summary>
/// The session's name, description and looping flag. The user's edits go to the model through
/// its setters; New and Load refresh the widgets without writing anything back.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class CommonInfoViewModel
{
    private ICommonInfoView? commonInfoView;
    private bool _shouldLoop;
    private string _name = "";
    private string _description = "";

    public bool ShouldLoop
    {
        get => _shouldLoop;
        set
        {
            _shouldLoop = value;
            commonInfoView?.SetIsLooping(value);
        }
    }

    public string Name
    {
        get => _name;
        set
        {
            _name = value;
            commonInfoView?.SetName(value);
        }
    }

    public string Description
    {
        get => _description;
        set
        {
            _description = value;
            commonInfoView?.SetDescription(value);
        }
    }

    /// <summary>Subscribes, attaches the view and shows the model's values.</summary>
    public void Init(ICommonInfoView view)
    {
        EventBus.Instance.Register(this);
        commonInfoView = view;
        ReloadFromSession();
    }

    /// <summary>Stops listening (the view is gone).</summary>
    public void Shutdown() => EventBus.Instance.Unregister(this);

    public void OnEvent(SessionLoadedEvent e) => ReloadFromSession();

    /// <summary>The user typed a name.</summary>
    public void SetName(string inputNameText)
    {
        _name = inputNameText;
        CurrentSessionModel.Title = inputNameText;
    }

    /// <summary>The user typed a description.</summary>
    public void SetDexcription(string inputDescriptionText)
    {
        _description = inputDescriptionText;
        CurrentSessionModel.Description = inputDescriptionText;
    }

    /// <summary>The user switched looping.</summary>
    public void SetIsLooping(bool toggleLoopingIsOn)
    {
        _shouldLoop = toggleLoopingIsOn;
        CurrentSessionModel.IsLooping = toggleLoopingIsOn;
    }

    private void ReloadFromSession()
    {
        ShouldLoop = CurrentSessionModel.IsLooping;
        Name = CurrentSessionModel.Title ?? "";
        Description = CurrentSessionModel.Description ?? "";
    }
}
