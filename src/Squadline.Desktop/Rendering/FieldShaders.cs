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
/// The field's shaders, made for the window (needs the GL context) and shared by the renderers that
/// draw into it. The flat and smooth ones, all a first frame draws with, are made at once; each of
/// the others when first drawn with, or by <see cref="MakeNext"/> between frames, so the first
/// frame waits for none of them. The point shaders exist only where the driver draws points
/// (<see cref="GlPoints"/>).
/// </summary>
internal sealed class FieldShaders : IDisposable
{
    private readonly Lazy<FieldShader> _glow, _ball, _boxCard, _cylinderCard, _ballPoints, _boxPoints, _cylinderPoints, _glowPoints;
    private readonly Lazy<FieldShader>[] _later;

    private FieldShaders(bool points)
    {
        Points = points;
        Plain = Make(Shaders.PLAIN_VS, Shaders.PLAIN_FS);
        Flat = Make(Shaders.FLAT_VS, Shaders.FLAT_FS);
        _glow = Later(Shaders.GLOW_VS, Shaders.GLOW_FS);
        _ball = Later(Shaders.BALL_VS, Shaders.BALL_FS);
        _boxCard = Later(Shaders.BOX_CARD_VS, Shaders.BOX_CARD_FS);
        _cylinderCard = Later(Shaders.CYLINDER_CARD_VS, Shaders.CYLINDER_CARD_FS);
        _ballPoints = Later(Shaders.BALL_POINT_VS, Shaders.BALL_POINT_FS);
        _boxPoints = Later(Shaders.BOX_POINT_VS, Shaders.BOX_POINT_FS);
        _cylinderPoints = Later(Shaders.CYLINDER_POINT_VS, Shaders.CYLINDER_POINT_FS);
        _glowPoints = Later(Shaders.GLOW_POINT_VS, Shaders.GLOW_POINT_FS);
        _later = points
            ? new[] { _boxPoints, _ballPoints, _cylinderPoints, _glowPoints, _glow, _ball, _boxCard, _cylinderCard }
            : new[] { _boxCard, _ball, _cylinderCard, _glow };
    }

    public FieldShader Plain { get; }
    public FieldShader Flat { get; }
    public FieldShader Glow => _glow.Value;
    public FieldShader Ball => _ball.Value;
    public FieldShader BoxCard => _boxCard.Value;
    public FieldShader CylinderCard => _cylinderCard.Value;
    public FieldShader? BallPoints => Points ? _ballPoints.Value : null;
    public FieldShader? BoxPoints => Points ? _boxPoints.Value : null;
    public FieldShader? CylinderPoints => Points ? _cylinderPoints.Value : null;
    public FieldShader? GlowPoints => Points ? _glowPoints.Value : null;

    /// <summary>Whether the squares and glows go out as points.</summary>
    public bool Points { get; }

    public static FieldShaders Load()
    {
        GlThread.Check();
        GlPoints.Load();
        return new FieldShaders(GlPoints.Available);
    }

    /// <summary>Makes one of the shaders not made yet (the next a frame is likeliest to need); false once all are made.</summary>
    public bool MakeNext()
    {
        foreach (var shader in _later)
        {
            if (shader.IsValueCreated) continue;
            _ = shader.Value;
            return true;
        }
        return false;
    }

    // Made on the window's thread only, as every drawing call is.
    private static Lazy<FieldShader> Later(string vs, string fs) => new(() => Make(vs, fs), LazyThreadSafetyMode.None);

    private static unsafe FieldShader Make(string vs, string fs)
    {
        GlThread.Check();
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
        Raylib.UnloadMaterial(Plain.Material);
        Raylib.UnloadMaterial(Flat.Material);
        foreach (var shader in new[] { _glow, _ball, _boxCard, _cylinderCard, _ballPoints, _boxPoints, _cylinderPoints, _glowPoints })
            if (shader.IsValueCreated) Raylib.UnloadMaterial(shader.Value.Material);
    }
}
