/*
 * Lists which types each type of a compiled assembly refers to, by reading its metadata and IL
 * without loading it. The constructor does all the work: it walks the type definitions, and
 * Collect records a Reference for each outside type found in declarations, signatures, attributes
 * and method bodies. The Names, DeclaringTypes and TokenTypes helpers turn metadata handles into
 * full names, with the nested TypeNames class decoding signatures for them. Source files come from
 * the portable PDB beside the assembly, when there is one. Afterwards only Types and References
 * are meant to be read, since the underlying readers are closed.
 */
using System.Collections.Immutable;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Our.Tests.Architecture;

/// <summary>
/// Reads a compiled assembly and lists every type each of its types reaches: base type, interfaces, generic
/// constraints, fields, signatures, attributes, locals and the types, methods and fields the method bodies use.
/// Nested and compiler-made types (closures, iterators, lambdas) count for the type they belong to.
/// </summary>
public sealed class LayerScan
{
    /// <summary>A reference from a type (and the member whose signature or body holds it) to another type.</summary>
    public readonly record struct Reference(string FromType, string FromMember, string? FromFile, string ToType)
    {
        public string FromNamespace => NamespaceOf(FromType);
        public string ToNamespace => NamespaceOf(ToType);
        public override string ToString() => $"{FromType}.{FromMember}{(FromFile is null ? "" : $" ({FromFile})")} -> {ToType}";
    }

    /// <summary>
    /// Cuts at the first '+' before looking for the last dot, so a nested type reports its
    /// outermost type's namespace: "A.B.Outer+Inner" gives "A.B". A name without a dot gives an
    /// empty string.
    /// </summary>
    public static string NamespaceOf(string fullName)
    {
        var outer = fullName.Split('+')[0];
        var dot = outer.LastIndexOf('.');
        return dot < 0 ? "" : outer[..dot];
    }

    /// <summary>Every type of the assembly under its full name (nested ones as Outer+Inner), compiler-made ones left out.</summary>
    public IReadOnlyList<string> Types { get; }

    public IReadOnlyList<Reference> References { get; }

    /// <summary>
    /// Valid only while the constructor runs, because the PEReader that owns the memory is disposed
    /// at its end. The helpers that use it must not be called later.
    /// </summary>
    private readonly MetadataReader _md;
    /// <summary>
    /// Null when no .pdb file lies next to the assembly; references then carry no file.
    /// </summary>
    private readonly MetadataReader? _pdb;
    /// <summary>
    /// Keyed by the signed 16-bit opcode value, so two-byte opcodes have negative keys: FE 01 is
    /// stored under -511. BodyTypes has to build its lookup value the same way.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields()
        .Where(f => f.FieldType == typeof(OpCode)).Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    public LayerScan(string assemblyPath)
    {
        using var pe = new PEReader(File.OpenRead(assemblyPath));
        _md = pe.GetMetadataReader();
        var pdbPath = Path.ChangeExtension(assemblyPath, ".pdb");
        MetadataReaderProvider? pdbProvider = File.Exists(pdbPath) ? MetadataReaderProvider.FromPortablePdbStream(File.OpenRead(pdbPath)) : null;
        _pdb = pdbProvider?.GetMetadataReader();
        var types = new List<string>();
        var refs = new List<Reference>();
        foreach (var h in _md.TypeDefinitions)
        {
            var name = NameOf(h);
            // A null name means the type is, or is nested in, a top-level type whose name starts
            // with '<', such as <Module>.
            if (name is null) continue;
            // Names containing '<' are compiler-made and stay out of Types, yet they are still
            // collected below, since a lambda's body lives in such a type. Generic types are
            // unaffected because metadata writes them with a backtick, as in List`1.
            if (!name.Contains('<')) types.Add(name);
            Collect(h, OwnerOf(h), refs, pe);
        }
        Types = types;
        References = refs;
        pdbProvider?.Dispose();
    }

