/*
 * Mirrors the current session's icon, and whether there is one, for a view bound by string keys.
 * CurrentSessionModel holds the real state: the loaded and updated events, enabling and clearing
 * all lead to ReloadFromSession, which reads the model and announces the result. The component
 * listens on the event bus from Start until OnDestroy.
 */
using Sombrix.DizuravIrazi.Views.Databinding;
using Sombrix.Platform.Events;
using Sombrix.Platform.Imaging;
using static Sombrix.DizuravIrazi.CurrentSessionModel;

namespace Sombrix.DizuravIrazi.Views;

/// <summary>The session icon and whether it can be removed, announced to its data-bound view.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class SessionIconViewModel : DatabindingViewModelBehavior
{
    public const string KEY_SESSIONICON = "KEY_SESSIONICON";
    public const string KEY_CLEARBUTTON_INTERACTABLE = "KEY_CLEARBUTTON_INTERACTABLE";

    private Sprite? _sessionIcon;
    private bool _clearButtonInteractable;

    public Sprite? SessionIcon
    {
        get => _sessionIcon;
        // Stores before announcing, and announces on every assignment, even of an equal value.
        set
        {
            _sessionIcon = value;
            UpdateValue(KEY_SESSIONICON, value);
        }
    }

    public bool ClearButtonInteractable
    {
        get => _clearButtonInteractable;
        set
        {
            _clearButtonInteractable = value;
            UpdateValue(KEY_CLEARBUTTON_INTERACTABLE, value);
        }
    }

    public void OnEvent(SessionLoadedEvent e) => ReloadFromSession();

    public void OnEvent(SessionUpdatedEvent e) => ReloadFromSession();

    public void ReloadFromSession()
    {
        SessionIcon = CurrentSessionModel.SessionIcon;
        // Goes through the property, because UpdateAllValues announces the picture and not this
        // flag.
        ClearButtonInteractable = CurrentSessionModel.SessionIcon != null;
        UpdateAllValues();
    }

    public override void UpdateAllValues() => UpdateValue(KEY_SESSIONICON, _sessionIcon);

    /// <summary>Takes a picture file as the session icon.</summary>
    /// <returns>False when the file is not a picture that can be read.</returns>
    public bool LoadIconfile(string filePath) => LoadIconFile(filePath);

    public void OnClearIconClicked()
    {
        // The model is cleared first, since the reload reads the icon back from it.
        CurrentSessionModel.SessionIcon = null;
        ReloadFromSession();
    }

    protected override void Start() => EventBus.Instance.Register(this);

    protected override void OnEnable() => ReloadFromSession();

    protected override void OnDestroy() => EventBus.Instance.Unregister(this);
}
