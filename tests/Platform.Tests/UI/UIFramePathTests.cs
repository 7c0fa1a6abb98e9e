// The UI's per-frame path: a steady frame allocates nothing, kept rectangles and layouts follow
// changes made between frames, and events sent from inside a handler reach everyone.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using TestSupport;
using Xunit;

namespace Platform.Tests.UI;

public class UIFramePathTests
{
    /// A screen with what a level's HUD and menus use: buttons with labels, a faded and masked
    /// vertical list of texts, a row of texts, a grid and a scroll view.
    private static (Button Button, Text Label) BuildScreen(UITestScene ui)
    {
        var button = ui.ButtonBox("Start", 100, 100, 300, 120);
        var label = UITestScene.Box("Label", button.Transform, 0, 0, 300, 120).AddComponent<Text>(t =>
        {
            t.text = "<b>Start</b>"; t.Alignment = TextAlign.Center; t.VerticalAlignment = VerticalAlign.Middle;
        });

        var list = ui.Box("List", 600, 100, 400, 600);
        list.AddComponent<RectMask>();
        list.AddComponent<CanvasGroup>(g => g.Alpha = 0.5f);
        list.AddComponent<VerticalLayout>(v => { v.Spacing = 10; v.PaddingTop = 5; });
        for (int i = 0; i < 3; i++)
            UITestScene.Box("Row" + i, list.Transform, 0, 0, 100, 50).AddComponent<Text>(t => t.text = "Row <color=#ff0000>" + i + "</color>");

        var row = ui.Box("Row", 1100, 100, 600, 80);
        row.AddComponent<HorizontalLayout>(h => h.Spacing = 20);
        UITestScene.Box("A", row.Transform, 0, 0, 10, 10).AddComponent<Text>(t => t.text = "Pencil");
        UITestScene.Box("B", row.Transform, 0, 0, 10, 10).AddComponent<Text>(t => t.text = "Eraser");

        var grid = ui.Box("Grid", 1100, 400, 400, 400);
        grid.AddComponent<GridLayout>(g => g.CellSize = new Vector2(90, 90));
        for (int i = 0; i < 4; i++) ui.ImageBox("Cell" + i, 0, 0, 10, 10, grid.Transform);

        var view = ui.Box("View", 1550, 500, 300, 400);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var content = new SceneObject("Content", view.Transform).AddComponent<UIRect>(r =>
        {
            r.AnchorMin = new Vector2(0, 1); r.AnchorMax = new Vector2(1, 1); r.Pivot = new Vector2(0, 1); r.SizeDelta = Vector2.Zero;
        });
        content.SceneObject.AddComponent<VerticalLayout>(v => v.FitHeightToContent = true);
        for (int i = 0; i < 6; i++)
        {
            var level = new SceneObject("Level" + i, content.Transform);
            level.AddComponent<UIRect>();
            level.AddComponent<LayoutElement>(le => le.PreferredHeight = 100);
            level.AddComponent<Image>();
        }
        view.AddComponent<ScrollView>(s => { s.Content = content; s.Vertical = true; });
        return (button, label);
    }

    [Fact]
    public void A_steady_frame_with_a_hovered_selected_button_allocates_nothing()
    {
        using var ui = new UITestScene();
        // A scene has a camera (without one the world pass searches for one every frame).
        new SceneObject("Main Camera").AddComponent<Camera>();
        var (button, _) = BuildScreen(ui);
        ui.Click(new Vector2(150, 150));                 // selected now, and the pointer stays over it
        Assert.Equal(button.SceneObject, ui.Events.SelectedObject);
        ui.Host.Step(10);

        var rounds = Allocations.Rounds(() => ui.Host.Step(30));
        Assert.True(rounds[^1] == 0, $"bytes allocated in rounds of 30 frames: {Allocations.Describe(rounds)}");
        Assert.True(ui.Events.IsPointerOverUI());
        Assert.Equal(Selectable.SelectionState.Selected, button.CurrentState);

        // A focused input field with text: keyboard updates and the caret it draws each frame.
        var o = ui.Box("Field", 100, 800, 600, 60);
        o.AddComponent<Image>();
        UITestScene.Box("Text", o.Transform, 10, 5, 580, 50).AddComponent<Text>(t => t.FontSize = 30);
        var field = o.AddComponent<InputField>();
        ui.Click(new Vector2(300, 830));
        ui.Type("bones");
        Assert.True(field.IsFocused);
        ui.Host.Step(10);
        var caret = field.CaretCanvasRect();
        // Each round starts the caret's blink again, so that every round draws the caret.
        int end = field.text.Length;
        rounds = Allocations.Rounds(() => { for (int i = 0; i < 30; i++) { ui.Host.Step(); caret = field.CaretCanvasRect(); } },
                                    prepare: () => field.SetSelection(end, end));
        Assert.True(rounds[^1] == 0, $"bytes allocated in rounds of 30 frames with a focused field: {Allocations.Describe(rounds)}");
        Assert.True(caret.X > 110, "the caret sits after the text");
    }

