namespace Dravok.Engine.Raylib;

/// <summary>The lighting shader: a lambert term from one sun, ambient, and a few point lights with a soft falloff.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform int unlit;
        uniform int pointCount;
        uniform vec3 pointPos[8];
        uniform vec3 pointColor[8];
        uniform float pointRange[8];
        out vec4 finalColor;
        void main()
        {
            if (unlit == 1) { finalColor = colDiffuse; return; }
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
            finalColor = vec4(colDiffuse.rgb * light, colDiffuse.a);
        }
        """;
}
