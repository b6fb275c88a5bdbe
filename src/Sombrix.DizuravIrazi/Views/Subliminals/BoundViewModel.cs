using Sombrix.Platform.Imaging;
using Sombrix.Platform.Runtime;

namespace Sombrix.DizuravIrazi.Views.Subliminals;

/// <summary>What a data-bound view model announces to: one call per key and new value.</summary>
public interface IBoundValues
{
    void UpdateValue(string key, string value);

    void UpdateValue(string key, float value);

    void UpdateValue(string key, bool value);

    void UpdateValue(string key, Sprite? value);

    void UpdateValue(string key, IReadOnlyList<Sprite> value);
}

/// <summary>
/// A view model that announces each property change as a key and value to the one view that
/// registered; registering pushes every value at once.
/// </summary>
public abstract class BoundViewModel : Component
{
    private IBoundValues? _observingViewBehavior;

    /// <summary>Makes <paramref name="observingViewBehavior"/> the view this model drives and pushes all values to it.</summary>
    public void register(IBoundValues observingViewBehavior)
    {
        _observingViewBehavior = observingViewBehavior;
        UpdateAllValues();
    }

    /// <summary>Announces every key with its current value.</summary>
    public abstract void UpdateAllValues();

    protected void UpdateValue(string key, string value) => _observingViewBehavior?.UpdateValue(key, value);

    protected void UpdateValue(string key, float value) => _observingViewBehavior?.UpdateValue(key, value);

    protected void UpdateValue(string key, bool value) => _observingViewBehavior?.UpdateValue(key, value);

    protected void UpdateValue(string key, Sprite? value) => _observingViewBehavior?.UpdateValue(key, value);

    protected void UpdateValue(string key, IReadOnlyList<Sprite> value) => _observingViewBehavior?.UpdateValue(key, value);
}
