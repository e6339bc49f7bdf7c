namespace Quorrel.Desktop.Rendering;

/// <summary>
/// The GLSL 330 sources of the scene's shaders. One vertex and one fragment source, specialised by defines:
/// INSTANCED takes the model matrix from a per-instance attribute instead of a uniform; LIT adds one
/// directional light and ambient; GRADIENT blends two colours along the world's Y.
/// </summary>
public static class Shaders
{
    public const string Vertex =
        """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        #endif
        uniform mat4 mvp;

        #ifdef GRADIENT
        out vec3 worldPosition;
        #endif
        out vec3 worldNormal;

        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        #else
            mat4 model = matModel;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        #ifdef GRADIENT
            worldPosition = (model * vec4(vertexPosition, 1.0)).xyz;
        #endif
            // The cofactor matrix is the inverse transpose times the determinant: it keeps normals square to their
            // faces under uneven scale, for three cross products instead of an inverse per vertex. The sign of the
            // determinant turns the normals of mirrored objects back out.
            mat3 m = mat3(model);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            worldNormal = cofactor * vertexNormal * sign(dot(m[0], cofactor[0]));
        }
        """;

    public const string Fragment =
        """
        #ifdef GRADIENT
        in vec3 worldPosition;
        #endif
        in vec3 worldNormal;

        uniform vec4 baseColor;
        uniform vec4 gradientBottom;
        uniform vec4 gradientTop;
        uniform float gradientHeight;
        uniform vec3 lightDirection;
        uniform float ambient;
        uniform float diffuse;

        out vec4 finalColor;

        void main()
        {
            vec4 color = baseColor;
        #ifdef GRADIENT
            float t = gradientHeight > 0.0 ? clamp(worldPosition.y / gradientHeight, 0.0, 1.0) : 0.0;
            color *= mix(gradientBottom, gradientTop, t);
        #endif
        #ifdef LIT
            float len = length(worldNormal);
            float light = ambient;
            if (len > 0.0) light += diffuse * max(dot(worldNormal / len, lightDirection), 0.0);
            color.rgb *= light;
        #endif
            finalColor = color;
        }
        """;

    /// <summary>A source with the version line and the defines in front.</summary>
    public static string Compose(string body, params string[] defines)
    {
        var sb = new System.Text.StringBuilder("#version 330\n");
        foreach (var d in defines) sb.Append("#define ").Append(d).Append('\n');
        return sb.Append(body).ToString();
    }
}
