/*
 * Checks component fields whose type is a class marked with TemplateInline: the JSON holds their
 * members directly, including lists of such objects and references into the scene. One test reads
 * a nested value and then describes, rebuilds and describes the tree again; the other feeds in
 * faulty values and looks for the member in the error. Only Wired is registered as a component,
 * since the inline classes are reached through its fields.
 */
namespace Lumen.Tests.Templates;

/// <summary>Classes marked for inline template values: written as objects of their members, references included.</summary>
public sealed class TemplateInlineTests : IDisposable
{
    private readonly Engine _engine = new();

    public TemplateInlineTests() => _engine.ComponentTypes.Register(typeof(Wired));

    public void Dispose() => _engine.Dispose();

    [TemplateInline]
    public sealed class Call
    {
        public SceneObject? target;
        public string method = "";
        /// <summary>
        /// The initialiser matters: a call that leaves out "weight" must keep 1, as the first entry
        /// in Json does.
        /// </summary>
        public float weight = 1;
    }

    [TemplateInline]
    public sealed class Calls
    {
        public List<Call> list = [];
    }

    public sealed class Wired : Behaviour
    {
        public Calls? onTap;
        public Call? single;
    }

    /// <summary>
    /// The first call refers to Button, which is created later as a child of the same root, and
    /// leaves out the weight. The second sets a weight but no target.
    /// </summary>
    private const string Json = """
        {"name": "Page", "objects": [{"name": "Root", "components": [
          {"type": "Wired", "fields": {"onTap": {"list": [{"target": {"ref": "Root/Button"}, "method": "Tap"}, {"method": "Nothing", "weight": 2}]}}}],
          "children": [{"name": "Button"}]}]}
        """;

    [Fact]
    public void An_inline_value_reads_its_members_and_references_and_describes_the_same_way()
    {
        var root = ObjectTemplate.Parse(Json).Instantiate();
        var wired = root.GetComponent<Wired>()!;
        Assert.Equal(2, wired.onTap!.list.Count);
        Assert.Same(root.Transform.Find("Button")!.SceneObject, wired.onTap.list[0].target);
        Assert.Equal(("Tap", 1f), (wired.onTap.list[0].method, wired.onTap.list[0].weight));
        Assert.Null(wired.onTap.list[1].target);
        Assert.Equal(2f, wired.onTap.list[1].weight);
        // "single" does not appear in the JSON, so the field stays null and no empty Call is made
        // for it.
        Assert.Null(wired.single);

        var first = ObjectTemplate.Describe(root, "Page").ToJson();
        Assert.Contains("\"ref\": \"Root/Button\"", first);
        var second = ObjectTemplate.Describe(ObjectTemplate.Parse(first).Instantiate(), "Page").ToJson();
        Assert.Equal(first, second);
    }

    /// <summary>
    /// The rows cover a misspelt member inside a nested object, an array where an object is needed,
    /// a reference without a target and a value of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("""{"onTap": {"lisst": []}}""", "no settable member 'lisst'")]
    [InlineData("""{"onTap": [1]}""", "an object of Calls members expected")]
    [InlineData("""{"single": {"target": {"ref": "Root/Missing"}}}""", "Root/Missing")]
    [InlineData("""{"single": {"weight": "heavy"}}""", "Call.weight")]
    public void Bad_inline_values_name_the_field_and_the_member(string fields, string expected)
    {
        // With two dollar signs only the doubled braces insert a value, so the single braces stay
        // part of the JSON.
        var json = $$"""{"name": "Bad", "objects": [{"name": "Root", "components": [{"type": "Wired", "fields": {{fields}}}]}]}""";
        var ex = Assert.Throws<TemplateException>(() => ObjectTemplate.Parse(json).Instantiate());
        Assert.Contains(expected, ex.Message);
        Assert.Contains("component 'Wired'", ex.Message);
    }
}
