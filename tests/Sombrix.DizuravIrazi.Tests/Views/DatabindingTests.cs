/*
 * Checks how named values travel from a view model through a view to the widgets bound to it. A
 * test builds widgets on a headless host, adds bindings to the nested View, and calls
 * PrepareDataBindings before it sends anything with UpdateValue. A binding reacts when both its
 * name and the type of the value fit. The nested ViewModel adds the step before that: registering
 * a view makes it push its current values into that view.
 */
using System.Globalization;
using Sombrix.DizuravIrazi.Views.Databinding;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Platform.UI;
using static Sombrix.DizuravIrazi.Views.Databinding.DatabindingViewBehavior;

namespace Sombrix.DizuravIrazi.Tests.Views;

public sealed class DatabindingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no widgets or preferences
    /// carry over from one case to the next.
    /// </summary>
    private readonly HeadlessHost _host = new(new HeadlessHostOptions { InMemoryPreferences = true });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Lets a test choose the bindings. PrepareDataBindings copies the list as it stands at that
    /// moment, so bindings have to be added before the call.
    /// </summary>
    private sealed class View : DatabindingViewBehavior
    {
        public List<DataBindingBase> Bindings { get; } = [];

        public override void PrepareDataBindings()
        {
            databindings = [.. Bindings];
            InitDataBindings();
        }
    }

    /// <summary>
    /// Holds one value that a test can change between registrations. UpdateAllValues reads the
    /// field when it is called, so a view registered later gets the newer value.
    /// </summary>
    private sealed class ViewModel : DatabindingViewModelBehavior
    {
        public string Value = "first";

        public override void UpdateAllValues() => UpdateValue("KEY_NAME", Value);
    }

    /// <summary>
    /// Creates another object on each read. A test that wants its widgets and view under one parent
    /// has to keep the result in a local.
    /// </summary>
    private SceneObject Root => _host.Engine.CreateObject("root");

    [Fact]
    public void A_value_reaches_only_the_bindings_of_its_name_whose_kind_takes_its_type()
    {
        var root = Root;
        var label = Widgets.Label(root, "");
        var input = Widgets.InputField(root);
        var button = Widgets.Button(root, "Remove");
        var shown = root.CreateChild("shown");
        var hidden = root.CreateChild("hidden");
        var typed = new List<string>();
        var view = root.AddComponent<View>();
        var text = new DataBindingStringToText { name = "KEY", label = label };
        var field = new DataBindingStringToTMPInput { name = "KEY", input = input };
        // Tells the two directions apart: a value coming from UpdateValue must not raise
        // onValueChanged, while setting the field's Text, as at the end of the test, must.
        field.onValueChanged.AddListener(typed.Add);
        view.Bindings.AddRange([
            text, field,
            new DataBindingBoolToButtonInteractable { name = "KEY", button = button },
            new DataBindingBoolToObjectActive { name = "KEY", targetObject = shown },
            new DataBindingBoolToObjectActive { name = "KEY", targetObject = hidden, inverted = true },
            new DataBindingStringToText { name = "key", label = Widgets.Label(root, "untouched") },
        ]);
        view.PrepareDataBindings();

        // The string reaches the label and the field, and the bool reaches the button and the two
        // objects. No binding here takes a float, so 3f has to pass without changing anything or
        // throwing.
        view.UpdateValue("KEY", "calm");
        view.UpdateValue("KEY", false);
        view.UpdateValue("KEY", 3f);
        view.UpdateValue("OTHER", "ignored");

        Assert.Equal(("calm", "calm"), (label.Text, input.Text));
        Assert.Empty(typed);
        Assert.False(button.Interactable);
        // False hides the plain target and shows the inverted one.
        Assert.Equal((false, true), (shown.ActiveSelf, hidden.ActiveSelf));
        // Names are compared with case: the binding called "key" gets nothing that was sent to
        // "KEY".
        Assert.Equal("untouched", view.Bindings[^1] is DataBindingStringToText t ? t.label!.Text : null);

        input.Text = "typed";
        Assert.Equal(["typed"], typed);
    }

    /// <summary>
    /// The expected texts have at most three decimals, no leading zero and no trailing ones:
    /// 12.34567 becomes 12.346 and 0.5 becomes .5, while 120 keeps its last zero. Zero shows as an
    /// empty field.
    /// </summary>
    [Theory]
    [InlineData(0f, "", "")]
    [InlineData(0.5f, ".5", ",5")]
    [InlineData(12.34567f, "12.346", "12,346")]
    [InlineData(120f, "120", "120")]
    [InlineData(3.14159f, "3.142", "3,142")]
    public void Numbers_show_in_the_bindings_culture_and_the_field_types_its_separator(float value, string invariant, string comma)
    {
        // The programs run without culture data, so a comma culture is made by hand.
        var commaCulture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // InvariantCulture itself is read-only; its clone can be written to, and other tests keep
        // the point.
        commaCulture.NumberFormat.NumberDecimalSeparator = ",";
        foreach (var (culture, expected) in new[] { (CultureInfo.InvariantCulture, invariant), (commaCulture, comma) })
        {
            // The field and the view lie under different objects here, as Root is read twice. The
            // binding finds its field by reference, not by its place in the scene.
            var input = Widgets.InputField(Root, contentType: InputContentType.DecimalNumber);
            var view = Root.AddComponent<View>();
            var binding = new DataBindingFloatToTMPInput { name = "KEY_INTERVALL", input = input, Culture = culture };
            view.Bindings.Add(binding);
            view.PrepareDataBindings();

            view.UpdateValue("KEY_INTERVALL", value);

            Assert.Equal(expected, input.Text);
            // Reading the text back can only be as exact as the rounding: 3.14159 returns as
            // 3.142, which is off by about 0.0004. The empty text of zero is not parsed.
            Assert.True(expected.Length == 0 || (binding.TryParse(expected, out var back) && Math.Abs(back - value) < 0.001f));
            Assert.Equal(culture.NumberFormat.NumberDecimalSeparator[0], input.DecimalSeparator);
        }
    }

    [Fact]
    public void Pictures_fill_an_image_and_an_icon_list_and_an_empty_list_empties_it()
    {
        var root = Root;
        var image = Widgets.Image(root, null);
        var list = Widgets.IconList(root);
        var view = root.AddComponent<View>();
        view.Bindings.AddRange([
            new DataBindingSpriteToImage { name = "KEY_ICON", image = image },
            new DataBindingSpriteListToListViewIconsSource { name = "KEY_PICTURES", listViewIcons = list },
        ]);
        view.PrepareDataBindings();
        var a = Sprite.Whole(new Texture2D(4, 2), "a.png");
        var b = Sprite.Whole(new Texture2D(2, 2), "b.jpg");

        view.UpdateValue("KEY_ICON", a);
        view.UpdateValue("KEY_PICTURES", (IReadOnlyList<Sprite>)[a, b]);
        Assert.Same(a.Texture, image.Texture);
        Assert.Equal(["a.png", "b.jpg"], list.Items.Select(i => i.Name));

        // Neither null nor a collection expression has a type of its own, so the casts say which
        // type is sent, and the type decides which binding takes it.
        view.UpdateValue("KEY_ICON", (Sprite?)null);
        view.UpdateValue("KEY_PICTURES", (IReadOnlyList<Sprite>)[]);
        Assert.Null(image.Texture);
        Assert.Empty(list.Items);
    }

    [Fact]
    public void Registering_pushes_every_value_and_a_second_view_replaces_the_first()
    {
        var first = Widgets.Label(Root, "");
        var second = Widgets.Label(Root, "");
        var viewModel = Root.AddComponent<ViewModel>();
        // Sent before a view is registered, so it reaches no label and is not kept: the first view
        // later shows "first", from UpdateAllValues.
        viewModel.UpdateValue("KEY_NAME", "lost");
        var one = Root.AddComponent<View>();
        one.Bindings.Add(new DataBindingStringToText { name = "KEY_NAME", label = first });
        one.PrepareDataBindings();
        viewModel.register(one);
        Assert.Equal("first", first.Text);

        var two = Root.AddComponent<View>();
        two.Bindings.Add(new DataBindingStringToText { name = "KEY_NAME", label = second });
        two.PrepareDataBindings();
        viewModel.Value = "second";
        viewModel.register(two);
        viewModel.UpdateValue("KEY_NAME", "again");
        // The first label still shows "first", so neither the second registration nor the later
        // update reached the view that was replaced.
        Assert.Equal(("first", "again"), (first.Text, second.Text));
    }

    [Fact]
    public void An_input_binding_without_its_field_is_logged_when_the_view_starts()
    {
        // The capture has to be open before PrepareDataBindings runs, because that call is what
        // logs the missing fields.
        using var log = Sombrix.Platform.Logging.Log.Capture();
        var view = Root.AddComponent<View>();
        view.Bindings.Add(new DataBindingFloatToTMPInput { name = "KEY_X" });
        view.Bindings.Add(new DataBindingBoolToTMPInputBackgroundColor { name = "KEY_Y" });
        view.PrepareDataBindings();
        Assert.Equal(2, log.Messages.Count(m => m == "Databinding incomplete, TMP_InputField input missing"));
        // The logged binding stays in the view, so a value sent to its name fails with an
        // exception instead of being dropped.
        Assert.Throws<InvalidOperationException>(() => view.UpdateValue("KEY_X", 1f));
    }
}
