/*
 * Drives the UI with simulated mouse, touch and window input and checks what buttons, toggles,
 * event systems, canvas groups and layout make of it. UITestScene supplies a canvas, an event
 * system and a headless host. Input set on the host takes effect when Step runs a frame, while
 * ui.Click covers a whole click. Boxes are given as x, y, width and height, and the click
 * positions are chosen against those numbers.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Platform.Tests.UI;

public class ButtonAndEventSystemTests
{
    [Fact]
    public void Click_fires_listeners_only_while_interactable_and_inside()
    {
        using var ui = new UITestScene();
        var button = ui.ButtonBox("B", 100, 100, 200, 80);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Click(new Vector2(150, 140));
        Assert.Equal(1, clicks);

        ui.Click(new Vector2(400, 140));           // outside
        Assert.Equal(1, clicks);

        button.Interactable = false;
        ui.Click(new Vector2(150, 140));
        Assert.Equal(1, clicks);

        button.Interactable = true;
        // The box spans x 100 to 300 and y 100 to 180, so this is the last whole pixel inside it.
        ui.Click(new Vector2(299, 179));           // inside, at the far corner
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Press_then_release_elsewhere_is_no_click()
    {
        using var ui = new UITestScene();
        var button = ui.ButtonBox("B", 100, 100, 200, 80);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Host.PointerDown(new Vector2(150, 140)); ui.Host.Step();
        // Each Step is one frame, so the button sees the press, the move away and the release
        // separately, as in a real drag.
        ui.Host.PointerMove(new Vector2(600, 600)); ui.Host.Step();
        ui.Host.PointerUp(); ui.Host.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Tint_follows_hover_press_and_interactable_state()
    {
        using var ui = new UITestScene();
        var button = ui.ButtonBox("B", 100, 100, 200, 80);
        var image = button.GetComponent<Image>();
        Assert.Equal(button.Colors.Normal, image.Tint);

        ui.Host.PointerMove(new Vector2(150, 140)); ui.Host.Step();
        Assert.Equal(Selectable.SelectionState.Highlighted, button.CurrentState);
        Assert.Equal(button.Colors.Highlighted, image.Tint);

        ui.Host.PointerDown(new Vector2(150, 140)); ui.Host.Step();
        Assert.Equal(button.Colors.Pressed, image.Tint);
        ui.Host.PointerUp(); ui.Host.Step();
        // Only the end of the pressed tint is checked; which state follows a release under the
        // pointer is left open.
        Assert.NotEqual(button.Colors.Pressed, image.Tint);

        button.Interactable = false;
        // No Step comes between, so the tint has to change as soon as Interactable is set.
        Assert.Equal(button.Colors.Disabled, image.Tint);
        // The designer's colour is untouched: the tint multiplies it.
        Assert.Equal(Color.White, image.color);
    }

    [Fact]
    public void Clicks_bubble_from_a_label_to_its_button_and_hit_the_top_most_sibling()
    {
        using var ui = new UITestScene();
        var button = ui.ButtonBox("B", 100, 100, 200, 80);
        // The label covers x 110 to 210 and y 110 to 150, inside the button, so the click at (120,
        // 120) hits the text first and has to travel up to its parent.
        var label = UITestScene.Box("Label", button.Transform, 10, 10, 100, 40).AddComponent<Text>(t => t.text = "Play");
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        ui.Click(new Vector2(120, 120));            // on the label
        Assert.Equal(1, clicks);

        var cover = ui.ButtonBox("Cover", 0, 0, 400, 400);   // created later: drawn on top
        int coverClicks = 0;
        cover.OnClick.AddListener(() => coverClicks++);
        ui.Click(new Vector2(120, 120));
        // The cover is a sibling, not a child, so the button beneath gets nothing: its count stays
        // at 1.
        Assert.Equal((1, 1), (clicks, coverClicks));

        // The cover is still drawn but no longer takes part in hit tests, so the same click
        // reaches the button again.
        cover.GetComponent<Image>().RaycastTarget = false;
        ui.Click(new Vector2(120, 120));
        Assert.Equal((2, 1), (clicks, coverClicks));
    }

    [Fact]
    public void Toggle_flips_and_reports_and_shows_its_check_mark()
    {
        using var ui = new UITestScene();
        var o = ui.Box("T", 100, 100, 60, 60);
        o.AddComponent<Image>();
        var check = UITestScene.Box("Check", o.Transform, 0, 0, 60, 60).AddComponent<Image>();
        var toggle = o.AddComponent<Toggle>(t => t.Graphic = check);
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);

        ui.Click(new Vector2(130, 130));
        // A new Toggle starts on, so the first click turns it off and hides the check mark.
        Assert.False(toggle.IsOn);
        Assert.False(check.Enabled);
        ui.Click(new Vector2(130, 130));
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);
        toggle.SetIsOnWithoutNotify(false);
        // Only the two clicks are recorded; the silent change to false adds no third entry.
        Assert.Equal(new[] { false, true }, values);
    }

    [Fact]
    public void Disabled_event_system_gates_all_ui_input_and_the_pointer_over_ui_query()
    {
        using var ui = new UITestScene();
        var button = ui.ButtonBox("B", 100, 100, 200, 80);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        ui.Host.PointerMove(new Vector2(150, 140)); ui.Host.Step();
        Assert.True(Input.IsPointerOverUI());
        // The id -1 asks about the mouse, which gets the same answer as the call without an id.
        Assert.True(ui.Events.IsPointerOverUI(-1));

        ui.Events.Enabled = false;
        ui.Click(new Vector2(150, 140));
        Assert.Equal(0, clicks);
        // The pointer is still over the button, but with no event system enabled nothing counts as
        // being over UI.
        Assert.False(Input.IsPointerOverUI());

        ui.Events.Enabled = true;
        ui.Click(new Vector2(150, 140));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Only_the_first_enabled_event_system_works_and_the_next_takes_over()
    {
        using var ui = new UITestScene();
        // Created after the scene's own event system, so it stays idle until that one is disabled.
        var second = new SceneObject("Second").AddComponent<EventSystem>();
        var button = ui.ButtonBox("B", 100, 100, 200, 80);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Assert.Same(ui.Events, EventSystem.Current);
        ui.Click(new Vector2(150, 140));
        Assert.Equal(1, clicks);                         // not twice

        ui.Events.Enabled = false;
        // The second system takes over as soon as the first is disabled, without a frame in
        // between.
        Assert.Same(second, EventSystem.Current);
        ui.Click(new Vector2(150, 140));
        Assert.Equal(2, clicks);
        second.Enabled = false;
        ui.Click(new Vector2(150, 140));
        Assert.Equal(2, clicks);
        Assert.False(Input.IsPointerOverUI());
    }

    [Fact]
    public void Pointer_over_ui_answers_for_mouse_and_touches_from_this_frames_hit_test()
    {
        using var ui = new UITestScene();
        ui.ImageBox("Panel", 0, 0, 500, 500);
        var clickThrough = ui.ImageBox("Decor", 1000, 0, 200, 200);
        clickThrough.RaycastTarget = false;

        // Stays null if the probe never sees a touch begin, and Assert.True fails on null as well
        // as on false. The mouse press below must therefore also show up as a touch.
        bool? seenInUpdate = null;
        new SceneObject("Probe").AddComponent<Probe>(p => p.OnUpdate = () =>
        {
            if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began) seenInUpdate = Input.IsPointerOverUI(Input.GetTouch(0).FingerId);
        });

        ui.Host.PointerDown(new Vector2(100, 100)); ui.Host.Step();
        Assert.True(seenInUpdate);                     // answered before Update, for the press frame
        ui.Host.PointerUp(); ui.Host.Step();

        // This point is inside Decor, which spans x 1000 to 1200, but Decor is not a raycast
        // target.
        ui.Host.PointerMove(new Vector2(1100, 100)); ui.Host.Step();
        Assert.False(Input.IsPointerOverUI());

        // The touches have their own ids: 3 lands on the 500 by 500 panel and 4 lands outside it.
        ui.Host.TouchSet(3, new Vector2(50, 50)); ui.Host.TouchSet(4, new Vector2(800, 800)); ui.Host.Step();
        Assert.True(Input.IsPointerOverUI(3));
        Assert.False(Input.IsPointerOverUI(4));
    }

    private sealed class Probe : Behaviour
    {
        public Action OnUpdate;
        protected override void Update() => OnUpdate?.Invoke();
    }

    [Fact]
    public void Canvas_scales_with_the_window_and_rectangles_follow_anchors_and_pivot()
    {
        using var ui = new UITestScene(1280, 720);
        // 1280 / 1920 is 2/3. The canvas keeps its width of 1920 units in the smaller window, and
        // the scale turns units into pixels.
        Assert.Equal(2f / 3f, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(1920f, ui.Canvas.Size.X, 2);

        var o = new SceneObject("Centered", ui.Canvas.Transform);
        var r = o.AddComponent<UIRect>(x => { x.SizeDelta = new Vector2(300, 100); x.AnchoredPosition = new Vector2(0, 50); });
        // By default the rectangle is centred: x is (1920 - 300) / 2 = 810, and y is 540 minus
        // half the height plus the offset of 50, so a positive offset moves it down.
        Assert.Equal(new Rect(810, 540 - 50 + 50, 300, 100), r.CanvasRect);
        Assert.Equal(810 * 2f / 3f, r.ScreenRect.X, 3);

        // Stretch with margins, pivot at the top right.
        var s = new SceneObject("Stretch", ui.Canvas.Transform).AddComponent<UIRect>(x =>
        {
            // With stretched anchors SizeDelta is added to the parent's size: 1920 - 40 = 1880 and
            // 1080 - 20 = 1060. The pivot corner lands at (1900, 1070), which puts the near corner
            // at (20, 10).
            x.AnchorMin = new Vector2(0, 0); x.AnchorMax = new Vector2(1, 1); x.Pivot = new Vector2(1, 1);
            x.SizeDelta = new Vector2(-40, -20); x.AnchoredPosition = new Vector2(-20, -10);
        });
        Assert.Equal(new Rect(20, 10, 1880, 1060), s.CanvasRect);
        s.SetSizeWithCurrentAnchors(Axis.Vertical, 500);
        Assert.Equal(500f, s.Height, 3);
        // The pivot's y is 1, so the far edge stays at 1070 and the new height grows from there;
        // the near edge moves to 570.
        Assert.Equal(1070f, s.CanvasRect.YMax, 3);

        // A scaled parent scales its children about its pivot.
        o.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var child = UITestScene.Box("Child", o.Transform, 0, 0, 100, 100).GetComponent<UIRect>();
        // The parent's pivot is its centre, (960, 590). Halving its 300 by 100 size about that
        // point moves its corner by 75 and 25, and the child's 100 units become 50.
        Assert.Equal(new Rect(810 + 75, 540 + 25, 50, 50), child.CanvasRect);

        ui.Host.Resize(1920, 1080);
        Assert.Equal(1f, ui.Canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Canvas_group_fades_blocks_and_disables_its_subtree()
    {
        using var ui = new UITestScene();
        var panel = ui.Box("Panel", 0, 0, 600, 600);
        var group = panel.AddComponent<CanvasGroup>();
        var b = UITestScene.Box("B", panel.Transform, 100, 100, 200, 80);
        b.AddComponent<Image>();
        var button = b.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The button's own Interactable stays untouched, so the click has to be stopped by the
        // group above it.
        group.Interactable = false;
        ui.Click(new Vector2(150, 140));
        Assert.Equal(0, clicks);
        group.Interactable = true;
        // The group now accepts input, but its subtree is skipped by hit tests, so the click finds
        // no button.
        group.BlocksRaycasts = false;
        ui.Click(new Vector2(150, 140));
        Assert.Equal(0, clicks);
        group.BlocksRaycasts = true;
        group.Alpha = 0.5f;
        // The group's alpha multiplies the image's own, which is 1 here, so the drawn alpha is
        // 0.5. Fading alone does not stop the click below.
        Assert.Equal(0.5f, b.GetComponent<Image>().DrawColor.A, 3);
        ui.Click(new Vector2(150, 140));
        Assert.Equal(1, clicks);
    }
}
