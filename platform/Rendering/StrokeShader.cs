// StrokeShader: draws stroke meshes with smoothed edges. Multisampling gives nothing under a
// software renderer and costs a lot, so the edge is faded by hand: every corner moves out by half
// a pixel, and each fragment's coverage follows its distance from the stroke's edge, from full at
// half a pixel inside to none at half a pixel outside. A pixel is measured in world units each
// frame (the camera's zoom changes it), so the mesh itself never depends on the zoom.
//
// The program belongs to the window it was made in and is made again in the next one.
using System.Numerics;
using Raylib_cs;

namespace Engine.Rendering;

internal static class StrokeShader
{
    public const uint PositionLocation = 0, OutwardLocation = 1, AcrossLocation = 2, ColorLocation = 3;

    private const string VertexCode = """
        #version 330
        layout(location = 0) in vec2 position;
        layout(location = 1) in vec2 outward;   // where the corner moves when the band grows
        layout(location = 2) in vec2 across;    // signed distance from the centre line, half width
        layout(location = 3) in vec4 color;
        uniform mat4 mvp;
        uniform float pixel;                     // one pixel in world units
        out vec4 fragColor;
        out vec2 fragAcross;
        void main()
        {
            float grow = 0.5 * pixel;
            fragColor = color;
            fragAcross = vec2(across.x + sign(across.x) * grow, across.y);
            gl_Position = mvp * vec4(position + outward * grow, 0.0, 1.0);
        }
        """;

    private const string FragmentCode = """
        #version 330
        in vec4 fragColor;
        in vec2 fragAcross;
        uniform float pixel;
        out vec4 finalColor;
        void main()
        {
            float coverage = clamp((fragAcross.y - abs(fragAcross.x)) / pixel + 0.5, 0.0, 1.0);
            finalColor = vec4(fragColor.rgb, fragColor.a * coverage);
        }
        """;

    private static uint _program;
    private static int _window, _mvp, _pixel;
    private static bool _failed;

    /// Makes the program current with the world-to-clip matrix (raylib's layout) and the size of
    /// a pixel in world units. False when the program could not be made in this window.
    public static unsafe bool Begin(Matrix4x4 worldToClip, float pixel)
    {
        if (_window != StrokeMesh.Window) Load();
        if (_program == 0) return false;
        Rlgl.EnableShader(_program);
        Rlgl.SetUniformMatrix(_mvp, worldToClip);
        Rlgl.SetUniform(_pixel, &pixel, (int)ShaderUniformDataType.Float, 1);
        return true;
    }

    public static void End()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    private static unsafe void Load()
    {
        _window = StrokeMesh.Window;
        _program = 0;
        uint id;
        fixed (byte* vs = System.Text.Encoding.UTF8.GetBytes(VertexCode + "\0"), fs = System.Text.Encoding.UTF8.GetBytes(FragmentCode + "\0"))
            id = Rlgl.LoadShaderCode((sbyte*)vs, (sbyte*)fs);
        // A failed compile or link hands back raylib's own program (or nothing).
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            if (!_failed) Log.Error("The stroke shader did not compile: strokes are drawn without smoothed edges.");
            _failed = true;
            return;
        }
        _program = id;
        fixed (byte* m = "mvp\0"u8, p = "pixel\0"u8)
        {
            _mvp = Rlgl.GetLocationUniform(id, (sbyte*)m);
            _pixel = Rlgl.GetLocationUniform(id, (sbyte*)p);
        }
    }
}
