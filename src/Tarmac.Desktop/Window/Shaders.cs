namespace Tarmac.Desktop;

/// <summary>The lit (Lambert plus ambient, point and spot lights) shader, with the curved-world bend.</summary>
internal static class Shaders
{
    public const int MaxLights = 8;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform mat4 matNormal;
        uniform vec3 camPos;
        uniform float curved;
        uniform float curvatureX;
        uniform float curvatureY;
        uniform float curveDist;
        uniform vec2 texScale;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            if (curved > 0.5)
            {
                // Bend with the square of the ground distance from the camera, beyond curveDist.
                vec3 d = wp.xyz - camPos;
                float z = max(0.0, length(d.xz) - curveDist);
                wp.x += z * z * curvatureX;
                wp.y += z * z * curvatureY;
            }
            fragPos = wp.xyz;
            fragUv = vertexTexCoord * texScale;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = matProjection * matView * wp;
        }
        """;

    /// <summary>
    /// The fragment shader for a fixed number of point and spot lights, with or without a texture.
    /// Both are built in rather than uniforms: under the software renderer a loop with a uniform bound
    /// made every lit pixel about three times dearer, even with no lights at all, and a texture read
    /// is paid even when a uniform branch skips it. Untextured meshes read raylib's white texel, so
    /// leaving the read out gives the same colour.
    /// </summary>
    public static string Fragment(int lights, bool textured = true) =>
        FragmentTemplate.Replace("#version 330", $"#version 330\n#define LIGHTS {Math.Clamp(lights, 0, MaxLights)}\n#define TEXTURED {(textured ? 1 : 0)}");

    private const string FragmentTemplate = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float unlit;
        uniform float vertexAlpha;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        #if LIGHTS > 0
        uniform vec4 lightPos[LIGHTS];
        uniform vec4 lightColor[LIGHTS];
        uniform vec4 lightDir[LIGHTS];
        #endif
        out vec4 finalColor;
        void main()
        {
        #if TEXTURED
            vec4 base = texture(texture0, fragUv) * colDiffuse * vec4(fragColor.rgb, 1.0);
        #else
            vec4 base = colDiffuse * vec4(fragColor.rgb, 1.0);
        #endif
            if (vertexAlpha > 0.5) base.a *= fragColor.a;
            if (unlit > 0.5) { finalColor = base; return; }
            vec3 n = normalize(fragNormal);
            // The world's front faces reach GL as back faces (see GlSpace); only a GL front face is seen from behind.
            if (gl_FrontFacing) n = -n;
            vec3 light = ambient + sunColor * max(dot(n, -sunDir), 0.0);
        #if LIGHTS > 0
            for (int i = 0; i < LIGHTS; i++)
            {
                vec3 l = lightPos[i].xyz - fragPos;
                float d2 = dot(l, l);
                // Most pixels lie beyond a lamp's range, where it adds nothing: skip its cost there.
                if (d2 < lightPos[i].w * lightPos[i].w)
                {
                    float d = sqrt(d2);
                    l /= max(d, 0.0001);
                    float att = clamp(1.0 - d / lightPos[i].w, 0.0, 1.0);
                    att *= att;
                    if (lightColor[i].w > 0.5)
                        att *= smoothstep(lightDir[i].w, lightDir[i].w + 0.05, dot(-l, lightDir[i].xyz));
                    light += lightColor[i].rgb * max(dot(n, l), 0.0) * att;
                }
            }
        #endif
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;
}
