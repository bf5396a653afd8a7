namespace Zub.Engine;

/// <summary>
/// The forward pass's GLSL 330 programs, compiled when the renderer starts: one draws single
/// objects, the other many copies of a mesh at once; both share the fragment stage, which serves
/// lit, unlit and blended surfaces (uniform switches), so the light uniforms are set once per camera.
/// Lighting happens in world space, which is left-handed; dot products do not care.
/// </summary>
internal static class ShaderSources
{
    public const int MaxLights = 8;

    /// <summary>Writes depth only, for the shadow map.</summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 u_st;
        uniform vec4 u_color;
        uniform vec4 u_emission;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragEmission;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragUV = vertexTexCoord * u_st.xy + u_st.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = u_color;
            fragEmission = u_emission;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Many copies of one mesh in one draw; each copy brings its transform, colour, tiling and emission (gloss in w).</summary>
    public const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        in vec4 instanceColor;
        in vec4 instanceST;
        in vec4 instanceEmission;
        uniform mat4 u_viewProj;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragEmission;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPos = world.xyz;
            fragUV = vertexTexCoord * instanceST.xy + instanceST.zw;
            // The cofactor matrix turns normals as the inverse transpose does, up to a positive
            // factor that normalising removes (mirrored objects are not drawn this way).
            mat3 m = mat3(instanceTransform);
            fragNormal = normalize(mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1])) * vertexNormal);
            fragColor = instanceColor;
            fragEmission = instanceEmission;
            gl_Position = u_viewProj * world;
        }
        """;

    /// <summary>
    /// Many objects merged into one mesh ahead of time: positions and normals are already in world
    /// space, the tiling is already in the texture coordinates, and each vertex brings its object's
    /// colour and emission (gloss in w). The inputs have fixed places, so one vertex array serves
    /// every program built on this stage.
    /// </summary>
    public const string VertexMerged = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        #ifndef PLAIN_SURFACE
        layout(location = 4) in vec4 vertexEmission;
        out vec4 fragEmission;
        #endif
        uniform mat4 u_viewProj;
        out vec3 fragPos;
        out vec2 fragUV;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPos = vertexPosition;
            fragUV = vertexTexCoord;
            fragNormal = vertexNormal;
            fragColor = vertexColor;
        #ifndef PLAIN_SURFACE
            fragEmission = vertexEmission;
        #endif
            gl_Position = u_viewProj * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Merged meshes whose props have no emission and no gloss: the same places without the emission
    /// input (the vertex array gives the colour as four normalised bytes).
    /// </summary>
    public static readonly string VertexMergedPlain = Plain(VertexMerged);

    /// <summary>A stage of <paramref name="stage"/> for surfaces without emission and gloss: no emission input, no specular work, nothing added.</summary>
    public static string Plain(string stage) => stage.Replace("#version 330\n", "#version 330\n#define PLAIN_SURFACE\n");

    /// <summary>
    /// The fragment stage compiled for exactly <paramref name="lightCount"/> lights: a loop of fixed
    /// length, which a software rasteriser runs much faster than one that tests the count per pixel.
    /// </summary>
    public static string FragmentFor(int lightCount) =>
        Fragment.Replace("#version 330\n", "#version 330\n#define LIGHT_COUNT " + Math.Clamp(lightCount, 0, MaxLights) + "\n");

    public const string Fragment = """
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPos;
        in vec2 fragUV;
        in vec3 fragNormal;
        in vec4 fragColor;
        #ifndef PLAIN_SURFACE
        in vec4 fragEmission;
        #endif
        uniform sampler2D texture0;
        uniform int u_lit;
        uniform int u_transparent;
        uniform vec3 u_ambSky;
        uniform vec3 u_ambEquator;
        uniform vec3 u_ambGround;
        uniform vec3 u_viewPos;
        uniform int u_lightCount;
        uniform int u_lightType[MAX_LIGHTS];
        uniform vec3 u_lightPos[MAX_LIGHTS];
        uniform vec3 u_lightDir[MAX_LIGHTS];
        uniform vec3 u_lightColor[MAX_LIGHTS];
        uniform float u_lightRange[MAX_LIGHTS];
        uniform vec2 u_lightCone[MAX_LIGHTS];
        uniform sampler2D texture1;
        uniform mat4 u_lightVP;
        uniform int u_shadowLight;
        uniform int u_shadowSoft;
        uniform float u_shadowTexel;
        uniform float u_shadowDepthScale;
        out vec4 finalColor;

        // 1 where the shadowing light reaches the point, 0 where something nearer to it covers it.
        float Shadow(vec3 n, vec3 l)
        {
            vec4 c = u_lightVP * vec4(fragPos + n * 0.04, 1.0);
            vec3 q = c.xyz / c.w * 0.5 + 0.5;
            if (q.x <= 0.0 || q.x >= 1.0 || q.y <= 0.0 || q.y >= 1.0 || q.z >= 1.0) return 1.0;
            // Bias in world units (u_shadowDepthScale turns them into map depth), more on slanted surfaces.
            float bias = (0.02 + 0.06 * (1.0 - dot(n, l))) * u_shadowDepthScale;
            if (u_shadowSoft == 0) return q.z - bias > texture(texture1, q.xy).r ? 0.0 : 1.0;
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += q.z - bias > texture(texture1, q.xy + vec2(x, y) * u_shadowTexel).r ? 0.0 : 1.0;
            return lit / 9.0;
        }

        // Ambient and direct light add up past 1 in bright scenes (a white sky over a white sun);
        // a soft shoulder keeps the faces of a white prop apart instead of clipping them all to
        // white, and leaves dim and mid tones close to their linear values.
        vec3 ToneMap(vec3 c)
        {
            vec3 knee = vec3(0.6);
            vec3 over = max(c - knee, vec3(0.0));
            return min(c, knee) + (1.0 - knee) * (1.0 - exp(-over / (1.0 - knee)));
        }

        void main()
        {
            vec4 albedo = texture(texture0, fragUV) * fragColor;
        #ifndef PLAIN_SURFACE
            float gloss = fragEmission.w;
        #endif
            vec3 rgb = albedo.rgb;
            if (u_lit == 1)
            {
                vec3 n = normalize(fragNormal);
                vec3 light = n.y >= 0.0 ? mix(u_ambEquator, u_ambSky, n.y) : mix(u_ambEquator, u_ambGround, -n.y);
                vec3 specular = vec3(0.0);
        #ifndef PLAIN_SURFACE
                vec3 v = normalize(u_viewPos - fragPos);
        #endif
        #ifdef LIGHT_COUNT
                for (int i = 0; i < LIGHT_COUNT; i++)
        #else
                for (int i = 0; i < MAX_LIGHTS; i++)
        #endif
                {
        #ifndef LIGHT_COUNT
                    if (i >= u_lightCount) break;
        #endif
                    vec3 l;
                    float att = 1.0;
                    if (u_lightType[i] == 1)
                    {
                        l = -u_lightDir[i];
                    }
                    else
                    {
                        vec3 d = u_lightPos[i] - fragPos;
                        float dist = length(d);
                        l = d / max(dist, 1e-4);
                        float r = dist / max(u_lightRange[i], 1e-4);
                        att = clamp(1.0 - r * r, 0.0, 1.0);
                        att *= att;
                        if (u_lightType[i] == 0)
                            att *= smoothstep(u_lightCone[i].x, u_lightCone[i].y, dot(-l, u_lightDir[i]));
                    }
                    float ndl = max(dot(n, l), 0.0);
                    if (i == u_shadowLight && ndl > 0.0) att *= Shadow(n, l);
                    light += u_lightColor[i] * ndl * att;
        #ifndef PLAIN_SURFACE
                    if (gloss > 0.0 && ndl > 0.0)
                    {
                        vec3 h = normalize(l + v);
                        specular += u_lightColor[i] * att * pow(max(dot(n, h), 0.0), 8.0 + gloss * 120.0) * gloss * 0.5;
                    }
        #endif
                }
                rgb = ToneMap(rgb * light + specular);
            }
        #ifdef PLAIN_SURFACE
            finalColor = vec4(rgb, u_transparent == 1 ? albedo.a : 1.0);
        #else
            finalColor = vec4(rgb + fragEmission.rgb, u_transparent == 1 ? albedo.a : 1.0);
        #endif
        }
        """;
}
