/*
 * Checks the layering of the compiled host against a fixed list of folders. One lazily built
 * HostAssembly reads the dll's metadata and the portable pdb beside it, notes the source folders
 * of the outermost types, then walks signatures and IL to collect pairs of types where one uses
 * the other. The pairs are joined with the folder notes twice, by top folder and by folder with
 * subfolder, so the notes must be complete first. TypesInSignatures reduces a signature to the
 * host's own type definitions. The tests compare the resulting maps and reference lists with the
 * orders and namespaces written here.
 */
using System.Collections.Immutable;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using HostKit.Foundation;

namespace HostKit.Tests.Layering;

/// <summary>
/// The host's folders form one order, top to bottom, written down in src/HostKit/README.md: code may use its own
/// folder and the folders below it, never one above. This reads the compiled host (every type named in a signature,
/// a base type, an interface, a local or an instruction of every method) and its debug information (which folder each
/// type's source lives in), so the rule holds for what is built, not for what a reader sees.
/// </summary>
public sealed class FolderOrderTests
{
    /// <summary>Top first. The README's table gives the same order and says what each folder is for.</summary>
    public static readonly string[] Order =
        ["boot", "update", "scripthost", "platform", "screen", "painting", "interaction", "resources", "storage", "foundation"];

    /// <summary>
    /// Built on first use and shared by the tests, since reading the whole assembly is slow. Lazy
    /// also keeps an exception from the constructor, so a missing pdb fails every test that asks
    /// for Value.
    /// </summary>
    private static readonly Lazy<HostAssembly> Host = new(() => new HostAssembly(typeof(AppConst).Assembly.Location));

