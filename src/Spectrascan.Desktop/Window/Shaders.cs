/*
 * Holds the GLSL source of one shader program as two strings, to be compiled and linked together.
 * The vertex stage passes world position, flipped texture coordinates, normal and colour on to the
 * fragment stage, which lights and tints each pixel. The out names of the first must match the in
 * names of the second, so rename them in both.
 */
namespace Spectrascan.Desktop.Window;

/// <summary>The surface shader of the scene's meshes: a cold two-sided light, a rim glow from the emission, alpha from the colour.</summary>
internal static class Shaders
{
    /// <summary>
    /// The names vertexPosition, mvp, matModel and matNormal are ones Raylib looks up by itself, so
    /// renaming them breaks that binding. A texture coordinate v of 0.25 leaves as 0.75.
    /// </summary>
    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            // The scene's texture coordinates start at the picture's bottom-left; its rows are stored top first.
            fragTexCoord = vec2(vertexTexCoord.x, 1.0 - vertexTexCoord.y);
            fragNormal = mat3(matNormal) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The length checks avoid normalising a zero vector, which is undefined. The discard test must
    /// precede the normal's flip, after which the dot product is no longer negative. Glow grows
    /// towards the outline: facing the eye, rim is 0 and the factor 0.3; edge-on, rim is 1 and the
    /// factor 1.4. Light and glow leave alpha alone.
    /// </summary>
    public const string SurfaceFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 emission;
        uniform vec3 viewPos;
        uniform float frontOnly;
        out vec4 finalColor;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 toEye = viewPos - fragPosition;
            vec3 v = length(toEye) > 1e-5 ? normalize(toEye) : vec3(0.0, 0.0, 1.0);
            vec3 n = length(fragNormal) > 1e-5 ? normalize(fragNormal) : v;
            // A see-through body shows the surface that faces the eye, not its own far side. The test
            // reads the normals, which point out of the body whichever way its triangles wind.
            if (frontOnly > 0.5 && dot(n, v) < -0.2) discard;
            if (dot(n, v) < 0.0) n = -n; // lit from both sides
            float facing = clamp(dot(n, v), 0.0, 1.0);
            float rim = pow(1.0 - facing, 2.2);
            vec3 key = normalize(vec3(-0.35, 0.85, 0.4));
            float diffuse = max(dot(n, key), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            vec3 light = mix(vec3(0.16, 0.19, 0.25), vec3(0.42, 0.48, 0.58), sky) + diffuse * vec3(0.5, 0.55, 0.62);
            vec3 glow = emission.rgb * emission.a * (0.3 + 1.1 * rim);
            finalColor = vec4(base.rgb * light + glow, base.a);
        }
        """;
}
