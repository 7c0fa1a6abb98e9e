/*
 * Drives ScrollView through simulated pointer input and checks where its content ends up in canvas
 * units, with y growing upwards. Each test builds a list through MakeList, steps the host a frame
 * so the layout can size the content, then drags or scrolls and compares rectangles. The viewport
 * spans 100 to 500 on both axes and the content is 1000 high, so its top starts at 500 and can
 * rise by 600. RoutingScrollView adds a nested case, where a drag is handed to an enclosing view.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Xunit;

namespace Platform.Tests.UI;

public class ScrollViewTests
{
    /// A vertical list: viewport 400x400 at (100, 100) with a mask, content of ten 100-high rows.
    private static ScrollView MakeList(UITestScene ui, Transform parent = null, bool horizontal = false, ScrollView.MovementType type = ScrollView.MovementType.Clamped)
        => MakeList<ScrollView>(ui, parent, horizontal, type);

    /// <summary>
    /// Generic so that a subclass such as RoutingScrollView gets the same rows and numbers. A null
    /// parent means the canvas; any other parent must have its bottom-left corner at the canvas
    /// origin for the expected coordinates to hold.
    /// </summary>
    private static T MakeList<T>(UITestScene ui, Transform parent, bool horizontal, ScrollView.MovementType type) where T : ScrollView, new()
    {
        var view = UITestScene.Box("View", parent ?? ui.Canvas.Transform, 100, 100, 400, 400);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var content = new SceneObject("Content", view.Transform);
        var rect = content.AddComponent<UIRect>(r =>
        {
            // Stretched along the viewport's top edge with a top-left pivot, so the width follows
            // the viewport and added height grows downwards, leaving the top at 500.
            r.AnchorMin = new Vector2(0, 1); r.AnchorMax = new Vector2(1, 1); r.Pivot = new Vector2(0, 1);
            r.SizeDelta = new Vector2(0, 0);
        });
        content.AddComponent<VerticalLayout>(v => v.FitHeightToContent = true);
        for (int i = 0; i < 10; i++)
        {
            var row = new SceneObject("Row" + i, content.Transform);
            row.AddComponent<UIRect>();
            row.AddComponent<LayoutElement>(le => le.PreferredHeight = 100);
            row.AddComponent<Image>();
        }
        return view.AddComponent<T>(s =>
        {
            // Inertia is off so that content stays exactly where a drag leaves it; the flick test
            // turns it on itself.
            s.Content = rect; s.Vertical = true; s.Horizontal = horizontal; s.movementType = type; s.Inertia = false;
        });
    }

    [Fact]
    public void Dragging_moves_the_content_within_its_bounds()
    {
        using var ui = new UITestScene();
        var list = MakeList(ui);
        ui.Host.Step();
        var content = list.Content;
        Assert.Equal(1000f, content.Height, 2);
        Assert.Equal(500f, content.CanvasRect.YMax, 2);
        Assert.Equal(1f, list.VerticalNormalizedPosition, 3);

        ui.Drag(new Vector2(300, 200), new Vector2(300, 450));    // drag up by 250: content moves up
        Assert.Equal(750f, content.CanvasRect.YMax, 1);
        // The position is 1 at the top and 0 at the end: 250 of the 600 scrollable units gives 1 -
        // 250/600 = 0.5833.
        Assert.Equal(0.5833f, list.VerticalNormalizedPosition, 3);

        // Another 385 would make 635, past the limit of 600, so the content's bottom stops at the
        // viewport's bottom, 100.
        ui.Drag(new Vector2(300, 110), new Vector2(300, 495));    // past the end: clamped
        Assert.Equal(100f, content.CanvasRect.YMin, 1);
        Assert.Equal(0f, list.VerticalNormalizedPosition, 3);

        ui.Drag(new Vector2(300, 300), new Vector2(500, 300));    // horizontal drag: not a horizontal list
        Assert.Equal(100f, content.CanvasRect.X, 1);

        // The wheel scrolls back up (positive delta scrolls towards the top).
        ui.Host.PointerMove(new Vector2(300, 300)); ui.Host.Scroll(2); ui.Host.Step();
        // Two wheel units move the content down by 80, 40 for each.
        Assert.Equal(100f - 80f, content.CanvasRect.YMin, 1);
    }

    [Fact]
    public void A_small_movement_is_a_press_and_a_drag_cancels_the_press()
    {
        using var ui = new UITestScene();
        var list = MakeList(ui);
        // Row 1 spans y 300 to 400, so both drags below start in its middle.
        var row = list.Content.Transform.GetChild(1).SceneObject;
        var button = row.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Host.Step();

        ui.Drag(new Vector2(300, 350), new Vector2(300, 355), steps: 2);   // under the threshold
        Assert.Equal(1, clicks);
        ui.Drag(new Vector2(300, 350), new Vector2(300, 420));
        // The row moves up with the pointer to 370..470, so the release at 420 is still over the
        // button; only the drag keeps the click from counting.
        Assert.Equal(1, clicks);
        Assert.Equal(570f, list.Content.CanvasRect.YMax, 1);
    }

    [Fact]
    public void A_flick_glides_on_decelerates_and_reports_its_position()
    {
        using var ui = new UITestScene();
        var list = MakeList(ui);
        list.Inertia = true;
        var positions = new List<float>();
        list.OnValueChanged.AddListener(p => positions.Add(p.Y));
        ui.Host.Step();
        ui.Drag(new Vector2(300, 200), new Vector2(300, 300), steps: 4);   // fast: 25 units a frame
        float released = list.Content.CanvasRect.YMax;
        ui.Host.Step(5);
        float gliding = list.Content.CanvasRect.YMax;
        Assert.True(gliding > released + 10f, $"glides on after release ({released} -> {gliding})");
        ui.Host.StepSeconds(5f);
        // Exact equality: the velocity has to reach zero, not merely become small.
        Assert.Equal(Vector2.Zero, list.Velocity);
        float rest = list.Content.CanvasRect.YMax;
        ui.Host.Step(10);
        Assert.Equal(rest, list.Content.CanvasRect.YMax, 3);
        Assert.True(positions.Count > 5);
        // Pairs each reported position with the next. Scrolling towards the end lowers the value,
        // so a rise beyond rounding would mean the content bounced back.
        Assert.True(positions.Zip(positions.Skip(1)).All(p => p.Second <= p.First + 1e-4f), "the position only moves one way");
    }

    [Fact]
    public void Elastic_overshoot_springs_back_after_release()
    {
        using var ui = new UITestScene();
        var list = MakeList(ui, type: ScrollView.MovementType.Elastic);
        ui.Host.Step();
        // The pointer stays down so the overshoot can be read before the spring-back. Following
        // the full 200 would put the top at 300.
        ui.Drag(new Vector2(300, 450), new Vector2(300, 250), release: false);   // pull down at the top
        float pulled = list.Content.CanvasRect.YMax;
        Assert.InRange(pulled, 301f, 499f);                                     // overshoots, less than the pointer moved
        ui.Host.PointerUp();
        ui.Host.StepSeconds(1f);
        Assert.Equal(500f, list.Content.CanvasRect.YMax, 1);
    }

    /// Routes a drag to the enclosing views when it runs along an axis this view does not scroll.
    private sealed class RoutingScrollView : ScrollView
    {
        /// <summary>
        /// Chosen in OnBeginDrag and kept until OnEndDrag, so one drag goes wholly to one side even
        /// if its direction changes.
        /// </summary>
        public bool routeToParent;
        public int PotentialDragsSeen;

        public override void OnInitializePotentialDrag(PointerEventData e)
        {
            PotentialDragsSeen++;
            // The direction is not known yet, so both the ancestors and this view are prepared.
            EventDispatch.ExecuteOnAncestors<IInitializePotentialDragHandler>(SceneObject, h => h.OnInitializePotentialDrag(e));
            base.OnInitializePotentialDrag(e);
        }

        public override void OnBeginDrag(PointerEventData e)
        {
            // For a vertical list, a delta of (-60, 2) is routed and (2, 40) is kept. The
            // comparisons are strict, so an exact diagonal stays with this view.
            routeToParent = (!Horizontal && Math.Abs(e.Delta.X) > Math.Abs(e.Delta.Y)) || (!Vertical && Math.Abs(e.Delta.X) < Math.Abs(e.Delta.Y));
            if (routeToParent) EventDispatch.ExecuteOnAncestors<IBeginDragHandler>(SceneObject, h => h.OnBeginDrag(e));
            else base.OnBeginDrag(e);
        }

        public override void OnDrag(PointerEventData e)
        {
            if (routeToParent) EventDispatch.ExecuteOnAncestors<IDragHandler>(SceneObject, h => h.OnDrag(e));
            else base.OnDrag(e);
        }

        public override void OnEndDrag(PointerEventData e)
        {
            if (routeToParent) EventDispatch.ExecuteOnAncestors<IEndDragHandler>(SceneObject, h => h.OnEndDrag(e));
            else base.OnEndDrag(e);
            // Cleared only after the end event has gone to the side that received the drag.
            routeToParent = false;
        }
    }

    [Fact]
    public void Drag_events_can_be_routed_to_an_enclosing_horizontal_view()
    {
        using var ui = new UITestScene();
        // A horizontal carousel 1200 wide showing 600, holding a vertical list.
        var carousel = UITestScene.Box("Carousel", ui.Canvas.Transform, 0, 0, 600, 600);
        carousel.AddComponent<Image>();
        var strip = UITestScene.Box("Strip", carousel.Transform, 0, 0, 1200, 600).GetComponent<UIRect>();
        var outer = carousel.AddComponent<ScrollView>(s => { s.Content = strip; s.Horizontal = true; s.Vertical = false; s.movementType = ScrollView.MovementType.Clamped; s.Inertia = false; });
        var inner = MakeList<RoutingScrollView>(ui, strip.Transform, false, ScrollView.MovementType.Clamped);
        ui.Host.Step();

        ui.Drag(new Vector2(450, 300), new Vector2(150, 310), steps: 5);     // mostly horizontal
        Assert.Equal(-300f, strip.CanvasRect.X, 1);
        Assert.Equal(500f, inner.Content.CanvasRect.YMax, 1);               // the list did not scroll
        Assert.True(inner.PotentialDragsSeen > 0);

        float innerTop = inner.Content.CanvasRect.YMax;
        // The strip now sits at -300, so the list spans x -200 to 200 and the press at 100 lands
        // on it.
        ui.Drag(new Vector2(100, 200), new Vector2(110, 400), steps: 5);      // mostly vertical: the list scrolls
        Assert.Equal(-300f, strip.CanvasRect.X, 1);
        Assert.Equal(innerTop + 200f, inner.Content.CanvasRect.YMax, 1);
    }

    [Fact]
    public void Masked_content_outside_the_viewport_takes_no_hits()
    {
        using var ui = new UITestScene();
        var list = MakeList(ui);
        ui.Host.Step();
        // Row 5 lies below the viewport (y 0..100 of the screen would be rows 4-5, cut by the mask).
        ui.Host.PointerMove(new Vector2(300, 50)); ui.Host.Step();
        // The point is inside row 4's rectangle, 0 to 100, but below the mask's edge at 100. At y
        // 150 it is over row 3, which is visible.
        Assert.False(Input.IsPointerOverUI());
        ui.Host.PointerMove(new Vector2(300, 150)); ui.Host.Step();
        Assert.True(Input.IsPointerOverUI());
    }
}
