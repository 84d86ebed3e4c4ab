namespace Dravok.Engine.Raylib;

/// <summary>
/// The world shader. Vertices arrive already in world space. Lit: a lambert term from one sun,
/// ambient, and a few point lights with a soft falloff; a zero normal marks an unlit shape.
/// Everything fades into the horizon colour with distance, so the far cut never shows.
/// </summary>
internal static class Shaders
{
    public const int ModeWorld = 0, ModeShadow = 1, ModeParticle = 2;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragUv;
        void main()
        {
            fragPosition = vertexPosition;
            fragNormal = vertexNormal;
            fragColor = vertexColor;
            fragUv = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragUv;
        uniform int mode;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int pointCount;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 c = fragColor;
            float fog = smoothstep(fogRange.x, fogRange.y, distance(viewPos, fragPosition));
            if (mode == 1) { finalColor = vec4(c.rgb, c.a * (1.0 - fog)); return; }
            if (mode == 2)
            {
                // a soft round dot on the square
                float r = length(fragUv);
                // no discard: it would cost the early depth test everywhere
                c.a *= 1.0 - smoothstep(0.55, 1.0, r);
            }
            else if (dot(fragNormal, fragNormal) > 0.01)
            {
                vec3 n = normalize(fragNormal);
                vec3 light = ambient + lightColor * max(dot(n, -lightDir), 0.0);
                for (int i = 0; i < pointCount; i++)
                {
                    vec3 toLight = pointPos[i] - fragPosition;
                    float dist = length(toLight);
                    float fall = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                    float facing = dist > 0.0001 ? max(dot(n, toLight / dist), 0.0) * 0.7 + 0.3 : 1.0;
                    light += pointColor[i] * fall * fall * facing;
                }
                c.rgb *= light;
            }
            finalColor = vec4(mix(c.rgb, fogColor, fog), c.a);
        }
        """;
}
