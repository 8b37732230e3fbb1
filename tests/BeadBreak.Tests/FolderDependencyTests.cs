/*
 * Builds a map of which game folder uses which and tests it for loops and for a Core that stands
 * alone. FolderUses asks TypesUsedBy for the types a game type refers to and reduces them to
 * folder names with FolderOf; TypesUsedBy in turn gets the names inside method bodies from
 * MembersNamedIn. A type outside the folders, such as GameApp, maps to null and takes no part in
 * the check.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace BeadBreak.Tests;

/// <summary>
/// The game's folders use each other one way only: a folder that needs a folder above it declares an interface that
/// the upper one implements. Read from the compiled game: signatures, base types and every type, method and field
/// the code of each method names.
/// </summary>
public class FolderDependencyTests
{
    private static readonly Assembly Game = typeof(BeadBreak.GameApp).Assembly;

    [Fact]
    public void NoTwoGameFoldersUseEachOther()
    {
        var uses = FolderUses();
        var cycles = new List<string>();
        // A loop exists when a used folder leads back to its user. Names cannot keep falling all
        // the way round a loop, so at least one of its steps rises in ordinal order and passes the
        // first test; Field and Snake using each other would be reported once, from Field.
        foreach (var from in uses.Keys)
            foreach (var to in uses[from])
                if (string.CompareOrdinal(from, to) < 0 && Reaches(uses, to, from))
                    cycles.Add($"{from} <-> {to}");
        Assert.True(cycles.Count == 0, "Folders that use each other (directly or round a loop): " + string.Join(", ", cycles));
    }

    [Fact]
    public void CoreUsesNoOtherGameFolder()
    {
        var uses = FolderUses();
        Assert.True(uses.ContainsKey("Core"), "the reading found no Core folder");
        Assert.Empty(uses["Core"]);
        // The reading itself finds uses: the field's blocks use the core's pools.
        Assert.Contains("Core", uses["Field"]);
    }

    private static bool Reaches(Dictionary<string, HashSet<string>> uses, string from, string target)
    {
        var seen = new HashSet<string>();
        var queue = new Queue<string>();
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var at = queue.Dequeue();
            if (at == target) return true;
            // The seen set ends the search on loops, and a folder without an entry is a dead end.
            if (!seen.Add(at) || !uses.TryGetValue(at, out var next)) continue;
            foreach (var n in next) queue.Enqueue(n);
        }
        return false;
    }

    /// <summary>The folder of a game type: the namespace part after "BeadBreak.", or null outside the folders.</summary>
    private static string? FolderOf(Type? t)
    {
        while (t is not null && (t.IsArray || t.IsByRef || t.IsPointer)) t = t.GetElementType();
        if (t is null || t.Assembly != Game) return null;
        var ns = t.Namespace ?? "";
        // A namespace BeadBreak.Field.Rows would give Field; the dot in the prefix leaves out the
        // bare BeadBreak namespace.
        return ns.StartsWith("BeadBreak.", StringComparison.Ordinal) ? ns["BeadBreak.".Length..].Split('.')[0] : null;
    }

    private static Dictionary<string, HashSet<string>> FolderUses()
    {
        var uses = new Dictionary<string, HashSet<string>>();
        foreach (var type in Game.GetTypes())
        {
            var from = FolderOf(type);
            if (from is null) continue;
            // The entry is made before any use is known, so a folder that uses no other still has
            // an empty set to look up.
            if (!uses.TryGetValue(from, out var set)) uses[from] = set = new HashSet<string>();
            foreach (var used in TypesUsedBy(type))
            {
                var to = FolderOf(used);
                if (to is not null && to != from) set.Add(to);
            }
        }
        return uses;
    }

    private const BindingFlags Everything = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static IEnumerable<Type> TypesUsedBy(Type type)
    {
        var found = new List<Type>();
        // Takes a compound type apart: a list of Block arrays adds the list type, the array type
        // and Block itself.
        void Add(Type? t)
        {
            if (t is null) return;
            found.Add(t);
            if (t.IsGenericType && !t.IsGenericTypeDefinition) foreach (var a in t.GetGenericArguments()) Add(a);
            if (t.HasElementType) Add(t.GetElementType());
        }
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(Everything)) Add(f.FieldType);
        foreach (var p in type.GetProperties(Everything)) Add(p.PropertyType);
        foreach (var m in type.GetMethods(Everything).Cast<MethodBase>().Concat(type.GetConstructors(Everything)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            var body = m.GetMethodBody();
            // Abstract methods, for example, have no body to read.
            if (body is null) continue;
            foreach (var v in body.LocalVariables) Add(v.LocalType);
            foreach (var member in MembersNamedIn(m, body.GetILAsByteArray() ?? []))
            {
                if (member is Type t) Add(t);
                else
                {
                    Add(member.DeclaringType);
                    if (member is FieldInfo fi) Add(fi.FieldType);
                    if (member is MethodInfo called) Add(called.ReturnType);
                }
            }
        }
        return found;
    }

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The types, methods and fields the IL of <paramref name="method"/> names.</summary>
    private static IEnumerable<MemberInfo> MembersNamedIn(MethodBase method, byte[] il)
    {
        // Tokens inside generic code can refer to type parameters, so the resolver needs the
        // arguments of both the type and the method.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int at = 0;
        while (at < il.Length)
        {
            short value = il[at++];
            // 0xFE opens a two-byte opcode: FE 01 becomes 0xFE01, which as a short is -511, the
            // form the table's keys have.
            if (value == 0xFE) value = (short)(0xFE00 | il[at++]);
            var op = OpCodesByValue[value];
            // The operand has to be skipped by its exact size, or the next opcode would be read
            // from the wrong byte.
            switch (op.OperandType)
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget:
                case OperandType.ShortInlineI:
                case OperandType.ShortInlineVar:
                    at += 1;
                    break;
                case OperandType.InlineVar:
                    at += 2;
                    break;
                case OperandType.InlineI8:
                case OperandType.InlineR:
                    at += 8;
                    break;
                case OperandType.InlineSwitch:
                    int count = BitConverter.ToInt32(il, at);
                    // The count is followed by that many 4-byte targets: 3 targets take 4 + 12
                    // bytes in all.
                    at += 4 + 4 * count;
                    break;
                case OperandType.InlineType:
                case OperandType.InlineTok:
                case OperandType.InlineMethod:
                case OperandType.InlineField:
                    int token = BitConverter.ToInt32(il, at);
                    at += 4;
                    MemberInfo? member = null;
                    // A token that cannot be resolved is passed over. The yield stands outside
                    // because C# does not allow it in a try block with a catch.
                    try { member = method.Module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (ArgumentException) { }
                    if (member is not null) yield return member;
                    break;
                default:
                    // The remaining operands, such as long branches, strings and 4-byte numbers,
                    // take 4 bytes.
                    at += 4;
                    break;
            }
        }
    }
}
