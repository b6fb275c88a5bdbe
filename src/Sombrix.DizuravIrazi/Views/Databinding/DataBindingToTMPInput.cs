using Sombrix.Platform.Logging;
using Sombrix.Platform.UI;

namespace Sombrix.DizuravIrazi.Views.Databinding;

public abstract partial class DatabindingViewBehavior
{
    /// <summary>
    /// A value into an input field. Its own change and end-of-edit lists replace the field's, so the
    /// layout fills them with the view model's operations.
    /// </summary>
    public abstract class DataBindingToTMPInput : DataBindingBase
    {
        public UIInputField? input;

        public UIEvent<string> onValueChanged = new();

        public UIEvent<string> onEndEdit = new();

        public override void Init()
        {
            if (input is null)
            {
                Log.Error(IncompleteMessage);
                return;
            }
            input.OnValueChanged = onValueChanged;
            input.OnEndEdit = onEndEdit;
            Init(input);
        }

        /// <summary>What the kind of value sets up on the field, once it is wired.</summary>
        protected virtual void Init(UIInputField field)
        {
        }
    }
}
