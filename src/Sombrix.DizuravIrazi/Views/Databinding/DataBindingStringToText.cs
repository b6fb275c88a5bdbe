/*
 * Writes announced text into a label, null becoming empty, and holds the null check the sibling
 * bindings share.
 */
using Sombrix.Platform.UI;

namespace Sombrix.DizuravIrazi.Views.Databinding;

public abstract partial class DatabindingViewBehavior
{
    /// <summary>Text into a plain label.</summary>
    public sealed class DataBindingStringToText : DataBindingBase
    {
        public UILabel? label;

        public override MyEnum getType() => MyEnum.StringToText;

        internal override void ApplyText(string? value) => Required(label).Text = value ?? "";
    }

    /// <summary>
    /// Turns an unassigned widget field into an exception when a value is applied.
    /// </summary>
    private static T Required<T>(T? widget)
        where T : class =>
        widget ?? throw new InvalidOperationException("The binding has no widget.");
}