    [Fact]
    public void Hit_tests_and_layout_follow_changes_made_between_frames()
    {
        using var ui = new UITestScene();
        var (button, label) = BuildScreen(ui);
        ui.Host.Step();
        Assert.Equal(label.SceneObject, EventSystem.TopHit(new Vector2(150, 150)));

        // Moved, scaled, reparented: the next hit test sees the new rectangles.
        button.GetComponent<UIRect>().AnchoredPosition = new Vector2(100, 500);
        Assert.Null(EventSystem.TopHit(new Vector2(150, 150)));
        Assert.Equal(label.SceneObject, EventSystem.TopHit(new Vector2(150, 550)));
        button.Transform.LocalScale = new Vector3(2, 2, 1);                    // about its bottom-left pivot
        Assert.Equal(label.SceneObject, EventSystem.TopHit(new Vector2(650, 730)));
        var holder = ui.Box("Holder", 1000, 0, 10, 10);
        button.Transform.SetParent(holder.Transform, false);
        Assert.Null(EventSystem.TopHit(new Vector2(650, 730)));
        Assert.Equal(label.SceneObject, EventSystem.TopHit(new Vector2(1150, 550)));
        Assert.Same(ui.Canvas, label.Rect.RootCanvas);

        // A longer text in the row pushes its neighbour right on the next frame.
        var row = SceneObject.Find("Row").GetComponent<HorizontalLayout>();
        var first = row.LayoutChildren()[0].GetComponent<Text>();
        var second = row.LayoutChildren()[1];
        ui.Host.Step();
        float x = second.LocalRect.X;
        first.text = "Pencil and eraser";
        ui.Host.Step();
        Assert.True(second.LocalRect.X > x + 50, $"{second.LocalRect.X} after {x}");

        // A new row in the list is placed below the others.
        var list = SceneObject.Find("List");
        var added = UITestScene.Box("Row3", list.Transform, 0, 0, 100, 50);
        added.AddComponent<Text>(t => t.text = "Row 3");
        ui.Host.Step();
        var rows = list.GetComponent<VerticalLayout>().LayoutChildren();
        Assert.Equal(4, rows.Count);
        for (int i = 1; i < rows.Count; i++) Assert.True(rows[i].LocalRect.YMax <= rows[i - 1].LocalRect.Y, $"row {i} below row {i - 1}");
    }

    [Fact]
    public void Text_keeps_its_layout_until_text_settings_or_rectangle_change()
    {
        using var ui = new UITestScene();
        var text = UITestScene.Box("T", ui.Canvas.Transform, 0, 0, 400, 100).AddComponent<Text>(t => t.text = "Hello there");
        var first = text.Layout;
        ui.Host.Step(3);
        Assert.Same(first, text.Layout);

        text.color = new Color(1, 0, 0, 1);                                    // a colour change recolours in place
        Assert.Same(first, text.Layout);
        Assert.Equal(new Color(1, 0, 0, 1), text.Layout.Runs.First().Color);

        text.FontSize = 20;
        var resized = text.Layout;
        Assert.NotSame(first, resized);
        text.GetComponent<UIRect>().SizeDelta = new Vector2(50, 100);          // narrower: wraps
        Assert.NotSame(resized, text.Layout);
        Assert.True(text.Layout.Lines.Count > 1);

        float oneLine = text.PreferredWidth;
        Assert.Equal(oneLine, text.PreferredWidth);
        text.text = "Hello there, and more";
        Assert.True(text.PreferredWidth > oneLine);

        // A rectangle of no number is laid out once, not every frame.
        var nan = text.LayoutFor(float.NaN, 100);
        Assert.Same(nan, text.LayoutFor(float.NaN, 100));
    }

    private sealed class Relay : Behaviour, IPointerEnterHandler
    {
        public readonly List<string> Log = new();
        public SceneObject Forward;
        public void OnPointerEnter(PointerEventData e)
        {
            Log.Add("enter " + Name);
            // An event of the same kind sent from inside a handler.
            if (Forward != null) EventDispatch.Execute<IPointerEnterHandler>(Forward, h => h.OnPointerEnter(e));
        }
    }

    [Fact]
    public void An_event_sent_from_inside_a_handler_reaches_its_target_and_the_outer_event_goes_on()
    {
        using var ui = new UITestScene();
        var target = ui.Box("Target", 1000, 1000, 10, 10);
        var targetRelay = target.AddComponent<Relay>();
        var o = ui.Box("Outer", 0, 0, 10, 10);
        var a = o.AddComponent<Relay>(r => r.Forward = target);
        var b = o.AddComponent<Relay>();

        var data = new PointerEventData { EventSystem = ui.Events };
        Assert.True(EventDispatch.Execute<IPointerEnterHandler, PointerEventData>(o, data, static (h, d) => h.OnPointerEnter(d)));
        Assert.Equal(new[] { "enter Outer" }, a.Log);
        Assert.Equal(new[] { "enter Outer" }, b.Log);
        Assert.Equal(new[] { "enter Target" }, targetRelay.Log);

        // Bubbling finds the nearest handler; nothing is sent where there is none.
        var child = UITestScene.Box("Child", target.Transform, 0, 0, 5, 5);
        Assert.Equal(target, EventDispatch.ExecuteHierarchy<IPointerEnterHandler, PointerEventData>(child, data, static (h, d) => h.OnPointerEnter(d)));
        Assert.Equal(2, targetRelay.Log.Count);
        Assert.False(EventDispatch.Execute<IPointerEnterHandler>(child, h => h.OnPointerEnter(data)));
        targetRelay.Enabled = false;
        Assert.Null(EventDispatch.GetEventHandler<IPointerEnterHandler>(child));
    }
}
