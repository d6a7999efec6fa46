/*
 * GLSL source text for two programs, one that lights meshes and one that only lays down depth.
 * SceneRenderer compiles Vertex with Fragment and finds their uniforms by name, so renaming one
 * here means renaming it there too. The depth pair fills the map that Fragment later compares
 * against, so both passes must project a point the same way.
 */
namespace Zerin.Platform.Desktop;

/// <summary>
/// The GLSL 330 shaders of every mesh: one sun with its shadow map, an ambient term, emission, a touch of distance
/// haze; and the depth-only shader that draws the shadow map.
/// </summary>
internal static class LitShader
{
    /// <summary>
    /// World space here is the Z-mirrored one, because matModel already holds the mirror; lightDir
    /// and viewPos must arrive mirrored as well. The normal has unit length before the offset is
    /// applied, so shadowNormalOffset is a world distance, which SceneRenderer sets to 1.5 shadow
    /// texels.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
        uniform mat4 lightVP; uniform float shadowNormalOffset;
        out vec3 fragNormal; out vec4 fragColor; out vec3 fragWorld; out vec4 fragLight;
        void main() {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            // Looked up a little off the surface, so a face never shadows itself (no acne) without a depth bias
            // large enough to lift shadows off their casters.
            fragLight = lightVP * vec4(fragWorld + fragNormal * shadowNormalOffset, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Points outside the map count as sunlit. Each tap yields a lit share from 0 to 1, so with two
    /// of four taps lit and strength 0.6 the sun keeps 1 - 0.6 * 0.5 = 0.7. Ambient runs from 65%
    /// facing away to 100% facing the sun. Unlit skips sun and ambient, yet emission and haze still
    /// apply. At density 0.004, haze is about 15% at distance 100 and stops at 60%, so far meshes
    /// never vanish.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragNormal; in vec4 fragColor; in vec3 fragWorld; in vec4 fragLight;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir; uniform vec3 lightColor; uniform vec3 ambient;
        uniform vec3 emission; uniform float unlit;
        uniform vec3 viewPos; uniform vec3 fogColor; uniform float fogDensity;
        uniform sampler2DShadow shadowMap; uniform float shadowOn; uniform float shadowStrength; uniform float shadowTexel;
        out vec4 finalColor;

        float sunShare(float facing) {
            if (shadowOn < 0.5 || facing <= 0.0) return 1.0;
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            // Four filtered taps a texel and a half apart (a tent over 3×3 texels): a soft edge of a few texels for the price of four lookups.
            float r = shadowTexel * 0.75;
            float z = p.z - 0.0005;
            float s = texture(shadowMap, vec3(p.xy + vec2(-r, -r), z))
                    + texture(shadowMap, vec3(p.xy + vec2( r, -r), z))
                    + texture(shadowMap, vec3(p.xy + vec2(-r,  r), z))
                    + texture(shadowMap, vec3(p.xy + vec2( r,  r), z));
            return 1.0 - shadowStrength * (1.0 - s * 0.25);
        }

        void main() {
            vec4 base = colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float facing = dot(n, -lightDir);
            float d = max(facing, 0.0) * sunShare(facing);
            // A soft wrap keeps faces turned from the sun readable.
            float wrap = 0.5 + 0.5 * facing;
            vec3 lit = base.rgb * (ambient * (0.65 + 0.35 * wrap) + lightColor * d);
            vec3 rgb = mix(lit, base.rgb, unlit) + emission;
            float dist = length(viewPos - fragWorld);
            float fog = 1.0 - exp(-fogDensity * fogDensity * dist * dist);
            finalColor = vec4(mix(rgb, fogColor, clamp(fog, 0.0, 0.6)), base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour carries nothing: depth comes from gl_Position, and with no discard each triangle
    /// casts a solid shadow.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
