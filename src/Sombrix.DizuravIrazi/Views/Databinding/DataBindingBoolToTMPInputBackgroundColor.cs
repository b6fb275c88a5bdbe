/*
 * Swaps an input field's background between two colours as a flag changes; Init has to run before
 * the first ApplyBool, since it captures the colour that false puts back.
 */
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.DizuravIrazi.Views.Databinding;

public abstract partial class DatabindingViewBehavior
{
    /// <summary>A flag as an input field's background: true paints it <see cref="BackgrouundWhenTrue"/>, false restores the layout's colour.</summary>
    public sealed class DataBindingBoolToTMPInputBackgroundColor : DataBindingBase
    {
        public UIInputField? input;

        public Color BackgrouundWhenTrue = new(1, 0, 0, 1);

        public Color BackgrouundWhenFalse;

        public override MyEnum getType() => MyEnum.BoolToTMPInputColor;

        public override void Init()
        {
            if (input is null)
            {
                Log.Error(IncompleteMessage);
                return;
            }
            // Overwrites any colour assigned beforehand, so the field must still wear its layout
            // colour when Init runs.
            BackgrouundWhenFalse = input.BackgroundColor;
        }

        internal override void ApplyBool(bool value) =>
            Required(input).BackgroundColor = value ? BackgrouundWhenTrue : BackgrouundWhenFalse;
    }
}
