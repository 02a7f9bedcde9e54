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
        out vec2 fragScreen;
        void main() {
            vec4 wp = uWorld * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragUV = vertexTexCoord;
            fragNormal = normalize(mat3(uNormalMat) * vertexNormal);
            fragTangent = normalize(mat3(uNormalMat) * vertexTangent.xyz);
            fragDepth = vertexPosition.z;
            gl_Position = uViewProj * wp;
            fragScreen = gl_Position.xy * 0.5 + 0.5;
        }
        """;

    /// <summary>
    /// A thick glossy jelly seen from above. One broad soft highlight and one small sharp glint from a
    /// light up-left in front of the sheet, plus a soft studio reflection; all follow the normals, so
    /// they slide as the surface bends. Dents read darker and richer, like deeper jelly. A normal map
    /// adds fine ripples. Clear slimes (_Clear) show the picture under them through the texture, whose
    /// coordinates the game bends by the slope, tinted and thickened in the dents.
    /// </summary>
    public const string SlimeFs = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec3 fragTangent;
        in float fragDepth;
        in vec2 fragScreen;
        uniform sampler2D texture0;
        // Raylib binds a material's normal map to the unit its "texture2" sampler names.
        uniform sampler2D texture2;
        uniform int uHasNormalMap;
        uniform float uNormalScale;
        uniform vec2 uTexScale;
        uniform vec2 uTexOffset;
        uniform vec4 uColor;
        uniform vec4 uAmbient;
        uniform vec3 uLightDir;
        uniform vec4 uLightColor;
        uniform float uGloss;
        uniform float uClear;
        uniform float uAlpha;
        uniform mat4 uWorld;
        out vec4 finalColor;

        // A soft studio: bright panel up-left, pale sky above, warm floor below.
        vec3 studio(vec3 r) {
            float up = clamp(r.y * 0.5 + 0.5, 0.0, 1.0);
            vec3 sky = mix(vec3(0.80, 0.78, 0.82), vec3(1.0, 0.99, 0.97), up);
            vec2 p = vec2(r.x, r.y) - vec2(-0.45, 0.55);
            float panel = exp(-dot(p, p) * 9.0);
            return sky + vec3(panel) * 0.5;
        }

        void main() {
            vec2 uv = fragUV * uTexScale + uTexOffset;
            // The grid is coarse for a bubble's steep sides; gentler slopes shade them rounder.
            vec3 n0 = normalize(fragNormal);
            vec3 n = normalize(vec3(n0.xy * 0.7, n0.z));
            if (uHasNormalMap == 1) {
                vec3 t = normalize(fragTangent - n * dot(n, fragTangent));
                vec3 b = cross(n, t);
                // Tile the ripples square on screen although the sheet is stretched to the window.
                float aspect = length(uWorld[1].xyz) / max(length(uWorld[0].xyz), 1e-4);
                vec3 m = texture(texture2, fragUV * vec2(1.5, 1.5 * aspect)).xyz * 2.0 - 1.0;
                m.xy *= uNormalScale * 0.3;
                // The mesh's normals face the viewer (−z); the map's z is "out of the surface".
                n = normalize(t * m.x + b * m.y + n * m.z);
            }
            vec3 V = normalize(vec3(0.0, 0.0, -14.0) - fragPos);
            vec3 L = normalize(-uLightDir * 12.0 - fragPos);
            vec3 H = normalize(L + V);
            float nh = max(dot(n, H), 0.0);
            float ndl = dot(n, L);
            float nv = clamp(dot(n, V), 0.0, 1.0);

            vec4 albedo = texture(texture0, uv) * uColor;
            // Positive depth is pressed in: thicker jelly there, so darker and more saturated.
            float dent = clamp(fragDepth * 0.45, -0.15, 0.7);
            float luma = dot(albedo.rgb, vec3(0.299, 0.587, 0.114));
            vec3 rich = mix(vec3(luma), albedo.rgb, 1.0 + dent * 0.9) * (1.0 - dent * 0.42);

            // Wrapped diffuse: light bleeds round the bumps as it does through jelly.
            float wrap = clamp((ndl + 0.5) / 1.5, 0.0, 1.0);
            vec3 lit = uAmbient.rgb * 0.3 + uLightColor.rgb * (0.52 + 0.45 * wrap);
            vec3 body = rich * lit;
            if (uClear > 0.0) {
                // The picture shows through nearly unlit; depth tints it towards the slime colour.
                vec3 seen = texture(texture0, uv).rgb;
                vec3 tint = mix(vec3(1.0), uColor.rgb, 0.35 + dent * 0.6);
                vec3 clearBody = seen * tint * (0.9 + 0.12 * wrap) * (1.0 - dent * 0.18);
                body = mix(body, clearBody, uClear);
            }

            float fres = pow(1.0 - nv, 4.0);
            vec3 refl = studio(reflect(-V, n));
            float broad = pow(nh, 36.0) * 0.28;
            float glint = pow(nh, 600.0) * 1.1 + pow(nh, 140.0) * 0.12;
            vec3 spec = uLightColor.rgb * (broad + glint) * uGloss;
            vec3 col = body * 0.92 + spec;
            col = mix(col, refl, clamp((0.05 + fres * 0.6) * uGloss * (0.6 + uClear * 0.2), 0.0, 0.45));
            // A faint vignette keeps the eye on the middle of the slime.
            vec2 c = fragScreen - 0.5;
            col *= 1.0 - dot(c, c) * 0.22;
            // A soft shoulder: highlights on pastels roll off instead of clipping flat white.
            vec3 over = max(col - 0.82, 0.0);
            col = min(col, 0.82) + 0.18 * (1.0 - exp(-over / 0.18));
            finalColor = vec4(col, albedo.a * uAlpha);
        }
        """;

    /// <summary>Unlit texture times colour, for simple props.</summary>
    public const string UnlitFs = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec3 fragTangent;
        in float fragDepth;
        in vec2 fragScreen;
        uniform sampler2D texture0;
        uniform vec4 uColor;
        uniform vec2 uTexScale;
        uniform vec2 uTexOffset;
        out vec4 finalColor;
        void main() {
            finalColor = texture(texture0, fragUV * uTexScale + uTexOffset) * uColor;
        }
        """;

    /// <summary>Many copies of one mesh in one draw: each instance brings its own world matrix.</summary>
    public const string InstancedVs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 uViewProj;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        flat out int fragInstance;
        void main() {
            vec4 wp = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = wp.xyz;
            fragUV = vertexTexCoord;
            // Rotation times scale: the inverse transpose is the same matrix over the squared scales.
            mat3 m = mat3(instanceTransform);
            vec3 s2 = vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2]));
            fragNormal = normalize(m * (vertexNormal / max(s2, vec3(1e-8))));
            fragInstance = gl_InstanceID;
            gl_Position = uViewProj * wp;
        }
        """;

    /// <summary>
    /// Decorations lit by their own light: a candy-like body, a crisp glint and, on glossy ones, a
    /// sparkle that comes and goes per decoration.
    /// </summary>
    public const string DecorationFs = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        flat in int fragInstance;
        uniform sampler2D texture0;
        uniform vec4 uColor;
        uniform vec3 uLightDir;
        uniform vec4 uLightColor;
        uniform float uGloss;
        uniform float uTime;
        out vec4 finalColor;
        float hash(float x) { return fract(sin(x * 12.9898) * 43758.5453); }
        void main() {
            vec3 n = normalize(fragNormal);
            vec3 V = vec3(0.0, 0.0, -1.0);
            vec3 L = normalize(-uLightDir);
            vec3 H = normalize(L + V);
            vec4 albedo = texture(texture0, fragUV) * uColor;
            float ndl = max(dot(n, L), 0.0);
            float nv = clamp(dot(n, V), 0.0, 1.0);
            vec3 body = albedo.rgb * (0.58 + 0.5 * ndl) * (0.82 + 0.18 * nv);
            float nh = max(dot(n, H), 0.0);
            float spec = (pow(nh, 60.0) * 0.35 + pow(nh, 400.0) * 0.9) * uGloss;
            float phase = hash(float(fragInstance)) * 6.2831;
            float rate = 1.5 + hash(float(fragInstance) + 7.0) * 2.5;
            float sparkle = pow(max(sin(uTime * rate + phase), 0.0), 24.0) * pow(nh, 30.0) * uGloss;
            vec3 col = body + uLightColor.rgb * spec + vec3(sparkle) * 0.9;
            finalColor = vec4(col, albedo.a);
        }
        """;

    /// <summary>Bakes a decoration mesh seen from the viewer's side into a square picture.</summary>
    public const string BakeVs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform vec2 uCentre;
        uniform vec2 uHalf;
        uniform vec2 uDepth;
        uniform vec3 uScale;
        out vec3 fragNormal;
        out vec2 fragUV;
        out vec4 fragColor;
        void main() {
            vec3 p = vertexPosition * uScale;
            // Normals under a scale turn by its inverse.
            fragNormal = normalize(vertexNormal / uScale);
            fragUV = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = vec4((p.xy - uCentre) / uHalf, (p.z - uDepth.x) / uDepth.y * 2.0 - 1.0, 1.0);
        }
        """;

    /// <summary>Mode 0 writes the normal (towards the viewer is −z) and coverage; mode 1 the colour.</summary>
    public const string BakeFs = """
        #version 330
        in vec3 fragNormal;
        in vec2 fragUV;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform int uMode;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(fragNormal);
            if (n.z > 0.0) n = -n;
            if (uMode == 0) finalColor = vec4(n.xy * 0.5 + 0.5, 0.0, 1.0);
            else finalColor = vec4((texture(texture0, fragUV) * fragColor).rgb, 1.0);
        }
        """;

    /// <summary>One quad per decoration; its axes (normal and tangent slots) turn the baked normals.</summary>
    public const string ImpostorVs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        in vec4 vertexColor;
        uniform mat4 uViewProj;
        out vec2 fragUV;
        out vec3 fragAxisX;
        out vec3 fragAxisY;
        flat out int fragInstance;
        void main() {
            fragUV = vertexTexCoord;
            fragAxisX = vertexNormal;
            fragAxisY = vertexTangent.xyz;
            fragInstance = int(vertexColor.r * 255.0 + 0.5) + 256 * int(vertexColor.g * 255.0 + 0.5);
            gl_Position = uViewProj * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Lights a baked decoration like the mesh itself would be lit: body, glint and sparkle.</summary>
    public const string ImpostorFs = """
        #version 330
        in vec2 fragUV;
        in vec3 fragAxisX;
        in vec3 fragAxisY;
        flat in int fragInstance;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 uColor;
        uniform vec3 uLightDir;
        uniform vec4 uLightColor;
        uniform float uGloss;
        uniform float uTime;
        out vec4 finalColor;
        float hash(float x) { return fract(sin(x * 12.9898) * 43758.5453); }
        void main() {
            vec4 nb = texture(texture0, fragUV);
            if (nb.a < 0.02) discard;
            // Colours were baked premultiplied by coverage at the edges; undo it.
            vec2 nxy = (nb.xy / nb.a) * 2.0 - 1.0;
            vec3 ln = vec3(nxy, -sqrt(max(0.0, 1.0 - dot(nxy, nxy))));
            vec3 ax = normalize(fragAxisX), ay = normalize(fragAxisY);
            vec3 az = normalize(cross(ax, ay));
            vec3 n = normalize(ax * ln.x + ay * ln.y + az * ln.z);
            vec3 V = vec3(0.0, 0.0, -1.0);
            vec3 L = normalize(-uLightDir);
            vec3 H = normalize(L + V);
            vec4 ab = texture(texture1, fragUV);
            vec3 albedo = (ab.rgb / max(ab.a, 1e-3)) * uColor.rgb;
            float ndl = max(dot(n, L), 0.0);
            float nv = clamp(dot(n, V), 0.0, 1.0);
            vec3 body = albedo * (0.58 + 0.5 * ndl) * (0.82 + 0.18 * nv);
            float nh = max(dot(n, H), 0.0);
            float spec = (pow(nh, 60.0) * 0.35 + pow(nh, 400.0) * 0.9) * uGloss;
            float phase = hash(float(fragInstance)) * 6.2831;
            float rate = 1.5 + hash(float(fragInstance) + 7.0) * 2.5;
            float sparkle = pow(max(sin(uTime * rate + phase), 0.0), 24.0) * pow(nh, 30.0) * uGloss;
            vec3 col = body + uLightColor.rgb * spec + vec3(sparkle) * 0.9;
            finalColor = vec4(col, nb.a * uColor.a);
        }
        """;
}
