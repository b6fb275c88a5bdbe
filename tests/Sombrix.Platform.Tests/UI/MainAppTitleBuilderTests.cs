/*
 * Checks that the title builder writes the host's product name and version into its target label
 * within one frame.
 */
using Sombrix.Platform.OldDizuravirazi;
using Sombrix.Platform.Testing;
using Sombrix.Platform.UI;

namespace Sombrix.Platform.Tests.UI;

public class MainAppTitleBuilderTests
{
    [Fact]
    public void The_label_shows_the_product_name_and_version_when_it_starts()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { ProductName = "DizuravIrazi", Version = "2.4.1" });
        var label = host.Engine.CreateObject("title").AddComponent<UILabel>();
        host.Engine.CreateObject("builder").AddComponent<MainAppTitleBuilder>().targetLabel = label;
        // This builder has no target label, and running it must not keep the other from filling in
        // its own.
        host.Engine.CreateObject("lonely").AddComponent<MainAppTitleBuilder>();
        host.Step();
        Assert.Equal("DizuravIrazi (v2.4.1)", label.Text);
    }
}
