/*
 * Finds which types of a compiled assembly use which others by reading the file's metadata and IL.
 * Of serves one graph per file path from a shared cache, and Read opens the file and runs a Walker
 * over it. The Walker notes the current type, then sends what belongs to it through Visit and Body
 * to Handle, which resolves a token to a type. Signatures take a second route, where the metadata
 * decoder calls back into the Walker. Both routes end in Add, which records an edge from the
 * current type, so that type must be set before anything is visited.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Sulvaret.Tests.Architecture;

/// <summary>
/// Which types a compiled assembly's types use, read from its metadata: base types, interfaces,
/// fields, method signatures, locals, attributes, generic constraints and every token in the method
/// bodies. A nested type (closures, iterators, state machines included) counts as its outermost
/// type. Constants are inlined by the compiler and leave no reference behind.
/// </summary>
internal sealed class ReferenceGraph
{
    /// <summary>A type by assembly, namespace and outermost name.</summary>
    public readonly record struct TypeId(string Assembly, string Namespace, string Name)
    {
        /// <summary>
        /// The global namespace is empty in metadata, so a type there gets its bare name without a
        /// leading dot.
        /// </summary>
        public string FullName => Namespace.Length == 0 ? Name : Namespace + "." + Name;
        public override string ToString() => FullName;
    }

    /// <summary>One use of a type by a type.</summary>
    public readonly record struct Edge(TypeId From, TypeId To)
    {
        public override string ToString() => $"{From.FullName} -> {To.FullName} ({To.Assembly})";
    }

    public string AssemblyName { get; }
    /// <summary>
    /// Outermost types only, each once; names starting with '&lt;' are left out.
    /// </summary>
    public ImmutableArray<TypeId> Types { get; }
    /// <summary>
    /// Distinct pairs without self-uses. They come out of a hash set, so callers should not rely on
    /// their order.
    /// </summary>
    public ImmutableArray<Edge> Edges { get; }
    public ImmutableArray<string> ReferencedAssemblies { get; }

    /// <summary>
    /// Private, so a graph is only made by the nested Walker once its walk is complete.
    /// </summary>
    ReferenceGraph(string name, ImmutableArray<TypeId> types, ImmutableArray<Edge> edges, ImmutableArray<string> assemblies)
    {
        AssemblyName = name;
        Types = types;
        Edges = edges;
        ReferencedAssemblies = assemblies;
    }

    /// <summary>
    /// Keyed by file path and guarded by locking the dictionary itself; entries stay for the life
    /// of the process.
    /// </summary>
    static readonly Dictionary<string, ReferenceGraph> Cache = new();

    public static ReferenceGraph Of(Assembly assembly)
    {
        // The lock is held while the file is read, so parallel callers wait and the assembly is
        // walked once. If Read throws, nothing is stored and the next call tries again.
        lock (Cache)
        {
            if (!Cache.TryGetValue(assembly.Location, out var graph))
                Cache[assembly.Location] = graph = Read(assembly.Location);
            return graph;
        }
    }

    public static ReferenceGraph Read(string path)
    {
        // File and PE reader must stay open until Run returns, because method bodies and names are
        // fetched during the walk. The graph copies out strings, so it remains usable after both
        // are disposed.
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        var reader = pe.GetMetadataReader();
        var walker = new Walker(reader, pe);
        return walker.Run();
    }

    /// <summary>
    /// Doubles as the signature decoder's type provider. Decoding matters only for its side effect
    /// of adding edges, so the provider methods return null and the decoded results are ignored.
    /// </summary>
    sealed class Walker(MetadataReader md, PEReader pe) : ISignatureTypeProvider<object?, object?>
    {
        /// <summary>
        /// Edges compare by value, so ten calls from one type to another leave a single edge.
        /// </summary>
        readonly HashSet<Edge> edges = new();
        readonly List<TypeId> types = new();
        readonly string self = md.GetString(md.GetAssemblyDefinition().Name);
        /// <summary>
        /// The outermost type being visited; Add takes it as the source of each edge. Run sets it
        /// before Visit.
        /// </summary>
        TypeId from;

        public ReferenceGraph Run()
        {
            // The table lists nested types as rows of their own, so Visit need not descend into
            // them. A closure's row resolves to the type around it, and its uses are credited
            // there.
            foreach (var handle in md.TypeDefinitions)
            {
                var def = md.GetTypeDefinition(handle);
                from = Outermost(handle);
                if (from.Name.StartsWith('<')) continue; // <Module>, <PrivateImplementationDetails>
                // Only a type without a declaring type is listed; a nested one would repeat its
                // outermost type.
                if (def.GetDeclaringType().IsNil) types.Add(from);
                Visit(def);
            }
            // Taken from the assembly's reference table, so a name can appear here even if no edge
            // leads to it.
            var assemblies = md.AssemblyReferences.Select(a => md.GetString(md.GetAssemblyReference(a).Name)).ToImmutableArray();
            return new ReferenceGraph(self, types.ToImmutableArray(), edges.ToImmutableArray(), assemblies);
        }

        void Visit(TypeDefinition def)
        {
            // Nil for an interface, which has no base type; Handle ignores it.
            Handle(def.BaseType);
            foreach (var i in def.GetInterfaceImplementations()) Handle(md.GetInterfaceImplementation(i).Interface);
            Attributes(def.GetCustomAttributes());
            GenericParameters(def.GetGenericParameters());
            foreach (var f in def.GetFields())
            {
                var field = md.GetFieldDefinition(f);
                field.DecodeSignature(this, null);
                Attributes(field.GetCustomAttributes());
            }
            foreach (var p in def.GetProperties())
            {
                var property = md.GetPropertyDefinition(p);
                property.DecodeSignature(this, null);
                Attributes(property.GetCustomAttributes());
            }
            foreach (var e in def.GetEvents())
            {
                var ev = md.GetEventDefinition(e);
                Handle(ev.Type);
                Attributes(ev.GetCustomAttributes());
            }
            foreach (var m in def.GetMethodImplementations())
            {
                var impl = md.GetMethodImplementation(m);
                // Ties an explicit implementation to the type that declares the implemented
                // method.
                Handle(impl.MethodDeclaration);
            }
            foreach (var m in def.GetMethods())
            {
                var method = md.GetMethodDefinition(m);
                method.DecodeSignature(this, null);
                Attributes(method.GetCustomAttributes());
                GenericParameters(method.GetGenericParameters());
                foreach (var p in method.GetParameters()) Attributes(md.GetParameter(p).GetCustomAttributes());
                // The address is 0 for a method without IL, such as an abstract or interface
                // declaration; there is no body to read.
                if (method.RelativeVirtualAddress != 0) Body(pe.GetMethodBody(method.RelativeVirtualAddress));
            }
        }

        void Attributes(CustomAttributeHandleCollection attributes)
        {
            // The constructor's declaring type is the attribute class, so resolving the
            // constructor yields the use.
            foreach (var a in attributes) Handle(md.GetCustomAttribute(a).Constructor);
        }

        void GenericParameters(GenericParameterHandleCollection parameters)
        {
            foreach (var g in parameters)
                foreach (var c in md.GetGenericParameter(g).GetConstraints())
                    Handle(md.GetGenericParameterConstraint(c).Type);
        }

        void Body(MethodBodyBlock body)
        {
            if (!body.LocalSignature.IsNil)
            {
                var sig = md.GetStandaloneSignature(body.LocalSignature);
                sig.DecodeLocalSignature(this, null);
            }
            // Only a catch region names an exception type; finally and fault regions have none.
            // The handlers' own code is part of the IL read below.
            foreach (var region in body.ExceptionRegions)
                if (region.Kind == ExceptionRegionKind.Catch) Handle(region.CatchType);
            var il = body.GetILReader();
            while (il.RemainingBytes > 0)
            {

                // Two-byte opcodes start with 0xFE and are joined into one key: ceq, bytes FE 01,
                // becomes 0xFE01, as in Operands.
                int code = il.ReadByte();
                if (code == 0xFE) code = 0xFE00 | il.ReadByte();
                // Without the operand's length the next opcode cannot be located and the rest
                // would be misread, so the walk stops here. Each case below must consume exactly
                // its operand's bytes for the same reason.
                if (!Operands.TryGetValue(code, out var operand))
                    throw new InvalidOperationException($"unknown IL opcode 0x{code:X} in {from}");
                switch (operand)
                {
                    case OperandType.InlineNone: break;
                    case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: il.ReadByte(); break;
                    case OperandType.InlineVar: il.ReadInt16(); break;
                    case OperandType.InlineBrTarget or OperandType.InlineI or OperandType.ShortInlineR: il.ReadInt32(); break;
                    case OperandType.InlineI8 or OperandType.InlineR: il.ReadInt64(); break;
                    case OperandType.InlineSwitch:
                        {
                            // A count followed by that many 4-byte branch offsets: with 3 targets,
                            // 4 bytes are read and 12 skipped.
                            int targets = il.ReadInt32();
                            il.Offset += 4 * targets;
                            break;
                        }
                    // The token points to a string literal, not to a type or member, so it is
                    // consumed without Handle.
                    case OperandType.InlineString: il.ReadInt32(); break;
                    case OperandType.InlineSig:
                        {
                            // The operand of calli is a bare signature; the types named in it are
                            // the use.
                            var handle = (StandaloneSignatureHandle)MetadataTokens.EntityHandle(il.ReadInt32());
                            md.GetStandaloneSignature(handle).DecodeMethodSignature(this, null);
                            break;
                        }
                    // Field, method, type and ldtoken operands are all 4-byte metadata tokens,
                    // which Handle tells apart by kind.
                    default: Handle(MetadataTokens.EntityHandle(il.ReadInt32())); break;
                }
            }
        }

        void Handle(EntityHandle handle)
        {
            if (handle.IsNil) return;
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition: Add(Outermost((TypeDefinitionHandle)handle)); break;
                case HandleKind.TypeReference: Add(Outermost((TypeReferenceHandle)handle)); break;
                case HandleKind.TypeSpecification:
                    // A constructed type such as an array or List<X> has no name of its own;
                    // decoding it reports the named types inside.
                    md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(this, null);
                    break;
                case HandleKind.MethodDefinition:
                    Add(Outermost(md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType()));
                    break;
                case HandleKind.FieldDefinition:
                    Add(Outermost(md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType()));
                    break;
                case HandleKind.MemberReference:
                    {
                        var member = md.GetMemberReference((MemberReferenceHandle)handle);
                        // The parent may itself be a constructed type, so it goes through Handle
                        // again; the signature then adds the member's parameter, return or field
                        // types.
                        Handle(member.Parent);
                        if (member.GetKind() == MemberReferenceKind.Method) member.DecodeMethodSignature(this, null);
                        else member.DecodeFieldSignature(this, null);
                        break;
                    }
                case HandleKind.MethodSpecification:
                    {
                        var generic = md.GetMethodSpecification((MethodSpecificationHandle)handle);
                        // For a generic call, first the method itself, then the type arguments in
                        // its instantiation.
                        Handle(generic.Method);
                        generic.DecodeSignature(this, null);
                        break;
                    }
            }
        }

        void Add(TypeId to)
        {
            // Drops compiler-made top-level types and uses within one outermost type, such as a
            // class calling its own closure.
            if (to.Name.StartsWith('<') || to == from) return;
            edges.Add(new Edge(from, to));
        }

        TypeId Outermost(TypeDefinitionHandle handle)
        {
            // Climbs to the top because a nested type's row carries no namespace; only the
            // outermost one has it.
            var def = md.GetTypeDefinition(handle);
            while (!def.GetDeclaringType().IsNil) def = md.GetTypeDefinition(def.GetDeclaringType());
            return new TypeId(self, md.GetString(def.Namespace), md.GetString(def.Name));
        }

        TypeId Outermost(TypeReferenceHandle handle)
        {
            var reference = md.GetTypeReference(handle);
            // A nested type's reference has its enclosing type's reference as scope, so the loop
            // ends at the outermost one, whose scope tells the assembly.
            while (reference.ResolutionScope.Kind == HandleKind.TypeReference)
                reference = md.GetTypeReference((TypeReferenceHandle)reference.ResolutionScope);
            // A scope other than an assembly reference is counted as this assembly.
            var assembly = reference.ResolutionScope.Kind == HandleKind.AssemblyReference
                ? md.GetString(md.GetAssemblyReference((AssemblyReferenceHandle)reference.ResolutionScope).Name)
                : self;
            return new TypeId(assembly, md.GetString(reference.Namespace), md.GetString(reference.Name));
        }

        // The signature decoder calls these for every type it meets; each named type is one edge.
        public object? GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) { Add(Outermost(handle)); return null; }
        public object? GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) { Add(Outermost(handle)); return null; }
        /// <summary>
        /// Decoding the specification calls back into this provider, which adds the edges.
        /// </summary>
        public object? GetTypeFromSpecification(MetadataReader reader, object? context, TypeSpecificationHandle handle, byte rawTypeKind)
            => reader.GetTypeSpecification(handle).DecodeSignature(this, context);
        public object? GetPrimitiveType(PrimitiveTypeCode typeCode) => null;
        public object? GetSZArrayType(object? elementType) => null;
        public object? GetArrayType(object? elementType, ArrayShape shape) => null;
        public object? GetByReferenceType(object? elementType) => null;
        public object? GetPointerType(object? elementType) => null;
        public object? GetPinnedType(object? elementType) => null;
        /// <summary>
        /// The generic type and its arguments were already decoded through the callbacks above, so
        /// nothing is left to add here.
        /// </summary>
        public object? GetGenericInstantiation(object? genericType, ImmutableArray<object?> typeArguments) => null;
        public object? GetGenericMethodParameter(object? context, int index) => null;
        public object? GetGenericTypeParameter(object? context, int index) => null;
        public object? GetFunctionPointerType(MethodSignature<object?> signature) => null;
        public object? GetModifiedType(object? modifier, object? unmodifiedType, bool isRequired) => null;
    }

    /// <summary>
    /// Operand kind by opcode, built by reflection from the runtime's own opcode list. Value is a
    /// signed short, so the masks turn it into the non-negative key Body computes: ceq is negative
    /// as a short and becomes 0xFE01.
    /// </summary>
    static readonly Dictionary<int, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Size == 1 ? o.Value & 0xFF : o.Value & 0xFFFF, o => o.OperandType);
}
