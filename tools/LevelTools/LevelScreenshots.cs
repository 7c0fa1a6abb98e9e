// LevelScreenshots: opens the game window, loads each level, writes an edit-mode screenshot of
// it (a wide level stitched from the views the player can drag to), reports whether the ball,
// the goal and every bone can be seen with the HUD over the level (LevelWindowCheck), and lays
// all the screenshots out on one contact sheet.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Storage;
using Game.Flow;
using Game.Gameplay;
using Game.Gameplay.Levels;
using Raylib_cs;
using Color = Engine.Rendering.Color;


namespace LevelTools;

public static class LevelScreenshots
{
    public const string CONTACT_SHEET = "contact-sheet.png";
    private const int SHEET_COLUMNS = 4;
    private const int THUMB_WIDTH = 400;

    /// Takes and checks the screenshots; returns the number of levels that failed.
    public static int Run(string folder, string outDir, int width, int height, IList<string> only)
    {
        Directory.CreateDirectory(outDir);
        Store.Current = new MemoryKeyValueStore();
        Application.TargetFrameRate = 0;   // the pans run in real time: no reason to wait for vsync
        int failed = 0;
        var shots = new List<(string Name, string Path)>();
        using (var host = new DesktopHost(new DesktopHostOptions { Title = "BoneRoll levels", Width = width, Height = height, CaptureFrames = true }))
        {
            if (!host.IsOpen) { Console.Error.WriteLine("boneroll: the window could not be opened"); return -1; }
            LevelBuilder.ForGame().RegisterLevels(host.Scenes, folder);
            foreach (var name in LevelChecker.LevelNames(folder))
            {
                if (only.Count > 0 && !only.Contains(name)) continue;
                string path = Path.Combine(outDir, name + ".png");
                string line = Shoot(host, name, path, out bool ok);
                Console.WriteLine(line);
                if (!ok) failed++;
                if (File.Exists(path)) shots.Add((name, path));
            }
            // While the window is open: the labels' font lives on the GPU.
            if (shots.Count > 0) ContactSheet(shots, Path.Combine(outDir, CONTACT_SHEET));
        }
        return failed;
    }

    private static string Shoot(DesktopHost host, string name, string path, out bool ok)
    {
        ok = false;
        if (!LevelWindowCheck.Open(host, name)) return $"{name}  ERROR  the level never became ready in the window";
        var targets = LevelWindowCheck.Targets();

        // A level wider than the screen is shot at every view the player can drag to, left to
        // right, and the views are laid side by side into one picture.
        var views = LevelWindowCheck.Views();
        var parts = new List<(float X, string File)>();
        // The HUD stays put on the screen: in a picture stitched from several views it would stand
        // in every view, so those views are shot without it (the visibility check keeps it).
        var hud = views.Count > 1 ? UIManager.Instance?.GetComponent<Engine.UI.Canvas>() : null;
        var seen = LevelWindowCheck.SeenInViews(host, (v, x) =>
        {
            string file = views.Count == 1 ? path : Path.Combine(Path.GetTempPath(), $"{name}-view{v}-{Environment.ProcessId}.png");
            if (hud != null) hud.Enabled = false;
            host.TakeScreenshot(file);
            host.Frame();
            if (hud != null) hud.Enabled = true;
            parts.Add((x, file));
        });
        if (views.Count > 1)
        {
            var cam = CameraManager.Instance.m_mainCamera;
            Stitch(parts, host.Loop.ScreenHeight / (2f * cam.OrthographicSize), path);
            foreach (var part in parts) File.Delete(part.File);
        }
        var hidden = targets.Where(t => !seen.Contains(t.Label)).Select(t => t.Label).ToList();
        int bones = targets.Count - 2;
        int bonesSeen = targets.Skip(2).Count(t => !hidden.Contains(t.Label));
        ok = hidden.Count == 0 && bones == 3;
        string report = $"ball {(hidden.Contains("ball") ? "HIDDEN" : "visible")}, goal {(hidden.Contains("goal") ? "HIDDEN" : "visible")}, bones {bonesSeen}/{bones} visible";
        return $"{name}  {path}  {report}" + (ok ? "" : "  FAIL");
    }