    [Fact]
    public void Every_host_type_lives_in_one_folder_of_the_order()
    {
        var problems = new List<string>();
        foreach (var (type, folders) in Host.Value.Folders)
        {
            // A partial type with files in screen/ and painting/ has two folders and is reported
            // by the first branch. A file directly in the project gives "(project root)", which is
            // not in Order, so the second branch reports it.
            if (folders.Count != 1) problems.Add($"{type} has source in {string.Join(" and ", folders.Order())}");
            else if (!Order.Contains(folders.Single())) problems.Add($"{type} is in {folders.Single()}/, which the order does not name");
        }
        // Guards against an empty success: with no debug information the loop would find no
        // problems and the test would pass.
        Assert.True(Host.Value.Folders.Count > 150, "the debug information of the host names too few types: " + Host.Value.Folders.Count);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// The namespace of each folder's types. The subfolders of the script host have namespaces of their own (the
    /// runtime and binding, the reference generator); those of the platform share the folder's.
    /// </summary>
    private static readonly Dictionary<string, string> Namespaces = new()
    {
        ["boot"] = "HostKit.Boot", ["update"] = "HostKit.Update",
        ["scripthost"] = "HostKit.ScriptHost", ["scripthost/binding"] = "HostKit.ScriptHost.Binding", ["scripthost/surface"] = "HostKit.ScriptHost.Surface",
        ["platform"] = "HostKit.Platform", ["screen"] = "HostKit.Screen", ["painting"] = "HostKit.Painting", ["interaction"] = "HostKit.Interaction",
        ["resources"] = "HostKit.Resources", ["storage"] = "HostKit.Storage", ["foundation"] = "HostKit.Foundation",
    };

    /// <summary>
    /// Looks for the exact place first, then for its top folder. "scripthost/binding" has its own
    /// entry, while a place such as "platform/x" has none and falls back to "platform", giving
    /// HostKit.Platform.
    /// </summary>
    private static string NamespaceOf(string place) =>
        Namespaces.TryGetValue(place, out var ns) ? ns : Namespaces.GetValueOrDefault(place.Split('/')[0], "(a folder the order does not name)");

    [Fact]
    public void Namespaces_follow_the_folders()
    {
        // A type with sources in two places has no single expected namespace, so it is left out.
        // So are folders outside the order, which the folder test reports.
        var wrong = Host.Value.Places
            .Where(p => p.Value.Count == 1 && Order.Contains(p.Value.Single().Split('/')[0]))
            .Where(p => Namespace(p.Key) != NamespaceOf(p.Value.Single()))
            .Select(p => $"{p.Key} is in {p.Value.Single()}/, so its namespace is {NamespaceOf(p.Value.Single())}")
            .Order().ToList();
        // Shows that subfolders were noted at all; without such a type the check of the binding's
        // namespace would pass on nothing.
        Assert.True(Host.Value.Places.Keys.Any(t => Namespace(t) == "HostKit.ScriptHost.Binding"), "no type of scripthost/binding/ was found");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>Inside the script host: what runs on top uses the reference generator and the binding, the generator uses the binding, the binding neither.</summary>
    private static readonly string[] ScriptHostOrder = ["scripthost", "scripthost/surface", "scripthost/binding"];

    [Fact]
    public void The_script_hosts_binding_uses_nothing_built_on_it()
    {
        // Places outside this list get -1 and are dropped below. The binding has rank 2 and the
        // generator rank 1, so a use of the generator by the binding is reported because 2 > 1.
        int Rank(string place) => Array.IndexOf(ScriptHostOrder, place);
        var upward = Host.Value.PlaceReferences
            .Where(r => Rank(r.FromFolder) >= 0 && Rank(r.ToFolder) >= 0 && Rank(r.FromFolder) > Rank(r.ToFolder))
            .Select(r => $"{r.FromFolder}/ uses {r.ToFolder}/: {r.From} -> {r.To}")
            .Distinct().Order().ToList();
        Assert.True(upward.Count == 0, "references up the script host's order:\n" + string.Join("\n", upward));
    }

    /// <summary>
    /// Cuts at the last dot: "HostKit.Screen.Foo" gives "HostKit.Screen". A name without a dot
    /// belongs to the global namespace and gives an empty string.
    /// </summary>
    private static string Namespace(string fullName) => fullName.LastIndexOf('.') is var dot and >= 0 ? fullName[..dot] : "";

    [Fact]
    public void No_folder_uses_a_folder_above_it()
    {
        // Ranks grow downward, so a larger rank on the using side means a lower folder reaches up:
        // foundation (9) using boot (0) is reported. A folder not in Order ranks -1, so a use of
        // it from a listed folder is reported too.
        var upward = Host.Value.References
            .Where(r => Rank(r.FromFolder) > Rank(r.ToFolder))
            .Select(r => $"{r.FromFolder}/ uses {r.ToFolder}/: {r.From} -> {r.To}")
            .Distinct().Order().ToList();
        Assert.True(upward.Count == 0, "references up the order:\n" + string.Join("\n", upward));
    }

    [Fact]
    public void The_readme_gives_the_order_of_the_test()
    {
        // Climbs from the test's output folder to the one that holds the solution file. At the
        // root of the drive Parent is null, which ends the loop and fails the assertion below.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "HostKit.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var readme = File.ReadAllLines(Path.Combine(dir.FullName, "src", "HostKit", "README.md"));
        // Takes the table rows whose first cell starts with a backtick, which leaves out the
        // heading and the dashes. "| `boot/` | ..." splits into "| ", "boot/" and the rest, and
        // becomes "boot". Any other README table with such rows would be added to the list and
        // break the comparison.
        var rows = readme.Where(l => l.StartsWith("| `", StringComparison.Ordinal))
            .Select(l => l.Split('`')[1].TrimEnd('/')).ToArray();
        Assert.Equal(Order, rows);
    }

    /// <summary>
    /// Position in Order, 0 at the top, or -1 for a folder the order does not name.
    /// </summary>
    private static int Rank(string folder) => Array.IndexOf(Order, folder);

    /// <summary>
    /// One use of a type by another, with outermost type names and the folder on either side. It
    /// holds strings, so it stays usable after the metadata reader's memory is released.
    /// </summary>
    private sealed record Reference(string From, string FromFolder, string To, string ToFolder);

    /// <summary>The types of the host assembly, the folders their sources are in, and the references between them.</summary>
    private sealed class HostAssembly
    {
        // Documents of types without method bodies (enumerations, interfaces, delegates).
        private static readonly Guid TypeDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");

        /// <summary>
        /// Reads memory owned by the PEReader that the constructor disposes. Use it during
        /// construction only; what is kept for later must be copied into strings first.
        /// </summary>
        private readonly MetadataReader _md;
        /// <summary>
        /// Keyed by outermost type, with the top folders of its sources. _places has the same keys
        /// but keeps one subfolder level.
        /// </summary>
        private readonly Dictionary<TypeDefinitionHandle, HashSet<string>> _folders = [];
        private readonly Dictionary<TypeDefinitionHandle, HashSet<string>> _places = [];

        /// <summary>
        /// Needs a portable pdb with the dll's name in the same folder. Folders are noted in two
        /// passes, first from methods and then from type records, before anything is built from
        /// them.
        /// </summary>
        public HostAssembly(string dll)
        {
            using var pe = new PEReader(File.OpenRead(dll));
            _md = pe.GetMetadataReader();
            using var pdbProvider = MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(Path.ChangeExtension(dll, ".pdb")));
            var pdb = pdbProvider.GetMetadataReader();
            foreach (var th in _md.TypeDefinitions)
            {
                foreach (var mh in _md.GetTypeDefinition(th).GetMethods())
                {
                    // The document is nil for a method without sequence points, or with sequence
                    // points in several files. Such a method adds no folder; the type's other
                    // methods or its own record can still do so.
                    var doc = pdb.GetMethodDebugInformation(mh).Document;
                    if (!doc.IsNil) Note(th, pdb.GetString(pdb.GetDocument(doc).Name));
                }
            }
            // Types without method bodies are reached through a record attached to the type
            // itself. Its blob is a run of compressed document row numbers, read until no bytes
            // remain, so one type can name several files.
            foreach (var ch in pdb.CustomDebugInformation)
            {
                var cdi = pdb.GetCustomDebugInformation(ch);
                if (cdi.Parent.Kind != HandleKind.TypeDefinition || pdb.GetGuid(cdi.Kind) != TypeDocuments) continue;
                var blob = pdb.GetBlobReader(cdi.Value);
                while (blob.RemainingBytes > 0)
                    Note((TypeDefinitionHandle)cdi.Parent, pdb.GetString(pdb.GetDocument(MetadataTokens.DocumentHandle(blob.ReadCompressedInteger())).Name));
            }
            // ToDictionary throws on a repeated key. The handles are those of outermost types,
            // whose namespace and name together are unique in an assembly.
            Folders = _folders.ToDictionary(p => Name(p.Key), p => (IReadOnlySet<string>)p.Value);
            Places = _places.ToDictionary(p => Name(p.Key), p => (IReadOnlySet<string>)p.Value);
            // The IL is walked once, and the same pairs then serve both levels of folder detail.
            var pairs = Collect(pe);
            References = Between(pairs, _folders);
            PlaceReferences = Between(pairs, _places);
        }

        /// <summary>The top folder of each type's sources.</summary>
        public IReadOnlyDictionary<string, IReadOnlySet<string>> Folders { get; }

        /// <summary>The folder of each type's sources, with its subfolder ("scripthost/binding").</summary>
        public IReadOnlyDictionary<string, IReadOnlySet<string>> Places { get; }

        /// <summary>
        /// Uses that cross from one top folder to another; uses within a folder are not listed.
        /// </summary>
        public IReadOnlyList<Reference> References { get; }

        /// <summary>
        /// The same with subfolders kept, so a use of scripthost/surface by scripthost/binding
        /// appears here although both count as "scripthost" in References.
        /// </summary>
        public IReadOnlyList<Reference> PlaceReferences { get; }

        /// <summary>
        /// Adds one source path to both maps. ".../src/HostKit/scripthost/binding/A.cs" gives the
        /// folder "scripthost" and the place "scripthost/binding"; deeper levels are cut off. Paths
        /// outside the project are ignored.
        /// </summary>
        private void Note(TypeDefinitionHandle type, string document)
        {
            var path = document.Replace('\\', '/');
            // The last match counts, so a checkout whose parent path also contains this text still
            // gives the folder inside the project.
            var at = path.LastIndexOf("/src/HostKit/", StringComparison.Ordinal);
            // generated sources (regular expressions, attributes) are written under obj/ and belong to their user
            if (at < 0 || path.Contains("/obj/", StringComparison.Ordinal)) return;
            var parts = path[(at + "/src/HostKit/".Length)..].Split('/');
            var folder = parts.Length > 1 ? parts[0] : "(project root)";
            // Nested types, including the compiler's closures and state machines, are booked under
            // the type that encloses them.
            var outer = Outer(type);
            if (!_folders.TryGetValue(outer, out var set)) _folders[outer] = set = [];
            set.Add(folder);
            if (!_places.TryGetValue(outer, out var places)) _places[outer] = places = [];
            places.Add(parts.Length > 2 ? parts[0] + "/" + parts[1] : folder);
        }

        /// <summary>
        /// Climbs until a type is not nested: for C inside B inside A it returns A. An outermost
        /// type is returned unchanged.
        /// </summary>
        private TypeDefinitionHandle Outer(TypeDefinitionHandle t)
        {
            var d = _md.GetTypeDefinition(t);
            while (d.IsNested)
            {
                t = d.GetDeclaringType();
                d = _md.GetTypeDefinition(t);
            }
            return t;
        }

        /// <summary>
        /// Meant for outermost types, which the callers pass. In metadata a nested type has an
        /// empty namespace, so its name alone would not identify it.
        /// </summary>
        private string Name(TypeDefinitionHandle t)
        {
            var d = _md.GetTypeDefinition(t);
            var ns = _md.GetString(d.Namespace);
            return (ns.Length > 0 ? ns + "." : "") + _md.GetString(d.Name);
        }

        /// <summary>
        /// Gathers (user, used) pairs of outermost types from every type definition. The set
        /// removes repeats; a type's uses of itself stay in and are dropped by Between.
        /// </summary>
        private HashSet<(TypeDefinitionHandle, TypeDefinitionHandle)> Collect(PEReader pe)
        {
            // Maps an opcode to the kind of operand that follows it. Value is a signed short, so
            // the cast is needed for two-byte opcodes: ceq is 0xFE01, negative as a short, and
            // must match the ushort built in the IL loop.
            var operands = typeof(OpCodes).GetFields().Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => (ushort)o.Value, o => o.OperandType);
            var signatures = new TypesInSignatures();
            var found = new HashSet<(TypeDefinitionHandle, TypeDefinitionHandle)>();
            void Uses(TypeDefinitionHandle from, IEnumerable<TypeDefinitionHandle> targets)
            {
                foreach (var to in targets) found.Add((Outer(from), Outer(to)));
            }
            IEnumerable<TypeDefinitionHandle> InMethod(MethodSignature<ImmutableArray<TypeDefinitionHandle>> s) => s.ReturnType.Concat(s.ParameterTypes.SelectMany(x => x));
            // Turns a metadata token into the host types it involves. Calling Add on a List<Foo>
            // is a member reference whose parent is a type specification, which yields Foo. A
            // plain type reference points outside the assembly and yields nothing.
            IEnumerable<TypeDefinitionHandle> Of(EntityHandle h) => h.Kind switch
            {
                HandleKind.TypeDefinition => [(TypeDefinitionHandle)h],
                HandleKind.TypeSpecification => _md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(signatures, null),
                HandleKind.MethodDefinition => [_md.GetMethodDefinition((MethodDefinitionHandle)h).GetDeclaringType(), .. InMethod(_md.GetMethodDefinition((MethodDefinitionHandle)h).DecodeSignature(signatures, null))],
                HandleKind.FieldDefinition => [_md.GetFieldDefinition((FieldDefinitionHandle)h).GetDeclaringType(), .. _md.GetFieldDefinition((FieldDefinitionHandle)h).DecodeSignature(signatures, null)],
                HandleKind.MemberReference => OfMember(_md.GetMemberReference((MemberReferenceHandle)h)),
                HandleKind.MethodSpecification => [.. Of(_md.GetMethodSpecification((MethodSpecificationHandle)h).Method), .. _md.GetMethodSpecification((MethodSpecificationHandle)h).DecodeSignature(signatures, null).SelectMany(x => x)],
                _ => [],
            };
            // The parent covers the generic arguments of the declaring type. The kind must be
            // tested first, because method and field signatures have different layouts and
            // decoders.
            IEnumerable<TypeDefinitionHandle> OfMember(MemberReference r) =>
                Of(r.Parent).Concat(r.GetKind() == MemberReferenceKind.Method ? InMethod(r.DecodeMethodSignature(signatures, null)) : r.DecodeFieldSignature(signatures, null));

            foreach (var th in _md.TypeDefinitions)
            {
                var td = _md.GetTypeDefinition(th);
                // Interfaces have no base type, so the handle can be nil.
                if (!td.BaseType.IsNil) Uses(th, Of(td.BaseType));
                foreach (var ih in td.GetInterfaceImplementations()) Uses(th, Of(_md.GetInterfaceImplementation(ih).Interface));
                foreach (var fh in td.GetFields()) Uses(th, _md.GetFieldDefinition(fh).DecodeSignature(signatures, null));
                foreach (var mh in td.GetMethods())
                {
                    var m = _md.GetMethodDefinition(mh);
                    Uses(th, InMethod(m.DecodeSignature(signatures, null)));
                    // Abstract, interface and extern methods have no IL at an address. Their
                    // signatures were already counted on the line above.
                    if (m.RelativeVirtualAddress == 0) continue;
                    var body = pe.GetMethodBody(m.RelativeVirtualAddress);
                    if (!body.LocalSignature.IsNil) Uses(th, _md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(signatures, null).SelectMany(x => x));
                    var il = body.GetILReader();
                    while (il.RemainingBytes > 0)
                    {
                        // An opcode is one byte, or 0xFE followed by a second byte: 0xFE and 0x01
                        // combine to 0xFE01. The operand must then be consumed to its exact
                        // length, or the next pass would take operand bytes for an opcode.
                        ushort code = il.ReadByte();
                        if (code == 0xFE) code = (ushort)(0xFE00 | il.ReadByte());
                        switch (operands[code])
                        {
                            case OperandType.InlineNone: break;
                            case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: il.ReadByte(); break;
                            case OperandType.InlineVar: il.ReadInt16(); break;
                            case OperandType.InlineI8 or OperandType.InlineR: il.ReadInt64(); break;
                            case OperandType.InlineSwitch:
                                // A switch has a count and then that many four-byte targets: three
                                // targets take 4 + 12 = 16 bytes.
                                var n = il.ReadInt32();
                                for (var i = 0; i < n; i++) il.ReadInt32();
                                break;
                            // These operands are tokens that can lead to host types, so they are
                            // resolved and not just skipped.
                            case OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok:
                                Uses(th, Of(MetadataTokens.EntityHandle(il.ReadInt32())));
                                break;
                            // The remaining kinds have four-byte operands, among them long
                            // branches, strings and ShortInlineR, which is a 32-bit float despite
                            // its name.
                            default: il.ReadInt32(); break;
                        }
                    }
                }
            }
            return found;
        }

        /// <summary>
        /// Joins the type pairs with one folder map. A type without a noted source is skipped. A
        /// user in screen and a used type in both painting and storage give two references; equal
        /// folders give none.
        /// </summary>
        private List<Reference> Between(HashSet<(TypeDefinitionHandle, TypeDefinitionHandle)> found, Dictionary<TypeDefinitionHandle, HashSet<string>> folders)
        {
            var result = new List<Reference>();
            foreach (var (from, to) in found)
            {
                if (from == to || !folders.TryGetValue(from, out var a) || !folders.TryGetValue(to, out var b)) continue;
                foreach (var fa in a)
                    foreach (var fb in b)
                        if (fa != fb) result.Add(new Reference(Name(from), fa, Name(to), fb));
            }
            return result;
        }
    }

