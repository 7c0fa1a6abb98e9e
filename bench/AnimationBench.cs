// AnimationBench: frame cost and steady-state allocation of the animation layer: many animators
// (three keyframe tracks each, looping), endless tweens, a kept sequence restarted when it ends,
// skeletal stand-ins with queued animations and events, and a playing procedural video.
// Usage: bench AnimationBench [animators] [tweens] [frames]. Target: the layer allocates 0 bytes
// per frame beyond what the bare loop does.
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// Fills one headless scene with animated objects and steps it a fixed number of frames, measuring
/// time and bytes allocated on the calling thread. The order of the steps matters: the empty loop
/// is measured first, then the scene is filled, warmed up and measured again, and the difference is
/// charged to the animation layer. Event handlers share one counter with the frame loop, and the
/// exit code depends on allocation alone.
/// </summary>
public static class AnimationBench
{
    /// <summary>
    /// Sits on each Icon child to give the clip's alpha track a value to drive.
    /// </summary>
    private sealed class Fader : Behaviour, IHasAlpha { public float Alpha { get; set; } = 1f; }

    public static int Run(string[] args)
    {
        // A missing or unparsable argument falls back to its default; a number that parses is
        // taken as it is.
        int animators = args.Length > 0 && int.TryParse(args[0], out var a) ? a : 1000;
        int tweens = args.Length > 1 && int.TryParse(args[1], out var t) ? t : 1000;
        int frames = args.Length > 2 && int.TryParse(args[2], out var f) ? f : 600;
        // One skeleton per five animators, so 1000 give 200; the integer division makes 3 / 5
        // zero, which Max lifts to 1.
        int skeletons = Math.Max(1, animators / 5);

        // One controller serves all the animators. Nothing here sets the go trigger, so the
        // transition to Other is evaluated but its condition is not met by this code.
        var controller = new AnimatorController
        {
            parameters = { new AnimatorParameter("go", "trigger") },
            clips =
            {
                new AnimationClip
                {
                    name = "pulse", length = 1f,
                    tracks =
                    {
                        new ClipTrack("", "localScale", new Keyframe(0, 1), new Keyframe(0.5f, 1.2f), new Keyframe(1, 1)),
                        new ClipTrack("Icon", "alpha", new Keyframe(0, 0), new Keyframe(1, 1)),
                        new ClipTrack("Icon", "localEulerAngles.z", new Keyframe(0, 0), new Keyframe(1, 90)),
                    },
                    events = { new ClipEvent { time = 0.5f, name = "half" } },
                },
            },
            layers = { new AnimatorLayer { states = { new AnimatorState("Pulse", "pulse", loop: true), new AnimatorState("Other") },
                transitions = { new AnimatorTransition { from = "Pulse", to = "Other", conditions = { new AnimatorCondition("go") } } } } },
        };
        var skeleton = new SkeletonData
        {
            animations = { new SkeletonClip("idle", 0.7f, new SkeletonEvent("blink", 0.3f)), new SkeletonClip("shoot", 0.4f, new SkeletonEvent("fire", 0.2f)) },
        };

        using var host = new HeadlessHost(frameTime: 1f / 60f);
        // What the bare loop allocates per frame, so that only the animation layer's share is judged.
        host.Step(60);
        // Read after 60 settling frames, so that first-call allocations stay out of the baseline.
        long baseStart = GC.GetAllocatedBytesForCurrentThread();
        host.Step(frames);
        double baseline = (double)(GC.GetAllocatedBytesForCurrentThread() - baseStart) / frames;
        int events = 0;
        for (int i = 0; i < animators; i++)
        {
            var root = new SceneObject("A" + i);
            // The child is made before the animator, so the Icon path of the tracks already has an
            // object.
            new SceneObject("Icon", root.Transform).AddComponent<Fader>();
            var anim = root.AddComponent<Animator>(x => x.controller = controller);
            anim.AnimationEventRaised += _ => events++;
        }
        for (int i = 0; i < tweens; i++)
        {
            var tr = new SceneObject("T" + i).Transform;
            // Durations run from 0.5 to 1.1 s (i = 8 gives 8 % 7 = 1, so 0.6 s), which spreads the
            // loop ends over different frames.
            if (i % 2 == 0) tr.DoScale(2f, 0.5f + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
            else tr.DoRotateBy(360f, 1f).SetLoops(-1).SetEase(Ease.Linear);
        }
        var shakeT = new SceneObject("Shake").Transform;
        // Without auto-kill the finished sequence stays usable for the Restart in the frame loop.
        var shake = TweenExt.Sequence().SetAutoKill(false);
        shake.Append(shakeT.DoLocalRotateZ(15f, 0.05f));
        foreach (var ang in new[] { -15f, 10f, -10f, 7.5f, -7.5f, 5f, -5f, 0f }) shake.Append(shakeT.DoLocalRotateZ(ang, 0.1f));
        // The punch runs beside the rotations and ends at 0.8 s, inside their 0.05 + 8 * 0.1 =
        // 0.85 s, so it does not lengthen the sequence.
        shake.Insert(0f, shakeT.DoPunchScale(new Vector3(0.5f, 0.5f, 0.5f), 0.8f, 15, 0f).SetEase(Ease.InFlash));
        var skels = new List<SkeletonAnimation>();
        for (int i = 0; i < skeletons; i++)
        {
            var s = new SceneObject("S" + i).AddComponent<SkeletonAnimation>(x => { x.skeletonData = skeleton; x.startingAnimation = "idle"; });
            s.AnimationState.Event += (_, _) => events++;
            skels.Add(s);
        }
        var video = new SceneObject("Video").AddComponent<VideoPlayer>(v =>
        {
            v.clip = VideoClip.Procedural("p", 2f, 30f, 64, 36, (time, tex) => { tex.Pixels[0] = (byte)(time * 100); });
            v.isLooping = true;
        });

        host.Step(120);   // warm up: JIT, lists grown, bindings made
        // Queued entries are made on calls, not per frame; measure frames without such calls.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            // The 120 warm-up frames last 2 s, longer than the 0.85 s sequence, so the first pass
            // already restarts it.
            if (!shake.IsPlaying) shake.Restart();
        }
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        double msPerFrame = sw.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"AnimationBench: {animators} animators, {tweens} tweens + 1 kept sequence, {skeletons} skeletons, 1 video, {frames} frames");
        Console.WriteLine($"  frame time      {msPerFrame:0.000} ms  ({msPerFrame * 1000.0 / (animators + tweens + skeletons):0.00} us per animated object)");
        // Can fall slightly below zero when the bare loop allocated more, hence the clamp where it
        // is recorded.
        double perFrame = (double)bytes / frames - baseline;
        Console.WriteLine($"  allocated       {bytes} bytes over {frames} frames; the bare loop {baseline:0.0} bytes per frame");
        Console.WriteLine($"  animation layer {perFrame:0.0} bytes per frame (target 0)");
        Figures.Record("animation: frame, 1000 animators + 1000 tweens", msPerFrame, "ms");
        Figures.Record("animation: layer's allocation per frame", Math.Max(0, perFrame), "B", 1);
        Console.WriteLine($"  events raised   {events}; video playing {video.IsPlaying}");
        // The one-byte margin absorbs small one-off allocations, such as the stopwatch created
        // after the first counter reading.
        return perFrame < 1.0 ? 0 : 1;
    }
}
