namespace Vexil.Desktop;

/// <summary>
/// The scene shader: one directional light, ambient light and distance fog, worked out per vertex and
/// interpolated across each triangle. Positions, normals, light and camera are all in the z-mirrored
/// space the batch writes. A normal's length says how the vertex is lit: zero is unlit (fog only),
/// one is smooth with a soft highlight, two is a flat face without one.
/// </summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform vec3 cameraPosition;
        out vec4 fragColor;

        void main()
        {
            vec3 lit = vertexColor.rgb;
            float len = length(vertexNormal);
            if (len > 0.5)
            {
                vec3 n = vertexNormal / len;
                float diffuse = max(dot(n, toLight), 0.0);
                lit = vertexColor.rgb * (ambientColor + lightColor * diffuse);
                if (len < 1.5)
                {
                    vec3 toEye = cameraPosition - vertexPosition;
                    float eyeLen = length(toEye);
                    if (eyeLen > 1e-12) toEye /= eyeLen;
                    vec3 halfway = toLight + toEye;
                    float halfLen = length(halfway);
                    if (halfLen > 1e-12)
                    {
                        float h = max(dot(n, halfway / halfLen), 0.0);
                        float h2 = h * h, h4 = h2 * h2, h8 = h4 * h4;
                        lit += lightColor * (h8 * h8 * h8 * 0.15);
                    }
                }
            }
            float fog = clamp((distance(vertexPosition, cameraPosition) - fogRange.x) / fogRange.y, 0.0, 1.0);
            fragColor = vec4(clamp(mix(lit, fogColor, fog), 0.0, 1.0), vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;

        void main()
        {
            finalColor = fragColor * colDiffuse;
        }
        """;
}
