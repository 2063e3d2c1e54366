/*
 * Holds the GLSL for the lit pass as a vertex and fragment pair that SceneRenderer compiles
 * together and looks up by uniform name, so a renamed uniform must change in both places. The
 * vertex stage hands world position, normal and light-space position to the fragment stage, whose
 * inputs must keep the same names and types. Both stages branch on the same mode number, which
 * follows ShadeMode. If the pair does not compile, the renderer falls back to unlit drawing
 * without shadows.
 */
namespace Somersault.Desktop.Rendering;

/// <summary>GLSL 330 sources of the scene's shaders.</summary>
internal static class Shaders
{
    /// <summary>
    /// The attributes and the matView, matProjection, matModel and matNormal uniforms carry names
    /// raylib binds by itself; SceneRenderer sets the rest. The swell is applied in world space
    /// before the outputs are written, so shading, shadow lookup and screen position all use the
    /// moved surface. With both sines at 1, wave is 1 and the surface rises 0.04.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightVP;
        uniform int mode;
        uniform float time;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragLight;
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 normal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            if (mode == 2)
            {
                // Water: a slow swell of the surface, and the normal tilted to match it.
                float wave = sin(world.x * 1.3 + time * 1.7) * 0.5 + sin(world.z * 1.1 - time * 1.3) * 0.5;
                world.y += wave * 0.04;
                normal = normalize(normal + vec3(cos(world.x * 1.3 + time * 1.7) * 0.08, 0.0, -cos(world.z * 1.1 - time * 1.3) * 0.08));
            }
            fragPosition = world.xyz;
            fragNormal = normal;
            fragLight = lightVP * world;
            gl_Position = matProjection * matView * world;
        }
        """;

    /// <summary>
    /// Mode 3 returns early with haze but no lighting. Otherwise shade scales the diffuse light and
    /// highlight but not the ambient, so shadowed surfaces keep some colour. shadowFactor averages
    /// nine depth comparisons: three blocked samples give 6/9, about 0.67. Points outside the map
    /// count as lit, and the bias, 0.0004 facing the light and 0.0015 edge-on, keeps surfaces from
    /// shadowing themselves. Haze starts 30 units from the eye; at 145, f is 0.5 and the fog share
    /// 0.6, levelling off at 0.8 from 260.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragLight;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform int mode;
        uniform int useShadow;
        uniform float shadowTexel;
        uniform sampler2D shadowMap;
        uniform vec3 fogColor;
        out vec4 finalColor;

        // Far scenery melts into the sky's horizon colour, which gives the world its depth.
        vec3 haze(vec3 colour)
        {
            float d = length(viewPos - fragPosition);
            float f = clamp((d - 30.0) / 230.0, 0.0, 1.0);
            return mix(colour, fogColor, f * (2.0 - f) * 0.8);
        }

        float shadowFactor(vec3 n, vec3 l)
        {
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float bias = max(0.0015 * (1.0 - dot(n, l)), 0.0004);
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += (p.z - bias > texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r) ? 0.0 : 1.0;
            return lit / 9.0;
        }

        void main()
        {
            if (mode == 3) { finalColor = vec4(haze(colDiffuse.rgb), colDiffuse.a); return; }
            vec3 n = normalize(fragNormal);
            vec3 l = normalize(-lightDir);
            float diffuse = max(dot(n, l), 0.0);
            float shade = useShadow == 1 ? shadowFactor(n, l) : 1.0;
            vec3 ambient = mix(groundColor, skyColor, n.y * 0.5 + 0.5) * 0.45;
            vec3 colour = colDiffuse.rgb * (ambient + diffuse * shade * 0.75);
            float alpha = colDiffuse.a;
            if (mode == 1 || mode == 2)
            {
                vec3 v = normalize(viewPos - fragPosition);
                vec3 h = normalize(l + v);
                float highlight = pow(max(dot(n, h), 0.0), mode == 2 ? 80.0 : 32.0) * shade;
                colour += vec3(highlight) * (mode == 2 ? 0.8 : 0.35);
                if (mode == 2)
                {
                    float fresnel = pow(1.0 - max(dot(n, v), 0.0), 3.0);
                    colour = mix(colour, skyColor, fresnel * 0.5);
                    alpha = clamp(alpha + fresnel * 0.3, 0.0, 1.0);
                }
            }
            finalColor = vec4(haze(colour), alpha);
        }
        """;
}
