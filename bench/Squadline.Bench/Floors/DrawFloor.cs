using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Squadline.Bench.Floors;

/// <summary>
/// The stress frame's own counts drawn the plainest way, in a window of its own process: the
/// triangles and points the game reports for that frame, in the same passes and states (opaque
/// triangles and then opaque points with the depth test and no blending; shadows blended under the
/// depth test; see-through shapes blended without depth writes; glows added). Each pass is one
/// buffer whose every vertex is rewritten on the CPU and uploaded each frame, drawn in one call.
/// The shapes are laid where the field's are: the ground covers the window and is drawn last among
/// the opaque shapes, the crowd's triangles and points fill the field's band of the window, each
/// about as many pixels as the game's, scaled with the window.
/// </summary>
public static unsafe class DrawFloor
{
    private const int FLOATS = 8; // position 3, colour 4, point size 1
    private const string VERTEX = """
        #version 330
        layout(location = 0) in vec3 position;
        layout(location = 1) in vec4 color;
        layout(location = 2) in float size;
        out vec4 shade;
        void main() { gl_Position = vec4(position, 1.0); gl_PointSize = size; shade = color; }
        """;
    private const string FRAGMENT = """
        #version 330
        in vec4 shade;
        out vec4 finalColor;
        void main() { finalColor = shade; }
        """;

    /// <summary>The counts of one frame, as the game's render_triangles and render_points lines give them.</summary>
    public readonly record struct Counts(int Opaque, int Shadows, int Translucent, int Glows, int OpaquePoints, int GlowPoints)
    {
        public string ToArgs() => string.Join(' ', Opaque, Shadows, Translucent, Glows, OpaquePoints, GlowPoints);

        public static Counts Parse(IReadOnlyList<string> a, int at) => new(
            int.Parse(a[at], CultureInfo.InvariantCulture), int.Parse(a[at + 1], CultureInfo.InvariantCulture),
            int.Parse(a[at + 2], CultureInfo.InvariantCulture), int.Parse(a[at + 3], CultureInfo.InvariantCulture),
            int.Parse(a[at + 4], CultureInfo.InvariantCulture), int.Parse(a[at + 5], CultureInfo.InvariantCulture));
    }

    private sealed class Pass(int triangles, int points, float depth, float alpha, float size, float top, float bottom)
    {
        public readonly int Triangles = triangles, Points = points;
        public readonly float Depth = depth, Alpha = alpha, Size = size, Top = top, Bottom = bottom;
        public float* Data;
        public int Vertices => Triangles * 3 + Points;
        public uint Vao, Vbo;
    }

    // glad's pointers to the GL functions the library loaded.
    private static delegate* unmanaged<int, uint*, void> _genVertexArrays, _genBuffers;
    private static delegate* unmanaged<uint, void> _bindVertexArray, _enableAttrib;
    private static delegate* unmanaged<int, uint, void> _bindBuffer;
    private static delegate* unmanaged<int, nint, void*, int, void> _bufferData;
    private static delegate* unmanaged<uint, int, int, byte, int, IntPtr, void> _attribPointer;
    private static delegate* unmanaged<int, int, int, void> _drawArrays;
    private static delegate* unmanaged<int, void> _enable;

