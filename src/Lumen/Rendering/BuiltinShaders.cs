/*
 * Holds the GLSL sources of the built-in shaders and builds one shared Shader object for each.
 * They have the same vertex stage and differ in their fragment stage, name and declared
 * properties. Static initialisers run in textual order, so Common must stay above the shaders, and
 * the shaders above All, which Find searches.
 */
using System.Numerics;

namespace Lumen;

/// <summary>The shaders every engine has: sprites, UI, unlit textured and vertex colour.</summary>
public static class BuiltinShaders
{
    /// <summary>
    /// _MainTex_ST carries the texture scale in xy and the offset in zw: coordinate (0.5, 0.5) with
    /// (2, 2, 0.25, 0) becomes (1.25, 1).
    /// </summary>
    public const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 _MainTex_ST;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string TexturedTinted = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * fragColor * _Color; }
        """;

    /// <summary>
    /// Leaves fragColor out of the product, so vertex colours do not tint the result, unlike in
    /// TexturedTinted.
    /// </summary>
    private const string UnlitTextured = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord) * _Color; }
        """;

    private const string VertexColored = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main() { finalColor = fragColor * _Color; }
        """;

    /// <summary>
    /// Order matters: VertexColor picks _Color by index as Common[1], because its fragment stage
    /// samples no texture. White as the default for _Color leaves the product unchanged.
    /// </summary>
    private static readonly ShaderProperty[] Common =
    [
        new("_MainTex", ShaderPropertyKind.Texture),
        new("_Color", ShaderPropertyKind.Color) { DefaultVector = Vector4.One },
    ];

    public static Shader Sprite { get; } = new("Lumen/Sprite", VertexSource, TexturedTinted, Common) { IsBuiltin = true };

    public static Shader UI { get; } = new("Lumen/UI", VertexSource, TexturedTinted, Common) { IsBuiltin = true };

    public static Shader Unlit { get; } = new("Lumen/Unlit", VertexSource, UnlitTextured, Common) { IsBuiltin = true, RenderQueue = 2000 };

    public static Shader VertexColor { get; } = new("Lumen/VertexColor", VertexSource, VertexColored, [Common[1]]) { IsBuiltin = true };

    /// <summary>What a material falls back to when its own shader is missing or broken.</summary>
    public static Shader Default => Sprite;

    public static IReadOnlyList<Shader> All { get; } = [Sprite, UI, Unlit, VertexColor];

    /// <summary>
    /// The match is exact and case-sensitive, so "lumen/ui" gives null, as does any unknown name.
    /// </summary>
    public static Shader? Find(string name) => All.FirstOrDefault(s => s.Name == name);
}
