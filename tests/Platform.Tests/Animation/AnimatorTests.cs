/*
 * Checks the animator by stepping a headless host in frames of fixed length and reading back what
 * the clips wrote to the scene. Most tests build the same small popup from a JSON controller,
 * drive it through triggers, bools or Play, and compare state names, normalised times, transform
 * values and raised events with numbers worked out from the frame length. Others build a
 * controller in code, load one from a file, or feed in broken data. Objects and animators need a
 * running host, so each test creates its host before them.
 */
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using TestSupport;
using Xunit;

namespace Platform.Tests.Animation;

/// <summary>
/// Most tests use frames of 0.05 s and clips of 0.5 s, so one frame adds 0.1 to the normalised time
/// at normal speed. Changing the frame time or a clip's length changes nearly every expected
/// number.
/// </summary>
public class AnimatorTests
{
    /// Something with an alpha, as an image or a text would be.
    private sealed class Fader : Behaviour, IHasAlpha
    {
        /// <summary>
        /// Starts at 1, so a 0 read later can only have been written by a clip.
        /// </summary>
        public float Alpha { get; set; } = 1f;
    }

    // A popup as the menus use it: hidden, "in" plays the entry then rests in the idle state,
    // "out" plays the exit; the icon below fades in during the entry.
    private const string PopupJson = """
    {
      "name": "Popup",
      "parameters": [ { "name": "in", "type": "trigger" }, { "name": "out", "type": "trigger" },
                      { "name": "glow", "type": "bool" }, { "name": "sparkle", "type": "bool", "default": true } ],
      "clips": [
        { "name": "hidden", "tracks": [ { "path": "", "property": "localScale", "keys": [[0, 0]] } ] },
        { "name": "enter", "length": 0.5,
          "tracks": [ { "path": "", "property": "localScale", "keys": [[0, 0], [0.5, 1]] },
                      { "path": "Panel/Icon", "property": "alpha", "keys": [ { "time": 0, "value": 0 }, { "time": 0.5, "value": 1 } ] },
                      { "path": "Panel/Icon", "property": "localEulerAngles.z", "interpolation": "stepped", "keys": [[0, 0], [0.25, 90]] } ],
          "events": [ { "time": 0.25, "name": "half" }, { "time": 0.5, "name": "shown" } ] },
        { "name": "idle", "length": 1, "tracks": [ { "path": "", "property": "localScale", "keys": [[0, 1], [1, 1]] } ],
          "events": [ { "time": 0.5, "name": "tick" } ] },
        { "name": "exit", "length": 0.5, "tracks": [ { "path": "", "property": "localScale", "keys": [[0, 1], [0.5, 0]] } ] }
      ],
      "layers": [ {
        "name": "Base", "defaultState": "Hidden",
        "states": [ { "name": "Hidden", "clip": "hidden" }, { "name": "In", "clip": "enter" },
                    { "name": "popup_pause_IDLE", "clip": "idle", "loop": true }, { "name": "Out", "clip": "exit" },
                    { "name": "Glowing" } ],
        "transitions": [
          { "from": "*", "to": "In", "conditions": [ { "parameter": "in" } ] },
          { "from": "In", "to": "popup_pause_IDLE", "exitTime": 1 },
          { "from": "popup_pause_IDLE", "to": "Out", "conditions": [ { "parameter": "out", "mode": "if" } ] },
          { "from": "popup_pause_IDLE", "to": "Glowing", "conditions": [ { "parameter": "glow", "mode": "true" } ] },
          { "from": "Glowing", "to": "popup_pause_IDLE", "conditions": [ { "parameter": "glow", "mode": "ifNot" } ] }
        ]
      } ]
    }
    """;

    /// <summary>
    /// Builds the hierarchy that the clips address: the empty path is the root carrying the
    /// animator, and "Panel/Icon" is found by the names of its descendants, so renaming either
    /// object breaks the icon's tracks.
    /// </summary>
    private static (SceneObject root, Animator anim, Fader icon, Transform iconT) MakePopup(AnimatorUpdateMode mode = AnimatorUpdateMode.Normal)
    {
        var controller = AnimationDataLoader.FromJson(PopupJson);
        Assert.NotNull(controller);
        var root = new SceneObject("Popup");
        var panel = new SceneObject("Panel", root.Transform);
        var icon = new SceneObject("Icon", panel.Transform);
        var fader = icon.AddComponent<Fader>();
        // The controller is set in the initialiser passed to AddComponent, so the animator already
        // has it when it starts and can apply the default state before the first frame.
        var anim = root.AddComponent<Animator>(a => { a.controller = controller; a.updateMode = mode; });
        return (root, anim, fader, icon.Transform);
    }

