using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.DizuravIrazi.Views;

/// <summary>The session's name, description and looping flag in the GENERAL tab.</summary>
/// <remarks>
/// Frame thread only. Values from the model are set without raising the widgets' change events,
/// so only the user's edits reach the model.
/// </remarks>
public sealed class CommonInfoViewFlat : Component, ICommonInfoView
{
    public UIInputField? InputName;
    public UIInputField? InputDescription;
    public UIToggle? ToggleLooping;

    public CommonInfoViewModel commonInfoViewModel { get; } = new();

    public void SetName(string value) => InputName?.SetTextWithoutNotify(value);

    public void SetDescription(string value) => InputDescription?.SetTextWithoutNotify(value);

    public void SetIsLooping(bool value) => ToggleLooping?.SetIsOnWithoutNotify(value);

    protected override void Awake()
    {
        commonInfoViewModel.Init(this);
        InputName?.OnValueChanged.AddListener(commonInfoViewModel.SetName);
        InputDescription?.OnValueChanged.AddListener(commonInfoViewModel.SetDexcription);
        ToggleLooping?.OnValueChanged.AddListener(commonInfoViewModel.SetIsLooping);
    }

    protected override void OnDestroy() => commonInfoViewModel.Shutdown();
}
