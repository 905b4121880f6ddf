namespace Tarmac.Desktop;

/// <summary>
/// The lit shader (Lambert plus ambient, a sun highlight by roughness and metalness, the sky's reflection,
/// emissive light, point and spot lights, the sun's shadow map and distance fog), with the curved-world bend;
/// the shadow casters' depth shader and the sky dome's.
/// </summary>
internal static class Shaders
{
    public const int MaxLights = 8;

    /// <summary>The lit vertex shader; with shadows it also places the vertex in the sun's shadow map.</summary>
    public static string Vertex(int shadows) => VertexTemplate.Replace("#version 330", $"#version 330\n#define SHADOWS {shadows}\n{BendDefine}");

    /// <summary>
    /// The curved-world bend both vertex shaders apply, with the levelling-off distance squared and the highest rise
    /// the CPU side uses (LampReach.Bend): with the square of the ground distance from the camera beyond curveDist,
    /// levelling off far out, a rise eased into BEND_MAX_RISE.
    /// </summary>
    private static string BendDefine =>
        "#define BEND_REACH2 " + (LampReach.BendReach * LampReach.BendReach).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) +
        "\n#define BEND_MAX_RISE " + LampReach.MaxRise.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + BendFunction;

    private const string BendFunction = """

        uniform vec3 camPos;
        uniform float curved;
        uniform float curvatureX;
        uniform float curvatureY;
        uniform float curveDist;
        vec4 bend(vec4 wp)
        {
            if (curved > 0.5)
            {
                vec3 d = wp.xyz - camPos;
                float z = max(0.0, length(d.xz) - curveDist);
                float b = z * z * BEND_REACH2 / (BEND_REACH2 + z * z);
                float rise = b * curvatureY;
                wp.x += b * curvatureX;
                wp.y += rise > 0.0 ? BEND_MAX_RISE * tanh(rise / BEND_MAX_RISE) : rise;
            }
            return wp;
        }
        """;

    private const string VertexTemplate = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform mat4 matNormal;
        uniform vec2 texScale;
        uniform mat4 lightVP;
        out vec3 fragPos;
        out vec2 fragUv;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec4 fragLight;
        void main()
        {
            vec4 wp = bend(matModel * vec4(vertexPosition, 1.0));
            fragPos = wp.xyz;
            fragUv = vertexTexCoord * texScale;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
        #if SHADOWS > 0
            fragLight = lightVP * wp;
        #endif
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
    public static string Fragment(int lights, bool textured = true, int shadows = 0, bool glossy = false) =>
        FragmentTemplate.Replace("#version 330", $"#version 330\n#define LIGHTS {Math.Clamp(lights, 0, MaxLights)}\n#define TEXTURED {(textured ? 1 : 0)}\n#define SHADOWS {shadows}\n#define GLOSSY {(glossy ? 1 : 0)}");

    private const string FragmentTemplate = """
        #version 330
        in vec3 fragPos;
        in vec2 fragUv;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec4 fragLight;
        uniform sampler2D texture0;
        #if SHADOWS > 0
        uniform sampler2DShadow shadowMap;
        #endif
        uniform vec4 colDiffuse;
        uniform float unlit;
        uniform float vertexAlpha;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 camPos;
        uniform vec3 surface;
        uniform vec3 emissive;
        uniform vec3 skyZenith;
        uniform vec3 skyHorizon;
        uniform vec3 fogColor;
        uniform vec3 fogRange;
        uniform float shadowTexel;
        #if LIGHTS > 0
        uniform vec4 lightPos[LIGHTS];
        uniform vec4 lightColor[LIGHTS];
        uniform vec4 lightDir[LIGHTS];
        #endif
        out vec4 finalColor;

        // 1 where the sun reaches the pixel, 0 in a caster's shadow; outside the map the sun reaches.
        float sunLight(float ndl)
        {
        #if SHADOWS > 0
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = 0.0004 + 0.0016 * (1.0 - ndl);
            // Each read compares four texels and blends them (the map compares in hardware).
        #if SHADOWS == 1
            return texture(shadowMap, vec3(p.xy, p.z - bias));
        #else
            float lit = 0.0;
            for (int i = 0; i < 4; i++)
            {
                vec2 o = vec2(i == 1 || i == 3 ? 1.0 : -1.0, i >= 2 ? 1.0 : -1.0) * 0.75 * shadowTexel;
                lit += texture(shadowMap, vec3(p.xy + o, p.z - bias)) * 0.25;
            }
            return lit;
        #endif
        #else
            return 1.0;
        #endif
        }

        vec3 fogged(vec3 c)
        {
            float f = clamp((length(fragPos - camPos) - fogRange.x) * fogRange.y, 0.0, 1.0) * fogRange.z;
            return mix(c, fogColor, f);
        }

        void main()
        {
        #if TEXTURED
            vec4 base = texture(texture0, fragUv) * colDiffuse * vec4(fragColor.rgb, 1.0);
        #else
            vec4 base = colDiffuse * vec4(fragColor.rgb, 1.0);
        #endif
            if (vertexAlpha > 0.5) base.a *= fragColor.a;
            if (unlit > 0.5) { finalColor = vec4(fogged(base.rgb), base.a); return; }
            vec3 n = normalize(fragNormal);
            // The world's front faces reach GL as back faces (see GlSpace); only a GL front face is seen from behind.
            if (gl_FrontFacing) n = -n;
            float ndl = max(dot(n, -sunDir), 0.0);
            float sun = ndl > 0.0 ? sunLight(ndl) : 0.0;
            float metal = surface.x, gloss = 1.0 - surface.y;
            vec3 light = ambient + sunColor * ndl * sun;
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
            vec3 c = base.rgb * light * (1.0 - 0.85 * metal);
            // Highlights and reflections are built in only for the materials that have them: under the software
            // renderer a branch on a uniform still costs its body on every pixel.
        #if GLOSSY
            {
                vec3 v = normalize(camPos - fragPos);
                vec3 spec = mix(vec3(0.04), base.rgb, metal);
                float shin = exp2(9.0 * gloss + 1.0);
                float hl = pow(max(dot(n, normalize(v - sunDir)), 0.0), shin) * gloss * gloss * (shin + 8.0) * 0.04;
                vec3 r = reflect(-v, n);
                vec3 env = r.y > 0.0 ? mix(skyHorizon, skyZenith, sqrt(r.y)) : skyHorizon * 0.35;
                float fresnel = pow(1.0 - max(dot(n, v), 0.0), 5.0);
                c += spec * sunColor * hl * sun + env * gloss * (spec * (0.25 + 0.6 * metal) + fresnel * 0.35 * (1.0 - metal)) * (0.5 + 0.5 * sun);
            }
        #endif
            finalColor = vec4(fogged(c + emissive), base.a);
        }
        """;

    /// <summary>Writes only depth: the sun's view of the shadow casters, bent as the lit shader bends them.</summary>
    public static string DepthVertex => DepthVertexTemplate.Replace("#version 330", "#version 330\n" + BendDefine);

    private const string DepthVertexTemplate = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        void main()
        {
            gl_Position = matProjection * matView * bend(matModel * vec4(vertexPosition, 1.0));
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// The sky: a dome around the eye at the far plane, drawn after everything else where nothing is. Its colours
    /// are worked out per vertex, so each sky pixel costs no more than a cleared one; the sun is a glow of its own.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec3 skyZenith;
        uniform vec3 skyHorizon;
        uniform vec3 skyGround;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        out vec3 colour;
        void main()
        {
            vec3 d = normalize(vertexPosition);
            vec3 c = d.y > 0.0 ? mix(skyHorizon, skyZenith, pow(d.y, 0.6)) : mix(skyHorizon, skyGround, pow(-d.y, 0.4));
            colour = c + sunColor * pow(max(dot(d, -sunDir), 0.0), 6.0) * 0.18;
            vec4 p = matProjection * vec4(mat3(matView) * vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w * 0.99999, p.w);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec3 colour;
        out vec4 finalColor;
        void main() { finalColor = vec4(colour, 1.0); }
        """;
}
