using System.Globalization;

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
            // Outside the spot the alpha falls to nothing, which adds nothing under additive
            // blending; a discard would cost the driver its early depth test on every pixel.
            float fall = max(1.0 - dot(quad, quad), 0.0);
            float a = fall * fall * glowColor.a;
            vec3 col = mix(glowColor.rgb, vec3(1.0), fall * fall * fall * 0.5);
            finalColor = vec4(col, a);
        }
        """;

    /// <summary>
    /// A tiny ball from its camera-facing square (see <see cref="BallWriter"/>): the point of the
    /// sphere under each pixel gives the normal, lit as the meshes are lit on the CPU, and the depth,
    /// so the ball sits in the field as the mesh would. The camera's axes come as uniforms.
    /// </summary>
    public const string BALL_VS = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 quad;
        flat out vec4 ballColor;
        flat out vec3 ballRim;
        flat out vec4 ball;
        void main()
        {
            quad = vertexTexCoord;
            ballColor = vertexColor;
            ballRim = vertexNormal;
            ball = vertexTangent;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public static readonly string BALL_FS = string.Format(CultureInfo.InvariantCulture, """
        #version 330
        in vec2 quad;
        flat in vec4 ballColor;
        flat in vec3 ballRim;
        flat in vec4 ball;
        uniform mat4 mvp;
        uniform vec3 viewRight;
        uniform vec3 viewUp;
        uniform vec3 viewBack;
        out vec4 finalColor;
        void main()
        {{
            float r2 = dot(quad, quad);
            if (r2 >= 1.0) discard;
            vec3 n = quad.x * viewRight + quad.y * viewUp + sqrt(1.0 - r2) * viewBack;
            float light = {0} + {1} * (0.5 + 0.5 * n.y) + {2} * max(dot(n, vec3({3}, {4}, {5})), 0.0);
            float rim = {6} * abs(n.x) + {7} * max(n.y, 0.0);
            finalColor = vec4(clamp(ballColor.rgb * light + ballRim * rim, 0.0, 1.0), ballColor.a);
            vec4 clip = mvp * vec4(ball.xyz + n * ball.w, 1.0);
            gl_FragDepth = clamp(0.5 + 0.5 * clip.z / clip.w, 0.0, 1.0);
        }}
        """, Lighting.AMBIENT, Lighting.SKY, Lighting.DIFFUSE, Lighting.SUN.X, Lighting.SUN.Y, Lighting.SUN.Z,
        Lighting.RIM_SIDE, Lighting.RIM_TOP);
    /// <summary>
    /// A small box from its camera-facing square (see <see cref="BoxCardWriter"/>): the eye's ray
    /// through the pixel, in the box's own units, enters the box by the face whose plane it crosses
    /// last; the pixel takes that face's light and the depth where the ray enters. Pixels whose ray
    /// misses the box are left alone.
    /// </summary>
    public const string BOX_CARD_VS = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        uniform mat4 mvp;
        uniform vec3 eye;
        out vec3 local;
        out vec2 clipZW;
        flat out vec3 eyeLocal;
        flat out vec3 lights;
        flat out vec2 eyeZW;
        void main()
        {
            local = vertexNormal;
            eyeLocal = vertexTangent.xyz;
            lights = vec3(vertexTexCoord, vertexTangent.w);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            clipZW = gl_Position.zw;
            eyeZW = (mvp * vec4(eye, 1.0)).zw;
        }
        """;

    public const string BOX_CARD_FS = """
        #version 330
        in vec3 local;
        in vec2 clipZW;
        flat in vec3 eyeLocal;
        flat in vec3 lights;
        flat in vec2 eyeZW;
        out vec4 finalColor;
        void main()
        {
            vec3 d = local - eyeLocal;
            // Where the ray crosses the plane of each face turned to the eye; an axis whose slab holds the eye has none.
            vec3 t = (sign(eyeLocal) * 0.5 - eyeLocal) / d;
            t = mix(t, vec3(-1e30), lessThanEqual(abs(eyeLocal), vec3(0.5)));
            float s = max(t.x, max(t.y, t.z));
            vec3 hit = eyeLocal + s * d;
            if (!(s > 0.0) || any(greaterThan(abs(hit), vec3(0.5005)))) discard;
            float light = s == t.x ? lights.x : (s == t.y ? lights.y : lights.z);
            float b = floor(light * (1.0 / 65536.0));
            float rest = light - b * 65536.0;
            float g = floor(rest * (1.0 / 256.0));
            float r = rest - g * 256.0;
            finalColor = vec4(vec3(r, g, b) * (1.0 / 255.0), 1.0);
            vec2 clip = eyeZW + s * (clipZW - eyeZW);
            gl_FragDepth = clamp(0.5 + 0.5 * clip.x / clip.y, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// A small upright cylinder from its camera-facing square (see <see cref="CylinderCardWriter"/>):
    /// the eye's ray through the pixel, in the cylinder's own units, enters by the side or by an end,
    /// whichever it crosses last; the pixel takes the light of that point's normal, as the mesh's
    /// corners are lit, and the depth where the ray enters. Pixels whose ray misses are left alone.
    /// </summary>
    public const string CYLINDER_CARD_VS = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 eye;
        out vec3 local;
        out vec2 clipZW;
        flat out vec3 eyeLocal;
        flat out vec2 side;
        flat out vec4 baseColor;
        flat out float rimPacked;
        flat out vec2 eyeZW;
        void main()
        {
            local = vertexNormal;
            eyeLocal = vertexTangent.xyz;
            rimPacked = vertexTangent.w;
            side = vertexTexCoord;
            baseColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            clipZW = gl_Position.zw;
            eyeZW = (mvp * vec4(eye, 1.0)).zw;
        }
        """;

    public static readonly string CYLINDER_CARD_FS = string.Format(CultureInfo.InvariantCulture, """
        #version 330
        in vec3 local;
        in vec2 clipZW;
        flat in vec3 eyeLocal;
        flat in vec2 side;
        flat in vec4 baseColor;
        flat in float rimPacked;
        flat in vec2 eyeZW;
        out vec4 finalColor;
        void main()
        {{
            vec3 d = local - eyeLocal;
            // Where the ray enters and leaves the endless cylinder, then the slab between the ends.
            float a = dot(d.xz, d.xz);
            float b = dot(eyeLocal.xz, d.xz);
            float c = dot(eyeLocal.xz, eyeLocal.xz) - {8} * {8};
            float disc = b * b - a * c;
            if (!(disc >= 0.0)) discard;
            float q = sqrt(disc);
            float sideIn = (-b - q) / a;
            float sideOut = (-b + q) / a;
            float y0 = (-0.5 - eyeLocal.y) / d.y;
            float y1 = (0.5 - eyeLocal.y) / d.y;
            float endIn = min(y0, y1);
            float s = max(sideIn, endIn);
            if (!(s > 0.0 && s <= min(sideOut, max(y0, y1)))) discard;
            float light;
            float rim;
            if (endIn >= sideIn)
            {{
                bool top = eyeLocal.y > 0.0;
                light = top ? {0} + {1} + {2} * max({4}, 0.0) : {0} + {2} * max(-{4}, 0.0);
                rim = top ? {7} : 0.0;
            }}
            else
            {{
                vec3 hit = eyeLocal + s * d;
                float k = length(side);
                vec2 across = side / k;
                vec2 n = normalize(hit.x * across + hit.z * k * vec2(-across.y, across.x));
                light = {0} + {1} * 0.5 + {2} * max(n.x * {3} + n.y * {5}, 0.0);
                rim = {6} * abs(n.x);
            }}
            float bb = floor(rimPacked * (1.0 / 65536.0));
            float rest = rimPacked - bb * 65536.0;
            float g = floor(rest * (1.0 / 256.0));
            vec3 rimColor = vec3(rest - g * 256.0, g, bb) * (1.0 / 255.0);
            finalColor = vec4(clamp(baseColor.rgb * light + rimColor * rim, 0.0, 1.0), 1.0);
            vec2 clip = eyeZW + s * (clipZW - eyeZW);
            gl_FragDepth = clamp(0.5 + 0.5 * clip.x / clip.y, 0.0, 1.0);
        }}
        """, Lighting.AMBIENT, Lighting.SKY, Lighting.DIFFUSE, Lighting.SUN.X, Lighting.SUN.Y, Lighting.SUN.Z,
        Lighting.RIM_SIDE, Lighting.RIM_TOP, CylinderCardWriter.RADIUS);

    // The point versions of the three cards: each square is one point (see PointBatch); the vertex
    // shader sizes it, and the card's evenly changing coordinates are worked out in each pixel from
    // where it lies in the square, so the fragment shaders' bodies are the cards' own.
    private const string POINT_INPUTS = """
        #version 330
        layout(location = 0) in vec4 pointCentre;
        layout(location = 1) in vec3 pointLocal;
        layout(location = 2) in vec3 pointLocalRight;
        layout(location = 3) in vec3 pointLocalUp;
        layout(location = 4) in vec4 pointData;
        layout(location = 5) in vec2 pointData2;
        layout(location = 6) in vec4 pointColor;
        layout(location = 7) in vec3 pointData3;
        uniform mat4 mvp;
        uniform vec3 viewRight;
        uniform vec3 viewUp;
        uniform float pixelsPerUnit;
        """;

    // Places and sizes the point, and hands on the card's coordinates at its centre and their steps.
    private const string POINT_PLACE = """
            gl_Position = mvp * vec4(pointCentre.xyz, 1.0);
            gl_PointSize = 2.0 * pointCentre.w * pixelsPerUnit / gl_Position.w;
            pLocal = pointLocal;
            pRight = pointLocalRight;
            pUp = pointLocalUp;
            pClip = gl_Position.zw;
            pClipR = (mvp * vec4(viewRight * pointCentre.w, 0.0)).zw;
            pClipU = (mvp * vec4(viewUp * pointCentre.w, 0.0)).zw;
        """;

    private const string POINT_OUTPUTS = """
        flat out vec3 pLocal;
        flat out vec3 pRight;
        flat out vec3 pUp;
        flat out vec2 pClip;
        flat out vec2 pClipR;
        flat out vec2 pClipU;
        """;

    // The card's interpolated inputs, from the pixel's place in the point's square (its y runs down).
    private const string POINT_CARD_INPUTS = """
        flat in vec3 pLocal;
        flat in vec3 pRight;
        flat in vec3 pUp;
        flat in vec2 pClip;
        flat in vec2 pClipR;
        flat in vec2 pClipU;
        #define POINT_AT vec2(gl_PointCoord.x * 2.0 - 1.0, 1.0 - gl_PointCoord.y * 2.0)
        #define local (pLocal + POINT_AT.x * pRight + POINT_AT.y * pUp)
        #define clipZW (pClip + POINT_AT.x * pClipR + POINT_AT.y * pClipU)
        """;

    /// <summary>A card's fragment shader with its interpolated inputs swapped for a point's.</summary>
    private static string PointVersion(string cardShader, string interpolated, string point)
    {
        if (!cardShader.Contains(interpolated, StringComparison.Ordinal))
            throw new InvalidOperationException("a card shader lacks the inputs its point version replaces");
        return cardShader.Replace(interpolated, point, StringComparison.Ordinal);
    }

    public const string BALL_POINT_VS = POINT_INPUTS + """
        flat out vec4 ballColor;
        flat out vec3 ballRim;
        flat out vec4 ball;
        void main()
        {
            gl_Position = mvp * vec4(pointCentre.xyz, 1.0);
            gl_PointSize = 2.0 * pointCentre.w * pixelsPerUnit / gl_Position.w;
            ballColor = pointColor;
            ballRim = pointData3;
            ball = pointData;
        }
        """;

    public static readonly string BALL_POINT_FS = PointVersion(BALL_FS, "in vec2 quad;",
        "#define quad vec2(gl_PointCoord.x * 2.0 - 1.0, 1.0 - gl_PointCoord.y * 2.0)");

    public const string GLOW_POINT_VS = POINT_INPUTS + """
        out vec4 glowColor;
        void main()
        {
            gl_Position = mvp * vec4(pointCentre.xyz, 1.0);
            gl_PointSize = 2.0 * pointCentre.w * pixelsPerUnit / gl_Position.w;
            glowColor = pointColor;
        }
        """;

    public static readonly string GLOW_POINT_FS = PointVersion(GLOW_FS, "in vec2 quad;",
        "#define quad vec2(gl_PointCoord.x * 2.0 - 1.0, 1.0 - gl_PointCoord.y * 2.0)");

    public const string BOX_POINT_VS = POINT_INPUTS + POINT_OUTPUTS + """
        uniform vec3 eye;
        flat out vec3 eyeLocal;
        flat out vec3 lights;
        flat out vec2 eyeZW;
        void main()
        {
        """ + POINT_PLACE + """
            eyeLocal = pointData.xyz;
            lights = vec3(pointData2, pointData.w);
            eyeZW = (mvp * vec4(eye, 1.0)).zw;
        }
        """;

    public static readonly string BOX_POINT_FS = PointVersion(BOX_CARD_FS, "in vec3 local;\nin vec2 clipZW;", POINT_CARD_INPUTS);

    public const string CYLINDER_POINT_VS = POINT_INPUTS + POINT_OUTPUTS + """
        uniform vec3 eye;
        flat out vec3 eyeLocal;
        flat out vec2 side;
        flat out vec4 baseColor;
        flat out float rimPacked;
        flat out vec2 eyeZW;
        void main()
        {
        """ + POINT_PLACE + """
            eyeLocal = pointData.xyz;
            rimPacked = pointData.w;
            side = pointData2;
            baseColor = pointColor;
            eyeZW = (mvp * vec4(eye, 1.0)).zw;
        }
        """;

    public static readonly string CYLINDER_POINT_FS = PointVersion(CYLINDER_CARD_FS, "in vec3 local;\nin vec2 clipZW;", POINT_CARD_INPUTS);
}
