// Input: touch phases from scripted fingers and from the mouse, buttons, and key edges.
using System.Numerics;
using Engine;
using Xunit;

namespace Platform.Tests.Core;

/// <summary>
/// Input handed to the host becomes visible to Input at the next Step, so the tests queue events,
/// step, and then read the state of that one frame.
/// </summary>
public class InputTests
{
    /// <summary>
    /// Lists the current touches as id:phase in index order, so the expected strings check the
    /// order of touches too. Without touches the result is an empty string.
    /// </summary>
    private static string Phases()
    {
        var parts = new List<string>();
        for (int i = 0; i < Input.TouchCount; i++) { var t = Input.GetTouch(i); parts.Add($"{t.FingerId}:{t.Phase}"); }
        return string.Join(" ", parts);
    }

    [Fact]
    public void Fingers_go_through_began_moved_stationary_and_ended()
    {
        using var host = new HeadlessHost();
        var frames = new List<string>();
        host.TouchSet(3, new Vector2(10, 10)); host.Step(); frames.Add(Phases());
        host.TouchSet(3, new Vector2(15, 12)); host.Step(); frames.Add(Phases());
        // The delta is the move since the previous frame: (15, 12) minus (10, 10).
        Assert.Equal(new Vector2(5, 2), Input.GetTouch(0).DeltaPosition);
        host.TouchSet(8, new Vector2(100, 100)); host.Step(); frames.Add(Phases());
        host.TouchLift(3); host.Step(); frames.Add(Phases());
        // Finger 3 is now at index 1, as the ended touch is listed after finger 8, which is still
        // down. Indexes can shift between frames, while FingerId stays.
        Assert.Equal(new Vector2(15, 12), Input.GetTouch(1).Position);   // an ended finger keeps its last position
        host.TouchLift(8); host.Step(); frames.Add(Phases());
        // An ended touch is reported for one frame, so this step must give an empty list.
        host.Step(); frames.Add(Phases());
        Assert.Equal(new[] { "3:Began", "3:Moved", "3:Stationary 8:Began", "8:Stationary 3:Ended", "8:Ended", "" }, frames);
    }

    [Fact]
    public void The_left_mouse_button_is_touch_zero_and_the_right_one_a_secondary_button()
    {
        using var host = new HeadlessHost();
        var frames = new List<string>();
        // Moving the pointer with no button held makes no touch, hence the empty first entry.
        host.PointerMove(new Vector2(40, 30)); host.Step(); frames.Add(Phases());
        host.PointerDown(new Vector2(40, 30)); host.Step(); frames.Add(Phases());
        Assert.True(Input.GetMouseButtonDown(0));
        host.PointerMove(new Vector2(50, 30)); host.Step(); frames.Add(Phases());
        Assert.Equal(new Vector2(50, 30), Input.GetTouch(0).Position);
        // The down edge belongs to the frame of the press. One frame later the button counts as
        // held, but no longer as just pressed.
        Assert.True(Input.GetMouseButton(0) && !Input.GetMouseButtonDown(0));
        host.Step(); frames.Add(Phases());
        host.PointerUp(); host.Step(); frames.Add(Phases());
        Assert.True(Input.GetMouseButtonUp(0));
        host.Step(); frames.Add(Phases());
        Assert.Equal(new[] { "", "0:Began", "0:Moved", "0:Stationary", "0:Ended", "" }, frames);

        host.PointerDown(new Vector2(5, 5), button: 1); host.Step();
        Assert.Equal(0, Input.TouchCount);                  // the secondary button is no touch
        Assert.True(Input.GetMouseButtonDown(1));
        Assert.False(Input.GetMouseButton(0));
        host.Step();
        Assert.True(Input.GetMouseButton(1) && !Input.GetMouseButtonDown(1));
        host.PointerUp(1); host.Step();
        Assert.True(Input.GetMouseButtonUp(1));
    }

    [Fact]
    public void Keys_report_down_held_and_up_and_typed_text_lasts_one_frame()
    {
        using var host = new HeadlessHost();
        host.KeyDown(Key.Escape); host.Type("hé");
        host.Step();
        // Escape also sets BackKeyDown, so one press answers both queries.
        Assert.True(Input.GetKeyDown(Key.Escape) && Input.GetKey(Key.Escape) && Input.BackKeyDown && Input.AnyKeyDown);
        Assert.Equal("hé", Input.InputString);
        // A repeat from a held key is no new press: GetKeyDown and AnyKeyDown stay false, and
        // GetKeyDownOrRepeat alone reports it.
        host.RepeatKey(Key.Escape);
        host.Step();
        Assert.True(Input.GetKey(Key.Escape) && !Input.GetKeyDown(Key.Escape) && !Input.AnyKeyDown);
        Assert.True(Input.GetKeyDownOrRepeat(Key.Escape));
        Assert.Equal("", Input.InputString);
        host.KeyUp(Key.Escape); host.Step();
        Assert.True(Input.GetKeyUp(Key.Escape) && !Input.GetKey(Key.Escape));
        Assert.False(Input.GetKeyDownOrRepeat(Key.Escape));
        // The up edge is gone after one more frame, just like the down edge.
        host.Step();
        Assert.False(Input.GetKeyUp(Key.Escape));
    }
}
