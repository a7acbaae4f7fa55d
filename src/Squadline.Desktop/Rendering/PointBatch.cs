using System.Runtime.InteropServices;
using Raylib_cs;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// A frame's camera-facing squares (the far crowd's heads, small boxes and hats) as one point each,
/// which the driver draws as a square of pixels: a software driver pays for each triangle's setup
/// about ten times what it pays for a point's, and for four corners instead of one. Each point
/// carries <see cref="FLOATS"/> floats, refilled every frame (<see cref="PointSquares"/> writes them)
/// and drawn in one call. Filling touches only memory (one thread per batch at a time); drawing
/// needs the window's thread.
/// </summary>
public sealed unsafe class PointBatch : IDisposable
{
    /// <summary>
    /// Floats a point: centre and half side (world units, across the view) at 0; the shape's own
    /// coordinates at the square's centre, and their steps to its right and upper edges, at 4, 7 and
    /// 10; then the square's own data: four at 13, two at 17, a colour at 19 and three at 23.
    /// </summary>
    public const int FLOATS = 26;
    // Attribute locations and sizes, as the point shaders declare them.
    private static readonly (int Location, int Size, int Offset)[] ATTRIBUTES =
    {
        (0, 4, 0), (1, 3, 4), (2, 3, 7), (3, 3, 10), (4, 4, 13), (5, 2, 17), (6, 4, 19), (7, 3, 23),
    };
    private float* _data;
    private int _capacity;
    private uint _vao;
    private uint _vbo;
    private int _vboCapacity;

    public int Count { get; private set; }

    public void Begin() => Count = 0;

    /// <summary>Room for one more point: its <see cref="FLOATS"/> floats, to be written at once.</summary>
    public Span<float> Add()
    {
        if (Count == _capacity)
        {
            int grown = Math.Max(256, _capacity * 2);
            _data = (float*)NativeMemory.Realloc(_data, (nuint)(grown * FLOATS * sizeof(float)));
            _capacity = grown;
        }
        return new Span<float>(_data + Count++ * FLOATS, FLOATS);
    }

    /// <summary>Takes back the point last added (its writer found the shape cannot be drawn so).</summary>
    public void DropLast()
    {
        if (Count > 0) Count--;
    }

    /// <summary>Draws the points with <paramref name="shader"/> (a point shader), under the current view and projection.</summary>
    public void Draw(Shader shader)
    {
        GlThread.Check();
        if (Count == 0 || !GlPoints.Available) return;
        int bytes = Count * FLOATS * sizeof(float);
        if (_vao == 0) _vao = GlPoints.NewVertexArray();
        GlPoints.BindVertexArray(_vao);
        if (_vboCapacity < bytes)
        {
            if (_vbo != 0) GlPoints.DeleteBuffer(_vbo);
            _vboCapacity = _capacity * FLOATS * sizeof(float);
            _vbo = GlPoints.NewBuffer(_vboCapacity);
            foreach (var (location, size, offset) in ATTRIBUTES)
                GlPoints.Attribute(location, size, FLOATS * sizeof(float), offset * sizeof(float));
        }
        GlPoints.Upload(_vbo, _data, bytes);
        Rlgl.EnableShader(shader.Id);
        // The library keeps its matrices for column vectors: the projection comes first in the product.
        var mvp = Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview();
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        GlPoints.Draw(Count);
        GlPoints.BindVertexArray(0);
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        if (_vbo != 0) GlPoints.DeleteBuffer(_vbo);
        if (_vao != 0) GlPoints.DeleteVertexArray(_vao);
        _vbo = _vao = 0;
        _vboCapacity = 0;
        NativeMemory.Free(_data);
        _data = null;
        _capacity = Count = 0;
    }
}

/// <summary>
/// Drawing points whose shader sets their size, through the library's own GL functions; where its
/// build exports none, <see cref="Available"/> is false and the squares are drawn as two triangles.
/// </summary>
internal static unsafe class GlPoints
{
    private const int POINTS = 0x0000;
    private const int PROGRAM_POINT_SIZE = 0x8642;
    private const int POINT_SIZE_RANGE = 0x0B12;
    private const int ALIASED_POINT_SIZE_RANGE = 0x846D;
    private static delegate* unmanaged<int, int, int, void> _drawArrays;
    private static delegate* unmanaged<int, void> _enable;
    private static bool _looked;
    private static float _largest;

