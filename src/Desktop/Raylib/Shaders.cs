namespace Grau.Desktop.RaylibHost;

/// <summary>
/// The one lit shader (sun with its shadow map, hemispheric ambient, up to eight point and spot
/// lights, emission, fog), plain and instanced, in variants compiled for the lights and shadow
/// filter they carry, and the depth-only pair of the shadow pass.
/// </summary>
/// <summary>
/// What one compiled variant of the lit shader carries: <see cref="Lights"/> point and spot lights,
/// a shadow filter of <see cref="ShadowTaps"/> taps a side (0 without shadows), the additive pass of
/// one light over a large receiver (<see cref="LightPass"/>: only that light's diffuse and highlight,
/// faded by the fog), the alpha test of cutout materials, a texture, and vertex colours (left out
/// for meshes whose colours are all white).
/// </summary>
internal readonly record struct LitVariant(bool Instanced, int Lights, int ShadowTaps, bool LightPass, bool Cutout, bool Textured, bool VertexColor);

internal static class Shaders
{
    public const int MaxLights = 8;

    const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        out vec3 fragPosition;
        #if TEXTURED
        out vec2 fragTexCoord;
        #endif
        #if VERTEX_COLOR
        out vec4 fragColor;
        #endif
        out vec3 fragNormal;
        invariant gl_Position;
        """;

    static string Header(LitVariant v) =>
        "#version 330\n#define LIGHTS " + v.Lights + "\n#define SHADOW_TAPS " + v.ShadowTaps + "\n#define LIGHT_PASS " + (v.LightPass ? 1 : 0) +
        "\n#define CUTOUT " + (v.Cutout ? 1 : 0) + "\n#define TEXTURED " + (v.Textured ? 1 : 0) + "\n#define VERTEX_COLOR " + (v.VertexColor ? 1 : 0) + "\n";

    public static string LitVertex(LitVariant v) => Header(v) + VertexBody + """

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
        #if TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
        #if VERTEX_COLOR
            fragColor = vertexColor;
        #endif
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public static string LitVertexInstanced(LitVariant v) => Header(v) + VertexBody + """

        // a fixed slot: raylib leaves the instance attributes set on the mesh, so every instanced
        // program must read them from the same place, away from the vertex streams
        layout(location = 12) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
        #if TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
        #if VERTEX_COLOR
            fragColor = vertexColor;
        #endif
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The lit fragment shader of a variant. Each variant carries only the work it needs: under
    /// software GL every instruction is paid for on every pixel, and every value passed from the
    /// vertices on every triangle.
    /// </summary>
    public static string LitFragment(LitVariant v) => Header(v) + LitFragmentBody;

    const string LitFragmentBody = """
        in vec3 fragPosition;
        #if TEXTURED
        in vec2 fragTexCoord;
        #endif
        #if VERTEX_COLOR
        in vec4 fragColor;
        #endif
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        uniform vec4 emission;
        uniform vec4 surface;      // smoothness, metallic, unlit, alpha cutoff
        uniform vec4 texTransform; // scale xy, offset zw
        uniform vec4 flags;        // two-sided
        #if LIGHTS > 0
        uniform vec4 lightPos[LIGHTS];   // xyz, range
        uniform vec4 lightColor[LIGHTS]; // rgb × intensity, type (1 point, 2 spot)
        uniform vec4 lightDir[LIGHTS];   // xyz forward, cos of the outer half-angle
        uniform vec4 lightCone[LIGHTS];  // cos of the inner half-angle
        #endif
        #if SHADOW_TAPS > 0
        uniform sampler2D shadowMap;
        uniform vec4 shadowParams;  // strength, reach, normal offset
        uniform mat4 lightVP;
        uniform vec4 shadowMapInfo; // texel size, depth bias
        #endif
        out vec4 finalColor;

        #if SHADOW_TAPS > 0
        float sunVisibility(float reach)
        {
            // where the sun's map sees this point, nudged along the normal so lit faces do not shadow
            // themselves; worked out here rather than passed from the vertices, as every value passed
            // costs set-up work on every triangle
            vec3 c = (lightVP * vec4(fragPosition + fragNormal * shadowParams.z, 1.0)).xyz * 0.5 + 0.5;
            // outside the map, and toward the end of the shadows' reach, the sun gets through; where
            // it gets through fully the map is not read at all (most of a far view)
            vec2 edge = abs(c.xy - 0.5);
            float fade = max(smoothstep(shadowParams.y * 0.8, shadowParams.y, reach), step(0.5, max(max(edge.x, edge.y), c.z - 0.5)));
            if (fade >= 1.0) return 1.0;
            float z = c.z - shadowMapInfo.y;
            float lit;
        #if SHADOW_TAPS == 1
            lit = z > texture(shadowMap, c.xy).r ? 0.0 : 1.0;
        #else
            float t = shadowMapInfo.x;
            float start = -0.5 * float(SHADOW_TAPS - 1);
            lit = 0.0;
            for (int y = 0; y < SHADOW_TAPS; y++)
                for (int x = 0; x < SHADOW_TAPS; x++)
                    lit += z > texture(shadowMap, c.xy + vec2(start + float(x), start + float(y)) * t).r ? 0.0 : 1.0;
            lit /= float(SHADOW_TAPS * SHADOW_TAPS);
        #endif
            return mix(1.0 - shadowParams.x * (1.0 - lit), 1.0, fade);
        }
        #endif

