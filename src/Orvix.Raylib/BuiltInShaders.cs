using Orvix.Assets;

namespace Orvix.Raylib;

/// <summary>The GLSL forms of the shaders the engine itself names; the renderer knows them from the start.</summary>
internal static class BuiltInShaders
{
    /// <summary>What would have been drawn, turned to its Rec. 601 luminance; alpha stays.</summary>
    public const string Grey = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            float luminance = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(vec3(luminance), c.a);
        }
        """;

    public static IReadOnlyDictionary<string, string> All { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [Shader.GreyName] = Grey,
    };
}
