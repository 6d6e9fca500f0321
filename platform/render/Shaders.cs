namespace Platform.Render;

/// <summary>GLSL sources of the scene pass (desktop OpenGL 3.3).</summary>
internal static class Shaders
{
    public const int MaxLights = 8;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        uniform mat4 shadowMatrix;
        uniform vec3 shadowDir;
        uniform vec4 shadowBias;
        out vec4 fragShadow;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            // the point moved out of its surface, the more the more it turns from the light
            float cosToLight = dot(fragNormal, -shadowDir);
            fragShadow = shadowMatrix * vec4(fragPosition + fragNormal * shadowBias.w * sqrt(clamp(1.0 - cosToLight * cosToLight, 0.0, 1.0)), 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The lit vertex stage for many copies of one mesh in one draw: each copy brings its own placement,
    /// its product with the view and projection, its normal matrix and colour (the fragment stage is
    /// <see cref="LitFragment"/>, its colDiffuse left white).</summary>
    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceMvp;
        in mat4 instanceTransform;
        in mat3 instanceNormal;
        in vec4 instanceColor;
        uniform vec4 uvTransform;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        uniform mat4 shadowMatrix;
        uniform vec3 shadowDir;
        uniform vec4 shadowBias;
        out vec4 fragShadow;
        void main()
        {
            fragPosition = vec3(instanceTransform * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor * instanceColor;
            fragNormal = normalize(instanceNormal * vertexNormal);
            // the point moved out of its surface, the more the more it turns from the light
            float cosToLight = dot(fragNormal, -shadowDir);
            fragShadow = shadowMatrix * vec4(fragPosition + fragNormal * shadowBias.w * sqrt(clamp(1.0 - cosToLight * cosToLight, 0.0, 1.0)), 1.0);
            gl_Position = instanceMvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        #define MAX_LIGHTS 8
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform int lit;
        uniform int fogOn;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int lightCount;
        uniform vec4 lightPos[MAX_LIGHTS];
        uniform vec3 lightColor[MAX_LIGHTS];
        uniform float lightRange[MAX_LIGHTS];
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        in vec4 fragShadow;
        uniform sampler2DShadow texture1;
        uniform int shadowLight;
        uniform vec4 shadowBias;
        uniform vec3 shadowMap;
        out vec4 finalColor;

        // How much of the shadow light reaches the point (0 to 1): the map's depths compared with the point's over a
        // 3x3 box of taps, each filtered between its four texels, which is 4x4 texels weighted (1-f, 1, 1, f) each way by
        // where the point lies in its texel: read as four filtered comparisons, each two by two of those texels.
        float sunlight(vec3 n, vec3 l)
        {
            float dist = length(viewPos - fragPosition);
            if (dist >= shadowMap.z) return 1.0;
            vec3 p = fragShadow.xyz / fragShadow.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.y <= 0.0 || p.x >= 1.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float c = max(dot(n, -l), 1e-4);
            float slope = min(sqrt(max(1.0 - c * c, 0.0)) / c, shadowBias.z);
            float depth = p.z - shadowBias.x - shadowBias.y * slope;
            vec2 t = p.xy * shadowMap.x - 0.5;
            vec2 b = floor(t);
            vec2 f = t - b;
            vec2 wa = 2.0 - f, wb = 1.0 + f;
            vec2 ca = (b - 0.5 + 1.0 / wa) / shadowMap.x;
            vec2 cb = (b + 1.5 + f / wb) / shadowMap.x;
            float lit = wa.x * wa.y * texture(texture1, vec3(ca.x, ca.y, depth))
                + wb.x * wa.y * texture(texture1, vec3(cb.x, ca.y, depth))
                + wa.x * wb.y * texture(texture1, vec3(ca.x, cb.y, depth))
                + wb.x * wb.y * texture(texture1, vec3(cb.x, cb.y, depth));
            lit /= 9.0;
            // fading out towards the end of the shadow distance
            return mix(lit, 1.0, clamp((dist - shadowMap.y) / (shadowMap.z - shadowMap.y), 0.0, 1.0));
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 rgb = base.rgb;
            if (lit == 1)
            {
                vec3 n = normalize(fragNormal);
                vec3 light = ambient;
                for (int i = 0; i < MAX_LIGHTS; i++)
                {
                    if (i >= lightCount) break;
                    if (lightPos[i].w == 0.0)
                    {
                        float d = max(dot(n, -lightPos[i].xyz), 0.0);
                        if (i == shadowLight && d > 0.0) d *= sunlight(n, lightPos[i].xyz);
                        light += lightColor[i] * d;
                    }
                    else
                    {
                        vec3 d = lightPos[i].xyz - fragPosition;
                        float dist = length(d);
                        float att = clamp(1.0 - dist / lightRange[i], 0.0, 1.0);
                        light += lightColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * att * att;
                    }
                }
                rgb = base.rgb * light;
            }
            rgb += emission;
            if (fogOn == 1)
            {
                float dist = length(viewPos - fragPosition);
                float f = fogRange.y > fogRange.x
                    ? clamp((fogRange.y - dist) / (fogRange.y - fogRange.x), 0.0, 1.0)
                    : (dist < fogRange.x ? 1.0 : 0.0);
                rgb = mix(fogColor, rgb, f);
            }
            finalColor = vec4(rgb, base.a);
        }
        """;

    /// <summary>The shadow map's pass: depth only, one mesh a draw.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>The shadow map's pass for many copies of one mesh in one draw (laid out as <see cref="LitInstancedVertex"/>'s first
    /// attribute). The copies' matrix sits past the locations the library gives a mesh's own attributes: left to the
    /// linker it would take theirs, and unhooking it after the draw would unhook the mesh's normals and colours.</summary>
    public const string DepthInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 12) in mat4 instanceMvp;
        void main() { gl_Position = instanceMvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        void main() { }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            // at the far end of the depth range, so that drawn after the scene it fills only what nothing covers
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w * 0.9999999, p.w);
        }
        """;

    public const string SkyFragment = """
        #version 330
        uniform mat4 invViewProj;
        uniform vec4 viewRect;
        uniform vec3 topColor;
        uniform vec3 horizonColor;
        uniform vec3 bottomColor;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = (gl_FragCoord.xy - viewRect.xy) / viewRect.zw * 2.0 - 1.0;
            vec4 a = invViewProj * vec4(ndc, -1.0, 1.0);
            vec4 b = invViewProj * vec4(ndc, 1.0, 1.0);
            vec3 dir = normalize(b.xyz / b.w - a.xyz / a.w);
            vec3 c = dir.y >= 0.0 ? mix(horizonColor, topColor, sqrt(dir.y)) : mix(horizonColor, bottomColor, sqrt(-dir.y));
            finalColor = vec4(c, 1.0);
        }
        """;
}