        void main()
        {
            vec4 base = colDiffuse;
        #if TEXTURED
            base *= texture(texture0, fragTexCoord * texTransform.xy + texTransform.zw);
        #endif
        #if VERTEX_COLOR
            base *= fragColor;
        #endif
        #if CUTOUT
            // only cutout variants carry the discard: with it, software GL tests depth after shading
            if (base.a < surface.w) discard;
        #endif
            vec3 toView = viewPos - fragPosition;
            float dist = length(toView);
            vec3 col;
        #if LIGHT_PASS == 0
            if (surface.z > 0.5) {
                col = base.rgb;
            } else
        #endif
            {
                vec3 n = normalize(fragNormal);
                if (gl_FrontFacing) n = -n; // engine front faces are GL's back faces
                vec3 v = toView / max(dist, 1e-6);
                if (flags.x > 0.5 && dot(n, v) < 0.0) n = -n; // two-sided: light the side we see
                float gloss = surface.x;
                float specK = 0.04 + 0.5 * gloss;
                vec3 specCol = mix(vec3(1.0), base.rgb, surface.y);
        #if LIGHT_PASS == 0
                vec3 l = -sunDir;
                float ndl = max(dot(n, l), 0.0);
                float sun = ndl;
        #if SHADOW_TAPS > 0
                if (ndl > 0.0) sun *= sunVisibility(dist);
        #endif
                float up = n.y * 0.5 + 0.5;
                vec3 amb = ambientColor * mix(0.7, 1.2, up);
                vec3 h = normalize(l + v);
                float spec = pow(max(dot(n, h), 0.0), mix(6.0, 160.0, gloss)) * specK;
                vec3 diffuse = sunColor * sun;
                vec3 specular = sunColor * (spec * sun);
        #else
                vec3 amb = vec3(0.0);
                vec3 diffuse = vec3(0.0);
                vec3 specular = vec3(0.0);
        #endif
        #if LIGHTS > 0
                for (int i = 0; i < LIGHTS; i++) {
                    vec3 lv = lightPos[i].xyz - fragPosition;
                    float x2 = dot(lv, lv) / (lightPos[i].w * lightPos[i].w);
                    vec3 L = lv * inversesqrt(max(dot(lv, lv), 1e-8));
                    float w = clamp(1.0 - x2 * x2, 0.0, 1.0);
                    float att = w * w / (1.0 + 25.0 * x2);
                    if (lightColor[i].w > 1.5)
                        att *= clamp((dot(-L, lightDir[i].xyz) - lightDir[i].w) / max(lightCone[i].x - lightDir[i].w, 0.0001), 0.0, 1.0);
                    float pndl = max(dot(n, L), 0.0) * att;
                    diffuse += lightColor[i].rgb * pndl;
                    // a cheap highlight: the half-vector term squared a few times
                    float hs = max(dot(n, normalize(L + v)), 0.0);
                    hs *= hs; hs *= hs; hs *= hs; hs *= hs;
                    specular += lightColor[i].rgb * (pndl * hs * specK);
                }
        #endif
                col = base.rgb * (amb + diffuse) * (1.0 - surface.y * 0.5) + specCol * specular;
        #if LIGHT_PASS == 0
                float rim = 1.0 - max(dot(n, v), 0.0);
                rim *= rim;
                col += amb * (rim * rim * 0.12);
        #endif
            }
        #if LIGHT_PASS == 0
            if (emission.a > 0.5) col += emission.rgb;
        #endif
            // nearer than the fog's start there is nothing to add
            if (fogColor.a > 0.5 && dist > fogRange.x) {
                float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
        #if LIGHT_PASS == 0
                col = mix(col, fogColor.rgb, f * f * (3.0 - 2.0 * f));
        #else
                col *= 1.0 - f * f * (3.0 - 2.0 * f);
        #endif
            }
        #if LIGHT_PASS == 0
            // soft shoulder: bright emission glows toward white instead of clipping per channel
            vec3 over = max(col - 1.0, 0.0);
            col = min(col, 1.0) + vec3(dot(over, vec3(0.33))) * 0.6;
            finalColor = vec4(clamp(col, 0.0, 1.0), base.a);
        #else
            finalColor = vec4(max(col, 0.0), 1.0);
        #endif
        }
        """;

    public const string DepthVertex = """
        #version 330
        invariant gl_Position;
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthVertexInstanced = """
        #version 330
        invariant gl_Position;
        in vec3 vertexPosition;
        // a fixed slot: raylib leaves the instance attributes set on the mesh, so every instanced
        // program must read them from the same place, away from the vertex streams
        layout(location = 12) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
