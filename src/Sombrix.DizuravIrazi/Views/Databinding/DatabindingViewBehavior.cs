using Sombrix.Platform.Imaging;
using Sombrix.Platform.Runtime;

namespace Sombrix.DizuravIrazi.Views.Databinding;

/// <summary>
/// Base of the data-bound views: a list of bindings, each tied to one widget and named by a key.
/// The view model announces every property change as a key and a value (through
/// <see cref="DatabindingViewModelBehavior"/>), and each binding of that name whose kind takes the
/// value's type writes it into its widget.
/// </summary>
/// <remarks>
/// Frame thread only. Input from the widgets goes straight to the view model's operations, not
/// through the bindings. Values reach widgets without raising their change events, so a refresh
/// never writes a value back into the model.
/// </remarks>
public abstract partial class DatabindingViewBehavior : Component
{
    /// <summary>The bindings in the view's order; null until <see cref="PrepareDataBindings"/>.</summary>
    public List<DataBindingBase>? databindings;

    /// <summary>Builds <see cref="databindings"/> from the view's binding fields, then calls <see cref="InitDataBindings"/>.</summary>
    public abstract void PrepareDataBindings();

    /// <summary>Initialises every binding in list order.</summary>
    public void InitDataBindings()
    {
        if (databindings is null)
            return;
        foreach (var binding in databindings)
            binding.Init();
    }

    public void UpdateValue(string key, string? value) => Apply(key, b => b.TakesText, b => b.ApplyText(value));

    public void UpdateValue(string key, float value) => Apply(key, b => b.TakesFloat, b => b.ApplyFloat(value));

    public void UpdateValue(string key, bool value) => Apply(key, b => b.TakesBool, b => b.ApplyBool(value));

    public void UpdateValue(string key, Sprite? value) => Apply(key, b => b.TakesSprite, b => b.ApplySprite(value));

    public void UpdateValue(string key, IReadOnlyList<Sprite>? value) => Apply(key, b => b.TakesSpriteList, b => b.ApplySpriteList(value));

    private void Apply(string key, Func<DataBindingBase, bool> takes, Action<DataBindingBase> apply)
    {
        if (databindings is null)
            return;
        foreach (var binding in databindings)
        {
            if (string.Equals(binding.name, key, StringComparison.Ordinal) && takes(binding))
                apply(binding);
        }
    }
}
