/*
 * Checks that RowLayout centres its visible children with gaps between them and closes up when one
 * is hidden, by reading each button's screen rectangle after a frame.
 */
using Engine;

namespace Engine.Tests;

public sealed class RowLayoutTests : EngineTest
{
    [Fact]
    public void The_shown_children_stay_centred_side_by_side_whichever_are_hidden()
    {
        var row = new SceneObject("row");
        row.Transform.SetCentered(600, 50);
        row.AddComponent(new RowLayout { Gap = 20 });
        // The widths differ (100, 120 and 140), so a layout that assumed equal children would
        // fail.
        var items = Enumerable.Range(0, 3).Select(i =>
        {
            var item = new SceneObject("item" + i, row);
            item.Transform.SetCentered(100 + 20 * i, 40);
            return item.AddComponent<Button>();
        }).ToArray();

        Host.Step();
        // 100 + 120 + 140 wide with two gaps of 20: 400 in all, centred on the screen's 640.
        Assert.Equal([440f, 560f, 700f], items.Select(b => b.ScreenRect.X));
        Assert.All(items, b => Assert.Equal(360 - 20, b.ScreenRect.Y));

        items[1].SceneObject.SetActive(false);
        Host.Step();
        // The remaining width is 100 + 20 + 140 = 260, so the row starts at (1280 - 260) / 2 = 510
        // and the last item at 510 + 120 = 630.
        Assert.Equal([510f, 630f], new[] { items[0], items[2] }.Select(b => b.ScreenRect.X));
    }
}
