/*
 * Writes a bool announced under the binding's key straight into the button's clickable state;
 * applying one with no button assigned throws InvalidOperationException through Required.
 */
using Sombrix.Platform.UI;

namespace Sombrix.DizuravIrazi.Views.Databinding;

public abstract partial class DatabindingViewBehavior
{
    /// <summary>A flag as whether a button can be clicked.</summary>
    public sealed class DataBindingBoolToButtonInteractable : DataBindingBase
    {
        public UIButton? button;

        public override MyEnum getType() => MyEnum.BoolToButtonInteractable;

        internal override void ApplyBool(bool value) => Required(button).Interactable = value;
    }
}
