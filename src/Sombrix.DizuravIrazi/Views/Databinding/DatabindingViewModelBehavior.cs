using Sombrix.Platform.Imaging;
using Sombrix.Platform.Runtime;

namespace Sombrix.DizuravIrazi.Views.Databinding;

/// <summary>Base of the data-bound view models: announces key/value pairs to the one view it drives.</summary>
/// <remarks>Frame thread only. Values announced before a view registers are lost; registering pushes them all.</remarks>
public abstract class DatabindingViewModelBehavior : Component
{
    protected DatabindingViewBehavior? _observingViewBehavior;

    /// <summary>Drives <paramref name="observingViewBehavior"/> from now on (replacing an earlier view) and pushes every value.</summary>
    public void register(DatabindingViewBehavior observingViewBehavior)
    {
        _observingViewBehavior = observingViewBehavior;
        UpdateAllValues();
    }

    /// <summary>Announces every key with its current value.</summary>
    public abstract void UpdateAllValues();

    public void UpdateValue(string key, string? value) => _observingViewBehavior?.UpdateValue(key, value);

    public void UpdateValue(string key, float value) => _observingViewBehavior?.UpdateValue(key, value);

    public void UpdateValue(string key, bool value) => _observingViewBehavior?.UpdateValue(key, value);

    public void UpdateValue(string key, Sprite? value) => _observingViewBehavior?.UpdateValue(key, value);

    public void UpdateValue(string key, IReadOnlyList<Sprite>? value) => _observingViewBehavior?.UpdateValue(key, value);
}
