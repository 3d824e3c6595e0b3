namespace PoseShot.Desktop.Rendering;

/// <summary>
/// GLSL of the world's look, in the GL 3.3 dialect raylib's own shaders use. Attribute and uniform names are
/// raylib's defaults, which it binds by itself (vertexPosition, vertexNormal, vertexTexCoord, mvp, matModel,
/// matNormal, colDiffuse).
/// </summary>
public static class ShaderSources
{
    /// <summary>Shared by the lit and unlit surfaces; <c>stretch</c> lengthens capsules (see <see cref="CapsuleGeometry"/>).</summary>
    public const string SurfaceVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform float stretch;
        out vec3 worldNormal;
        out vec3 worldPosition;
        void main() {
            vec3 p = vertexPosition;
            p.y += vertexTexCoord.y < 0.5 ? stretch : -stretch;
            worldNormal = mat3(matNormal) * vertexNormal;
            worldPosition = (matModel * vec4(p, 1.0)).xyz;
            gl_Position = mvp * vec4(p, 1.0);
        }
        """;

    /// <summary>
    /// One directional light, a sky-to-ground ambient by the normal's height, a soft highlight and a faint rim of
    /// sky light, which keeps the edges of flat-coloured shapes readable against the background.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 worldNormal;
        in vec3 worldPosition;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        out vec4 finalColor;
        // Linear up to 0.8, then easing towards white, so bright lights keep some shape instead of clipping flat.
        vec3 shoulder(vec3 x) {
            vec3 over = max(x - 0.8, 0.0);
            return min(x, vec3(0.8)) + 0.2 * (1.0 - exp(-over / 0.2));
        }
        void main() {
            vec3 n = normalize(worldNormal);
            vec3 v = normalize(viewPos - worldPosition);
            vec3 l = -lightDir;
            float diffuse = max(dot(n, l), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            float highlight = diffuse > 0.0 ? pow(max(dot(n, normalize(l + v)), 0.0), 40.0) * 0.18 : 0.0;
            float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
            vec3 rgb = colDiffuse.rgb * (ambient + lightColor * diffuse) + lightColor * highlight + skyAmbient * rim;
            finalColor = vec4(shoulder(rgb), colDiffuse.a);
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec3 worldNormal;
        in vec3 worldPosition;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            finalColor = colDiffuse;
        }
        """;

    public const string BlobVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 uv;
        void main() {
            uv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>A dark disc that fades out towards its rim.</summary>
    public const string BlobFragment = """
        #version 330
        in vec2 uv;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            float d = length(uv - vec2(0.5)) * 2.0;
            finalColor = vec4(colDiffuse.rgb, colDiffuse.a * (1.0 - smoothstep(0.2, 1.0, d)));
        }
        """;
}
