using System.Reflection;
using System.Reflection.Emit;

namespace TriFret.Testing;

/// <summary>
/// Which folders of an assembly (namespaces <c>Prefix.X</c>, sub-namespaces folded into X, the prefix
/// itself "(root)") name which others, and which name the outside namespaces asked about, read from the
/// compiled assembly. It sees base types and interfaces, attributes on
/// types, field, property, event and method signatures (generic arguments and element types unfolded),
/// locals, and the types, methods and fields that method bodies refer to in their IL (calls, field
/// reads and writes, casts, allocations, typeof). It does not see names used only in constants, in
/// nameof, or in strings (a scene found by name), nor members the compiler inlined.
/// </summary>
internal sealed class FolderGraph
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<short, OperandType> Operands = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value, o => o.OperandType);

    private readonly Dictionary<(string From, string To), string> edges = [];
    private readonly string prefix;
    private readonly string[] outside;

    private FolderGraph(Assembly assembly, string prefix, string[] outside)
    {
        this.prefix = prefix;
        this.outside = outside;
        foreach (var type in assembly.GetTypes())
        {
            if (FolderOf(type) is { } from)
            {
                Read(type, from);
            }
        }
    }

    /// <summary>Each edge between two folders with one example of what makes it ("Type.Member names Other").</summary>
    public IReadOnlyDictionary<(string From, string To), string> Edges => edges;

    /// <summary>Tokens in method bodies that could not be resolved (none expected; counted so a gap shows).</summary>
    public int Unresolved { get; private set; }

    /// <summary>The game's folders (namespaces TriFret.Game.X).</summary>
    public static FolderGraph Of(Assembly assembly) => new(assembly, "TriFret.Game", []);

    /// <summary>The folders under <paramref name="prefix"/>, with edges to each <paramref name="outside"/> namespace (named as given).</summary>
    public static FolderGraph Of(Assembly assembly, string prefix, params string[] outside) => new(assembly, prefix, outside);

    /// <summary>The folder of a type: "gameplay" for TriFret.Game.Gameplay, "songs" for TriFret.Game.Songs.Compose; an outside namespace by its name.</summary>
    public string? FolderOf(Type type)
    {
        var ns = type.Namespace;
        if (ns is null)
        {
            return null;
        }

        if (outside.FirstOrDefault(o => ns == o || ns.StartsWith(o + ".", StringComparison.Ordinal)) is { } named)
        {
            return named;
        }

        if (ns == prefix)
        {
            return "(root)";
        }

        if (!ns.StartsWith(prefix + ".", StringComparison.Ordinal))
        {
            return null;
        }

        var rest = ns[(prefix.Length + 1)..];
        var dot = rest.IndexOf('.', StringComparison.Ordinal);
        return (dot < 0 ? rest : rest[..dot]).ToLowerInvariant();
    }

    /// <summary>The edges that lie on a cycle: A → B where B also reaches A.</summary>
    public IEnumerable<(string From, string To)> CycleEdges() =>
        edges.Keys.Where(e => Reaches(e.To, e.From)).OrderBy(e => e.From, StringComparer.Ordinal).ThenBy(e => e.To, StringComparer.Ordinal);

    public bool Reaches(string from, string to)
    {
        var seen = new HashSet<string> { from };
        var queue = new Queue<string>([from]);
        while (queue.TryDequeue(out var at))
        {
            if (at == to)
            {
                return true;
            }

            foreach (var (f, t) in edges.Keys)
            {
                if (f == at && seen.Add(t))
                {
                    queue.Enqueue(t);
                }
            }
        }

        return false;
    }

    private void Read(Type type, string from)
    {
        var where = type.Name;
        Note(from, type.BaseType, where + " (base)");
        foreach (var i in type.GetInterfaces())
        {
            Note(from, i, where + " (interface)");
        }

        foreach (var a in type.GetCustomAttributesData())
        {
            Note(from, a.AttributeType, where + " (attribute)");
        }

        foreach (var f in type.GetFields(Declared))
        {
            Note(from, f.FieldType, $"{where}.{f.Name}");
        }

        foreach (var p in type.GetProperties(Declared))
        {
            Note(from, p.PropertyType, $"{where}.{p.Name}");
        }

        foreach (var e in type.GetEvents(Declared))
        {
            Note(from, e.EventHandlerType, $"{where}.{e.Name}");
        }

        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            var at = $"{where}.{m.Name}";
            if (m is MethodInfo mi)
            {
                Note(from, mi.ReturnType, at);
            }

            foreach (var p in m.GetParameters())
            {
                Note(from, p.ParameterType, at);
            }

            ReadBody(type, m, from, at);
        }
    }

    private void ReadBody(Type type, MethodBase method, string from, string at)
    {
        var body = method.GetMethodBody();
        if (body is null)
        {
            return;
        }

        foreach (var local in body.LocalVariables)
        {
            Note(from, local.LocalType, at);
        }

        var il = body.GetILAsByteArray() ?? [];
        var typeArgs = type.IsGenericType ? type.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var i = 0;
        while (i < il.Length)
        {
            short code = il[i++];
            if (code == 0xFE)
            {
                code = (short)(0xFE00 | il[i++]);
            }

            var operand = Operands[code];
            switch (operand)
            {
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                case OperandType.InlineType:
                case OperandType.InlineTok:
                    Resolve(method.Module, BitConverter.ToInt32(il, i), typeArgs, methodArgs, from, at);
                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    i += 4 + (BitConverter.ToInt32(il, i) * 4);
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineNone:
                    break;
                default:
                    i += 4;
                    break;
            }
        }
    }

    private void Resolve(Module module, int token, Type[]? typeArgs, Type[]? methodArgs, string from, string at)
    {
        MemberInfo? member;
        try
        {
            member = module.ResolveMember(token, typeArgs, methodArgs);
        }
        catch (Exception ex) when (ex is ArgumentException or BadImageFormatException or TypeLoadException)
        {
            Unresolved++;
            return;
        }

        switch (member)
        {
            case Type t:
                Note(from, t, at);
                break;
            case MethodBase m:
                Note(from, m.DeclaringType, $"{at} calls {m.Name}");
                if (m.IsGenericMethod)
                {
                    foreach (var g in m.GetGenericArguments())
                    {
                        Note(from, g, at);
                    }
                }

                break;
            case FieldInfo f:
                Note(from, f.DeclaringType, $"{at} uses {f.Name}");
                break;
        }
    }

    private void Note(string from, Type? type, string where)
    {
        if (type is null)
        {
            return;
        }

        if (type.HasElementType)
        {
            Note(from, type.GetElementType(), where);
            return;
        }

        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            foreach (var g in type.GetGenericArguments())
            {
                Note(from, g, where);
            }

            type = type.GetGenericTypeDefinition();
        }

        if (type.IsGenericParameter)
        {
            return;
        }

        if (FolderOf(type) is { } to && to != from)
        {
            edges.TryAdd((from, to), $"{where} names {type.Name}");
        }
    }
}
