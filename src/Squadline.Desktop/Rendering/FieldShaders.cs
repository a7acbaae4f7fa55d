using Raylib_cs;

namespace Squadline.Desktop.Rendering;

/// <summary>
/// A field shader's material and where the view's own uniforms go in it: the camera's axes for the
/// squares turned to it, the eye the cards' rays start from, the pixels a world unit covers at
/// distance 1 for the points' size. A shader lacking one is left without it.
/// </summary>
internal sealed class FieldShader
{
    private readonly int _right, _up, _back, _eye, _pixelsPerUnit;

    public FieldShader(Material material)
    {
        Material = material;
        var shader = material.Shader;
        _right = Raylib.GetShaderLocation(shader, "viewRight");
        _up = Raylib.GetShaderLocation(shader, "viewUp");
        _back = Raylib.GetShaderLocation(shader, "viewBack");
        _eye = Raylib.GetShaderLocation(shader, "eye");
        _pixelsPerUnit = Raylib.GetShaderLocation(shader, "pixelsPerUnit");
    }

    public Material Material { get; }
    public Shader Shader => Material.Shader;

    /// <summary>Sets the view's uniforms the shader has: those of the view's own camera (a shake only slides the picture's).</summary>
    public FieldShader Seeing(in CameraView view)
    {
        var shader = Material.Shader;
        if (_right >= 0) Raylib.SetShaderValue(shader, _right, view.Right, ShaderUniformDataType.Vec3);
        if (_up >= 0) Raylib.SetShaderValue(shader, _up, view.Up, ShaderUniformDataType.Vec3);
        if (_back >= 0) Raylib.SetShaderValue(shader, _back, -view.Forward, ShaderUniformDataType.Vec3);
        if (_eye >= 0) Raylib.SetShaderValue(shader, _eye, view.Position, ShaderUniformDataType.Vec3);
        if (_pixelsPerUnit >= 0) Raylib.SetShaderValue(shader, _pixelsPerUnit, view.PixelsPerUnit, ShaderUniformDataType.Float);
        return this;
    }
}

/// <summary>
/// The field's shaders, made once for the window (needs the GL context) and shared by the renderers
/// that draw into it. The point shaders exist only where the driver draws points (<see cref="GlPoints"/>).
/// </summary>
internal sealed class FieldShaders : IDisposable
{
    public required FieldShader Plain { get; init; }
    public required FieldShader Flat { get; init; }
    public required FieldShader Glow { get; init; }
    public required FieldShader Ball { get; init; }
    public required FieldShader BoxCard { get; init; }
    public required FieldShader CylinderCard { get; init; }
    public FieldShader? BallPoints { get; init; }
    public FieldShader? BoxPoints { get; init; }
    public FieldShader? CylinderPoints { get; init; }
    public FieldShader? GlowPoints { get; init; }

    /// <summary>Whether the squares and glows go out as points.</summary>
    public bool Points => BoxPoints != null;

    public static FieldShaders Load()
    {
        GlThread.Check();
        GlPoints.Load();
        bool points = GlPoints.Available;
        return new FieldShaders
        {
            Plain = Make(Shaders.PLAIN_VS, Shaders.PLAIN_FS),
            Flat = Make(Shaders.FLAT_VS, Shaders.FLAT_FS),
            Glow = Make(Shaders.GLOW_VS, Shaders.GLOW_FS),
            Ball = Make(Shaders.BALL_VS, Shaders.BALL_FS),
            BoxCard = Make(Shaders.BOX_CARD_VS, Shaders.BOX_CARD_FS),
            CylinderCard = Make(Shaders.CYLINDER_CARD_VS, Shaders.CYLINDER_CARD_FS),
            BallPoints = points ? Make(Shaders.BALL_POINT_VS, Shaders.BALL_POINT_FS) : null,
            BoxPoints = points ? Make(Shaders.BOX_POINT_VS, Shaders.BOX_POINT_FS) : null,
            CylinderPoints = points ? Make(Shaders.CYLINDER_POINT_VS, Shaders.CYLINDER_POINT_FS) : null,
            GlowPoints = points ? Make(Shaders.GLOW_POINT_VS, Shaders.GLOW_POINT_FS) : null,
        };
    }

    private static unsafe FieldShader Make(string vs, string fs)
    {
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        if (shader.Locs == null || shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("a shader of the field failed to compile (the library's log lines above say why)");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        return new FieldShader(material);
    }

    public void Dispose()
    {
        // A material unloads its own (non-default) shader.
        foreach (var s in new[] { Plain, Flat, Glow, Ball, BoxCard, CylinderCard, BallPoints, BoxPoints, CylinderPoints, GlowPoints })
            if (s != null) Raylib.UnloadMaterial(s.Material);
    }
}