    // the outermost type a (possibly nested, possibly compiler-made) type belongs to; null for the module's own
    private string? OwnerOf(TypeDefinitionHandle h)
    {
        // Climbs to the outermost type, so a closure class such as Ns.ByLambda+<>c is credited to
        // Ns.ByLambda. The namespace is read there because nested types do not carry their own.
        var t = _md.GetTypeDefinition(h);
        while (t.IsNested) t = _md.GetTypeDefinition(t.GetDeclaringType());
        var ns = _md.GetString(t.Namespace);
        var name = _md.GetString(t.Name);
        return name.StartsWith('<') ? null : (ns.Length > 0 ? ns + "." : "") + name;
    }

    private string? NameOf(TypeDefinitionHandle h)
    {
        var t = _md.GetTypeDefinition(h);
        var name = _md.GetString(t.Name);
        if (name.StartsWith('<') && !t.IsNested) return null;
        // A null from the declaring type passes down, so whatever is nested in an unnamed
        // top-level type is unnamed too.
        if (t.IsNested) return NameOf(t.GetDeclaringType()) is { } outer ? outer + "+" + name : null;
        var ns = _md.GetString(t.Namespace);
        return (ns.Length > 0 ? ns + "." : "") + name;
    }

    private string? NameOf(TypeReferenceHandle h)
    {
        var t = _md.GetTypeReference(h);
        var name = _md.GetString(t.Name);
        // A nested type's reference has its declaring type's reference as scope; for a top-level
        // type the scope is an assembly or module and the recursion ends.
        if (t.ResolutionScope.Kind == HandleKind.TypeReference)
            return NameOf((TypeReferenceHandle)t.ResolutionScope) is { } outer ? outer + "+" + name : null;
        var ns = _md.GetString(t.Namespace);
        return (ns.Length > 0 ? ns + "." : "") + name;
    }

    private void Collect(TypeDefinitionHandle h, string? owner, List<Reference> refs, PEReader pe)
    {
        if (owner is null) return;
        var t = _md.GetTypeDefinition(h);
        var provider = new TypeNames(this);
        void Add(string member, string? file, IEnumerable<string> to)
        {
            // Drops references to the owner itself and to types nested in it. The "+" in the
            // prefix keeps A.Foo from swallowing A.FooBar. Repeats are kept, and the lazy
            // sequences from the helpers are consumed here, while the readers are still open.
            foreach (var x in to)
                if (x != owner && !x.StartsWith(owner + "+", StringComparison.Ordinal))
                    refs.Add(new Reference(owner, member, file, x));
        }
        // Fallback file for whatever has no source position of its own: declarations, fields,
        // events, properties and methods without debug information.
        var typeFile = FirstFile(h, t);
        Add("(declaration)", typeFile, Names(t.BaseType, provider));
        foreach (var i in t.GetInterfaceImplementations()) Add("(declaration)", typeFile, Names(_md.GetInterfaceImplementation(i).Interface, provider));
        foreach (var g in t.GetGenericParameters())
            foreach (var c in _md.GetGenericParameter(g).GetConstraints())
                Add("(declaration)", typeFile, Names(_md.GetGenericParameterConstraint(c).Type, provider));
        Add("(declaration)", typeFile, AttributeTypes(t.GetCustomAttributes(), provider));
        foreach (var fh in t.GetFields())
        {
            var f = _md.GetFieldDefinition(fh);
            var member = _md.GetString(f.Name);
            Add(member, typeFile, f.DecodeSignature(provider, null));
            Add(member, typeFile, AttributeTypes(f.GetCustomAttributes(), provider));
        }
        foreach (var eh in t.GetEvents())
        {
            var e = _md.GetEventDefinition(eh);
            Add(_md.GetString(e.Name), typeFile, Names(e.Type, provider));
        }
        // A property's type is not read here; it arrives through the signatures of its get and set
        // methods in the loop below. Only its attributes need a separate visit.
        foreach (var ph in t.GetProperties())
        {
            var p = _md.GetPropertyDefinition(ph);
            Add(_md.GetString(p.Name), typeFile, AttributeTypes(p.GetCustomAttributes(), provider));
        }
        foreach (var mh in t.GetMethods())
        {
            var m = _md.GetMethodDefinition(mh);
            var member = _md.GetString(m.Name);
            var file = FileOf(mh) ?? typeFile;
            var sig = m.DecodeSignature(provider, null);
            Add(member, file, sig.ReturnType.Concat(sig.ParameterTypes.SelectMany(p => p)));
            Add(member, file, AttributeTypes(m.GetCustomAttributes(), provider));
            foreach (var ph in m.GetParameters()) Add(member, file, AttributeTypes(_md.GetParameter(ph).GetCustomAttributes(), provider));
            foreach (var g in m.GetGenericParameters())
                foreach (var c in _md.GetGenericParameter(g).GetConstraints())
                    Add(member, file, Names(_md.GetGenericParameterConstraint(c).Type, provider));
            // A zero address means there is no IL body, as for abstract and interface methods, so
            // only the signature and attributes count.
            if (m.RelativeVirtualAddress == 0) continue;
            var body = pe.GetMethodBody(m.RelativeVirtualAddress);
            // Locals can hold types that no instruction names, such as the inferred type of a
            // call's result. The signature is nil when a method has none.
            if (!body.LocalSignature.IsNil)
                Add(member, file, _md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(provider, null).SelectMany(x => x));
            Add(member, file, BodyTypes(body.GetILBytes()!, provider));
        }
    }

