using Raylib_cs;

namespace Zumvo.Engine.Raylib;

/// <summary>
/// GLSL of the 3D material: base colour times texture times vertex colour (white when a mesh has none), one
/// directional light plus ambient, premultiplied output (alpha 0 for additive materials, which add light).
/// GLSL 330 for desktop GL 3.3 and later; for GL ES 2 (and desktop GL 2.1) the same shading in GLSL 1.00 form,
/// headed "#version 100" on ES and "#version 120" on desktop GL 2.1, whose drivers need not take ES sources.
/// </summary>
internal static class LitShaderSource
{
    /// <summary>The vertex and fragment sources for a context of <paramref name="version"/> (Raylib's rlGetVersion).</summary>
    public static (string Vertex, string Fragment) For(GlVersion version) => version switch
    {
        GlVersion.OpenGl33 or GlVersion.OpenGl43 => (Vertex, Fragment),
        GlVersion.OpenGl21 => ("#version 120\n" + Vertex100Body, "#version 120\n" + Fragment100Body),
        _ => ("#version 100\n" + Vertex100Body, "#version 100\n" + Fragment100Body),
    };

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform int flipV;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            fragTexCoord = vec2(vertexTexCoord.x, flipV == 1 ? 1.0 - vertexTexCoord.y : vertexTexCoord.y);
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Textures hold premultiplied colour; colDiffuse is straight alpha.
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int unlit;
        uniform int additive;
        out vec4 finalColor;
        void main()
        {
            vec4 tint = colDiffuse * fragColor;
            vec4 base = texture(texture0, fragTexCoord) * vec4(tint.rgb * tint.a, tint.a);
            vec3 light = vec3(1.0);
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                light = ambient + lightColor * max(dot(n, -lightDir), 0.0);
            }
            finalColor = vec4(min(base.rgb * light, vec3(base.a)), additive == 1 ? 0.0 : base.a);
        }
        """;

    // GLSL 1.00 has no matrix-from-matrix constructor: the normal goes through the full matrix with w = 0.
    private const string Vertex100Body = """
        attribute vec3 vertexPosition;
        attribute vec2 vertexTexCoord;
        attribute vec3 vertexNormal;
        attribute vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform int flipV;
        varying vec2 fragTexCoord;
        varying vec3 fragNormal;
        varying vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            fragTexCoord = vec2(vertexTexCoord.x, flipV == 1 ? 1.0 - vertexTexCoord.y : vertexTexCoord.y);
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment100Body = """
        #ifdef GL_ES
        precision mediump float;
        #endif
        varying vec2 fragTexCoord;
        varying vec3 fragNormal;
        varying vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int unlit;
        uniform int additive;
        void main()
        {
            vec4 tint = colDiffuse * fragColor;
            vec4 base = texture2D(texture0, fragTexCoord) * vec4(tint.rgb * tint.a, tint.a);
            vec3 light = vec3(1.0);
            if (unlit == 0)
            {
                vec3 n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
                light = ambient + lightColor * max(dot(n, -lightDir), 0.0);
            }
            gl_FragColor = vec4(min(base.rgb * light, vec3(base.a)), additive == 1 ? 0.0 : base.a);
        }
        """;
}
