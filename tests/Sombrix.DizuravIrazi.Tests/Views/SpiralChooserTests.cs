/*
 * Tests how the spiral chooser keeps its index, its preview picture and the name in
 * CurrentSessionModel.HypnoticEffect in step. Stepping the chooser writes the name, and writing
 * the name moves the chooser, so both directions are driven. A list of three known entries stands
 * in for the default one, which makes wrapping visible after a step or two.
 */
using Sombrix.DizuravIrazi.OldDizuravirazi;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.UI;

namespace Sombrix.DizuravIrazi.Tests.Views;

[Collection(SessionModelCollection.Name)]
public sealed class SpiralChooserTests : IDisposable
{
    private readonly ViewFixture _f = new();

    public void Dispose() => _f.Dispose();

    private (SpiralChooser Chooser, UIImage Preview, Texture2D None) Chooser()
    {
        // This texture is returned as well, since the preview falls back to it whenever no listed
        // spiral is selected.
        var none = new Texture2D(2, 2);
        var preview = Widgets.Image(_f.Canvas.SceneObject, none);
        var chooser = _f.Canvas.SceneObject.AddComponent<SpiralChooser>(c =>
        {
            c.spiralPreviewImage = preview;
            c.Spirals = [Entry("Calm Spiral"), Entry("Tunnel"), Entry("Star Vortex")];
        });
        _f.Host.Step();
        _f.Clear();
        return (chooser, preview, none);
    }

    /// <summary>
    /// The texture carries the template's name, so a test can tell from the preview which entry is
    /// shown.
    /// </summary>
    private static SpiralTemplate Entry(string name) => new() { name = name, image = new Texture2D(4, 4) { Name = name } };

    [Fact]
    public void Stepping_wraps_both_ways_and_stores_the_name()
    {
        var (c, preview, none) = Chooser();
        Assert.Same(none, preview.Texture);

        c.NextSpiral();
        Assert.Equal("Calm Spiral", CurrentSessionModel.HypnoticEffect);
        Assert.Equal("Calm Spiral", preview.Texture!.Name);
        Assert.True(CurrentSessionModel.HasUnsavedChanges);

        // Going back from index 0 wraps to the last entry, index 2, and the next step forward
        // wraps to 0 again.
        c.PreviousSpiral();
        Assert.Equal("Star Vortex", CurrentSessionModel.HypnoticEffect);
        c.NextSpiral();
        Assert.Equal("Calm Spiral", CurrentSessionModel.HypnoticEffect);

        c.ChoosePlayersDefault();
        Assert.Equal("", CurrentSessionModel.HypnoticEffect);
        // With nothing selected, stepping back starts at the last entry, just as stepping forward
        // starts at the first.
        c.PreviousSpiral();
        Assert.Equal("Star Vortex", CurrentSessionModel.HypnoticEffect);
    }

    [Fact]
    public void A_stored_name_matches_in_any_letter_case_and_an_unknown_one_is_kept_until_the_author_steps()
    {
        var (c, preview, none) = Chooser();
        CurrentSessionModel.HypnoticEffect = "tunnel";
        Assert.Equal(1, c.currentSpiralIndex);
        Assert.Equal("Tunnel", preview.Texture!.Name);

        CurrentSessionModel.HypnoticEffect = "Lava Lamp";
        Assert.Equal(-1, c.currentSpiralIndex);
        Assert.Same(none, preview.Texture);
        Assert.Equal("Lava Lamp", CurrentSessionModel.HypnoticEffect);

        // Only this step replaces the unknown name; from index -1 it lands on entry 0.
        c.NextSpiral();
        Assert.Equal("Calm Spiral", CurrentSessionModel.HypnoticEffect);
    }

    [Fact]
    public void By_default_the_choice_is_the_players_spiral_list()
    {
        // No list is assigned here, so the component has to fill Spirals itself.
        var chooser = _f.Canvas.SceneObject.AddComponent<SpiralChooser>();
        _f.Host.Step();
        Assert.Equal(Sombrix.Playback.Spirals.SpiralList.Names, chooser.Spirals.Select(s => s.name));
    }
}
