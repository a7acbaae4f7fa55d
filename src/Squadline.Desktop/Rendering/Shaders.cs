namespace Squadline.Desktop.Rendering;

/// <summary>
/// The field's shaders. Shapes arrive already placed and lit (see <see cref="MeshBatch"/>), so
/// the plain shader only projects them; the glow shader draws a soft round spot with a whiter core
/// from each quad's corner coordinates, for additive blending.
/// </summary>
internal static class Shaders
{
    public const string PLAIN_VS = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string PLAIN_FS = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>
    /// The plain shader without blending of colours across a triangle: each takes the colour of its
    /// last corner, so boxes can share corners between faces lit differently (see <see cref="BoxWriter"/>).
    /// </summary>
    public const string FLAT_VS = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        flat out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FLAT_FS = """
        #version 330
        flat in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    public const string GLOW_VS = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 quad;
        out vec4 glowColor;
        void main()
        {
            quad = vertexTexCoord;
            glowColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string GLOW_FS = """
        #version 330
        in vec2 quad;
        in vec4 glowColor;
        out vec4 finalColor;
        void main()
        {
            float r2 = dot(quad, quad);
            if (r2 >= 1.0) discard;
            float fall = 1.0 - r2;
            float a = fall * fall * glowColor.a;
            vec3 col = mix(glowColor.rgb, vec3(1.0), fall * fall * fall * 0.5);
            finalColor = vec4(col, a);
        }
        """;
}
