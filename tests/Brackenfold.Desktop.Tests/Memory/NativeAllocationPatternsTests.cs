using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Brackenfold.Backend.Raylib;
using Brackenfold.Engine;

namespace Brackenfold.Desktop.Tests.Memory;

/// <summary>
/// The player's build is compiled ahead of time, where some calls that cost nothing under the
/// just-in-time compiler allocate on every call. Each was found once on a per-frame path; this
/// reads the game's compiled code and fails where one comes back, naming the method that calls it.
/// </summary>
public class NativeAllocationPatternsTests
{
    private static readonly Assembly[] Scanned =
    [
        typeof(World).Assembly,
        typeof(RaylibBackend).Assembly,
        typeof(Brackenfold.Game.Common.Levels.EnumKeys<>).Assembly,
    ];

    /// <summary>
    /// Marshal's layout calls go through the interop system in a native build and allocate each
    /// time (once per quad per frame, when it was in the renderer); Unsafe.SizeOf is the same
    /// number for a struct of plain numbers.
    /// </summary>
    [Fact]
    public void No_marshalled_layout_calls()
    {
        var found = Calls(c => c.Type == "System.Runtime.InteropServices.Marshal"
            && c.Name is "SizeOf" or "PtrToStructure" or "StructureToPtr" or "OffsetOf");
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    /// <summary>
    /// A native build sorts through a comparison delegate it makes anew on every call when it is
    /// given none (the renderer's sprite keys, 48 B each time they changed): pass a kept one.
    /// </summary>
    [Fact]
    public void Sorts_are_handed_their_comparison()
    {
        var found = Calls(c => c.Name == "Sort" && c.Parameters.Length <= 3
            && c.Type is "System.Array" or "System.MemoryExtensions" or "System.Collections.Generic.List`1"
            && !c.Parameters.Any(p => p.Contains("Comparison", StringComparison.Ordinal) || p.Contains("IComparer", StringComparison.Ordinal))
            && !AllowedSorts.Contains(c.Caller));
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    // Sorted once, never on a frame: the bench's own figures at the end of its run.
    private static readonly HashSet<string> AllowedSorts = ["Brackenfold.Desktop.Bench.Percentile"];

    /// <summary>
    /// A native build finds the body of a generic virtual method (or a generic method of an
    /// interface) for each new type argument at run time, and its first call with that argument
    /// allocates kilobytes of lookup tables (5–11 KB when a popup kind first opened). The game's
    /// generic methods are not virtual; a virtual method takes a type-free argument instead.
    /// </summary>
    [Fact]
    public void No_generic_virtual_methods()
    {
        var found = Scanned.Append(typeof(Program).Assembly)
            .SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(m => m.IsGenericMethodDefinition && m.IsVirtual && !m.IsFinal)
            .Select(m => $"{m.DeclaringType}.{m.Name}")
            .ToList();
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    private sealed record Call(string Caller, string Type, string Name, ImmutableArray<string> TypeArguments,
        ImmutableArray<string> MethodArguments, ImmutableArray<string> Parameters)
    {
        public override string ToString() => $"{Caller} calls {Type}{Generic(TypeArguments)}.{Name}{Generic(MethodArguments)}({string.Join(", ", Parameters)})";

        private static string Generic(ImmutableArray<string> arguments) => arguments.IsEmpty ? "" : "<" + string.Join(",", arguments) + ">";
    }

    private static List<string> Calls(Func<Call, bool> match)
    {
        var found = new List<string>();
        foreach (var assembly in Scanned.Append(typeof(Program).Assembly))
        {
            using var pe = new PEReader(File.OpenRead(assembly.Location));
            var md = pe.GetMetadataReader();
            foreach (var handle in md.MethodDefinitions)
            {
                var method = md.GetMethodDefinition(handle);
                if (method.RelativeVirtualAddress == 0) continue;
                var caller = $"{TypeName(md, method.GetDeclaringType())}.{md.GetString(method.Name)}";
                var il = pe.GetMethodBody(method.RelativeVirtualAddress).GetILReader();
                foreach (var token in MethodTokens(il))
                    if (Describe(md, token, caller) is { } call && match(call)) found.Add(call.ToString());
            }
        }
        return found;
    }

    // The operand sizes of every IL instruction, from the runtime's own table.
    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    private static IEnumerable<EntityHandle> MethodTokens(BlobReader il)
    {
        var tokens = new List<EntityHandle>();
        while (il.RemainingBytes > 0)
        {
            short code = il.ReadByte();
            if (code == 0xFE) code = (short)(0xFE00 | il.ReadByte());
            switch (Operands[code])
            {
                case OperandType.InlineMethod:
                    tokens.Add(MetadataTokens.EntityHandle(il.ReadInt32()));
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: il.Offset += 1; break;
                case OperandType.InlineVar: il.Offset += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: il.Offset += 8; break;
                case OperandType.InlineSwitch:
                    var targets = il.ReadInt32();
                    il.Offset += 4 * targets;
                    break;
                default: il.Offset += 4; break;
            }
        }
        return tokens;
    }

    private static Call? Describe(MetadataReader md, EntityHandle token, string caller)
    {
        var provider = new Names(md);
        var methodArguments = ImmutableArray<string>.Empty;
        if (token.Kind == HandleKind.MethodSpecification)
        {
            var instantiation = md.GetMethodSpecification((MethodSpecificationHandle)token);
            methodArguments = instantiation.DecodeSignature(provider, null);
            token = instantiation.Method;
        }
        switch (token.Kind)
        {
            case HandleKind.MemberReference:
            {
                var member = md.GetMemberReference((MemberReferenceHandle)token);
                if (member.GetKind() != MemberReferenceKind.Method) return null;
                var (type, typeArguments) = provider.Parent(member.Parent);
                var signature = member.DecodeMethodSignature(provider, null);
                return new Call(caller, type, md.GetString(member.Name), typeArguments, methodArguments, signature.ParameterTypes);
            }
            case HandleKind.MethodDefinition:
            {
                var method = md.GetMethodDefinition((MethodDefinitionHandle)token);
                var signature = method.DecodeSignature(provider, null);
                return new Call(caller, TypeName(md, method.GetDeclaringType()), md.GetString(method.Name), [], methodArguments, signature.ParameterTypes);
            }
            default: return null;
        }
    }

    private static string TypeName(MetadataReader md, TypeDefinitionHandle handle)
    {
        var type = md.GetTypeDefinition(handle);
        var name = md.GetString(type.Name);
        var outer = type.GetDeclaringType();
        if (!outer.IsNil) return TypeName(md, outer) + "+" + name;
        var ns = md.GetString(type.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    // Type names as reflection spells them (namespace.Name`n, nested with +), generic arguments apart.
    private sealed class Names(MetadataReader md) : ISignatureTypeProvider<string, object?>
    {
        public (string Type, ImmutableArray<string> Arguments) Parent(EntityHandle parent) => parent.Kind switch
        {
            HandleKind.TypeSpecification when md.GetTypeSpecification((TypeSpecificationHandle)parent).DecodeSignature(this, null) is var s
                && s.IndexOf('<') is var at and > 0 => (s[..at], Split(s[(at + 1)..^1])),
            HandleKind.TypeSpecification => (md.GetTypeSpecification((TypeSpecificationHandle)parent).DecodeSignature(this, null), []),
            HandleKind.TypeReference => (GetTypeFromReference(md, (TypeReferenceHandle)parent, 0), []),
            HandleKind.TypeDefinition => (GetTypeFromDefinition(md, (TypeDefinitionHandle)parent, 0), []),
            _ => ("?", []),
        };

        // Top-level commas only: an argument may be generic itself.
        private static ImmutableArray<string> Split(string arguments)
        {
            var parts = ImmutableArray.CreateBuilder<string>();
            var depth = 0;
            var start = 0;
            for (var i = 0; i < arguments.Length; i++)
            {
                if (arguments[i] == '<') depth++;
                else if (arguments[i] == '>') depth--;
                else if (arguments[i] == ',' && depth == 0)
                {
                    parts.Add(arguments[start..i]);
                    start = i + 1;
                }
            }
            parts.Add(arguments[start..]);
            return parts.ToImmutable();
        }

        public string GetArrayType(string elementType, ArrayShape shape) => elementType + "[,]";
        public string GetByReferenceType(string elementType) => elementType + "&";
        public string GetFunctionPointerType(MethodSignature<string> signature) => "fnptr";
        public string GetGenericInstantiation(string genericType, ImmutableArray<string> typeArguments) => $"{genericType}<{string.Join(",", typeArguments)}>";
        public string GetGenericMethodParameter(object? genericContext, int index) => "!!" + index;
        public string GetGenericTypeParameter(object? genericContext, int index) => "!" + index;
        public string GetModifiedType(string modifier, string unmodifiedType, bool isRequired) => unmodifiedType;
        public string GetPinnedType(string elementType) => elementType;
        public string GetPointerType(string elementType) => elementType + "*";
        public string GetPrimitiveType(PrimitiveTypeCode typeCode) => "System." + typeCode;
        public string GetSZArrayType(string elementType) => elementType + "[]";
        public string GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
            reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
        public string GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => TypeName(reader, handle);

        public string GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
        {
            var type = reader.GetTypeReference(handle);
            var name = reader.GetString(type.Name);
            if (type.ResolutionScope.Kind == HandleKind.TypeReference)
                return GetTypeFromReference(reader, (TypeReferenceHandle)type.ResolutionScope, rawTypeKind) + "+" + name;
            var ns = reader.GetString(type.Namespace);
            return ns.Length == 0 ? name : ns + "." + name;
        }
    }
}
