/*
 * Drives the JSON template path end to end: Parse reads the text, Instantiate builds scene objects
 * with components found by name in a type registry, and Describe with ToJson turns a live tree
 * back into text. The nested component types exist to be named in that JSON, so the constructor
 * registers them on the engine before a test body runs. Instantiate calls that name no engine
 * still see what was registered on _engine. Most tests share the Full template and the Assets
 * resolver, and check field values, lifecycle order or exact error text. Others use the registry
 * directly, without a template.
 */
using System.Numerics;

namespace Lumen.Tests.Templates;

public sealed class ObjectTemplateTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so registrations and scene
    /// objects in this engine do not carry over to the next case.
    /// </summary>
    private readonly Engine _engine = new();

    public ObjectTemplateTests()
    {
        // Templates can name a component type only after it is registered; without these calls
        // Parse(...).Instantiate() ends in a "not registered" error.
        _engine.ComponentTypes.Register(typeof(Everything));
        _engine.ComponentTypes.Register(typeof(Holder));
        _engine.ComponentTypes.Register(typeof(Counter));
    }

    public void Dispose() => _engine.Dispose();

    public enum Mood { Calm, Happy, Sad }

    /// <summary>
    /// Members are distinct bits, so a value can combine them: the template text "Left, Top"
    /// becomes 1 | 4 = 5.
    /// </summary>
    [Flags]
    public enum Sides { None = 0, Left = 1, Right = 2, Top = 4 }

    /// <summary>
    /// Stands for an asset, neither a component nor a plain value, so templates refer to it as
    /// {"asset": name}. Instances compare by reference, which is why the tests compare Name
    /// instead.
    /// </summary>
    public sealed class Picture(string name)
    {
        public string Name { get; } = name;
    }

    /// <summary>
    /// Holds a field for each kind of value the template reader must convert, next to members it
    /// must refuse or skip. A new supported kind needs a field here, an entry in Full and an
    /// assertion in the tests that read Full.
    /// </summary>
    public sealed class Everything : Behaviour
    {
        public int Count;
        public float Speed;
        public double Precise;
        public long Big;
        public byte Small;
        public bool Flag;
        public string? Label;
        public Mood Mood;
        public Sides Sides;
        public Vector2 V2;
        public Vector3 V3;
        public Vector4 V4;
        public Quaternion Turn = Quaternion.Identity;
        public Color Tint;
        public Rect Area;
        public int[] Numbers = [];
        public List<string> Words = [];
        public List<Vector3> Points = [];
        public SceneObject? Other;
        public Transform? OtherTransform;
        public Holder? OtherHolder;
        public Picture? Icon;
        public Picture[] Icons = [];
        /// <summary>
        /// A delegate has no template form: naming it in JSON is refused even with a null value,
        /// and Describe does not write it.
        /// </summary>
        public Action? Callback;
#pragma warning disable CS0649 // set by templates through reflection
        /// <summary>
        /// Private, so it takes part in templates only through the attribute. It is written under
        /// its exact name, "_secret", and the tests read it through Secret.
        /// </summary>
        [TemplateField] private int _secret;
#pragma warning restore CS0649
        /// <summary>
        /// Public like the fields above, but the attribute takes it out again; the round-trip test
        /// checks that its name does not reach the JSON.
        /// </summary>
        [TemplateIgnore] public int NotInTemplates;
        /// <summary>
        /// Full spells this one "property" in lower case and the value must still arrive, so the
        /// lookup tolerates a difference in case.
        /// </summary>
        public int Property { get; set; }
        /// <summary>
        /// Has no setter, so a template could not restore it; Describe must leave it out.
        /// </summary>
        public int ReadOnlyProperty => Count * 2;

        public int Secret => _secret;

        /// <summary>
        /// A public string like Label, so it can travel through templates too. That does not upset
        /// the round trip, because OnCreated overwrites it with text computed from the same fields.
        /// </summary>
        public string SeenAtCreation = "";

        /// <summary>
        /// Takes a snapshot of plain, reference, asset and Enabled values at the moment of the
        /// hook. A value assigned after the hook would show up here as a default or a gap, for
        /// example "0///True".
        /// </summary>
        protected internal override void OnCreated() => SeenAtCreation = $"{Count}/{Label}/{Other?.Name}/{Icon?.Name}/{Enabled}";
    }

    public sealed class Holder : Component
    {
        public string? Tag;
    }

    public sealed class Counter : Behaviour
    {
        /// <summary>
        /// Static, so it keeps growing across tests. Read it before the action and compare
        /// afterwards; never expect an absolute count.
        /// </summary>
        public static int Created;
        public int Value;
        protected internal override void OnCreated() => Created++;
    }

    /// <summary>
    /// The shared template. Root's component refers forward to Panel and Button, which appear later
    /// as children, so references can only be resolved once the whole tree exists. Reference paths
    /// begin with the root's own name. Some values sit at limits on purpose: 9000000000 does not
    /// fit in an int, and 255 is the largest byte. Holder is named by its full name, with + for
    /// nesting, while the other types use short names.
    /// </summary>
    private const string Full = """
    {
      "name": "Page",
      "objects": [
        {
          "name": "Root",
          "layer": 5,
          "position": [1, 2, 3],
          "euler": [0, 0, 90],
          "scale": [2, 2, 2],
          "components": [
            {
              "type": "Everything",
              "fields": {
                "Enabled": false,
                "Count": 7, "Speed": 1.5, "Precise": 0.125, "Big": 9000000000, "Small": 255, "Flag": true,
                "Label": "hello", "Mood": "Happy", "Sides": "Left, Top",
                "V2": [1, 2], "V3": [1, 2, 3], "V4": [1, 2, 3, 4], "Turn": [0, 0, 0.70710677, 0.70710677],
                "Tint": "#FF000080", "Area": [0, 0, 100, 50],
                "Numbers": [1, 2, 3], "Words": ["a", "b"], "Points": [[1, 1, 1], [2, 2, 2]],
                "Other": { "ref": "Root/Panel/Button" },
                "OtherTransform": { "ref": "Root/Panel" },
                "OtherHolder": { "ref": "Root/Panel/Button" },
                "Icon": { "asset": "star" },
                "Icons": [{ "asset": "star" }, { "asset": "moon" }],
                "_secret": 42,
                "property": 11
              }
            }
          ],
          "children": [
            {
              "name": "Panel",
              "children": [
                { "name": "Button", "components": [ { "type": "Lumen.Tests.Templates.ObjectTemplateTests+Holder", "fields": { "Tag": "b" } } ] },
                { "name": "Hidden", "active": false, "components": [ { "type": "Counter", "fields": { "Value": 3 } } ] }
              ]
            }
          ]
        }
      ]
    }
    """;

    /// <summary>
    /// Resolves asset names for Instantiate. Null means the asset is unknown, which the template
    /// code reports as "not found". Each call makes a new Picture, so two uses of "star" are
    /// different instances.
    /// </summary>
    private static object? Assets(string name, Type type) => name is "star" or "moon" ? new Picture(name) : null;

    [Fact]
    public void A_template_instantiates_objects_poses_and_component_fields_of_every_supported_kind()
    {
        var root = ObjectTemplate.Parse(Full).Instantiate(assets: Assets);
        Assert.Equal("Root", root.Name);
        Assert.Equal(5, root.Layer);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.LocalPosition);
        // Compared to three decimals because the angle goes through a quaternion and back.
        Assert.Equal(90f, root.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 2, 2), root.Transform.LocalScale);
        var e = root.GetComponent<Everything>()!;
        Assert.False(e.Enabled);
        Assert.Equal((7, 1.5f, 0.125, 9000000000L, (byte)255, true, "hello"), (e.Count, e.Speed, e.Precise, e.Big, e.Small, e.Flag, e.Label));
        Assert.Equal(Mood.Happy, e.Mood);
        Assert.Equal(Sides.Left | Sides.Top, e.Sides);
        Assert.Equal((new Vector2(1, 2), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (e.V2, e.V3, e.V4));
        Assert.Equal(new Quaternion(0, 0, 0.70710677f, 0.70710677f), e.Turn);
        // The alpha digits 80 are hexadecimal for 128, hence 128 / 255 and not exactly one half.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), e.Tint);
        Assert.Equal(new Rect(0, 0, 100, 50), e.Area);
        Assert.Equal([1, 2, 3], e.Numbers);
        Assert.Equal(["a", "b"], e.Words);
        Assert.Equal([Vector3.One, new Vector3(2)], e.Points);
        // Find starts below the object it is called on, so this path leaves out "Root", unlike the
        // "ref" paths inside the template.
        var button = root.Transform.Find("Panel/Button")!.SceneObject;
        Assert.Same(button, e.Other);
        Assert.Same(root.Transform.Find("Panel"), e.OtherTransform);
        // A reference to a component type is written as the path of its object; the component is
        // then picked by the type of the field.
        Assert.Same(button.GetComponent<Holder>(), e.OtherHolder);
        Assert.Equal("b", e.OtherHolder!.Tag);
        Assert.Equal("star", e.Icon!.Name);
        Assert.Equal(["star", "moon"], e.Icons.Select(i => i.Name));
        Assert.Equal(42, e.Secret);
        Assert.Equal(11, e.Property);
        // Every field was in place before the created hook ran.
        Assert.Equal("7/hello/Button/star/False", e.SeenAtCreation);
    }

    /// <summary>
    /// Hidden is inactive in Full. Its Counter must exist and carry its values straight away, while
    /// the OnCreated hook waits for SetActive(true).
    /// </summary>
    [Fact]
    public void Components_of_inactive_template_objects_are_created_on_first_activation()
    {
        // Taken before instantiation, because the static counter may already hold counts from
        // earlier tests.
        var before = Counter.Created;
        var root = ObjectTemplate.Parse(Full).Instantiate(assets: Assets);
        var hidden = root.Transform.Find("Panel/Hidden")!.SceneObject;
        var counter = hidden.GetComponent<Counter>()!;
        Assert.False(hidden.ActiveSelf);
        Assert.False(counter.IsCreated);
        // The field value from the template is there although the hook has not run, so code that
        // runs at activation sees Value as 3.
        Assert.Equal(3, counter.Value);
        hidden.SetActive(true);
        Assert.True(counter.IsCreated);
        Assert.True(Counter.Created > before);
    }

    /// <summary>
    /// The same deferral as for an inactive child, but with the inactive flag on the root itself
    /// and an active parent above it. Being attached to an active parent must not trigger creation.
    /// </summary>
    [Fact]
    public void An_inactive_root_creates_nothing_until_activated_and_a_parent_can_be_given()
    {
        var parent = new SceneObject("Parent");
        var t = ObjectTemplate.Parse("""{"objects":[{"name":"R","active":false,"components":[{"type":"Counter"}]}]}""", "inactive");
        var r = t.Instantiate(parent.Transform);
        Assert.Same(parent.Transform, r.Transform.Parent);
        Assert.False(r.GetComponent<Counter>()!.IsCreated);
        r.SetActive(true);
        Assert.True(r.GetComponent<Counter>()!.IsCreated);
    }

    /// <summary>
    /// Describes a tree, builds a second tree from that text and describes it again. Equal texts
    /// show that no value is lost or changed on the way, and the assertions on the second tree
    /// guard against both texts dropping the same value.
    /// </summary>
    [Fact]
    public void Describe_then_instantiate_then_describe_gives_the_same_template()
    {
        var root = ObjectTemplate.Parse(Full).Instantiate(assets: Assets);
        // Changed after instantiation, so the described text must come from the live objects and
        // not from the template they were made from.
        root.Transform.Find("Panel/Hidden")!.SceneObject.GetComponent<Counter>()!.Value = 8;
        var e = root.GetComponent<Everything>()!;
        // JSON has no number literal for infinity or NaN, so these two values check that the
        // writer and the reader agree on another form.
        e.Speed = float.PositiveInfinity;
        e.Precise = double.NaN;
        // The reverse of Assets: turns an asset back into the name to write.
        static string? Name(object asset) => asset is Picture p ? p.Name : null;
        var first = ObjectTemplate.Describe(root, "Page", Name).ToJson();
        var again = ObjectTemplate.Parse(first).Instantiate(assets: Assets);
        var second = ObjectTemplate.Describe(again, "Page", Name).ToJson();
        Assert.Equal(first, second);
        Assert.Contains("\"ref\": \"Root/Panel/Button\"", first);
        Assert.Contains("\"asset\": \"moon\"", first);
        Assert.Contains("\"Mood\": \"Happy\"", first);
        // Full sets 42 through the private field, so finding it here shows that marked private
        // fields are written as well as read.
        Assert.Contains("\"_secret\": 42", first);
        Assert.DoesNotContain("NotInTemplates", first);
        Assert.DoesNotContain("ReadOnlyProperty", first);
        Assert.DoesNotContain("Callback", first);
        Assert.Equal(8, again.Transform.Find("Panel/Hidden")!.SceneObject.GetComponent<Counter>()!.Value);
        Assert.Equal(float.PositiveInfinity, again.GetComponent<Everything>()!.Speed);
        // NaN is not equal to itself under ==, so it is tested with IsNaN.
        Assert.True(double.IsNaN(again.GetComponent<Everything>()!.Precise));
        Assert.False(again.Transform.Find("Panel/Hidden")!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Covers references that cannot be written: Outside has no path below Root, and the picture
    /// has no name because no naming function is passed. Both fields are dropped without an
    /// exception, while the reference to Root itself stays.
    /// </summary>
    [Fact]
    public void References_to_objects_outside_the_described_tree_are_left_out()
    {
        var outside = new SceneObject("Outside");
        var root = new SceneObject("Root");
        var e = root.AddComponent<Everything>();
        e.Other = outside;
        e.OtherTransform = root.Transform;
        e.Icon = new Picture("unnamed");
        var json = ObjectTemplate.Describe(root).ToJson();
        // The closing quote matters: without it the search would also match "OtherTransform",
        // which must be present.
        Assert.DoesNotContain("\"Other\"", json);
        Assert.DoesNotContain("\"Icon\"", json);
        Assert.Contains("\"OtherTransform\": {", json);
    }

    /// <summary>
    /// Pairs a faulty template with the fragments its error message must contain. Together the rows
    /// ask for a message that leads to the spot: the object path ('A/B' for a child), the field,
    /// and the reason with the allowed form. Examples are 256, one above the byte maximum, the
    /// zero-based "item 1" for the second array element, and System.Object, which exists in the
    /// runtime but was not registered.
    /// </summary>
    public static TheoryData<string, string[]> BadTemplates() => new()
    {
        { """{"objects":[{"name":"A","components":[{"type":"NoSuchThing"}]}]}""", ["'bad'", "object 'A'", "NoSuchThing", "not registered"] },
        { """{"objects":[{"name":"A","components":[{"type":"System.Object"}]}]}""", ["object 'A'", "System.Object", "not registered"] },
        { """{"objects":[{"name":"A","children":[{"name":"B","components":[{"type":"Counter","fields":{"Nope":1}}]}]}]}""", ["object 'A/B'", "field 'Nope'", "no settable field"] },
        { """{"objects":[{"name":"A","components":[{"type":"Counter","fields":{"Value":"ten"}}]}]}""", ["object 'A'", "field 'Value'", "a number expected", "Int32"] },
        { """{"objects":[{"name":"A","components":[{"type":"Counter","fields":{"Value":1.5}}]}]}""", ["field 'Value'", "not a whole number"] },
        { """{"objects":[{"name":"A","components":[{"type":"Everything","fields":{"Small":256}}]}]}""", ["field 'Small'", "out of range"] },
        { """{"objects":[{"name":"A","components":[{"type":"Everything","fields":{"Mood":"Angry"}}]}]}""", ["field 'Mood'", "'Angry' is not a Mood", "Calm, Happy, Sad"] },
        { """{"objects":[{"name":"A","components":[{"type":"Everything","fields":{"V3":[1,2]}}]}]}""", ["field 'V3'", "[x, y, z] expected"] },
        { """{"objects":[{"name":"A","components":[{"type":"Everything","fields":{"Other":{"ref":"A/Missing"}}}]}]}""", ["field 'Other'", "no object at path 'A/Missing'"] },
        { """{"objects":[{"name":"A","components":[{"type":"Everything","fields":{"OtherHolder":{"ref":"A"}}}]}]}""", ["field 'OtherHolder'", "has no Holder"] },
        { """{"objects":[{"name":"A","components":[{"type":"Everything","fields":{"Icon":{"asset":"sun"}}}]}]}""", ["field 'Icon'", "asset 'sun'", "not found"] },
        { """{"objects":[{"name":"A","components":[{"type":"Everything","fields":{"Numbers":[1,"x"]}}]}]}""", ["field 'Numbers'", "item 1"] },
        { """{"objects":[{"name":"A","components":[{"type":"Everything","fields":{"Callback":null}}]}]}""", ["field 'Callback'", "no settable field"] },
        { """{"objects":[{"name":"A","layer":40}]}""", ["object 'A'", "layer 40"] },
        { """{"objects":[{"name":"A","rotation":[0,0,0,0]}]}""", ["object 'A'", "zero or non-finite length"] },
        { """{"objects":[{"name":"A","rotation":[0,0,0,1],"euler":[0,0,0]}]}""", ["object 'A'", "not both"] },
        { """{"objects":[{"name":"A","colour":[1,1,1]}]}""", ["object 'A'", "unknown key \"colour\""] },
        { """{"objects":[{"layer":1}]}""", ["no \"name\""] },
        { """{"objects": 3}""", ["\"objects\" must be an array"] },
        { """{"objects":[""", ["not valid JSON"] },
    };

    /// <summary>
    /// Failure must be all or nothing. Even when the fault lies in a child, as in the 'A/B' row,
    /// the objects built before it must not stay in the engine and no created hook may have run.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void A_bad_template_fails_with_an_error_naming_template_object_and_field_and_leaves_nothing(string json, string[] parts)
    {
        var created = Counter.Created;
        // Parse and Instantiate share one lambda because a row may fail in either: the cut-off
        // JSON cannot be parsed, while a wrong reference needs the built tree. Both must raise the
        // same exception type.
        var ex = Assert.Throws<TemplateException>(() => ObjectTemplate.Parse(json, "bad").Instantiate(assets: Assets));
        foreach (var p in parts) Assert.Contains(p, ex.Message);
        Assert.Empty(_engine.AllObjects());
        Assert.Equal(created, Counter.Created);
    }

    /// <summary>
    /// Having no resolver is told apart from a resolver that does not know the name, which reports
    /// "not found" instead.
    /// </summary>
    [Fact]
    public void Asset_references_without_a_resolver_are_a_clear_error()
    {
        var json = """{"objects":[{"name":"A","components":[{"type":"Everything","fields":{"Icon":{"asset":"star"}}}]}]}""";
        var ex = Assert.Throws<TemplateException>(() => ObjectTemplate.Parse(json, "t").Instantiate());
        Assert.Contains("needs an asset resolver", ex.Message);
    }

    /// <summary>
    /// Has the same short name as the Unregistered class in OtherNamespace, which sets up the
    /// ambiguity and name-conflict checks below.
    /// </summary>
    private sealed class Unregistered : Component
    {
    }

    [Fact]
    public void Only_registered_types_are_made_and_short_names_must_be_unique()
    {
        // A fresh registry, not the engine's, so the only component types added by this class are
        // the ones registered below.
        var reg = new ComponentRegistry();
        // The full name is correct and the type is loaded, yet the lookup fails: names are matched
        // against registrations, not searched for by reflection.
        Assert.False(reg.TryResolve(typeof(Unregistered).FullName!, out _));
        Assert.False(reg.TryResolve("System.IO.File", out _));
        // string does not derive from Component, so registering it is refused at once and not at a
        // later lookup.
        Assert.Throws<ArgumentException>(() => reg.Register(typeof(string)));
        reg.Register(typeof(Unregistered));
        Assert.True(reg.TryResolve("Unregistered", out var t));
        Assert.Equal(typeof(Unregistered), t);
        // From here on the short name has two owners. Registering the second type is allowed; only
        // a lookup by the shared short name fails, and full names keep working.
        reg.Register(typeof(OtherNamespace.Unregistered));
        var ex = Assert.Throws<KeyNotFoundException>(() => reg.Resolve("Unregistered"));
        Assert.Contains("ambiguous", ex.Message);
        Assert.Equal(typeof(OtherNamespace.Unregistered), reg.Resolve(typeof(OtherNamespace.Unregistered).FullName!));
    }

    /// <summary>
    /// An extra name lets content keep using a name that differs from the type's own. The rule
    /// tested is one-way: a type may have several names, but a name belongs to a single type.
    /// </summary>
    [Fact]
    public void A_type_can_carry_the_name_content_knows_it_by_and_no_name_names_two_types()
    {
        var reg = new ComponentRegistry();
        reg.AddName("Old.Place.Unregistered", typeof(Unregistered));
        Assert.Equal(typeof(Unregistered), reg.Resolve("Old.Place.Unregistered"));
        // AddName also registers the type itself, so its full name resolves without a call to
        // Register.
        Assert.Equal(typeof(Unregistered), reg.Resolve(typeof(Unregistered).FullName!));
        // Repeating the same pair is accepted and does not list the type twice; only a different
        // type under a taken name is an error.
        reg.AddName("Old.Place.Unregistered", typeof(Unregistered));
        Assert.Single(reg.Types, t => t == typeof(Unregistered));
        var taken = Assert.Throws<ArgumentException>(() => reg.AddName("Old.Place.Unregistered", typeof(OtherNamespace.Unregistered)));
        Assert.Contains("already registered as 'Old.Place.Unregistered'", taken.Message);
        // The type's own full name counts as taken too, so an alias cannot redirect it to another
        // type.
        Assert.Throws<ArgumentException>(() => reg.AddName(typeof(Unregistered).FullName!, typeof(OtherNamespace.Unregistered)));
        Assert.Throws<ArgumentException>(() => reg.AddName("Text", typeof(string)));

        // Parsed before the name is added to any engine, which works because type names are looked
        // up only when the template is instantiated.
        var template = ObjectTemplate.Parse("""{"objects":[{"name":"A","components":[{"type":"Old.Place.Unregistered"}]}]}""", "renamed");
        // A second engine lives beside _engine here, so it is passed explicitly to Instantiate;
        // its registry is the one that knows the old name.
        using var engine = new Engine();
        engine.ComponentTypes.AddName("Old.Place.Unregistered", typeof(Unregistered));
        Assert.NotNull(template.Instantiate(engine: engine).GetComponent<Unregistered>());
    }

    /// <summary>
    /// A value type outside the built-in kinds; templates can hold it only after a converter pair
    /// is registered.
    /// </summary>
    public readonly record struct Padding(int Left, int Right);

    public sealed class Padded : Component
    {
        public Padding Inner;
        public List<Padding> More = [];
    }

    /// <summary>
    /// One registered pair of functions must serve the single field, the elements of a list, the
    /// writing side and the error text.
    /// </summary>
    [Fact]
    public void Value_types_of_other_parts_plug_in_with_their_own_json_form()
    {
        _engine.ComponentTypes.Register<Padded>();
        // The first function reads a JSON node and throws FormatException when the shape is wrong;
        // the second writes the value back. They must mirror each other, or described templates
        // could not be read again.
        _engine.ComponentTypes.RegisterValue(
            node => node is System.Text.Json.Nodes.JsonArray { Count: 2 } a ? new Padding((int)a[0]!, (int)a[1]!) : throw new FormatException("[left, right] expected"),
            p => new System.Text.Json.Nodes.JsonArray(p.Left, p.Right));
        var json = """{"objects":[{"name":"P","components":[{"type":"Padded","fields":{"Inner":[1,2],"More":[[3,4],[5,6]]}}]}]}""";
        var p = ObjectTemplate.Parse(json, "pad").Instantiate().GetComponent<Padded>()!;
        Assert.Equal(new Padding(1, 2), p.Inner);
        Assert.Equal([new Padding(3, 4), new Padding(5, 6)], p.More);
        var described = ObjectTemplate.Describe(p.SceneObject, "pad").ToJson(indented: false);
        // Written without indentation so that one substring can check both fields, their order and
        // the nested pairs.
        Assert.Contains("\"Inner\":[1,2],\"More\":[[3,4],[5,6]]", described);
        var ex = Assert.Throws<TemplateException>(() =>
            ObjectTemplate.Parse("""{"objects":[{"name":"P","components":[{"type":"Padded","fields":{"Inner":7}}]}]}""", "pad").Instantiate());
        // The converter supplies only the last part, "[left, right] expected"; the template code
        // adds the field and type name in front. The value 7 fails because it is not an array.
        Assert.Contains("field 'Inner': not a Padding: [left, right] expected", ex.Message);
    }

    /// <summary>
    /// Each level adds an array and an object to the JSON, so 100 objects nest to about 200 levels.
    /// That is beyond the default depth limit of 64 in System.Text.Json, so this test fails if the
    /// template code falls back to that default.
    /// </summary>
    [Fact]
    public void Deep_hierarchies_round_trip()
    {
        var root = new SceneObject("L0");
        var t = root.Transform;
        // Each new object becomes the parent of the next, so t ends up at L99, the deepest one.
        for (var i = 1; i < 100; i++) t = new SceneObject("L" + i, t).Transform;
        var json = ObjectTemplate.Describe(root).ToJson();
        var copy = ObjectTemplate.Parse(json).Instantiate();
        // Find starts below the copy's root, so the path runs from L1 to L99 without L0, while
        // GetPath on both sides gives the full path to compare.
        Assert.Equal(t.GetPath(), copy.Transform.Find(string.Join("/", Enumerable.Range(1, 99).Select(i => "L" + i)))!.GetPath());
    }

    [Fact]
    public void The_name_given_to_parse_wins_and_the_json_form_leaves_defaults_out()
    {
        var t = ObjectTemplate.Parse("""{"name":"inner","objects":[{"name":"A"},{"name":"B","active":false}]}""", "outer");
        Assert.Equal("outer", t.Name);
        Assert.Equal(["A", "B"], t.Objects.Select(o => o.Name));
        // Instantiate returns one root, so it refuses a template with two; InstantiateAll is the
        // call for that case and keeps the template's order.
        Assert.Throws<TemplateException>(() => t.Instantiate());
        var all = t.InstantiateAll();
        Assert.Equal(2, all.Count);
        Assert.False(all[1].ActiveSelf);
        // An exact comparison, so it also fixes the key order. A is reduced to its name, while B
        // keeps "active" because false is not the default.
        Assert.Equal("""{"name":"outer","objects":[{"name":"A"},{"name":"B","active":false}]}""", t.ToJson(indented: false));
    }
}
