namespace Workshop.Platform.Raylib;

/// <summary>GLSL 330 sources of the lit surface shader and the shadow depth pass.</summary>
internal static class Shaders
{
    public const int MaxLights = 8;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragLightSpace;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragLightSpace = lightVP * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragLightSpace;
        uniform sampler2D texture0;   // main texture (white when the material has none)
        uniform sampler2D texture2;   // bump (height) map
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform vec3 ambient;
        uniform vec3 emission;
        uniform vec3 viewPos;
        uniform vec2 mainOffset;
        uniform vec2 bumpOffset;
        uniform vec2 tiling;
        uniform int hasBump;
        uniform float smoothness;
        uniform int lightCount;
        uniform vec4 lightPos[MAX_LIGHTS];    // xyz position (point) or direction it shines along (directional); w: 0 directional, 1 point
        uniform vec4 lightColor[MAX_LIGHTS];  // rgb colour times intensity; w: range
        uniform int shadowLight;              // index of the light that casts the shadow map, -1 for none
        uniform float shadowTexel;
        out vec4 finalColor;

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

        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord * tiling + mainOffset);
            vec4 base = tex * colDiffuse;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            if (hasBump == 1)
            {
                // Bump mapping from the height map's screen-space slope: no tangents needed.
                vec2 uv = fragTexCoord * tiling + bumpOffset;
                float h = texture(texture2, uv).r;
                vec3 dpx = dFdx(fragPosition), dpy = dFdy(fragPosition);
                float dhx = dFdx(h), dhy = dFdy(h);
                vec3 r1 = cross(dpy, n), r2 = cross(n, dpx);
                float det = dot(dpx, r1);
                vec3 grad = sign(det) * (dhx * r1 + dhy * r2);
                n = normalize(abs(det) * n - grad * 1.5);
            }
            vec3 v = normalize(viewPos - fragPosition);
            vec3 light = ambient;
            vec3 spec = vec3(0.0);
            float shininess = mix(8.0, 96.0, smoothness);
            for (int i = 0; i < MAX_LIGHTS; i++)
            {
                if (i >= lightCount) break;
                vec3 l;
                float atten = 1.0;
                if (lightPos[i].w < 0.5) l = -normalize(lightPos[i].xyz);
                else
                {
                    vec3 d = lightPos[i].xyz - fragPosition;
                    float dist = length(d);
                    l = d / max(dist, 1e-4);
                    float x = dist / max(lightColor[i].w, 1e-3);
                    atten = clamp(1.0 - x * x, 0.0, 1.0);
                    atten = atten * atten / (1.0 + 4.0 * x * x);
                }
                float ndl = max(dot(n, l), 0.0);
                if (i == shadowLight && ndl > 0.0) atten *= shadowFactor(n, l);
                light += lightColor[i].rgb * ndl * atten;
                vec3 hv = normalize(l + v);
                spec += lightColor[i].rgb * pow(max(dot(n, hv), 0.0), shininess) * smoothness * 0.6 * atten * step(0.0, ndl);
            }
            vec3 color = base.rgb * light + spec + emission;
            finalColor = vec4(color, base.a);
        }
        """;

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
}
