namespace Workshop.Platform.Raylib;

/// <summary>
/// GLSL 330 sources of the lit surface shader and the shadow depth pass. The lit shader is
/// built in variants (with or without bump map, with or without shadow map) rather than
/// switched by uniforms: software GL runs both sides of a branch for every pixel, so an
/// unused shadow lookup would still cost its nine texture reads.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// The fragment body repeats this number as its own MAX_LIGHTS, because the raw string takes
    /// nothing from C#; change both together. The shader's loops do not check their bounds, so
    /// lightCount must not exceed it.
    /// </summary>
    public const int MaxLights = 8;

    /// <summary>Variant bits. An instanced variant takes each object's model matrix from a per-instance attribute.</summary>
    public const int Bump = 1, Shadows = 2, Instanced = 4, VariantCount = 8;

    /// <summary>The per-instance model matrix attribute of the instanced variants (four vec4 locations).</summary>
    public const string InstanceAttribute = "instanceTransform";

    /// <summary>
    /// The per-instance light lists of the instanced variants: two vec4s of slots into the
    /// batch's light uniforms, -1 after the last. Each copy keeps the lights it would get
    /// drawn alone, so copies with different lights still share one draw.
    /// </summary>
    public const string InstanceLightsAttribute = "instanceLights0", InstanceLightsAttribute2 = "instanceLights1";

    /// <summary>
    /// Both stages of a program need the same variant: with Shadows set, this one writes
    /// fragLightSpace and the fragment stage reads it. Bump changes only the header here.
    /// </summary>
    public static string LitVertex(int variant) => Header(variant) + LitVertexBody;

    /// <summary>
    /// Instanced changes only the header here, since the fragment body never tests it; Bump and
    /// Shadows each add uniforms and work per pixel.
    /// </summary>
    public static string LitFragment(int variant) => Header(variant) + LitFragmentBody;

    /// <summary>
    /// GLSL wants the version line ahead of all other code, so the bodies carry none and must
    /// follow this text. Variant 3 (Bump and Shadows) gives the version line, then BUMP, then
    /// SHADOWS; variant 0 gives the version line alone.
    /// </summary>
    static string Header(int variant) =>
        "#version 330\n"
        + ((variant & Bump) != 0 ? "#define BUMP\n" : "")
        + ((variant & Shadows) != 0 ? "#define SHADOWS\n" : "")
        + ((variant & Instanced) != 0 ? "#define INSTANCED\n" : "");

    const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 viewProj;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        in vec4 instanceLights0;
        in vec4 instanceLights1;
        flat out vec4 fragLights0;
        flat out vec4 fragLights1;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        #ifdef SHADOWS
        uniform mat4 lightVP;
        out vec4 fragLightSpace;
        #endif
        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            // The inverse transpose up to a factor, which the normalize below takes out: three
            // cross products a vertex instead of a matrix inverse (the vertices are shaded on
            // the thread that issues the draw). The determinant's sign keeps a mirrored copy's
            // normals pointing out.
            mat3 m = mat3(model);
            mat3 normalMatrix = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            normalMatrix *= sign(dot(m[0], normalMatrix[0]));
            fragLights0 = instanceLights0;
            fragLights1 = instanceLights1;
        #else
            mat4 model = matModel;
            mat3 normalMatrix = mat3(matNormal);
        #endif
            vec4 world = model * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(normalMatrix * vertexNormal);
        #ifdef SHADOWS
            fragLightSpace = lightVP * world;
        #endif
            gl_Position = viewProj * world;
        }
        """;

    const string LitFragmentBody = """
        #define MAX_LIGHTS 8
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;   // main texture (white when the material has none)
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform vec2 mainOffset;
        uniform vec2 tiling;
        uniform float smoothness;
        uniform int dirCount;                 // lights [0, dirCount) are directional, the rest up to lightCount are points
        uniform int lightCount;
        uniform vec4 lightPos[MAX_LIGHTS];    // xyz: direction the light shines along (directional) or position (point)
        uniform vec4 lightColor[MAX_LIGHTS];  // rgb colour times intensity; w: range
        #ifdef BUMP
        uniform sampler2D texture2;           // bump (height) map
        uniform vec2 bumpOffset;
        #endif
        #ifdef INSTANCED
        flat in vec4 fragLights0;
        flat in vec4 fragLights1;
        #endif
        #ifdef SHADOWS
        in vec4 fragLightSpace;
        uniform sampler2D shadowMap;
        uniform int shadowLight;              // the directional light that casts the shadow map, -1 for none
        uniform float shadowTexel;
        #endif
        out vec4 finalColor;

        #ifdef SHADOWS
        float unpackDepth(vec4 c) { return dot(c.rgb, vec3(1.0, 1.0 / 255.0, 1.0 / 65025.0)); }

        float shadowFactor(vec3 n, vec3 l)
        {
            vec3 p = fragLightSpace.xyz / fragLightSpace.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.004 * (1.0 - dot(n, l)), 0.0015);
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                {
                    float d = unpackDepth(texture(shadowMap, p.xy + vec2(x, y) * shadowTexel));
                    lit += p.z - bias > d ? 0.0 : 1.0;
                }
            return lit / 9.0;
        }
        #endif

        void addLight(vec3 n, vec3 v, vec3 l, vec3 c, float atten, float shininess, inout vec3 diffuse, inout vec3 specular)
        {
            float nl = dot(n, l);
            diffuse += c * max(nl, 0.0) * atten;
            vec3 h = normalize(l + v);
            // No highlight on the side turned away from the light.
            specular += c * pow(max(dot(n, h), 0.0), shininess) * smoothness * 0.6 * atten * step(0.0, nl);
        }

        // Colours up to the knee stay as they are; brighter ones bend towards white instead of
        // clipping flat, so a floor under a strong lamp keeps its shading.
        vec3 rolloff(vec3 c)
        {
            // A rational curve: as smooth as an exponential at the knee, and cheaper per pixel.
            const float knee = 0.85;
            vec3 over = max(c - knee, 0.0);
            return min(c, knee) + (1.0 - knee) * over / (over + (1.0 - knee));
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord * tiling + mainOffset) * colDiffuse;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
        #ifdef BUMP
            {
                // Bump mapping from the height map's screen-space slope: no tangents needed.
                vec2 uv = fragTexCoord * tiling + bumpOffset;
                float hgt = texture(texture2, uv).r;
                vec3 dpx = dFdx(fragPosition), dpy = dFdy(fragPosition);
                float dhx = dFdx(hgt), dhy = dFdy(hgt);
                vec3 r1 = cross(dpy, n), r2 = cross(n, dpx);
                float det = dot(dpx, r1);
                vec3 grad = sign(det) * (dhx * r1 + dhy * r2);
                n = normalize(abs(det) * n - grad * 1.5);
            }
        #endif
            vec3 v = normalize(viewPos - fragPosition);
            vec3 diffuse = ambient;
            vec3 specular = vec3(0.0);
            float shininess = mix(8.0, 96.0, smoothness);
        #ifdef SHADOWS
            float shadow = shadowLight >= 0 ? shadowFactor(n, -normalize(lightPos[shadowLight].xyz)) : 1.0;
        #endif
        #ifdef INSTANCED
            // This copy's own lights, by slot: a directional light (w 0) and a point light (w 1)
            // are the same sum with selects, not branches, which a software GL would run both of.
            for (int k = 0; k < MAX_LIGHTS; k++)
            {
                int i = int(k < 4 ? fragLights0[k] : fragLights1[k - 4]);
                if (i < 0) break;
                bool point = lightPos[i].w > 0.5;
                vec3 d = point ? lightPos[i].xyz - fragPosition : -lightPos[i].xyz;
                float dist = length(d);
                float x = dist / max(lightColor[i].w, 1e-3);
                float fall = clamp(1.0 - x * x, 0.0, 1.0);
                float atten = point ? fall * fall / (1.0 + 4.0 * x * x) : 1.0;
        #ifdef SHADOWS
                if (i == shadowLight) atten = shadow;
        #endif
                addLight(n, v, d / max(dist, 1e-4), lightColor[i].rgb, atten, shininess, diffuse, specular);
            }
        #else
            for (int i = 0; i < dirCount; i++)
            {
                float atten = 1.0;
        #ifdef SHADOWS
                if (i == shadowLight) atten = shadow;
        #endif
                addLight(n, v, -normalize(lightPos[i].xyz), lightColor[i].rgb, atten, shininess, diffuse, specular);
            }
            for (int i = dirCount; i < lightCount; i++)
            {
                vec3 d = lightPos[i].xyz - fragPosition;
                float dist = length(d);
                float x = dist / max(lightColor[i].w, 1e-3);
                float atten = clamp(1.0 - x * x, 0.0, 1.0);
                atten = atten * atten / (1.0 + 4.0 * x * x);
                addLight(n, v, d / max(dist, 1e-4), lightColor[i].rgb, atten, shininess, diffuse, specular);
            }
        #endif
            finalColor = vec4(rolloff(base.rgb * diffuse + specular + emission), base.a);
        }
        """;

    /// <summary>
    /// ShaderVariants looks the matrix up by the name mvp, and ShadowPass sets it again for each
    /// caster. No texture coordinates pass through, so a shadow follows the mesh, not its picture's
    /// alpha.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            // Depth packed into 24 bits of colour; alpha stays 1 so nothing blends it away.
            vec3 enc = fract(gl_FragCoord.z * vec3(1.0, 255.0, 65025.0));
            enc -= enc.yzz * vec3(1.0 / 255.0, 1.0 / 255.0, 0.0);
            finalColor = vec4(enc, 1.0);
        }
        """;
    /// <summary>
    /// The edge filter over the finished scene picture, drawn as it is copied to the window:
    /// where the brightness changes across a pixel it blends along the edge, never across it.
    /// Branch-free, as a software GL would run both sides of a branch anyway; nine reads a pixel.
    /// </summary>
    public const string EdgeFilterFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;   // one pixel of the picture in texture coordinates
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        void main()
        {
            vec2 uv = fragTexCoord;
            // Half a pixel off each corner: with linear filtering each read is the mean of a 2x2 block.
            vec3 nw = texture(texture0, uv + vec2(-0.5, -0.5) * texel).rgb;
            vec3 ne = texture(texture0, uv + vec2(0.5, -0.5) * texel).rgb;
            vec3 sw = texture(texture0, uv + vec2(-0.5, 0.5) * texel).rgb;
            vec3 se = texture(texture0, uv + vec2(0.5, 0.5) * texel).rgb;
            vec3 m = texture(texture0, uv).rgb;
            float lnw = luma(nw), lne = luma(ne), lsw = luma(sw), lse = luma(se), lm = luma(m);
            float lo = min(lm, min(min(lnw, lne), min(lsw, lse)));
            float hi = max(lm, max(max(lnw, lne), max(lsw, lse)));
            // Across the steepest change of brightness lies the edge; the blend runs along it.
            vec2 dir = vec2((lsw + lse) - (lnw + lne), (lnw + lsw) - (lne + lse));
            // Flat or faint neighbourhoods give a short step, so they stay as they are.
            float reduce = max((lnw + lne + lsw + lse) * 0.03125, 1.0 / 128.0);
            dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), -8.0, 8.0) * texel;
            vec3 a = 0.5 * (texture(texture0, uv - dir / 6.0).rgb + texture(texture0, uv + dir / 6.0).rgb);
            vec3 b = 0.5 * a + 0.25 * (texture(texture0, uv - dir * 0.5).rgb + texture(texture0, uv + dir * 0.5).rgb);
            float lb = luma(b);
            // A wide blend that leaves the neighbourhood's range crossed a second edge: keep the narrow one.
            finalColor = vec4((lb < lo || lb > hi) ? a : b, 1.0);
        }
        """;
}
