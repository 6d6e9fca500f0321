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
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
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
        void main()
        {
            fragPosition = vec3(instanceTransform * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor * instanceColor;
            fragNormal = normalize(instanceNormal * vertexNormal);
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
        out vec4 finalColor;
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
                        light += lightColor[i] * max(dot(n, -lightPos[i].xyz), 0.0);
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
