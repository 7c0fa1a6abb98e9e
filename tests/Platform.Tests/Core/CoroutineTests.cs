// Resumable tasks: waits in game and real time, conditions, nesting, stopping, owner lifetime.
using System.Collections;
using Engine;
using TestSupport;
using Xunit;

namespace Platform.Tests.Core;

/// <summary>
/// Frame numbers in the expected strings follow from the Step calls: Time.FrameCount is 1 after the
/// first Step, so a routine started after one Step logs start@1 and a null wait resumes at 2.
/// </summary>
public class CoroutineTests
{
    /// <summary>
    /// An empty behaviour is enough here, because the tests need an owner for the routines and no
    /// callbacks of its own.
    /// </summary>
    public sealed class Runner : Behaviour { }

    private static Runner MakeRunner(string name = "runner") => new SceneObject(name).AddComponent<Runner>();

    /// Appends a mark to the log each time the routine resumes, tagged with the frame.
    private static IEnumerator Waits(List<string> log, string tag, object wait, int times = 1)
    {
        // The first part of a routine runs inside StartCoroutine itself, up to the first yield, so
        // this mark is in the log before the next Step.
        log.Add($"{tag}:start@{Time.FrameCount}");
        for (int i = 0; i < times; i++)
        {
            // The same wait object is yielded on each pass, so with times above 1 a single
            // WaitForSeconds instance has to work again after it has run out.
            yield return wait;
            log.Add($"{tag}:resumed@{Time.FrameCount}");
        }
    }

    [Fact]
    public void Game_time_waits_halt_at_time_scale_zero_while_real_time_waits_go_on()
    {
        // With frames of 0.1 s a wait of 0.25 s ends on the third frame, since 0.2 is too short
        // and 0.3 is enough.
        using var host = new HeadlessHost(frameTime: 0.1f);
        var r = MakeRunner();
        var log = new List<string>();
        // This step puts the start of both waits at frame 1, which is where the frame numbers
        // below are counted from.
        host.Step();
        host.Loop.Time.TimeScale = 0;
        var game = r.StartCoroutine(Waits(log, "game", new WaitForSeconds(0.25f)));
        var real = r.StartCoroutine(Waits(log, "real", new WaitForSecondsRealtime(0.25f)));
        host.Step(10);
        Assert.False(game.IsDone);
        Assert.True(real.IsDone);
        Assert.Contains("real:resumed@4", log);       // 0.3 s of real time after three frames

        // Eleven frames have passed by now, and ten of them added nothing to the game-time wait.
        // Two more give 0.2 s, the third gives 0.3 s, so it resumes at frame 1 + 10 + 3 = 14.
        host.Loop.Time.TimeScale = 1;
        host.Step(2);
        Assert.False(game.IsDone);
        host.Step();
        Assert.True(game.IsDone);                       // 0.3 s of game time
        Assert.Contains("game:resumed@14", log);
    }

