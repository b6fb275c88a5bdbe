using Sombrix.Platform.Logging;
using Sombrix.Platform.UI;

namespace Sombrix.DizuravIrazi.Views.Databinding;

public abstract partial class DatabindingViewBehavior
{
    /// <summary>
    /// Text into an input field. Its own change and end-of-edit lists replace the field's, so the
    /// layout fills them with the view model's operations.
    /// </summary>
    public sealed class DataBindingStringToTMPInput : DataBindingBase
    {
        public UIInputField? input;

        public UIEvent<string> onValueChanged = new();

        public UIEvent<string> onEndEdit = new();

        public override MyEnum getType() => MyEnum.StringToTMPInput;

        public override void Init()
        {
            if (input is null)
            {
                Log.Error(IncompleteMessage);
                return;
            }
            input.OnValueChanged = onValueChanged;
            input.OnEndEdit = onEndEdit;
        }

        // Without notify: a value from the model is not an edit and must not travel back.
        internal override void ApplyText(string? value) => Required(input).SetTextWithoutNotify(value ?? "");
    }
}
