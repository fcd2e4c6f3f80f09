/*
 * Holds the GLSL sources that RaylibBackend compiles in OpenWindow. It looks up strength,
 * texelSize and radius by name and sets them in DrawTriangles, so a renamed uniform must change
 * there too.
 */
namespace PoemHost.Engine.Rendering.Raylib;

/// <summary>Fragment shaders of the built-in effects (Raylib's default vertex shader feeds them).</summary>
internal static class RaylibShaders
{
    /// <summary>
    /// Strength 0 keeps the colour and 1 gives full grey: pure red becomes 0.299 in each channel.
    /// Alpha is untouched.
    /// </summary>
    public const string Grayscale = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float strength;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(c.rgb, vec3(g), strength), c.a);
        }
        """;

    /// <summary>
    /// Averages 81 samples with weights falling from 1 at the centre to about 0.018 at the corners.
    /// Radius 8 spaces them 2 texels apart, reaching 8 texels; dividing by the weights keeps the
    /// brightness.
    /// </summary>
    public const string Blur = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 texelSize;
        uniform float radius;
        out vec4 finalColor;
        void main()
        {
            vec4 sum = vec4(0.0);
            float weights = 0.0;
            vec2 stepSize = texelSize * radius / 4.0;
            for (int x = -4; x <= 4; x++)
            for (int y = -4; y <= 4; y++)
            {
                float w = exp(-float(x * x + y * y) / 8.0);
                sum += texture(texture0, fragTexCoord + vec2(x, y) * stepSize) * w;
                weights += w;
            }
            finalColor = sum / weights * colDiffuse * fragColor;
        }
        """;
}