    [Fact]
    public void Triggers_exit_time_and_bools_drive_the_states_and_their_clips()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var (root, anim, icon, iconT) = MakePopup();
        var events = new List<string>();
        anim.AnimationEventRaised += events.Add;

        Assert.Equal("Hidden", anim.GetCurrentStateName(0));
        Assert.Equal(Vector3.Zero, root.Transform.LocalScale);   // the default state is applied at once
        host.Step(3);
        Assert.True(anim.IsInState(0, "Hidden"));

        // Setting a trigger changes no state by itself; the transition is taken in the next step.
        anim.SetTrigger("in");
        host.Step();                                              // taken, then advanced one frame
        Assert.Equal("In", anim.GetCurrentStateName(0));
        Assert.False(anim.IsTriggerSet("in"));                     // consumed
        Assert.Equal(0.1f, anim.GetCurrentNormalizedTime(0), 4);
        Assert.Equal(0.1f, root.Transform.LocalScale.X, 4);
        Assert.Equal(0.1f, icon.Alpha, 4);
        Assert.Equal(0f, iconT.LocalEulerAngles.Z, 3);            // stepped: holds 0 until 0.25

        // Together with the first frame that makes five frames of 0.05 s, exactly the time of the
        // stepped key and of the "half" event.
        host.Step(4);                                              // 0.25 s into the entry
        Assert.Equal(90f, iconT.LocalEulerAngles.Z, 3);
        Assert.Equal(new[] { "half" }, events);
        // Ten frames make 0.5 s, the clip's full length. The state is still "In", because the
        // exit-time transition is taken only in the following frame.
        host.Step(5);                                              // reaches 1.0
        Assert.Equal("In", anim.GetCurrentStateName(0));
        Assert.Equal(1f, root.Transform.LocalScale.X, 4);
        Assert.Equal(1f, icon.Alpha, 4);
        Assert.Equal(new[] { "half", "shown" }, events);
        host.Step();                                               // exit time reached: rests in idle
        Assert.True(anim.IsInState(0, "popup_pause_IDLE"));

        // A looping state counts its loops in the normalised time and raises its events every loop.
        host.Step(50);
        // The frame that entered the state already advanced it by 0.05 s, and 50 more add 2.5 s;
        // with a clip of one second that gives 2.55.
        Assert.Equal(2.55f, anim.GetCurrentNormalizedTime(0), 3);
        // The event at 0.5 is passed at 0.5, 1.5 and 2.5, hence three times.
        Assert.Equal(3, events.Count(e => e == "tick"));

        // Unlike a trigger, a bool is not consumed: it stays true until it is set back, and that
        // is what lets the state leave "Glowing" again.
        anim.SetBool("glow", true);
        Assert.True(anim.GetBool("glow"));
        host.Step();
        Assert.Equal("Glowing", anim.GetCurrentStateName(0));
        Assert.Equal(1f, anim.GetCurrentStateLength(0));            // a state without a clip lasts a second
        anim.SetBool("glow", false);
        host.Step();
        Assert.Equal("popup_pause_IDLE", anim.GetCurrentStateName(0));

