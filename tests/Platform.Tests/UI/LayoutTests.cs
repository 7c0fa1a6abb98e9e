/*
 * Checks the sizes and positions that the layout components give to their children, or to their
 * own rectangle. Most tests build a small hierarchy, call Host.Step to let layout run, and compare
 * CanvasRect values with sums worked out from padding, spacing and preferred sizes. Canvas y grows
 * upwards, so rows are stacked down from the parent's YMax. Later changes to a component are
 * followed by another Step or by ForceUpdateLayout before the result is read.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace Platform.Tests.UI;

public class LayoutTests
{
    [Fact]
    public void Vertical_layout_stacks_children_by_preferred_height_with_padding_and_spacing()
    {
        using var ui = new UITestScene();
        var group = ui.Box("Group", 100, 100, 500, 800);
        var layout = group.AddComponent<VerticalLayout>(v => { v.PaddingTop = 10; v.PaddingLeft = 20; v.PaddingRight = 30; v.PaddingBottom = 5; v.Spacing = 8; });

        var fixedRow = new SceneObject("Fixed", group.Transform);
        fixedRow.AddComponent<UIRect>();
        fixedRow.AddComponent<LayoutElement>(le => le.PreferredHeight = 120);

        var text = new SceneObject("Text", group.Transform);
        text.AddComponent<UIRect>();
        var label = text.AddComponent<Text>(t => { t.FontSize = 40; t.text = "one two three four five six seven eight nine ten eleven twelve"; });

        // An inactive child takes no height and adds no spacing; it sits between two visible rows
        // so that an extra gap of 8 would show in the sums below.
        var hidden = new SceneObject("Hidden", group.Transform);
        hidden.AddComponent<UIRect>();
        hidden.SetActive(false);

        // IgnoreLayout keeps this child out of the stack, so its preferred height of 999 counts
        // for nothing and its own size of 10 by 10 survives.
        var ignored = new SceneObject("Ignored", group.Transform);
        var ignoredRect = ignored.AddComponent<UIRect>(r => r.SizeDelta = new Vector2(10, 10));
        ignored.AddComponent<LayoutElement>(le => { le.IgnoreLayout = true; le.PreferredHeight = 999; });

        var last = new SceneObject("Last", group.Transform);
        last.AddComponent<UIRect>();
        last.AddComponent<LayoutElement>(le => { le.PreferredHeight = 10; le.MinHeight = 50; });

        ui.Host.Step();
        var a = fixedRow.GetComponent<UIRect>().CanvasRect;
        // The group's top is 100 + 800 = 900 and its inner width is 500 - 20 - 30 = 450, which
        // gives x = 120 and y = 770.
        Assert.Equal(new Rect(120, 900 - 10 - 120, 450, 120), a);
        var t = text.GetComponent<UIRect>().CanvasRect;
        // Text has no fixed preferred height: it depends on the width the layout hands out, so it
        // is asked for at the same 450 units.
        float wrapped = label.GetPreferredHeight(450);
        Assert.True(wrapped > label.FontSize * 2, "the long text wraps to several lines at 450 units");
        Assert.Equal(a.Y - 8 - wrapped, t.Y, 2);
        Assert.Equal(wrapped, t.Height, 2);
        var l = last.GetComponent<UIRect>().CanvasRect;
        Assert.Equal(50f, l.Height, 2);                       // the minimum wins over a smaller preferred height
        Assert.Equal(t.Y - 8 - 50, l.Y, 2);
        Assert.Equal(new Vector2(10, 10), ignoredRect.SizeDelta);
        // Three rows take part, so there are two gaps of 8; the total is 201 plus the wrapped text
        // height.
        Assert.Equal(10 + 120 + 8 + wrapped + 8 + 50 + 5, layout.PreferredHeight, 2);
    }

    [Fact]
    public void Aspect_ratio_fitter_sizes_by_width_by_height_or_to_fit_the_parent()
    {
        using var ui = new UITestScene();
        var parent = ui.Box("Parent", 0, 0, 800, 400);
        var thumb = UITestScene.Box("Thumb", parent.Transform, 0, 0, 300, 10);
        var fitter = thumb.AddComponent<AspectRatioFitter>(f => { f.aspectMode = AspectRatioFitter.AspectMode.WidthControlsHeight; f.AspectRatio = 1.5f; });
        var rect = thumb.GetComponent<UIRect>();
        ui.Host.Step();
        // 300 / 1.5 = 200; the initial height of 10 is overwritten.
        Assert.Equal(200f, rect.Height, 3);

        // Starts from the height of 200 left by the previous mode, so the width is 200 × 1.5 =
        // 300.
        fitter.aspectMode = AspectRatioFitter.AspectMode.HeightControlsWidth;
        rect.ForceUpdateLayout();
        Assert.Equal(300f, rect.Width, 3);

        fitter.aspectMode = AspectRatioFitter.AspectMode.FitInParent;
        fitter.AspectRatio = 1f;
        rect.ForceUpdateLayout();
        // The largest square inside 800 by 400 has sides of 400 and is centred, leaving 200 on the
        // left and right.
        Assert.Equal(new Rect(200, 0, 400, 400), rect.CanvasRect);

        fitter.aspectMode = AspectRatioFitter.AspectMode.EnvelopeParent;
        rect.ForceUpdateLayout();
        // The smallest square that covers the parent has sides of 800; centring puts its bottom at
        // (400 - 800) / 2 = -200.
        Assert.Equal(new Rect(0, -200, 800, 800), rect.CanvasRect);
    }

    [Fact]
    public void Layout_element_preferred_height_set_later_moves_the_following_rows()
    {
        using var ui = new UITestScene();
        var group = ui.Box("Group", 0, 0, 400, 1000);
        group.AddComponent<VerticalLayout>();
        var image = new SceneObject("Image", group.Transform);
        image.AddComponent<UIRect>();
        var le = image.AddComponent<LayoutElement>(e => e.PreferredHeight = 100);
        var below = new SceneObject("Below", group.Transform);
        var belowRect = below.AddComponent<UIRect>();
        below.AddComponent<LayoutElement>(e => e.PreferredHeight = 50);
        ui.Host.Step();
        Assert.Equal(1000f - 100f, belowRect.CanvasRect.YMax, 2);
        // 400 / 1.6 = 250, so the row below must start 150 units lower after the next Step.
        le.PreferredHeight = 400f / 1.6f;                      // an image block's height set from the texture's ratio
        ui.Host.Step();
        Assert.Equal(1000f - 250f, belowRect.CanvasRect.YMax, 2);
    }

    [Fact]
    public void Grid_layout_fills_rows_of_cells_and_sizes_scroll_content()
    {
        using var ui = new UITestScene();
        var container = ui.Box("Levels", 0, 0, 1000, 10);
        var grid = container.AddComponent<GridLayout>(g =>
        {
            g.CellSize = new Vector2(200, 150); g.Spacing = new Vector2(20, 30); g.PaddingTop = 10; g.PaddingLeft = 10; g.PaddingRight = 10;
            g.ChildAlignment = TextAlign.Center; g.FitHeightToContent = true;
        });
        var cells = Enumerable.Range(0, 10).Select(i => { var o = new SceneObject("L" + i, container.Transform); return o.AddComponent<UIRect>(); }).ToList();
        ui.Host.Step();
        // The inner width is 1000 - 10 - 10 = 980. One spacing is added because n cells have n - 1
        // gaps: 1000 / 220 = 4.5, rounded down to 4.
        Assert.Equal(4, grid.ColumnsAt(1000));                       // (980 + 20) / 220
        var rect = container.GetComponent<UIRect>();
        Assert.Equal(10 + 3 * 150 + 2 * 30, rect.Height, 2);          // three rows; the container kept its bottom edge
        float gridWidth = 4 * 200 + 3 * 20;
        // The four columns take 860 of the 980 units, so centring adds 60 to the padding and the
        // first cell starts at x = 70.
        float left = 10 + (980 - gridWidth) / 2f;
        Assert.Equal(new Rect(left, rect.CanvasRect.YMax - 10 - 150, 200, 150), cells[0].CanvasRect);
        Assert.Equal(new Rect(left + 220, rect.CanvasRect.YMax - 10 - 150, 200, 150), cells[1].CanvasRect);
        // Cell 4 opens the second row, one cell height plus one gap (150 + 30) lower.
        Assert.Equal(new Rect(left, rect.CanvasRect.YMax - 10 - 150 - 180, 200, 150), cells[4].CanvasRect);
        // A set column count replaces the computed one, although five columns need 1080 units. Ten
        // cells then make two rows, and the height drops from 520 to 340.
        grid.Columns = 5;
        ui.Host.Step();
        Assert.Equal(10 + 2 * 150 + 30, rect.Height, 2);
    }

    [Fact]
    public void Horizontal_layout_places_children_by_preferred_width()
    {
        using var ui = new UITestScene();
        var row = ui.Box("Row", 0, 0, 1000, 100);
        row.AddComponent<HorizontalLayout>(h => { h.Spacing = 10; h.PaddingLeft = 5; h.PaddingTop = 10; h.PaddingBottom = 10; h.ChildAlignment = TextAlign.Right; });
        var a = new SceneObject("A", row.Transform);
        var ra = a.AddComponent<UIRect>();
        a.AddComponent<LayoutElement>(le => le.PreferredWidth = 120);
        var b = new SceneObject("B", row.Transform);
        var rb = b.AddComponent<UIRect>();
        // There is no LayoutElement here, so the width comes from the text's own PreferredWidth.
        var label = b.AddComponent<Text>(t => { t.text = "Bones 3/3"; t.FontSize = 30; });
        ui.Host.Step();
        // Right alignment packs the row against x = 1000: the label is last, then the gap of 10,
        // then A. The height is 100 - 10 - 10 = 80.
        Assert.Equal(new Rect(1000 - label.PreferredWidth - 10 - 120, 10, 120, 80), ra.CanvasRect);
        Assert.Equal(label.PreferredWidth, rb.Width, 2);
        Assert.Equal(1000f, rb.CanvasRect.XMax, 2);
    }
}