    /// Joins views taken at camera positions xs (world units) into one wide picture.
    private static void Stitch(List<(float X, string File)> parts, float pxPerUnit, string path)
    {
        var images = parts.Select(p => Raylib.LoadImage(p.File)).ToList();
        int w0 = images[0].Width, h0 = images[0].Height;
        float x0 = parts[0].X;
        int width = (int)MathF.Round((parts[^1].X - x0) * pxPerUnit) + w0;
        var canvas = Raylib.GenImageColor(width, h0, new Raylib_cs.Color(0, 0, 0, 255));
        for (int i = 0; i < images.Count; i++)
        {
            int dx = (int)MathF.Round((parts[i].X - x0) * pxPerUnit);
            Raylib.ImageDraw(ref canvas, images[i], new Rectangle(0, 0, w0, h0), new Rectangle(dx, 0, w0, h0), new Raylib_cs.Color(255, 255, 255, 255));
        }
        Raylib.ExportImage(canvas, path);
        Raylib.UnloadImage(canvas);
        foreach (var img in images) Raylib.UnloadImage(img);
    }

    /// Lays the screenshots out in a grid with their names, scaled down, in one PNG.
    private static void ContactSheet(List<(string Name, string Path)> shots, string path)
    {
        int thumbH = THUMB_WIDTH * 9 / 16;   // one screen; wider levels are letterboxed
        const int GAP = 8, LABEL = 24;
        int rows = (shots.Count + SHEET_COLUMNS - 1) / SHEET_COLUMNS;
        int w = SHEET_COLUMNS * THUMB_WIDTH + (SHEET_COLUMNS + 1) * GAP;
        int h = rows * (thumbH + LABEL) + (rows + 1) * GAP;
        var sheet = Raylib.GenImageColor(w, h, new Raylib_cs.Color(40, 42, 54, 255));
        // Labels in the game's own typeface when it is installed (the built-in one is tiny).
        string face = Engine.UI.FontLibrary.GetFace(bold: true, italic: false).Path;
        var font = face != null ? Raylib.LoadFontEx(face, 20, null, 0) : Raylib.GetFontDefault();
        for (int i = 0; i < shots.Count; i++)
        {
            var img = Raylib.LoadImage(shots[i].Path);
            // A stitched wide level keeps its shape: it fills the box's width and is centred.
            float scale = MathF.Min(THUMB_WIDTH / (float)img.Width, thumbH / (float)img.Height);
            int tw = Math.Max(1, (int)(img.Width * scale)), th = Math.Max(1, (int)(img.Height * scale));
            Raylib.ImageResize(ref img, tw, th);
            int x = GAP + (i % SHEET_COLUMNS) * (THUMB_WIDTH + GAP);
            int y = GAP + (i / SHEET_COLUMNS) * (thumbH + LABEL + GAP);
            Raylib.ImageDrawTextEx(ref sheet, font, shots[i].Name, new System.Numerics.Vector2(x + 2, y + 1), 20, 1, new Raylib_cs.Color(255, 255, 255, 255));
            Raylib.ImageDraw(ref sheet, img, new Rectangle(0, 0, tw, th), new Rectangle(x + (THUMB_WIDTH - tw) / 2, y + LABEL + (thumbH - th) / 2, tw, th), new Raylib_cs.Color(255, 255, 255, 255));
            Raylib.UnloadImage(img);
        }
        if (face != null) Raylib.UnloadFont(font);
        Raylib.ExportImage(sheet, path);
        Raylib.UnloadImage(sheet);
        Console.WriteLine($"contact sheet {path}");
    }
}