    /// <summary>The host's own types a signature names (generic arguments, arrays and pointers included).</summary>
    private sealed class TypesInSignatures : ISignatureTypeProvider<ImmutableArray<TypeDefinitionHandle>, object?>
    {
        /// <summary>
        /// An empty array, not a default one: enumerating a default ImmutableArray throws.
        /// </summary>
        private static readonly ImmutableArray<TypeDefinitionHandle> None = [];

        /// <summary>
        /// Arrays, references, pins and pointers add no type of their own, so the element's types
        /// pass through unchanged.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetArrayType(ImmutableArray<TypeDefinitionHandle> elementType, ArrayShape shape) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetByReferenceType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetFunctionPointerType(MethodSignature<ImmutableArray<TypeDefinitionHandle>> signature) => None;
        /// <summary>
        /// The arguments arrive already decoded, so nesting needs no extra work. Dictionary&lt;Foo,
        /// List&lt;Bar&gt;&gt; gives Foo and Bar, as the framework types contribute nothing.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetGenericInstantiation(ImmutableArray<TypeDefinitionHandle> genericType, ImmutableArray<ImmutableArray<TypeDefinitionHandle>> typeArguments) =>
            genericType.AddRange(typeArguments.SelectMany(x => x));
        /// <summary>
        /// A type parameter names no concrete type; the actual argument is counted where the
        /// generic is instantiated.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetGenericMethodParameter(object? genericContext, int index) => None;
        public ImmutableArray<TypeDefinitionHandle> GetGenericTypeParameter(object? genericContext, int index) => None;
        public ImmutableArray<TypeDefinitionHandle> GetModifiedType(ImmutableArray<TypeDefinitionHandle> modifier, ImmutableArray<TypeDefinitionHandle> unmodifiedType, bool isRequired) => unmodifiedType;
        public ImmutableArray<TypeDefinitionHandle> GetPinnedType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetPointerType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        public ImmutableArray<TypeDefinitionHandle> GetPrimitiveType(PrimitiveTypeCode typeCode) => None;
        public ImmutableArray<TypeDefinitionHandle> GetSZArrayType(ImmutableArray<TypeDefinitionHandle> elementType) => elementType;
        /// <summary>
        /// Host types enter the result here; the other methods combine, pass on or drop what this
        /// one yields.
        /// </summary>
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [handle];
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => None;
        public ImmutableArray<TypeDefinitionHandle> GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
    }
}