    /// <summary>Looks the functions up and reads the largest point the driver draws; needs the window.</summary>
    public static void Load()
    {
        if (_looked) return;
        _looked = true;
        _drawArrays = (delegate* unmanaged<int, int, int, void>)GlFunctions.Find("glad_glDrawArrays");
        _enable = (delegate* unmanaged<int, void>)GlFunctions.Find("glad_glEnable");
        var getFloats = (delegate* unmanaged<int, float*, void>)GlFunctions.Find("glad_glGetFloatv");
        LoadBuffers();
        if (_drawArrays == null || _enable == null || getFloats == null || !BuffersFound) return;
        // A core profile names the range one way, older ones the other: the wider answer counts,
        // and the error the other leaves is cleared.
        float* range = stackalloc float[4];
        range[0] = range[1] = range[2] = range[3] = 0f;
        getFloats(POINT_SIZE_RANGE, range);
        getFloats(ALIASED_POINT_SIZE_RANGE, range + 2);
        var getError = (delegate* unmanaged<int>)GlFunctions.Find("glad_glGetError");
        for (int i = 0; i < 8 && getError != null && getError() != 0; i++) { }
        _largest = MathF.Max(range[1], range[3]);
    }

    /// <summary>Whether points can be drawn (after <see cref="Load"/>).</summary>
    public static bool Available => _drawArrays != null && _enable != null && _largest >= 2f;

    /// <summary>The widest point, in pixels, the driver draws whole.</summary>
    public static float LargestPixels => Available ? _largest : 0f;

    private const int ARRAY_BUFFER = 0x8892;
    private const int FLOAT = 0x1406;
    private const int DYNAMIC_DRAW = 0x88E8;
    private static delegate* unmanaged<uint, int, int, byte, int, IntPtr, void> _attribPointer;
    private static delegate* unmanaged<uint, void> _enableAttrib;
    private static delegate* unmanaged<int, uint*, void> _genVertexArrays, _deleteVertexArrays, _genBuffers, _deleteBuffers;
    private static delegate* unmanaged<uint, void> _bindVertexArray;
    private static delegate* unmanaged<int, uint, void> _bindBuffer;
    private static delegate* unmanaged<int, nint, void*, int, void> _bufferData;
    private static delegate* unmanaged<int, nint, nint, void*, void> _bufferSubData;

    private static void LoadBuffers()
    {
        _attribPointer = (delegate* unmanaged<uint, int, int, byte, int, IntPtr, void>)GlFunctions.Find("glad_glVertexAttribPointer");
        _enableAttrib = (delegate* unmanaged<uint, void>)GlFunctions.Find("glad_glEnableVertexAttribArray");
        _genVertexArrays = (delegate* unmanaged<int, uint*, void>)GlFunctions.Find("glad_glGenVertexArrays");
        _deleteVertexArrays = (delegate* unmanaged<int, uint*, void>)GlFunctions.Find("glad_glDeleteVertexArrays");
        _genBuffers = (delegate* unmanaged<int, uint*, void>)GlFunctions.Find("glad_glGenBuffers");
        _deleteBuffers = (delegate* unmanaged<int, uint*, void>)GlFunctions.Find("glad_glDeleteBuffers");
        _bindVertexArray = (delegate* unmanaged<uint, void>)GlFunctions.Find("glad_glBindVertexArray");
        _bindBuffer = (delegate* unmanaged<int, uint, void>)GlFunctions.Find("glad_glBindBuffer");
        _bufferData = (delegate* unmanaged<int, nint, void*, int, void>)GlFunctions.Find("glad_glBufferData");
        _bufferSubData = (delegate* unmanaged<int, nint, nint, void*, void>)GlFunctions.Find("glad_glBufferSubData");
    }

    private static bool BuffersFound => _attribPointer != null && _enableAttrib != null && _genVertexArrays != null &&
        _deleteVertexArrays != null && _genBuffers != null && _deleteBuffers != null && _bindVertexArray != null &&
        _bindBuffer != null && _bufferData != null && _bufferSubData != null;

    public static uint NewVertexArray()
    {
        uint id;
        _genVertexArrays(1, &id);
        return id;
    }

    public static void BindVertexArray(uint id) => _bindVertexArray(id);

    public static void DeleteVertexArray(uint id) => _deleteVertexArrays(1, &id);

    /// <summary>A buffer of <paramref name="bytes"/> for the bound vertex array, left bound.</summary>
    public static uint NewBuffer(int bytes)
    {
        uint id;
        _genBuffers(1, &id);
        _bindBuffer(ARRAY_BUFFER, id);
        _bufferData(ARRAY_BUFFER, bytes, null, DYNAMIC_DRAW);
        return id;
    }

    public static void DeleteBuffer(uint id) => _deleteBuffers(1, &id);

    public static void Upload(uint buffer, void* data, int bytes)
    {
        _bindBuffer(ARRAY_BUFFER, buffer);
        _bufferSubData(ARRAY_BUFFER, 0, bytes, data);
    }

    /// <summary>Points attribute <paramref name="location"/> of the bound vertex array at floats of the bound buffer.</summary>
    public static void Attribute(int location, int size, int stride, int offset)
    {
        _attribPointer((uint)location, size, FLOAT, 0, stride, offset);
        _enableAttrib((uint)location);
    }

    public static void Draw(int count)
    {
        _enable(PROGRAM_POINT_SIZE);
        _drawArrays(POINTS, 0, count);
    }
}
