// EditorBench: the level editor's costs. Saving a level like L1_20 with its headless re-check
// (the recorded solution replayed through the real game rules) must stay under a second, and
// one edit with its undo step (on a level of 500 ground points and 50 elements) well inside a
// 60 fps frame. Worst cases are reported besides means.
//   dotnet run -c Release --project bench -- editor
using System.Diagnostics;
using System.Numerics;
using Engine;
using Game.Editor;
using Game.Gameplay.Levels;
using LevelTools;
using Vector3 = System.Numerics.Vector3;

namespace Bench;

/// <summary>
/// Times saving, editing and drawing in the level editor against two limits and turns the result
/// into an exit code. Run calls Saving, Editing and Frames in turn; each prints its timings, hands
/// its figures to Figures.Record and returns whether its worst time stayed under the limit. Saving
/// works on an imported game level, while the other two use the synthetic document from BigLevel.
/// Saving and Frames share one temporary folder, which Run deletes at the end.
/// </summary>
public static class EditorBench
{
    private const double SAVE_TARGET_MS = 1000, EDIT_TARGET_MS = 16.7;

    public static int Run(string[] args)
    {
        string level = args.Length > 0 ? args[0] : "L1_20";
        Log.ConsoleLevel = LogLevel.Error;
        string folder = Path.Combine(Path.GetTempPath(), "boneroll-bench-editor-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The single & runs the later parts even when an earlier one has failed, so their
            // figures are still reported; && would stop at the first false.
            bool ok = Saving(level, folder) & Editing() & Frames(folder);
            return ok ? 0 : 1;
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Imports a game level into the temporary folder, saves the same document six times and judges
    /// the slowest of the last five. A level that cannot be imported fails the part before anything
    /// is timed.
    /// </summary>
    private static bool Saving(string level, string folder)
    {
        var levels = new MyLevels(Path.Combine(folder, "levels"));
        var imported = levels.Import(Path.Combine(LevelScenes.LevelsFolder, level + ".json"), true, out string name, out string message);
        if (imported != MyLevels.ImportOutcome.Imported) { Console.WriteLine($"cannot import {level}: {message}"); return false; }
        var progress = MyLevelsProgress.Load(levels);
        var document = levels.Open(name, out _);
        OwnLevelCheck.Install();
        var times = new List<double>();
        bool verified = true;
        for (int i = 0; i < 6; i++)
        {
            long t = Stopwatch.GetTimestamp();
            var outcome = EditorSave.Save(levels, progress, name, document);
            times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            // &= keeps an earlier failure: one unverified save out of six leaves this false to the
            // end, however fast the saves were, and the remaining ones are still timed.
            verified &= outcome.Verified;
            if (!outcome.Verified) Console.WriteLine($"  not verified: {outcome.Message}");
        }
        var measured = times.Skip(1).ToList();   // the first run warms the code up
        double worst = measured.Max();
        Figures.Record($"editor: save + re-check {level}, worst after the first", worst, "ms", SAVE_TARGET_MS);
        Figures.Record($"editor: save + re-check {level}, first (cold)", times[0], "ms");
        Console.WriteLine($"save + re-check {level}: first {times[0]:F0} ms, then mean {measured.Average():F0} ms, worst {worst:F0} ms (target < {SAVE_TARGET_MS:F0} ms){(verified ? "" : "  NOT VERIFIED")}");
        return verified && worst < SAVE_TARGET_MS;
    }

    /// A level of 500 ground points and 50 elements.
    private static LevelDocument BigLevel()
    {
        // The ground runs from x = -100 to 99.6 (-100 + 499 * 0.4) with y between -6 and 0. The
        // elements stand above it at y = 2, from x = -90 to 81.5; even i gives a cannon and odd i
        // a danger zone, so 25 of each.
        var history = new EditHistory(LevelDocument.New("Big"));
        var points = Enumerable.Range(0, 500).Select(i => new Vector2(-100 + i * 0.4f, MathF.Sin(i * 0.1f) * 3 - 3)).ToList();
        history.Do("ground", d => d.AddGround(points));
        string ground = history.Document.NamesOf("Ground").Last();
        for (int i = 0; i < 50; i++)
        {
            var at = new Vector2(-90 + i * 3.5f, 2);
            history.Do("element", d => { if (i % 2 == 0) d.AddCannon(at, i * 7); else d.AddDangerZone(at, 2); });
        }
        return history.Document;
    }

    /// <summary>
    /// Moves points 0 to 199 one at a time through the history and calls Undo after every fourth
    /// move, which gives 200 timed edits and 50 timed undos.
    /// </summary>
    private static bool Editing()
    {
        var history = new EditHistory(BigLevel());
        string ground = history.Document.NamesOf("Ground").Last();
        Console.WriteLine($"editing a level of {history.Document.GroundPoints(ground).Count} ground points and {history.Document.ObjectNames.Count()} objects ({history.Document.ToText().Length / 1024} KiB):");
        var edits = new List<double>();
        var undos = new List<double>();
        for (int i = 0; i < 200; i++)
        {
            long t = Stopwatch.GetTimestamp();
            // The new x equals the one BigLevel gave the point, so the move is purely vertical.
            // BigLevel's ground has no y above 0, so y = 1 makes each edit a real change.
            history.Do("move a point", d => d.MoveGroundPoint(ground, i % 500, new Vector2(-100 + (i % 500) * 0.4f, 1)));
            edits.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            if (i % 4 == 3)
            {
                t = Stopwatch.GetTimestamp();
                history.Undo();
                undos.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            }
        }
        // Drops 10 edits as warm-up, leaving 190 for mean and worst. The first two undos are left
        // out of the worst but still count in the printed undo mean.
        edits.RemoveRange(0, 10);
        double worstEdit = edits.Max(), worstUndo = undos.Skip(2).Max();
        Figures.Record("editor: one edit, 500 points + 50 elements, worst", worstEdit, "ms", EDIT_TARGET_MS);
        Figures.Record("editor: undo, worst", worstUndo, "ms", EDIT_TARGET_MS);
        Console.WriteLine($"  one edit: mean {edits.Average():F2} ms, worst {worstEdit:F2} ms; undo: mean {undos.Average():F2} ms, worst {worstUndo:F2} ms (target < {EDIT_TARGET_MS} ms)");
        return worstEdit < EDIT_TARGET_MS && worstUndo < EDIT_TARGET_MS;
    }

    /// Frames of the editor scene at 1280x720 on the big level (headless: update and draw list):
    /// idle, dragging a ground point, and the frame that ends the drag (the change and the redraw).
    private static bool Frames(string folder)
    {
        using var host = new HeadlessHost(1f / 60f, 1280, 720);
        // The session is static state: it is set before the scene is loaded and cleared after the
        // last frame, while the local variable below keeps the document reachable for the final
        // print.
        EditorSession.Current = new EditorSession("Big", BigLevel(), new MyLevels(Path.Combine(folder, "frames")));
        host.Scenes.Add(LevelEditorScene.SCENE_NAME, LevelEditorScene.Build);
        host.LoadScene(LevelEditorScene.SCENE_NAME);
        var controls = Engine.EngineObject.FindObjectOfType<EditorControls>();
        var camera = controls.Camera;
        camera.OrthographicSize = 60;   // the whole level in view
        var session = EditorSession.Current;
        string ground = session.Document.NamesOf("Ground").Last();
        Vector2 Screen(Vector2 w) { var s = camera.WorldToScreenPoint(new Vector3(w, 0)); return new Vector2(s.X, s.Y); }
        var idle = new List<double>();
        var drag = new List<double>();
        var release = new List<double>();
        double Frame() { long t = Stopwatch.GetTimestamp(); host.Step(); return Stopwatch.GetElapsedTime(t).TotalMilliseconds; }
        for (int i = 0; i < 120; i++) idle.Add(Frame());
        for (int round = 0; round < 10; round++)
        {
            // Rounds 0 to 9 take points 100, 120 and so on up to 280, so each drag grabs a
            // different point, at the position the document holds now.
            var p = session.Document.GroundPoints(ground)[100 + round * 20];
            // One untimed frame with the pointer already over the point, so that the press comes
            // as a separate step in the next frame.
            host.PointerMove(Screen(p)); Frame();
            host.PointerDown(Screen(p)); drag.Add(Frame());
            // Twenty steps of 0.1 lift the point by 2 units. With the press frame that makes 21
            // drag samples a round; the release is kept apart because it carries the change to the
            // document.
            for (int i = 1; i <= 20; i++) { host.PointerMove(Screen(p + new Vector2(0, i * 0.1f))); drag.Add(Frame()); }
            host.PointerUp(); release.Add(Frame());
        }
        EditorSession.Current = null;
        // Removes the first 20 of the 120 idle frames as warm-up; drag and release frames are
        // judged without any such cut.
        idle.RemoveRange(0, 20);
        double worst = Math.Max(idle.Max(), Math.Max(drag.Max(), release.Max()));
        Figures.Record("editor scene: worst frame (idle, drag, end of drag), 500 points + 50 elements", worst, "ms", EDIT_TARGET_MS);
        Console.WriteLine($"editor scene frames at 1280x720 ({session.Document.GroundPoints(ground).Count} points in view): idle mean {idle.Average():F2} ms worst {idle.Max():F2} ms; dragging worst {drag.Max():F2} ms; end of a drag worst {release.Max():F2} ms (target < {EDIT_TARGET_MS} ms)");
        return worst < EDIT_TARGET_MS;
    }
}