    private IEnumerable<string> AttributeTypes(CustomAttributeHandleCollection attributes, TypeNames provider)
    {
        // An attribute is stored as a call to its constructor, so the type declaring that
        // constructor is the attribute's type.
        foreach (var a in attributes)
            foreach (var n in DeclaringTypes(_md.GetCustomAttribute(a).Constructor, provider)) yield return n;
    }

    private IEnumerable<string> BodyTypes(byte[] il, TypeNames provider)
    {
        // Steps through the IL one instruction at a time. Each operand must be skipped by its
        // exact size, otherwise the next operand byte would be taken for an opcode and the rest of
        // the body misread.
        for (var i = 0; i < il.Length;)
        {
            short value = il[i++];
            // 0xFE announces a two-byte opcode. The cast wraps to a negative short, matching the
            // dictionary's keys.
            if (value == 0xFE) value = (short)(0xFE00 | il[i++]);
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    // The operand is a four-byte metadata token naming the method, field or type
                    // used.
                    foreach (var n in TokenTypes(BitConverter.ToInt32(il, i), provider)) yield return n;
                    i += 4;
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8:
                case OperandType.InlineR: i += 8; break;
                // A switch holds a four-byte count followed by that many four-byte targets, so
                // three targets take 4 + 4 * 3 = 16 bytes.
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                // The remaining operand kinds take four bytes, long branch targets, 32-bit
                // constants and string tokens among them.
                default: i += 4; break;
            }
        }
    }

    private IEnumerable<string> TokenTypes(int token, TypeNames provider)
    {
        var h = MetadataTokens.EntityHandle(token);
        // A method or field defined in this assembly yields just its declaring type, as its
        // signature is recorded where it is declared. A member reference also yields the types in
        // its signature, so a value that is passed or returned counts even when the body never
        // names its type.
        return h.Kind switch
        {
            HandleKind.TypeDefinition or HandleKind.TypeReference or HandleKind.TypeSpecification => Names(h, provider),
            HandleKind.FieldDefinition => Names(_md.GetFieldDefinition((FieldDefinitionHandle)h).GetDeclaringType(), provider),
            HandleKind.MethodDefinition or HandleKind.MemberReference => DeclaringTypes(h, provider).Concat(MemberSignatureTypes(h, provider)),
            HandleKind.MethodSpecification => MethodSpecTypes((MethodSpecificationHandle)h, provider),
            _ => Array.Empty<string>(),
        };
    }

    private IEnumerable<string> MethodSpecTypes(MethodSpecificationHandle h, TypeNames provider)
    {
        // A call to a generic method contributes its type arguments as well: a call to M<Upper>()
        // reaches Upper even if nothing else in the signature mentions it.
        var spec = _md.GetMethodSpecification(h);
        return DeclaringTypes(spec.Method, provider).Concat(MemberSignatureTypes(spec.Method, provider))
            .Concat(spec.DecodeSignature(provider, null).SelectMany(x => x));
    }

    /// <summary>
    /// For a member of a constructed generic type the parent is a type specification, which Names
    /// decodes in full. Reading Count on a List&lt;Upper&gt; therefore gives both List`1 and Upper.
    /// A method definition as parent, which occurs for calls with variable arguments, needs one
    /// more step to its type.
    /// </summary>
    private IEnumerable<string> DeclaringTypes(EntityHandle member, TypeNames provider) => member.Kind switch
    {
        HandleKind.MethodDefinition => Names(_md.GetMethodDefinition((MethodDefinitionHandle)member).GetDeclaringType(), provider),
        HandleKind.MemberReference => _md.GetMemberReference((MemberReferenceHandle)member).Parent is var p && p.Kind == HandleKind.MethodDefinition
            ? DeclaringTypes((MethodDefinitionHandle)p, provider)
            : Names(_md.GetMemberReference((MemberReferenceHandle)member).Parent, provider),
        _ => Array.Empty<string>(),
    };

    private IEnumerable<string> MemberSignatureTypes(EntityHandle member, TypeNames provider)
    {
        if (member.Kind != HandleKind.MemberReference) return Array.Empty<string>();
        var r = _md.GetMemberReference((MemberReferenceHandle)member);
        if (r.GetKind() == MemberReferenceKind.Field) return r.DecodeFieldSignature(provider, null);
        var sig = r.DecodeMethodSignature(provider, null);
        return sig.ReturnType.Concat(sig.ParameterTypes.SelectMany(x => x));
    }

    private IEnumerable<string> Names(EntityHandle h, TypeNames provider)
    {
        // Nil is normal input: an interface has no base type.
        if (h.IsNil) return Array.Empty<string>();
        return h.Kind switch
        {
            HandleKind.TypeDefinition => NameOf((TypeDefinitionHandle)h) is { } n ? [n] : OwnerOf((TypeDefinitionHandle)h) is { } o ? [o] : [],
            HandleKind.TypeReference => NameOf((TypeReferenceHandle)h) is { } n ? [n] : [],
            HandleKind.TypeSpecification => _md.GetTypeSpecification((TypeSpecificationHandle)h).DecodeSignature(provider, null),
            _ => Array.Empty<string>(),
        };
    }

    private string? FileOf(MethodDefinitionHandle h)
    {
        if (_pdb is null) return null;
        // The document is nil for methods without sequence points, such as compiler-written
        // accessors, and for methods spread over several files. Collect then falls back to the
        // type's file.
        var doc = _pdb.GetMethodDebugInformation(h.ToDebugInformationHandle()).Document;
        return doc.IsNil ? null : Relative(_pdb.GetString(_pdb.GetDocument(doc).Name));
    }

    private static readonly Guid TypeDefinitionDocuments = new("932E74BC-DBA9-4478-8D46-0F32A7BAB3D3");

    // a type with no method bodies of its own is named to its file by the compiler's type-documents record
    private string? FirstFile(TypeDefinitionHandle h, TypeDefinition t)
    {
        // Stops at the first method with a known file, so a partial type spread over several files
        // is reported under just one of them.
        if (t.GetMethods().Select(FileOf).FirstOrDefault(f => f is not null) is { } file) return file;
        if (_pdb is null) return null;
        foreach (var c in _pdb.GetCustomDebugInformation(h))
        {
            var info = _pdb.GetCustomDebugInformation(c);
            if (_pdb.GetGuid(info.Kind) != TypeDefinitionDocuments) continue;
            var blob = _pdb.GetBlobReader(info.Value);
            if (blob.RemainingBytes == 0) continue;
            // The record is a list of compressed document row numbers; the first one is enough to
            // name a file.
            var doc = MetadataTokens.DocumentHandle(blob.ReadCompressedInteger());
            return Relative(_pdb.GetString(_pdb.GetDocument(doc).Name));
        }
        return null;
    }

    private static string Relative(string path)
    {
        path = path.Replace('\\', '/');
        // Folders are tried in this order, and the last occurrence of the first match wins, so the
        // checkout location drops out: C:\work\tests\Game.Tests\A.cs becomes
        // tests/Game.Tests/A.cs. A path with none of these folders is returned whole, with forward
        // slashes.
        foreach (var top in new[] { "/src/", "/tests/", "/bench/" })
            if (path.LastIndexOf(top, StringComparison.Ordinal) is var i and >= 0) return path[(i + 1)..];
        return path;
    }

    /// <summary>Signature types as the named types they mention (element types, generic arguments).</summary>
    private sealed class TypeNames(LayerScan scan) : ISignatureTypeProvider<ImmutableArray<string>, object?>
    {
        /// <summary>
        /// Built-in types such as int and string yield no names in signatures, so they add no
        /// references.
        /// </summary>
        public ImmutableArray<string> GetPrimitiveType(PrimitiveTypeCode typeCode) => [];
        public ImmutableArray<string> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) =>
            scan.NameOf(handle) is { } n ? [n] : scan.OwnerOf(handle) is { } o ? [o] : [];
        public ImmutableArray<string> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) =>
            scan.NameOf(handle) is { } n ? [n] : [];
        public ImmutableArray<string> GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, context);
        /// <summary>
        /// Arrays, by-ref, pointer and pinned types pass on the names of their element type:
        /// Upper[] counts as Upper.
        /// </summary>
        public ImmutableArray<string> GetSZArrayType(ImmutableArray<string> elementType) => elementType;
        public ImmutableArray<string> GetArrayType(ImmutableArray<string> elementType, ArrayShape shape) => elementType;
        public ImmutableArray<string> GetByReferenceType(ImmutableArray<string> elementType) => elementType;
        public ImmutableArray<string> GetPointerType(ImmutableArray<string> elementType) => elementType;
        public ImmutableArray<string> GetPinnedType(ImmutableArray<string> elementType) => elementType;
        /// <summary>
        /// Arguments arrive already flattened, so nesting needs no recursion here:
        /// Dictionary&lt;string, List&lt;Upper&gt;&gt; gives Dictionary`2, List`1 and Upper.
        /// </summary>
        public ImmutableArray<string> GetGenericInstantiation(ImmutableArray<string> genericType, ImmutableArray<ImmutableArray<string>> typeArguments) =>
            genericType.AddRange(typeArguments.SelectMany(x => x));
        /// <summary>
        /// A type parameter names no type by itself; its constraints are recorded by Collect where
        /// the parameter is declared.
        /// </summary>
        public ImmutableArray<string> GetGenericMethodParameter(object? context, int index) => [];
        public ImmutableArray<string> GetGenericTypeParameter(object? context, int index) => [];
        public ImmutableArray<string> GetFunctionPointerType(MethodSignature<ImmutableArray<string>> signature) =>
            signature.ReturnType.AddRange(signature.ParameterTypes.SelectMany(x => x));
        /// <summary>
        /// The modifier is dropped, so marker types such as the one on init-only setters do not
        /// show up as references.
        /// </summary>
        public ImmutableArray<string> GetModifiedType(ImmutableArray<string> modifier, ImmutableArray<string> unmodifiedType, bool isRequired) => unmodifiedType;
    }
}
