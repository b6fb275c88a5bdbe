/*
 * Carries text both ways between the input and the view model: finished edits go out through a
 * listener added in Awake, and values come back through a binding matched by key, prepared in
 * Start before registering.
 */
using Sombrix.DizuravIrazi.Views.Databinding;

namespace Sombrix.DizuravIrazi.Views.Subliminals;

/// <summary>The text subliminals input, bound to a <see cref="TextSubliminalsViewModel"/>.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class TextSubliminalsViewBehaviorFlat : DatabindingViewBehavior
{
    public TextSubliminalsViewModel? viewModel;

    public DataBindingStringToTMPInput textSubliminals = new() { name = TextSubliminalsViewModel.KEY_TEXTSUBLIMINALS };

    public override void PrepareDataBindings()
    {
        databindings = [textSubliminals];
        InitDataBindings();
    }

    protected override void Awake()
    {
        if (viewModel != null)
            textSubliminals.onEndEdit.AddListener(viewModel.OnEndEditTextSubliminals);
    }

    protected override void Start()
    {
        PrepareDataBindings();
        viewModel?.register(this);
    }

    protected override void OnEnable()
    {
        // Re-enabling pushes the model's current text again; without bindings there is nothing to
        // fill.
        if (databindings is not null)
            viewModel?.UpdateAllValues();
    }
}
