namespace Grau.Desktop.RaylibHost;

/// <summary>The one lit shader: sun, hemispheric ambient, emission, fog; plain and instanced.</summary>
internal static class Shaders
{
    const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        """;

    public const string LitVertex = "#version 330\n" + VertexBody + """

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitVertexInstanced = "#version 330\n" + VertexBody + """

        in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            gl_Position = mvp * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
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
        uniform vec4 surface; // smoothness, metallic, unlit, alpha cutoff
        uniform vec4 texTransform; // scale xy, offset zw
        out vec4 finalColor;

        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord * texTransform.xy + texTransform.zw);
            vec4 base = tex * colDiffuse * fragColor;
            if (surface.w > 0.0 && base.a < surface.w) discard;
            vec3 col;
            if (surface.z > 0.5) {
                col = base.rgb;
            } else {
                vec3 n = normalize(fragNormal);
                if (gl_FrontFacing) n = -n; // engine front faces are GL's back faces
                vec3 l = -sunDir;
                float ndl = max(dot(n, l), 0.0);
                float up = n.y * 0.5 + 0.5;
                vec3 amb = ambientColor * mix(0.7, 1.2, up);
                vec3 v = normalize(viewPos - fragPosition);
                vec3 h = normalize(l + v);
                float gloss = surface.x;
                float spec = pow(max(dot(n, h), 0.0), mix(6.0, 160.0, gloss)) * (0.04 + 0.5 * gloss);
                vec3 specCol = mix(vec3(1.0), base.rgb, surface.y);
                float rim = pow(1.0 - max(dot(n, v), 0.0), 4.0) * 0.12;
                col = base.rgb * (amb + sunColor * ndl) * (1.0 - surface.y * 0.5) + specCol * sunColor * spec * ndl + amb * rim;
            }
            if (emission.a > 0.5) col += emission.rgb;
            if (fogColor.a > 0.5) {
                float d = length(viewPos - fragPosition);
                float f = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                col = mix(col, fogColor.rgb, f * f * (3.0 - 2.0 * f));
            }
            // soft shoulder: bright emission glows toward white instead of clipping per channel
            vec3 over = max(col - 1.0, 0.0);
            col = min(col, 1.0) + vec3(dot(over, vec3(0.33))) * 0.6;
            finalColor = vec4(clamp(col, 0.0, 1.0), base.a);
        }
        """;
}