    [Fact]
    public void Zero_second_waits_and_null_resume_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        var r = MakeRunner();
        var log = new List<string>();
        host.Step();
        // A wait of zero seconds still yields for a frame. If it went on at once, both resumes
        // would be logged during StartCoroutine.
        r.StartCoroutine(Waits(log, "zero", new WaitForSeconds(0), times: 2));
        r.StartCoroutine(Waits(log, "null", null, times: 2));
        Assert.Equal(new[] { "zero:start@1", "null:start@1" }, log);
        host.Step();
        // Routines resume in the order they were started, so the whole list can be compared here.
        Assert.Equal(new[] { "zero:start@1", "null:start@1", "zero:resumed@2", "null:resumed@2" }, log);
        host.Step();
        Assert.Contains("zero:resumed@3", log);
        Assert.Contains("null:resumed@3", log);
    }

    [Fact]
    public void WaitUntil_and_WaitWhile_poll_once_per_frame()
    {
        using var host = new HeadlessHost();
        var r = MakeRunner();
        var log = new List<string>();
        bool flag = false;
        int polls = 0;
        // Counting inside the predicate shows that StartCoroutine does not evaluate it: three
        // steps give three polls, not four.
        var until = r.StartCoroutine(Waits(log, "until", new WaitUntil(() => { polls++; return flag; })));
        // WaitWhile goes on when its predicate turns false, so with the negated flag both routines
        // are released by the same change.
        var whileCo = r.StartCoroutine(Waits(log, "while", new WaitWhile(() => !flag)));
        host.Step(3);
        Assert.False(until.IsDone);
        Assert.False(whileCo.IsDone);
        Assert.Equal(3, polls);
        // The flag changes between frames, so nothing resumes until the poll in frame 4.
        flag = true;
        host.Step();
        Assert.True(until.IsDone);
        Assert.True(whileCo.IsDone);
        Assert.Contains("until:resumed@4", log);
        Assert.Contains("while:resumed@4", log);
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner:a");
        yield return null;
        log.Add("inner:b");
    }

    private static IEnumerator Outer(List<string> log)
    {
        log.Add("outer:before");
        // Yielding the enumerator itself, without StartCoroutine, makes it part of the same task:
        // Inner runs up to its own yield before StartCoroutine(Outer) returns.
        yield return Inner(log);
        log.Add($"outer:after@{Time.FrameCount}");
    }

    private static IEnumerator Awaiting(List<string> log, Coroutine other)
    {
        // This yields the handle of a task that is already running, so it waits for that task to
        // end and does not run it a second time.
        yield return other;
        log.Add($"awaiter:after@{Time.FrameCount}");
    }

    [Fact]
    public void Nested_routines_run_in_place_and_a_task_can_wait_for_another()
    {
        using var host = new HeadlessHost();
        var r = MakeRunner();
        var log = new List<string>();
        host.Step();
        var outer = r.StartCoroutine(Outer(log));
        r.StartCoroutine(Awaiting(log, outer));
        Assert.Equal(new[] { "outer:before", "inner:a" }, log);
        host.Step();
        // The inner routine ends and the outer goes on in the same step; the task waiting for
        // the outer one resumes in the frame in which it ended.
        Assert.Equal(new[] { "outer:before", "inner:a", "inner:b", "outer:after@2", "awaiter:after@2" }, log);
        host.Step();
        // A further frame adds no mark, so no finished routine is resumed again.
        Assert.Equal(5, log.Count);
    }

    [Fact]
    public void Stopping_one_task_or_all_of_them()
    {
        using var host = new HeadlessHost();
        var r = MakeRunner();
        var other = MakeRunner("other");
        var log = new List<string>();
        // Five waits outlast the three frames of this test, so IsDone can turn true only through a
        // stop.
        var a = r.StartCoroutine(Waits(log, "a", null, times: 5));
        var b = r.StartCoroutine(Waits(log, "b", null, times: 5));
        var c = other.StartCoroutine(Waits(log, "c", null, times: 5));
        host.Step();
        // The task has resumed in frame 1 and is stopped between frames, so its mark for frame 2
        // must be missing while b still gets one.
        r.StopCoroutine(a);
        host.Step();
        Assert.True(a.IsDone);
        Assert.DoesNotContain(log, m => m.StartsWith("a:resumed@2"));
        Assert.Contains("b:resumed@2", log);
        r.StopAllCoroutines();
        host.Step();
        Assert.True(b.IsDone);
        Assert.False(c.IsDone);                         // another behaviour's task goes on
        Assert.Contains("c:resumed@3", log);
        Assert.DoesNotContain("b:resumed@3", log);
    }

    [Fact]
    public void Stopped_and_finished_tasks_are_not_kept_by_their_owner()
    {
        using var host = new HeadlessHost();
        var r = MakeRunner();
        // Each task is stopped right after its first part has run, before any frame could resume
        // it.
        for (int i = 0; i < 1000; i++) r.StopCoroutine(r.StartCoroutine(Waits(new List<string>(), "s", null)));
        // This one ends by itself in the first frame, so the checks below cover natural endings as
        // well as stops.
        r.StartCoroutine(Waits(new List<string>(), "f", null));
        host.Step(2);
        // Both lists matter: the owner's own and the loop's count of running tasks. An entry left
        // in either would pile up with each start.
        Assert.Empty(r.Coroutines);
        Assert.Equal(0, host.Loop.Coroutines.RunningCount);
    }

    /// <summary>
    /// A row holds a label for the failure message, the change to apply, whether the task must end,
    /// and the resumes expected over four frames. One resume comes before the change. Destruction
    /// allows one more (2), deactivation none (1), and disabling leaves all three later frames (4).
    /// </summary>
    public static IEnumerable<object[]> OwnerChanges => new[]
    {
        // Destruction happens at the end of the frame, so the task still resumes in that frame.
        new object[] { "destroyed", (Action<Runner>)(r => EngineObject.Destroy(r.SceneObject)), true, 2 },
        new object[] { "behaviour destroyed", (Action<Runner>)(r => EngineObject.Destroy(r)), true, 2 },
        new object[] { "deactivated", (Action<Runner>)(r => r.SceneObject.SetActive(false)), true, 1 },
        new object[] { "parent deactivated", (Action<Runner>)(r => r.Transform.Parent.SceneObject.SetActive(false)), true, 1 },
        new object[] { "disabled", (Action<Runner>)(r => r.Enabled = false), false, 4 },
    };

    [Theory]
    [MemberData(nameof(OwnerChanges))]
    public void A_task_ends_with_its_owner_but_not_when_the_behaviour_is_only_disabled(string change, Action<Runner> apply, bool ends, int expectedResumes)
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        // The runner sits under a parent because one row deactivates the parent and expects the
        // same result as deactivating the runner's own object.
        var r = new SceneObject("runner", parent.Transform).AddComponent<Runner>();
        var log = new List<string>();
        // A hundred waits are far more than the four frames stepped, so the task cannot end by
        // running out.
        var co = r.StartCoroutine(Waits(log, "t", null, times: 100));
        host.Step();
        apply(r);
        host.Step(3);
        Assert.True(co.IsDone == ends, change);
        int resumes = log.Count(m => m.StartsWith("t:resumed"));
        Assert.Equal(expectedResumes, resumes);
    }

    [Fact]
    public void Inactive_objects_start_no_task_and_a_failing_task_is_logged_and_ended()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var r = MakeRunner();
        r.SceneObject.SetActive(false);
        // An inactive owner gets null in place of a handle, along with a warning, so callers
        // cannot rely on a non-null result.
        Assert.Null(r.StartCoroutine(Waits(new List<string>(), "x", null)));
        Assert.Contains(log.Warnings, m => m.Contains("inactive"));

        r.SceneObject.SetActive(true);
        var failing = r.StartCoroutine(Fails());
        // The exception is raised while the loop resumes the task, and Step must return normally
        // instead of passing it on.
        host.Step();
        Assert.True(failing.IsDone);
        Assert.Contains(log.Errors, m => m.Contains("boom"));
    }

    /// <summary>
    /// The yield comes first so that the throw happens during a frame and not inside
    /// StartCoroutine.
    /// </summary>
    private static IEnumerator Fails()
    {
        yield return null;
        throw new InvalidOperationException("boom");
    }
}
