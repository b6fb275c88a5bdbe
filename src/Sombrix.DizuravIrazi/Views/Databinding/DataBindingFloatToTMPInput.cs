using System.Globalization;
using Sombrix.Platform.UI;

namespace Sombrix.DizuravIrazi.Views.Databinding;

public abstract partial class DatabindingViewBehavior
{
    /// <summary>
    /// A number into an input field, written with <see cref="format"/> in <see cref="Culture"/>
    /// (the user's number settings): with "##.###", 0 is empty, 0.5 is ".5", 12.34567 is "12.346".
    /// The field's decimal filter takes the same culture's separator, so a fraction can be typed
    /// as it is shown.
    /// </summary>
    public sealed class DataBindingFloatToTMPInput : DataBindingToTMPInput
    {
        public string format = "##.###";

        /// <summary>The number settings the text is written in; the user's by default.</summary>
        public CultureInfo Culture { get; set; } = CultureInfo.CurrentCulture;

        public override MyEnum getType() => MyEnum.FloatToTMPInput;

        protected override void Init(UIInputField field)
        {
            var separator = Culture.NumberFormat.NumberDecimalSeparator;
            if (separator.Length == 1)
                field.DecimalSeparator = separator[0];
        }

        /// <summary>The text a value is shown as.</summary>
        public string Format(float value) => value.ToString(format, Culture);

        /// <summary>Reads a number as typed in the field; false for empty or malformed text.</summary>
        public bool TryParse(string text, out float value) =>
            float.TryParse(text, NumberStyles.Float, Culture, out value);

        internal override void ApplyFloat(float value) => Required(input).SetTextWithoutNotify(Format(value));
    }
}
