namespace Zerin.Platform.Desktop;

/// <summary>The GLSL 330 shader of every mesh: one sun, an ambient term, emission, a touch of distance haze.</summary>
internal static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition; in vec3 vertexNormal; in vec4 vertexColor;
        uniform mat4 mvp; uniform mat4 matModel; uniform mat4 matNormal;
        out vec3 fragNormal; out vec4 fragColor; out vec3 fragWorld;
        void main() {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragNormal; in vec4 fragColor; in vec3 fragWorld;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir; uniform vec3 lightColor; uniform vec3 ambient;
        uniform vec3 emission; uniform float unlit;
        uniform vec3 viewPos; uniform vec3 fogColor; uniform float fogDensity;
        out vec4 finalColor;
        void main() {
            vec4 base = colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            float d = max(dot(n, -lightDir), 0.0);
            // A soft wrap keeps faces turned from the sun readable.
            float wrap = 0.5 + 0.5 * dot(n, -lightDir);
            vec3 lit = base.rgb * (ambient * (0.65 + 0.35 * wrap) + lightColor * d);
            vec3 rgb = mix(lit, base.rgb, unlit) + emission;
            float dist = length(viewPos - fragWorld);
            float fog = 1.0 - exp(-fogDensity * fogDensity * dist * dist);
            finalColor = vec4(mix(rgb, fogColor, clamp(fog, 0.0, 0.6)), base.a);
        }
        """;
}
