/*
 * Puts announced text into a label through its Text property, showing null as an empty string and
 * throwing when no label is assigned.
 */
using Sombrix.Platform.UI;

namespace Sombrix.DizuravIrazi.Views.Databinding;

public abstract partial class DatabindingViewBehavior
{
    /// <summary>Text into a rich text label.</summary>
    public sealed class DataBindingStringToTMPText : DataBindingBase
    {
        public UILabel? label;

        public override MyEnum getType() => MyEnum.StringToTMPText;

        internal override void ApplyText(string? value) => Required(label).Text = value ?? "";
    }
}
