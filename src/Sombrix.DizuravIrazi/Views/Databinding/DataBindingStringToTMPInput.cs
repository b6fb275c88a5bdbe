namespace Sombrix.DizuravIrazi.Views.Databinding;

public abstract partial class DatabindingViewBehavior
{
    /// <summary>Text into an input field.</summary>
    public sealed class DataBindingStringToTMPInput : DataBindingToTMPInput
    {
        public override MyEnum getType() => MyEnum.StringToTMPInput;

        // Without notify: a value from the model is not an edit and must not travel back.
        internal override void ApplyText(string? value) => Required(input).SetTextWithoutNotify(value ?? "");
    }
}
