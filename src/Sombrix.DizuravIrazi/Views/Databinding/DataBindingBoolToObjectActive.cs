using Sombrix.Platform.Runtime;

namespace Sombrix.DizuravIrazi.Views.Databinding;

public abstract partial class DatabindingViewBehavior
{
    /// <summary>A flag as whether an object is shown: shown when the value differs from <see cref="inverted"/>.</summary>
    public sealed class DataBindingBoolToObjectActive : DataBindingBase
    {
        public SceneObject? targetObject;

        public bool inverted;

        public override MyEnum getType() => MyEnum.BoolToObjectActive;

        internal override void ApplyBool(bool value) => Required(targetObject).SetActive(value != inverted);
    }
}
