/*
 * Covers materials as bags of named values, with no engine or backend needed. A read takes the
 * value set on the material, then the default its shader declares, and failing both gives a
 * neutral value and logs an error. Two of the named values also select the blend state, and the
 * render queue comes from the shader until the material sets its own.
 */
using System.Numerics;

namespace Lumen.Tests.Rendering;

public sealed class MaterialTests
{
    [Fact]
    public void PropertyBagSetsAndReadsByName()
    {
        // The shader declares only _Alpha, so the other names below show that a material accepts
        // properties its shader does not list.
        var shader = new Shader("Test", null, "void main(){}", [new ShaderProperty("_Alpha", ShaderPropertyKind.Float) { DefaultFloat = 0.7f }]);
        var m = new Material(shader) { Name = "m" };
        var tex = new Texture2D(2, 2);
        var matrix = Matrix4x4.CreateTranslation(1, 2, 3);

        m.SetFloat("_Cutoff", 0.25f);
        m.SetColor("_Color", Color.Red);
        m.SetVector("_Dir", new Vector4(1, 2, 3, 4));
        m.SetMatrix("_ProjMatrix", matrix);
        m.SetTexture("_MaskTex", tex);
        m.SetTextureOffset("_MaskTex", new Vector2(0.5f, 0));
        m.SetTextureScale("_MaskTex", new Vector2(2, 2));
        m.SetInt("_CullMode", 2);

        Assert.Equal(0.25f, m.GetFloat("_Cutoff"));
        Assert.Equal(Color.Red, m.GetColor("_Color"));
        // The Color property and the "_Color" entry are the same value.
        Assert.Equal(Color.Red, m.Color);
        Assert.Equal(new Vector4(1, 2, 3, 4), m.GetVector("_Dir"));
        Assert.Equal(matrix, m.GetMatrix("_ProjMatrix"));
        Assert.Same(tex, m.GetTexture("_MaskTex"));
        Assert.Equal(new Vector2(0.5f, 0), m.GetTextureOffset("_MaskTex"));
        Assert.Equal(new Vector2(2, 2), m.GetTextureScale("_MaskTex"));
        Assert.Equal(2, m.GetInt("_CullMode"));
        Assert.Equal(0.7f, m.GetFloat("_Alpha"));             // shader default
        Assert.True(m.HasProperty("_Alpha"));
        // A name counts as present when the shader declares it or the material has set it.
        Assert.True(m.HasProperty("_Cutoff"));
        Assert.False(m.HasProperty("_Nothing"));

        m.SetTexture("_MaskTex", null);
        Assert.Equal(new Vector2(2, 2), m.GetTextureScale("_MaskTex"));   // replacing the texture keeps its scale

        // The copy starts with the source's values but keeps its own bag, so the new cutoff of 1
        // does not reach the original.
        var copy = new Material(m);
        copy.SetFloat("_Cutoff", 1);
        Assert.Equal(0.25f, m.GetFloat("_Cutoff"));
        Assert.Equal(2, copy.GetInt("_CullMode"));
    }

    [Fact]
    public void MissingPropertyIsLoggedOnceAndGivesNeutralValue()
    {
        var errors = new List<string>();
        // The log is static, so entries from elsewhere can arrive, possibly on another thread.
        // Hence the filter on the quoted name and the lock around the list.
        void OnLog(LogEntry e) { if (e.Level == LogLevel.Error && e.Message.Contains("'_Missing'")) lock (errors) errors.Add(e.Message); }
        // The subscription outlives the test unless removed, so the finally block drops it even
        // when an assertion fails.
        Log.Subscribe(OnLog);
        try
        {
            var m = new Material { Name = "lonely" };
            Assert.Equal(0, m.GetFloat("_Missing"));
            Assert.Equal(0, m.GetFloat("_Missing"));
            // The name has already been reported by the float reads, so asking for it as a texture
            // adds no second error.
            Assert.Null(m.GetTexture("_Missing"));
        }
        finally { Log.Unsubscribe(OnLog); }
        var line = Assert.Single(errors);
        Assert.Contains("lonely", line);
    }

    /// <summary>
    /// The numbers select the factors: 0 is zero, 1 is one, 5 is source alpha and 10 is one minus
    /// source alpha.
    /// </summary>
    [Theory]
    [InlineData(5, 10, BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha)]
    [InlineData(0, 10, BlendFactor.Zero, BlendFactor.OneMinusSrcAlpha)]
    [InlineData(1, 0, BlendFactor.One, BlendFactor.Zero)]
    [InlineData(5, 1, BlendFactor.SrcAlpha, BlendFactor.One)]
    public void BlendPropertiesDecideTheBlendState(int src, int dst, BlendFactor s, BlendFactor d)
    {
        var m = new Material();
        // With neither property set the material uses ordinary alpha blending; the two values then
        // replace it for colour and alpha alike.
        Assert.Equal(BlendState.Alpha, m.EffectiveBlend);
        m.SetFloat("_BlendSrc", src);
        m.SetFloat("_BlendDst", dst);
        Assert.Equal(BlendState.Uniform(s, d), m.EffectiveBlend);
    }

    [Fact]
    public void RenderQueueComesFromShaderUnlessSet()
    {
        var m = new Material(BuiltinShaders.Unlit);
        // The 2000 comes from the Unlit shader; once set, the material's own 3100 takes
        // precedence.
        Assert.Equal(2000, m.RenderQueue);
        m.RenderQueue = 3100;
        Assert.Equal(3100, m.RenderQueue);
        // A lookup returns the shared built-in instance, and an unknown name gives null instead of
        // throwing.
        Assert.Same(BuiltinShaders.Sprite, Shader.FindBuiltin("Lumen/Sprite"));
        Assert.Null(Shader.FindBuiltin("Lumen/Nope"));
    }
}
