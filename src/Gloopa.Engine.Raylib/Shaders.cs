namespace Gloopa.Engine.Raylib;

/// <summary>GLSL 330 sources. Lighting is done in world space: x right, y up, +z away from the viewer.</summary>
internal static class Shaders
{
    public const string SurfaceVs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        in vec4 vertexColor;
        uniform mat4 uWorld;
        uniform mat4 uViewProj;
        uniform mat4 uNormalMat;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec3 fragTangent;
        out float fragDepth;
        out vec2 fragClip;
        void main() {
            vec4 wp = uWorld * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragUV = vertexTexCoord;
            fragNormal = normalize(mat3(uNormalMat) * vertexNormal);
            fragTangent = normalize(mat3(uNormalMat) * vertexTangent.xyz);
            fragDepth = vertexPosition.z;
            gl_Position = uViewProj * wp;
            fragClip = gl_Position.xy;
        }
        """;

    /// <summary>
    /// A glossy jelly: a broad soft highlight and a small sharp glint that slide as the surface bends,
    /// richer colour in the dents, a faint rim, and an optional normal map for fine ripples.
    /// </summary>
    public const string SlimeFs = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec3 fragTangent;
        in float fragDepth;
        in vec2 fragClip;
        uniform sampler2D texture0;
        uniform sampler2D uNormalMap;
        uniform int uHasNormalMap;
        uniform float uNormalScale;
        uniform vec2 uTexScale;
        uniform vec2 uTexOffset;
        uniform vec4 uColor;
        uniform vec4 uAmbient;
        uniform vec3 uLightDir;
        uniform vec4 uLightColor;
        uniform float uGloss;
        uniform float uAlpha;
        out vec4 finalColor;
        void main() {
            vec2 uv = fragUV * uTexScale + uTexOffset;
            vec3 n = normalize(fragNormal);
            if (uHasNormalMap == 1) {
                vec3 t = normalize(fragTangent - n * dot(n, fragTangent));
                vec3 b = cross(n, t);
                vec3 m = texture(uNormalMap, uv * 3.0).xyz * 2.0 - 1.0;
                m.xy *= uNormalScale;
                n = normalize(t * m.x + b * m.y + n * m.z);
            }
            // A virtual eye and a light placed up-left in front of the sheet, so the highlights sit
            // somewhere on the slime instead of washing evenly over a flat orthographic surface.
            vec3 V = normalize(vec3(0.0, 0.0, -14.0) - fragPos);
            vec3 L = normalize(-uLightDir * 12.0 - fragPos);
            vec3 H = normalize(L + V);
            vec4 albedo = texture(texture0, uv) * uColor;
            // Pressed-in areas (positive depth) read deeper and more saturated.
            float dent = clamp(fragDepth * 0.35, -0.2, 0.55);
            vec3 base = albedo.rgb * (1.0 - dent * 0.55);
            base = mix(vec3(dot(base, vec3(0.299, 0.587, 0.114))), base, 1.0 + dent * 0.6);
            float ndl = max(dot(n, L), 0.0);
            vec3 diffuse = base * (uAmbient.rgb * 0.7 + uLightColor.rgb * (0.4 + 0.45 * ndl));
            float nh = max(dot(n, H), 0.0);
            float broad = pow(nh, 18.0) * 0.3 * uGloss;
            float glint = pow(nh, 220.0) * 0.9 * uGloss;
            float rim = pow(1.0 - clamp(dot(n, V), 0.0, 1.0), 3.0) * 0.35;
            vec3 col = diffuse + uLightColor.rgb * (broad + glint) + vec3(rim) * 0.6;
            finalColor = vec4(col, albedo.a * uAlpha);
        }
        """;

    /// <summary>Unlit texture times colour, for decorations and simple props.</summary>
    public const string UnlitFs = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec3 fragTangent;
        in float fragDepth;
        in vec2 fragClip;
        uniform sampler2D texture0;
        uniform vec4 uColor;
        uniform vec2 uTexScale;
        uniform vec2 uTexOffset;
        out vec4 finalColor;
        void main() {
            finalColor = texture(texture0, fragUV * uTexScale + uTexOffset) * uColor;
        }
        """;
}