        anim.SetTrigger("out");
        // The first frame takes the transition and advances too, so eleven frames make 0.55 s of a
        // 0.5 s clip, a normalised time of 1.1.
        host.Step(11);
        Assert.Equal("Out", anim.GetCurrentStateName(0));
        Assert.Equal(0f, root.Transform.LocalScale.X, 4);          // a non-looping state holds its last frame
        Assert.True(anim.GetCurrentNormalizedTime(0) > 1f);
    }

    [Fact]
    public void A_trigger_stays_set_until_a_transition_takes_it_or_it_is_reset()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var (_, anim, _, _) = MakePopup();
        // Goes straight to the idle state without the entry, since only that state has a
        // transition on "out".
        anim.Play("popup_pause_IDLE");
        anim.SetTrigger("out");
        // Set and reset before any frame runs, so no transition ever sees the trigger.
        anim.ResetTrigger("out");
        host.Step(2);
        Assert.Equal("popup_pause_IDLE", anim.GetCurrentStateName(0));

        // "out" set while "In" plays waits until the idle state can take it.
        anim.SetTrigger("in");
        host.Step();
        anim.SetTrigger("out");
        host.Step(3);
        // Four frames into a ten-frame entry. "In" has no transition on "out", so the trigger has
        // to wait instead of being dropped.
        Assert.Equal("In", anim.GetCurrentStateName(0));
        Assert.True(anim.IsTriggerSet("out"));
        // The entry must finish and the idle state be entered before "out" can be taken. The
        // result is ignored here because the next line asserts the same condition.
        host.StepUntil(() => anim.IsInState(0, "Out"), 30);
        Assert.True(anim.IsInState(0, "Out"));
        Assert.False(anim.IsTriggerSet("out"));
    }

    [Fact]
    public void Play_jumps_to_a_state_by_name_at_a_normalised_time_and_unknown_names_are_logged()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        using var log = new LogCapture();
        var (root, anim, icon, _) = MakePopup();
        // Normalised time 0.5 is 0.25 s into the clip, halfway between its keys, so scale and
        // alpha are both 0.5 without a frame being stepped.
        anim.Play("In", 0, 0.5f);
        Assert.Equal("In", anim.GetCurrentStateName(0));
        Assert.Equal(0.5f, anim.GetCurrentNormalizedTime(0), 4);
        Assert.Equal(0.5f, root.Transform.LocalScale.X, 4);         // sampled at once
        Assert.Equal(0.5f, icon.Alpha, 4);

        // A wrong state, parameter or layer is logged and otherwise ignored: nothing throws, and
        // the current state stays as it was.
        anim.Play("Nowhere");
        anim.SetTrigger("missing");
        anim.Play("In", 3);
        Assert.Equal("In", anim.GetCurrentStateName(0));
        Assert.True(log.Contains("no state \"Nowhere\""));
        Assert.True(log.Contains("no parameter \"missing\""));
        Assert.True(log.Contains("no layer 3"));
        // Asking about a layer that does not exist gives null rather than an exception.
        Assert.Null(anim.GetCurrentStateName(3));
    }

    [Fact]
    public void An_unscaled_animator_runs_at_time_scale_zero_and_a_normal_one_holds()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var (_, ui, _, _) = MakePopup(AnimatorUpdateMode.UnscaledTime);
        var (_, world, _, _) = MakePopup(AnimatorUpdateMode.Normal);
        host.Step();
        // Set after both popups exist, so they differ only in their update mode.
        Time.TimeScale = 0f;
        ui.Play("In"); world.Play("In");
        host.Step(5);
        // Five frames of 0.05 s are 0.25 s, half of the clip; the normal animator saw no time
        // pass.
        Assert.Equal(0.5f, ui.GetCurrentNormalizedTime(0), 3);
        Assert.Equal(0f, world.GetCurrentNormalizedTime(0), 3);
        Time.TimeScale = 1f;
        // The held animator goes on from 0, not from where it would have been, so the same five
        // frames bring it to 0.5.
        host.Step(5);
        Assert.Equal(0.5f, world.GetCurrentNormalizedTime(0), 3);
    }

    [Fact]
    public void Speed_StopPlayback_and_reactivation_behave_as_documented()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        var (root, anim, _, _) = MakePopup();
        anim.Play("In");
        anim.Speed = 2f;
        // Two frames of 0.05 s at double speed are 0.2 s, or 0.4 of the clip.
        host.Step(2);
        Assert.Equal(0.4f, anim.GetCurrentNormalizedTime(0), 3);

        anim.StopPlayback();
        host.Step(5);
        Assert.Equal(0.4f, anim.GetCurrentNormalizedTime(0), 3);
        anim.Play("Out");                                           // Play resumes
        host.Step();
        // One frame gives 0.2, not 0.1, so Play ends the stop but leaves Speed at 2.
        Assert.Equal(0.2f, anim.GetCurrentNormalizedTime(0), 3);

        anim.SetBool("glow", true);
        root.SetActive(false);
        // Checked without stepping: the reset happens during reactivation, and the default state's
        // scale of 0 is written at once.
        root.SetActive(true);                                       // back to the default state and parameters
        Assert.Equal("Hidden", anim.GetCurrentStateName(0));
        Assert.False(anim.GetBool("glow"));
        Assert.Equal(0f, root.Transform.LocalScale.X);

        // With this flag the state and its time survive the deactivation, where the block above
        // fell back to "Hidden".
        anim.keepStateOnDisable = true;
        anim.Play("In", 0, 0.5f);
        root.SetActive(false);
        root.SetActive(true);
        Assert.Equal("In", anim.GetCurrentStateName(0));
        Assert.Equal(0.5f, anim.GetCurrentNormalizedTime(0), 3);
    }

    [Fact]
    public void A_veil_fades_in_then_out_and_reports_the_end_of_the_fade_out_through_normalised_time()
    {
        // The fade-out starts on its own after the fade-in (exit time), as a veil controller does.
        var controller = new AnimatorController
        {
            name = "Veil",
            clips =
            {
                new AnimationClip { name = "in", length = 0.5f, tracks = { new ClipTrack("", "alpha", new Keyframe(0, 0), new Keyframe(0.5f, 1)) } },
                new AnimationClip { name = "out", length = 0.5f, tracks = { new ClipTrack("", "alpha", new Keyframe(0, 1), new Keyframe(0.5f, 0)) } },
            },
            layers =
            {
                new AnimatorLayer
                {
                    // The first state leads to the second by exit time alone, without a parameter,
                    // so activating the object is enough to start the whole sequence.
                    defaultState = "black_veil_fadein",
                    states = { new AnimatorState("black_veil_fadein", "in"), new AnimatorState("black_veil_fadeout", "out") },
                    transitions = { new AnimatorTransition { from = "black_veil_fadein", to = "black_veil_fadeout", exitTime = 1f } },
                },
            },
        };
        using var host = new HeadlessHost(frameTime: 1f / 60f);
        var veil = new SceneObject("Veil");
        var fader = veil.AddComponent<Fader>();
        // Deactivated before the animator is added, so the ten frames below must not advance the
        // fade.
        veil.SetActive(false);
        var anim = veil.AddComponent<Animator>(a => a.controller = controller);
        host.Step(10);
        veil.SetActive(true);
        // Activation applies the first key at once. Otherwise the veil would show at the Fader's
        // initial alpha of 1 for a moment.
        Assert.Equal(0f, fader.Alpha);
        // The state's name alone is not enough, as it already matches when the fade-out begins;
        // the normalised time tells when it has ended.
        bool Done() => anim.IsInState(0, "black_veil_fadeout") && anim.GetCurrentNormalizedTime(0) >= 1f;
        Assert.True(host.StepUntil(Done, 200));
        Assert.Equal(0f, fader.Alpha, 4);
        // 0.5 s in, 0.5 s out, one frame to take the transition (a frame or two of rounding).
        Assert.InRange(Time.FrameCount - 10, 60, 62);
    }

    [Fact]
    public void Broken_controller_data_is_refused_with_a_logged_reason()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        // Each case pairs broken JSON with a part of the message it must cause. The log collects
        // over the whole loop, so the fragments have to differ, or an earlier case could satisfy a
        // later one.
        var cases = new[]
        {
            ("{ not json", "Could not read"),
            ("""{ "layers": [] }""", "has no layers"),
            ("""{ "layers": [ { "states": [ { "name": "A", "clip": "nope" } ] } ] }""", "unknown clip \"nope\""),
            ("""{ "clips": [ { "name": "c", "tracks": [ { "property": "colour", "keys": [[0,1]] } ] } ], "layers": [ { "states": [ { "name": "A", "clip": "c" } ] } ] }""", "unknown property \"colour\""),
            ("""{ "layers": [ { "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "A", "conditions": [ { "parameter": "p" } ] } ] } ] }""", "unknown parameter \"p\""),
            ("""{ "layers": [ { "states": [ { "name": "A" } ], "transitions": [ { "from": "A", "to": "B" } ] } ] }""", "unknown state \"B\""),
        };
        foreach (var (json, reason) in cases)
        {
            // Refusal means a null result, not an exception, so callers have to check for null.
            Assert.Null(AnimationDataLoader.FromJson(json));
            Assert.True(log.Contains(reason), reason);
        }
        // A file that does not exist is treated the same way as unreadable content.
        Assert.Null(AnimationDataLoader.LoadFile("/nonexistent/veil.json"));

        // An animator with a broken controller logs once and answers quietly.
        var bad = new AnimatorController { layers = { new AnimatorLayer { states = { new AnimatorState("A", "missing") } } } };
        // Built in code, this controller never passes through the loader's checks, so the animator
        // has to find the missing clip itself.
        var anim = new SceneObject("X").AddComponent<Animator>(a => a.controller = bad);
        host.Step();
        Assert.Null(anim.GetCurrentStateName(0));
        // One entry although the animator was created, stepped and queried, so the message does
        // not repeat with every frame.
        Assert.Equal(1, log.Count("cannot use its controller"));
    }

    [Fact]
    public void A_controller_file_from_the_data_folder_loads()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "popup.json");
        File.WriteAllText(path, PopupJson);
        using var host = new HeadlessHost();
        // Uses the same JSON as the popup tests, so only the way through the file is new here.
        var c = AnimationDataLoader.LoadFile(path);
        Assert.NotNull(c);
        // Hidden, In, popup_pause_IDLE, Out and Glowing; the last has no clip and still counts.
        Assert.Equal(5, c.layers[0].states.Count);
        var anim = new SceneObject("P").AddComponent<Animator>(a => a.controller = c);
        // "sparkle" declares a default of true, while "glow" declares none and starts as false. No
        // frame has run, so the defaults apply from the start.
        Assert.True(anim.GetBool("sparkle"));
        Assert.False(anim.GetBool("glow"));
        Assert.True(anim.HasState(0, "popup_pause_IDLE"));
    }
}
