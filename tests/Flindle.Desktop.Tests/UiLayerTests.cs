using Flindle.Desktop;
using Flindle.Engine;

namespace Flindle.Desktop.Tests;

public class OpaqueRowsTests
{
    static readonly Rgba Solid = new(0.1f, 0.2f, 0.3f, 1f);

    static Panel Bar(float y, float h, Rgba? fill = null, float radius = 0, float x = 0, float w = 1080) =>
        new Panel("Bar", new UiRect(x, y, w, h)) { Fill = fill ?? Solid, CornerRadius = radius };

    public static TheoryData<Widget[], float, float> Cases => new()
    {
        { [], 0, 1920 },
        // the level's plain top bar and bottom tray
        { [Bar(0, 176), Bar(1676, 244)], 176, 1676 },
        // bars that meet count as one; a bar away from the edge does not count
        { [Bar(0, 100), Bar(100, 80), Bar(900, 50)], 180, 1920 },
        // translucent, rounded, not full width, or hidden: what lies under may show
        { [Bar(0, 176, new Rgba(0, 0, 0, 0.97f))], 0, 1920 },
        { [Bar(0, 176, radius: 20)], 0, 1920 },
        { [Bar(0, 176, x: 20, w: 1040)], 0, 1920 },
        { [Hidden(Bar(1676, 244))], 0, 1676 + 244 },
        // a bar that grows with its scale covers the rows it is drawn over
        { [Scaled(Bar(0, 100), 1.2f)], 110, 1920 },
    };

    static Panel Hidden(Panel p) { p.SetActive(false); return p; }
    static Panel Scaled(Panel p, float k) { p.Scale = k; return p; }

    [Theory, MemberData(nameof(Cases))]
    public void Only_plain_opaque_full_width_bars_at_the_edges_hide_the_world(Widget[] widgets, float top, float bottom)
    {
        var canvas = new Canvas();
        foreach (var w in widgets) canvas.Add(w);
        Assert.Equal((top, bottom), UiLayer.OpaqueRows(canvas));
    }
}
