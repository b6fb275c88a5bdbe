/*
 * Drives an icon list through a UITestBench and checks the selected index and the events raised.
 * Make builds the bench, the list and a log in which "+i" records the selection of index i and
 * "-i" its deselection, so one comparison covers both kinds of event and their order. The tests
 * select by code, mouse or keyboard, and dispose the bench that Make hands them.
 */
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Input;
using Sombrix.Platform.UI;

namespace Sombrix.Platform.Tests.UI;

public class IconListViewTests
{
    private static (UITestBench Bench, UIIconListView List, List<string> Events) Make(int items)
    {
        var bench = new UITestBench();
        var list = Widgets.IconList(bench.Root);
        // The width is 456, four tile steps of 112 plus 8, so a row holds four tiles. The mouse
        // and arrow key tests rely on that step.
        list.Area.Place(0, 0, 4 * 112 + 8, 500);
        var picture = new Texture2D(4, 3);
        for (var i = 0; i < items; i++)
            list.Add(new IconListItem(picture, "picture" + i + ".png"));
        var events = new List<string>();
        list.OnItemSelected.AddListener(i => events.Add("+" + i));
        list.OnItemDeselected.AddListener(i => events.Add("-" + i));
        bench.Frame();
        return (bench, list, events);
    }

    [Fact]
    public void One_item_is_selected_at_a_time_and_the_old_one_is_deselected_first()
    {
        var (bench, list, events) = Make(6);
        using var _ = bench;
        list.Select(1);
        list.Select(4);
        // Repeating a selection or a deselection must add nothing to the log.
        list.Select(4);
        list.Deselect(4);
        list.Deselect(4);
        Assert.Equal(["+1", "-1", "+4", "-4"], events);
        Assert.Equal(-1, list.SelectedIndex);
    }

    [Fact]
    public void Clicking_a_tile_selects_it_control_clicking_it_again_or_clicking_empty_room_deselects_it()
    {
        var (bench, list, events) = Make(6);
        using var _ = bench;
        var first = list.Rect.Position + new System.Numerics.Vector2(20, 20);
        var second = first + new System.Numerics.Vector2(112, 0);
        bench.Click(first);
        // The pause keeps two clicks from counting as a double click.
        bench.Host.RunFrames(30);
        bench.Click(second);
        bench.Host.RunFrames(30);
        bench.Click(second, Key.LeftControl);
        bench.Host.RunFrames(30);
        bench.Click(first);
        bench.Host.RunFrames(30);
        bench.Click(list.Rect.Position + new System.Numerics.Vector2(200, 480)); // below the last row
        Assert.Equal(["+0", "-0", "+1", "-1", "+0", "-0"], events);
    }

    [Fact]
    public void Clearing_and_removing_items_deselect_them_and_later_selections_follow_their_items()
    {
        var (bench, list, events) = Make(6);
        using var _ = bench;
        list.Select(3);
        // Index 1 lies before the selection, so the selected item slides from 3 to 2 without an
        // event. The insert at 0 moves it back to 3, and removing index 3 then takes the selected
        // item itself, which logs "-3".
        list.Items.RemoveAt(1);
        Assert.Equal(2, list.SelectedIndex);
        Assert.Equal("picture3.png", list.SelectedItem!.Name);
        list.Items.Insert(0, new IconListItem(null, "new"));
        Assert.Equal(3, list.SelectedIndex);
        list.Items.RemoveAt(3);
        Assert.Equal(-1, list.SelectedIndex);
        list.Select(0);
        list.Clear();
        list.Add(new IconListItem(null, "after clear"));
        Assert.Equal(["+3", "-3", "+0", "-0"], events);
        Assert.Equal(1, list.ItemCount);
        Assert.Equal(-1, list.SelectedIndex);
    }

    [Fact]
    public void Arrow_keys_move_through_the_grid_when_the_list_has_the_keyboard()
    {
        var (bench, list, events) = Make(10);
        using var _ = bench;
        bench.Click(list.Rect.Position + new System.Numerics.Vector2(20, 20));
        // From tile 0, Right gives 1 and Down adds a row of four, giving 5.
        bench.Tap(Key.RightArrow);
        bench.Tap(Key.DownArrow);
        Assert.Equal(5, list.SelectedIndex); // four tiles to a row
        bench.Tap(Key.End);
        Assert.Equal(9, list.SelectedIndex);
        bench.Tap(Key.Home);
        Assert.Equal(0, list.SelectedIndex);
    }
}