    /// <summary>Child process: --draw-floor WIDTH HEIGHT FRAMES and the six counts; prints "floor_ms_median: N".</summary>
    public static int Run(string[] args)
    {
        int at = Array.IndexOf(args, "--draw-floor") + 1;
        int width = int.Parse(args[at], CultureInfo.InvariantCulture), height = int.Parse(args[at + 1], CultureInfo.InvariantCulture);
        int frames = int.Parse(args[at + 2], CultureInfo.InvariantCulture);
        var counts = Counts.Parse(args, at + 3);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "floor");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(0);
        Load();
        var shader = Raylib.LoadShaderFromMemory(VERTEX, FRAGMENT);
        float pixels = height / 720f;
        // The field's band is the lower part of the window; sizes are the field's, in pixels at 720 rows.
        var ground = new Pass(2, 0, 0.99f, 1f, 0f, 1f, -1f);
        var opaque = new Pass(Math.Max(0, counts.Opaque - 2), counts.OpaquePoints, 0.5f, 1f, 7f * pixels, 0.3f, -0.9f);
        var shadows = new Pass(counts.Shadows, 0, 0.95f, 0.4f, 0f, 0.25f, -0.95f);
        var translucent = new Pass(counts.Translucent, 0, 0.4f, 0.5f, 0f, 0.3f, -0.9f);
        var glows = new Pass(counts.Glows, counts.GlowPoints, 0.3f, 0.6f, 8f * pixels, 0.4f, -0.9f);
        var passes = new[] { opaque, ground, shadows, translucent, glows };
        foreach (var p in passes)
        {
            p.Data = (float*)NativeMemory.Alloc((nuint)(Math.Max(1, p.Vertices) * FLOATS * sizeof(float)));
            uint id;
            _genVertexArrays(1, &id);
            p.Vao = id;
            _bindVertexArray(id);
            _genBuffers(1, &id);
            p.Vbo = id;
            _bindBuffer(ARRAY_BUFFER, id);
            _bufferData(ARRAY_BUFFER, Math.Max(1, p.Vertices) * FLOATS * sizeof(float), null, DYNAMIC_DRAW);
            _attribPointer(0, 3, FLOAT, 0, FLOATS * sizeof(float), 0);
            _attribPointer(1, 4, FLOAT, 0, FLOATS * sizeof(float), 3 * sizeof(float));
            _attribPointer(2, 1, FLOAT, 0, FLOATS * sizeof(float), 7 * sizeof(float));
            for (uint a = 0; a < 3; a++) _enableAttrib(a);
            _bindVertexArray(0);
        }
        // A shape's triangle about as wide as the game's at this size (a box face of the crowd).
        float side = 0.035f;
        var times = new List<double>();
        var watch = new Stopwatch();
        for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            watch.Restart();
            float t = frame / 60f;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Rlgl.DrawRenderBatchActive();
            foreach (var p in passes) Fill(p, t, side);
            Rlgl.EnableShader(shader.Id);
            Rlgl.EnableDepthTest();
            Rlgl.DisableColorBlend();
            Draw(opaque);
            Draw(ground);
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Draw(shadows);
            Rlgl.DisableDepthMask();
            Draw(translucent);
            Rlgl.SetBlendMode(BlendMode.Additive);
            Draw(glows);
            Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
            Rlgl.DisableDepthTest();
            Rlgl.DisableShader();
            Raylib.EndDrawing();
            if (frame >= 30) times.Add(watch.Elapsed.TotalMilliseconds);
        }
        Raylib.UnloadShader(shader);
        Raylib.CloseWindow();
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"floor_ms_median: {(times.Count == 0 ? 0 : times[times.Count / 2]):0.###}"));
        return 0;
    }

    // Every vertex written afresh: the shapes sway a little each frame, as the crowd does.
    private static void Fill(Pass p, float time, float side)
    {
        var v = p.Data;
        int n = 0;
        if (p.Triangles == 2 && p.Size == 0f && p.Top == 1f)
        {
            Quad(v, p.Depth, time);
            return;
        }
        float sway = 0.002f * MathF.Sin(time * 3f);
        for (int i = 0; i < p.Triangles; i++)
        {
            float x = Spread(i, 0.37f) * 1.8f - 0.9f + sway, y = p.Bottom + Spread(i, 0.61f) * (p.Top - p.Bottom);
            float shade = 0.4f + 0.5f * Spread(i, 0.83f);
            float s = side * (0.6f + 0.4f * Spread(i, 0.29f));
            // Half a closed shape's faces look away from the camera and are culled.
            float turn = p.Alpha >= 1f && (i & 1) == 1 ? -1f : 1f;
            Vertex(v, n++, x, y, p.Depth, shade, p.Alpha, 0f);
            Vertex(v, n++, x + s * turn, y, p.Depth, shade, p.Alpha, 0f);
            Vertex(v, n++, x, y + s * 1.7f, p.Depth, shade, p.Alpha, 0f);
        }
        for (int i = 0; i < p.Points; i++)
        {
            float x = Spread(i, 0.53f) * 1.8f - 0.9f + sway, y = p.Bottom + Spread(i, 0.71f) * (p.Top - p.Bottom);
            Vertex(v, n++, x, y, p.Depth - 0.01f, 0.3f + 0.6f * Spread(i, 0.19f), p.Alpha, p.Size * (0.6f + 0.8f * Spread(i, 0.47f)));
        }
    }

    private static void Quad(float* v, float depth, float time)
    {
        float g = 0.35f + 0.01f * MathF.Sin(time);
        Vertex(v, 0, -1f, -1f, depth, g, 1f, 0f); Vertex(v, 1, 1f, -1f, depth, g, 1f, 0f); Vertex(v, 2, 1f, 1f, depth, g, 1f, 0f);
        Vertex(v, 3, -1f, -1f, depth, g, 1f, 0f); Vertex(v, 4, 1f, 1f, depth, g, 1f, 0f); Vertex(v, 5, -1f, 1f, depth, g, 1f, 0f);
    }

    private static float Spread(int i, float step) => (i * step) % 1f;

    private static void Vertex(float* v, int n, float x, float y, float z, float shade, float alpha, float size)
    {
        var o = v + n * FLOATS;
        o[0] = x; o[1] = y; o[2] = z;
        o[3] = shade; o[4] = shade * 0.9f; o[5] = shade * 0.7f; o[6] = alpha;
        o[7] = size;
    }

    private static void Draw(Pass p)
    {
        if (p.Vertices == 0) return;
        _bindVertexArray(p.Vao);
        _bindBuffer(ARRAY_BUFFER, p.Vbo);
        _bufferData(ARRAY_BUFFER, p.Vertices * FLOATS * sizeof(float), p.Data, DYNAMIC_DRAW);
        if (p.Triangles > 0) _drawArrays(TRIANGLES, 0, p.Triangles * 3);
        if (p.Points > 0) _drawArrays(POINTS, p.Triangles * 3, p.Points);
        _bindVertexArray(0);
    }

    private const int ARRAY_BUFFER = 0x8892, FLOAT = 0x1406, DYNAMIC_DRAW = 0x88E8, TRIANGLES = 0x0004, POINTS = 0x0000;
    private const int PROGRAM_POINT_SIZE = 0x8642;

    private static void Load()
    {
        _genVertexArrays = (delegate* unmanaged<int, uint*, void>)Find("glad_glGenVertexArrays");
        _genBuffers = (delegate* unmanaged<int, uint*, void>)Find("glad_glGenBuffers");
        _bindVertexArray = (delegate* unmanaged<uint, void>)Find("glad_glBindVertexArray");
        _enableAttrib = (delegate* unmanaged<uint, void>)Find("glad_glEnableVertexAttribArray");
        _bindBuffer = (delegate* unmanaged<int, uint, void>)Find("glad_glBindBuffer");
        _bufferData = (delegate* unmanaged<int, nint, void*, int, void>)Find("glad_glBufferData");
        _attribPointer = (delegate* unmanaged<uint, int, int, byte, int, IntPtr, void>)Find("glad_glVertexAttribPointer");
        _drawArrays = (delegate* unmanaged<int, int, int, void>)Find("glad_glDrawArrays");
        _enable = (delegate* unmanaged<int, void>)Find("glad_glEnable");
        _enable(PROGRAM_POINT_SIZE);
    }

    private static IntPtr Find(string name)
    {
        var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        if (!NativeLibrary.TryGetExport(lib, name, out var slot)) throw new InvalidOperationException("the window library exports no " + name);
        return *(IntPtr*)slot;
    }
}
