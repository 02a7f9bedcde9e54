/*
 * Supplies the shader text for a slime sheet and its decorations, with a helper that switches
 * optional looks on at compile time. SurfaceVs feeds the sheet's geometry to SlimeFs or UnlitFs by
 * matching output names. Decorations take one of two routes: InstancedVs with DecorationFs draws
 * real meshes, while BakeVs with BakeFs first renders a normal picture and a colour picture, which
 * ImpostorFs then reads from texture0 and texture1 on quads placed by ImpostorVs. Both routes end
 * in the same shadeDecoration function and use fragInstance to seed each piece's sparkle, so a
 * lighting change there reaches both.
 */
namespace Gloopa.Engine.Raylib;

/// <summary>GLSL 330 sources. Lighting is done in world space: x right, y up, +z away from the viewer.</summary>
internal static class Shaders
{
    /// <summary>
    /// A variant of a shader with only the looks it draws compiled in. A software rasteriser runs both
    /// sides of every branch, so a look left in behind a uniform would cost every slime its time.
    /// </summary>
    public static string WithDefines(string source, IEnumerable<string> defines)
    {
        // Finds the end of the first line, which in these sources is the #version directive. GLSL
        // allows only comments and white space before that directive, so the defines have to go
        // after it, not at the very start. For a source opening with "#version 330" and a bare
        // line feed, eol is 12; with a carriage return before the line feed it is 13, and the cut
        // still falls after the whole line ending. If there is no line feed, IndexOf gives -1, the
        // cut becomes 0 and the defines land in front of the entire text, so a source passed here
        // must keep #version on a line of its own.
        int eol = source.IndexOf('\n');
        // Each name becomes its own #define line, copied verbatim, so it must match an #ifdef
        // exactly, case included: SlimeFs tests LAYER, GLOSSMAP, DETAIL, FLUFF, PEARL, SPARKLE and
        // EMISSION, and the decoration shading tests the last three. A name that no #ifdef tests
        // compiles without changing the picture, so a misspelling shows only as a missing look.
        // Defining a look is often just half the switch: PEARL also needs uIridescence above 0,
        // and GLOSSMAP needs uHasGlossMap equal to 1. An empty sequence gives an empty head, and
        // the source comes back with its text unchanged.
        var head = string.Concat(defines.Select(d => "#define " + d + "\n"));
        return source[..(eol + 1)] + head + source[(eol + 1)..];
    }


    /// <summary>
    /// Looks shared by the slime and its decorations: a thin-film pearly colour that turns with the
    /// angle to the viewer, and glitter, flakes that each flash when the surface tilts them towards
    /// the light and twinkle with time.
    /// </summary>
    private const string LookHelpers = """
        float hash12(vec2 p) { vec3 q = fract(vec3(p.xyx) * 0.1031); q += dot(q, q.yzx + 33.33); return fract((q.x + q.y) * q.z); }
        vec3 thinFilm(float t) { return 0.5 + 0.5 * cos(6.2831 * (t + vec3(0.0, 0.33, 0.67))); }
        // cells: flakes per unit of p; tilt: the surface normal's sideways part.
        vec3 hash32(vec2 p) {
            vec3 q = fract(vec3(p.xyx) * vec3(0.1031, 0.1030, 0.0973));
            q += dot(q, q.yxz + 33.33);
            return fract((q.xxy + q.yzz) * q.zyx);
        }
        // p: in flakes; tilt: the surface normal's sideways part. One hash per pixel: this runs on
        // every pixel of a glitter slime.
        float glitter(vec2 p, vec2 tilt, float time, float density) {
            vec2 cell = floor(p);
            vec3 h = hash32(cell);
            if (h.x > density) return 0.0;
            vec2 f = fract(p) - 0.5 - (h.yz - 0.5) * 0.5;
            float core = max(0.0, 1.0 - dot(f, f) * 30.0);
            // Each flake faces its own way; it flashes when the tilt brings that way to the light.
            vec2 facing = fract(h.yz * vec2(13.7, 29.3)) * 2.0 - 1.0;
            vec2 d = tilt * 3.0 - facing * 0.6;
            float aim = 1.0 / (1.0 + dot(d, d) * 3.0);
            float tw = 0.5 + 0.5 * sin(time * (2.0 + h.x * 5.0) + h.y * 40.0);
            return core * core * (0.25 + 0.75 * aim) * (0.3 + 0.7 * tw * tw);
        }
        """;

