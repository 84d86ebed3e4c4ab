namespace Dravok.Engine.Raylib;

/// <summary>
/// The world shaders. Instanced meshes are placed by their per-instance transform and coloured by
/// their corners times the tint; the batches built on the CPU arrive in world space, tinted. Lit: a lambert term from one sun,
/// ambient, and a few point lights with a soft falloff; a zero normal marks an unlit shape.
/// A renderer's light floor is the least light its lit shapes get (instances: a uniform; batches:
/// the first texture coordinate of each corner), so actors stay readable at night.
/// Everything fades into the horizon colour with distance, so the far cut never shows.
/// By day the light is worked out per corner: flat faces look the same and a software rasteriser
/// has half the values to carry across each triangle. With lamps on it is per pixel, for the pools.
/// On a software GL the day's fog is worked out per corner too, leaving each pixel nothing to compute:
/// there every pixel's work is the CPU's, and the long faces are cut short enough (see
/// <see cref="ShapeMesh.FogSpan"/>) that the blend across them matches the per-pixel one.
/// </summary>
internal static class Shaders
{
    public const int ModeWorld = 0, ModeShadow = 1;

    public enum Kind { Day, Night, Particle }

    /// <summary>
    /// The shader pair; <paramref name="instanced"/> takes each mesh's place from a per-instance transform,
    /// <paramref name="cornerFog"/> fogs the corners instead of the pixels (not at night).
    /// </summary>
    public static (string vertex, string fragment) Source(Kind kind, bool instanced = false, bool cornerFog = false)
    {
        var defines = kind switch
        {
            Kind.Day => "#define CORNER_LIGHT\n",
            Kind.Night => "#define PIXEL_LIGHT\n",
            _ => "#define PARTICLE\n",
        };
        if (instanced) defines += "#define INSTANCED\n";
        if (cornerFog && kind != Kind.Night) defines += "#define CORNER_FOG\n";
        return ("#version 330\n" + defines + Vertex, "#version 330\n" + defines + Fragment);
    }

    /// <summary>
    /// Pictures laid over the window as they are: raylib's own shader would multiply each texel by the
    /// corner colour and the material colour, both white here, which a software GL pays for at every pixel.
    /// </summary>
    public const string CopyFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    private const string Lighting = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int pointCount;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        vec3 lightAt(vec3 n, vec3 position)
        {
            vec3 light = ambient + lightColor * max(dot(n, -lightDir), 0.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 toLight = pointPos[i] - position;
                float dist = length(toLight);
                float fall = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                float facing = dist > 0.0001 ? max(dot(n, toLight / dist), 0.0) * 0.7 + 0.3 : 1.0;
                light += pointColor[i] * fall * fall * facing;
            }
            return light;
        }

        """;

    private const string Vertex = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        uniform vec4 tint;
        uniform float lightFloor;
        #else
        in vec2 vertexTexCoord;
        #endif
        out vec4 fragColor;
        #ifdef CORNER_FOG
        uniform int mode;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        #else
        out vec3 fragPosition;
        #endif
        #ifdef PARTICLE
        out vec2 fragUv;
        #endif
        #ifdef PIXEL_LIGHT
        out vec3 fragNormal;
        out float fragFloor;
        #endif
        #ifdef CORNER_LIGHT
        """ + "\n" + Lighting + "\n" + """
        #endif
        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 normal = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
            fragColor = min(vertexColor * tint, vec4(1.0));
        #else
            // the batches arrive in world space, already tinted
            vec4 world = vec4(vertexPosition, 1.0);
            vec3 normal = vertexNormal;
            fragColor = vertexColor;
        #endif
        #ifndef CORNER_FOG
            fragPosition = world.xyz;
        #endif
        #if defined(INSTANCED)
            float least = lightFloor;
        #elif defined(PARTICLE)
            float least = 0.0;
            fragUv = vertexTexCoord;
        #else
            float least = vertexTexCoord.x;
        #endif
        #ifdef PIXEL_LIGHT
            fragNormal = normal;
            fragFloor = least;
        #endif
        #ifdef CORNER_LIGHT
            if (dot(vertexNormal, vertexNormal) > 0.01) fragColor.rgb *= max(lightAt(normalize(normal), world.xyz), vec3(least));
        #endif
        #ifdef CORNER_FOG
            float fog = smoothstep(fogRange.x, fogRange.y, distance(viewPos, world.xyz));
        #ifndef PARTICLE
            if (mode == 1) fragColor.a *= 1.0 - fog;
            else
        #endif
            fragColor.rgb = mix(fragColor.rgb, fogColor, fog);
        #endif
        #ifdef INSTANCED
            // raylib leaves the model out of mvp when it draws instances
            gl_Position = mvp * world;
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    private const string Fragment = """
        in vec4 fragColor;
        out vec4 finalColor;
        #ifdef PARTICLE
        in vec2 fragUv;
        #endif
        #ifndef CORNER_FOG
        in vec3 fragPosition;
        uniform int mode;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        #endif
        #ifdef PIXEL_LIGHT
        in vec3 fragNormal;
        in float fragFloor;
        """ + "\n" + Lighting + "\n" + """
        #endif
        void main()
        {
            vec4 c = fragColor;
        #ifdef PARTICLE
            // a soft round dot on the square; no discard, it would cost the early depth test
            c.a *= 1.0 - smoothstep(0.55, 1.0, length(fragUv));
        #endif
        #ifdef CORNER_FOG
            finalColor = c;
        #else
            float fog = smoothstep(fogRange.x, fogRange.y, distance(viewPos, fragPosition));
        #ifndef PARTICLE
            if (mode == 1) { finalColor = vec4(c.rgb, c.a * (1.0 - fog)); return; }
        #endif
        #ifdef PIXEL_LIGHT
            if (dot(fragNormal, fragNormal) > 0.01) c.rgb *= max(lightAt(normalize(fragNormal), fragPosition), vec3(fragFloor));
        #endif
            finalColor = vec4(mix(c.rgb, fogColor, fog), c.a);
        #endif
        }
        """;
}