    /// <summary>
    /// SlimeFs and UnlitFs pick up these outputs by name, so a renamed or retyped one must change
    /// in all three. fragDepth and fragLocal are taken before uWorld is applied, which keeps dent
    /// shading and the uClipRadius cut in mesh units however the sheet is stretched. In SlimeFs a
    /// depth of 1 gives a dent of 0.45 and a darkening factor of 1 - 0.45 * 0.42 = 0.811; from
    /// about 1.56 the dent stays at its 0.7 cap. fragScreen is not divided by w, so it spans 0 to 1
    /// across the view only when uViewProj leaves w at 1.
    /// </summary>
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
        out vec2 fragLocal;
        void main() {
            vec4 wp = uWorld * vec4(vertexPosition, 1.0);
            fragLocal = vertexPosition.xy;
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
        in vec2 fragLocal;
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
        uniform sampler2D texture1;   // gloss map: r metallic, a smoothness
        uniform sampler2D texture3;   // detail albedo, multiplied in at twice its value
        uniform int uHasGlossMap;
        uniform int uHasDetail;
        uniform float uIridescence;
        uniform float uFluff;
        uniform float uSparkle;
        uniform vec4 uEmission;
        uniform int uOverlay;
        uniform float uTime;
        // Round cut of the sheet about its own centre, in mesh units (0: none).
        uniform float uClipRadius;
        // A sparkle layer over the same sheet, shaded in the same pass (see overlayLayer).
        uniform vec4 uL2Color;
        uniform float uL2Gloss;
        uniform float uL2Sparkle;
        uniform float uL2Alpha;
        uniform vec2 uL2TexScale;
        uniform vec2 uL2TexOffset;
        uniform int uL2HasGlossMap;
        uniform sampler2D texture4;   // the layer's picture
        uniform sampler2D texture5;   // the layer's gloss map
        out vec4 finalColor;
        """ + LookHelpers + """

        // A soft studio: bright panel up-left, pale sky above, warm floor below.
        vec3 studio(vec3 r) {
            float up = clamp(r.y * 0.5 + 0.5, 0.0, 1.0);
            vec3 sky = mix(vec3(0.80, 0.78, 0.82), vec3(1.0, 0.99, 0.97), up);
            vec2 p = vec2(r.x, r.y) - vec2(-0.45, 0.55);
            float panel = exp(-dot(p, p) * 9.0);
            return sky + vec3(panel) * 0.5;
        }

        // The overlay look (shine and flakes, no pearl, fluff, glow or ripples of its own) as its own
        // pass over this sheet would shade it: colour and the coverage it would blend with. Drawing it
        // here spares a software GL a second pass over every pixel of the window. A variant of its
        // own, as a software GL pays for code behind a uniform's branch too.
        #ifdef LAYER
        vec4 overlayLayer(vec3 n, vec3 V, vec3 L) {
            vec2 uv = fragUV * uL2TexScale + uL2TexOffset;
            vec3 H = normalize(L + V);
            float nh = max(dot(n, H), 0.0);
            float ndl = dot(n, L);
            float nv = clamp(dot(n, V), 0.0, 1.0);
            vec4 albedo = texture(texture4, uv) * uL2Color;
            float gloss = uL2Gloss;
            if (uL2HasGlossMap == 1) gloss *= texture(texture5, uv).a;
            float dent = clamp(fragDepth * 0.45, -0.15, 0.7);
            float luma = dot(albedo.rgb, vec3(0.299, 0.587, 0.114));
            vec3 rich = mix(vec3(luma), albedo.rgb, 1.0 + dent * 0.9) * (1.0 - dent * 0.42);
            float wrap = clamp((ndl + 0.5) / 1.5, 0.0, 1.0);
            vec3 lit = uAmbient.rgb * 0.3 + uLightColor.rgb * (0.52 + 0.45 * wrap);
            float fres = pow(1.0 - nv, 4.0);
            vec3 refl = studio(reflect(-V, n));
            float broad = pow(nh, 36.0) * 0.28;
            float glint = pow(nh, 600.0) * 1.1 + pow(nh, 140.0) * 0.12;
            vec3 col = rich * lit * 0.92 + uLightColor.rgb * (broad + glint) * gloss;
            col = mix(col, refl, clamp((0.05 + fres * 0.6) * gloss * 0.6, 0.0, 0.45));
            float sp = 0.0;
            if (uL2Sparkle > 0.0) {
                float aspect = length(uWorld[1].xyz) / max(length(uWorld[0].xyz), 1e-4);
                sp = glitter(fragUV * vec2(150.0, 150.0 * aspect), n.xy, uTime, 0.6) * uL2Sparkle * 1.6;
                col += sp;
            }
            vec2 c = fragScreen - 0.5;
            col *= 1.0 - dot(c, c) * 0.22;
            vec3 over = max(col - 0.82, 0.0);
            col = min(col, 0.82) + 0.18 * (1.0 - exp(-over / 0.18));
            return vec4(col, clamp(uL2Alpha * (albedo.a * 0.25 + (broad + glint) * gloss * 2.0 + sp * 1.5), 0.0, 1.0));
        }
        #endif

        void main() {
            // A cut sheet fades out over about a pixel at its rim rather than ending in stairs.
            float cut = 1.0;
            if (uClipRadius > 0.0) {
                float r = length(fragLocal);
                cut = clamp((uClipRadius - r) / max(fwidth(r), 1e-4) + 0.5, 0.0, 1.0);
                if (cut <= 0.0) discard;
            }
            vec2 uv = fragUV * uTexScale + uTexOffset;
            // The grid is coarse for a bubble's steep sides; gentler slopes shade them rounder.
            vec3 n0 = normalize(fragNormal);
            vec3 n = normalize(vec3(n0.xy * 0.7, n0.z));
            vec3 nPlain = n;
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
            float gloss = uGloss;
        #ifdef GLOSSMAP
            if (uHasGlossMap == 1) gloss *= texture(texture1, uv).a;
        #endif
        #ifdef DETAIL
            if (uHasDetail == 1) albedo.rgb *= texture(texture3, uv * 4.0).rgb * 2.0;
        #endif
            // Fluff: felted, pale and matte, light scattered softly in the fibres.
            float fluff = clamp(uFluff, 0.0, 1.0);
            gloss *= 1.0 - fluff * 0.9;
        #ifdef FLUFF
            if (fluff > 0.0) {
                float grain = hash12(floor(fragUV * vec2(420.0, 760.0)));
                albedo.rgb = mix(albedo.rgb, vec3(1.0), fluff * 0.28) * (1.0 - fluff * 0.06 * grain);
            }
        #endif
            // Positive depth is pressed in: thicker jelly there, so darker and more saturated. Fluff
            // keeps most of it: on a pale matte slime the shade of a dent is what shows a drag.
            float dent = clamp(fragDepth * 0.45, -0.15, 0.7) * (1.0 - clamp(uFluff, 0.0, 1.0) * 0.25);
            float luma = dot(albedo.rgb, vec3(0.299, 0.587, 0.114));
            vec3 rich = mix(vec3(luma), albedo.rgb, 1.0 + dent * 0.9) * (1.0 - dent * 0.42);

            // Wrapped diffuse: light bleeds round the bumps as it does through jelly.
            float wrap = clamp((ndl + 0.5 + fluff * 0.2) / (1.5 + fluff * 0.2), 0.0, 1.0);
            // Fluff scatters light through itself: its slopes stay soft instead of going grey, yet
            // light and shade across them still show where a finger pulls it.
            vec3 lit = uAmbient.rgb * 0.3 + uLightColor.rgb * (0.52 + fluff * 0.1 + (0.45 - fluff * 0.06) * wrap);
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
            vec3 spec = uLightColor.rgb * (broad + glint) * gloss;
            vec3 col = body * 0.92 + spec;
            col = mix(col, refl, clamp((0.05 + fres * 0.6) * gloss * (0.6 + uClear * 0.2), 0.0, 0.45));
            // Fluff scatters a little light back from the rim, like velvet.
            col += albedo.rgb * (fluff * 0.1 * (1.0 - nv) + fluff * 0.1);
        #ifdef PEARL
            if (uIridescence > 0.0) {
                // Pearl: a milky sheen whose colour runs through the rainbow with the slope and the swirl.
                float t = nv * 1.6 + dot(n.xy, vec2(0.9, -0.6)) * 1.2 + luma * 0.5 + fragDepth * 0.4;
                vec3 film = thinFilm(t);
                // The lustre is broad and follows the light, as on a pearl, strongest at the rims.
                float sheen = 0.3 + 0.5 * pow(1.0 - nv, 1.5) + pow(nh, 6.0) * 0.6;
                col = mix(col, col * 0.85 + vec3(0.15), uIridescence * 0.4);
                // Over a coloured body the rainbow is a sheen on it, not a second colour: a pink
                // pearl stays pink and a white one keeps its full rainbow.
                float mx = max(albedo.r, max(albedo.g, albedo.b));
                float chroma = mx > 0.0 ? (mx - min(albedo.r, min(albedo.g, albedo.b))) / mx : 0.0;
                col += (film - 0.4) * sheen * uIridescence * 0.7 * (1.0 - 0.7 * chroma);
            }
        #endif
            float sp = 0.0;
        #ifdef SPARKLE
            if (uSparkle > 0.0) {
                float aspect = length(uWorld[1].xyz) / max(length(uWorld[0].xyz), 1e-4);
                vec2 gp = fragUV * vec2(150.0, 150.0 * aspect);
                sp = glitter(gp, n.xy, uTime, 0.6) * uSparkle * 1.6;
                col += sp;
            }
        #endif
            // Glow: lit from inside, so the dents do not darken it and it shines at the rim too.
            // uEmission.a glows in the slime's own colour when no emission colour is given.
            // Thicker jelly glows more, so the dents brighten; squaring keeps the glow saturated.
        #ifdef EMISSION
            col += (uEmission.rgb + rich * rich * uEmission.a) * (0.5 + 0.3 * (1.0 - nv) + dent * 0.9);
        #endif
            // A faint vignette keeps the eye on the middle of the slime.
            vec2 c = fragScreen - 0.5;
            col *= 1.0 - dot(c, c) * 0.22;
            // A soft shoulder: highlights on pastels roll off instead of clipping flat white.
            vec3 over = max(col - 0.82, 0.0);
            col = min(col, 0.82) + 0.18 * (1.0 - exp(-over / 0.18));
            float a = albedo.a * uAlpha;
            // An overlay shows only its own shine and flakes over the slime beneath.
            if (uOverlay == 1) a = clamp(uAlpha * (albedo.a * 0.25 + (broad + glint) * gloss * 2.0 + sp * 1.5), 0.0, 1.0);
            finalColor = vec4(col, a * cut);
        #ifdef LAYER
            {
                // What blending this pixel and then the layer's over the background would give:
                // the background keeps (1 - a)(1 - s) of itself.
                vec4 top = overlayLayer(nPlain, V, L);
                float a1 = clamp(a * cut, 0.0, 1.0), s = clamp(top.a * cut, 0.0, 1.0);
                float both = a1 + s - a1 * s;
                vec3 mixed = clamp(top.rgb, 0.0, 1.0) * s + clamp(col, 0.0, 1.0) * a1 * (1.0 - s);
                finalColor = vec4(both > 0.0 ? mixed / both : vec3(0.0), both);
            }
        #endif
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

    /// <summary>The uniforms, output and helpers that both decoration shaders share.</summary>
    private const string DecorationCommon = """
        uniform vec4 uColor;
        uniform vec3 uLightDir;
        uniform vec4 uLightColor;
        uniform float uGloss;
        uniform float uTime;
        uniform float uIridescence;
        uniform float uSparkle;
        uniform vec4 uEmission;
        uniform float uAlpha;
        out vec4 finalColor;
        float hash(float x) { return fract(sin(x * 12.9898) * 43758.5453); }
        """ + LookHelpers + DecorationShade;

    /// <summary>
    /// How a decoration is lit, shared by the instanced and the impostor paths: a candy-like body, a
    /// crisp glint, a per-decoration sparkle, and the pearl, glitter and glow looks where compiled in.
    /// Expects the decoration uniforms, <c>hash</c>, the look helpers and <c>fragInstance</c>.
    /// </summary>
    private const string DecorationShade = """
        vec3 shadeDecoration(vec3 albedo, vec3 n) {
            vec3 V = vec3(0.0, 0.0, -1.0);
            vec3 L = normalize(-uLightDir);
            vec3 H = normalize(L + V);
            float ndl = max(dot(n, L), 0.0);
            float nv = clamp(dot(n, V), 0.0, 1.0);
            vec3 body = albedo * (0.58 + 0.5 * ndl) * (0.82 + 0.18 * nv);
            float nh = max(dot(n, H), 0.0);
            float spec = (pow(nh, 60.0) * 0.35 + pow(nh, 400.0) * 0.9) * uGloss;
            float phase = hash(float(fragInstance)) * 6.2831;
            float rate = 1.5 + hash(float(fragInstance) + 7.0) * 2.5;
            float sparkle = pow(max(sin(uTime * rate + phase), 0.0), 24.0) * pow(nh, 30.0) * uGloss;
            vec3 col = body + uLightColor.rgb * spec + vec3(sparkle) * 0.9;
        #ifdef PEARL
            if (uIridescence > 0.0) {
                vec3 film = thinFilm(nv * 1.4 + dot(n.xy, vec2(0.8, -0.5)) + phase * 0.1);
                col = mix(col, col * 0.8 + vec3(0.2), uIridescence * 0.4);
                col += (film - 0.35) * (0.3 + 0.7 * pow(1.0 - nv, 1.5)) * uIridescence * 0.45;
            }
        #endif
        #ifdef SPARKLE
            if (uSparkle > 0.0) {
                // Glitter: each piece is a flake that flashes as the surface tilts it to the light
                // and twinkles on its own beat; cheap, as a thousand of them may cover the screen.
                float tw = pow(max(sin(uTime * rate * 1.7 + phase * 3.0), 0.0), 8.0);
                col += pow(nh, 12.0) * (0.35 + 1.6 * tw) * uSparkle * 0.9;
                col *= 1.0 + 0.15 * uSparkle * sin(uTime * rate * 2.0 + phase);
            }
        #endif
        #ifdef EMISSION
            col += uEmission.rgb + albedo * uEmission.a;
        #endif
            return col;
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
        """ + DecorationCommon + """
        void main() {
            vec4 albedo = texture(texture0, fragUV) * uColor;
            finalColor = vec4(shadeDecoration(albedo.rgb, normalize(fragNormal)), albedo.a * uAlpha);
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
        """ + DecorationCommon + """
        void main() {
            vec4 nb = texture(texture0, fragUV);
            if (nb.a < 0.02) discard;
            // Colours were baked premultiplied by coverage at the edges; undo it.
            vec2 nxy = (nb.xy / nb.a) * 2.0 - 1.0;
            vec3 ln = vec3(nxy, -sqrt(max(0.0, 1.0 - dot(nxy, nxy))));
            vec3 ax = normalize(fragAxisX), ay = normalize(fragAxisY);
            vec3 az = normalize(cross(ax, ay));
            vec3 n = normalize(ax * ln.x + ay * ln.y + az * ln.z);
            vec4 ab = texture(texture1, fragUV);
            vec3 albedo = (ab.rgb / max(ab.a, 1e-3)) * uColor.rgb;
            finalColor = vec4(shadeDecoration(albedo, n), nb.a * uColor.a * uAlpha);
        }
        """;
}
