/*
 * Maps the types of an assembly to the types they depend on, using reflection for signatures and a
 * small IL reader for method bodies. Of walks the types and collects a set for each, passing what
 * it finds through a local Add that reduces arrays and generics to plain definitions. Tokens steps
 * through a body's bytes, with the opcode table giving the size of each operand, and yields the
 * members that the instructions name.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Skyfist.Tests.Support;

/// <summary>
/// Which types each type of an assembly refers to: its signatures (base, interfaces, fields,
/// properties, methods, locals) and every type, method and field token in its method bodies.
/// Constants are folded into the code by the compiler and leave no reference.
/// </summary>
internal static class TypeReferences
{
    /// <summary>
    /// DeclaredOnly credits an inherited member to the type that declares it, not to each type
    /// derived from it.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>Each type of <paramref name="assembly"/> with the types it refers to.</summary>
    public static IEnumerable<(Type From, HashSet<Type> To)> Of(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            var to = new HashSet<Type>();
            // Unwraps a type before recording it. For example, List<Foo[]> adds Foo and the open
            // List<>, while a bare type parameter T adds nothing. Null comes from interfaces, for
            // one, which have no base type.
            void Add(Type? t)
            {
                if (t is null) return;
                if (t.HasElementType) { Add(t.GetElementType()); return; }
                if (t.IsGenericParameter) return;
                if (t.IsGenericType)
                {
                    foreach (var a in t.GetGenericArguments()) Add(a);
                    t = t.GetGenericTypeDefinition();
                }
                to.Add(t);
            }
            Add(type.BaseType);
            foreach (var i in type.GetInterfaces()) Add(i);
            foreach (var f in type.GetFields(All)) Add(f.FieldType);
            foreach (var p in type.GetProperties(All)) Add(p.PropertyType);
            foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
            {
                if (m is MethodInfo mi) Add(mi.ReturnType);
                foreach (var p in m.GetParameters()) Add(p.ParameterType);
                var body = m.GetMethodBody();
                // Abstract and extern methods have no IL body.
                if (body is null) continue;
                foreach (var l in body.LocalVariables) Add(l.LocalType);
                foreach (var member in Tokens(m, body.GetILAsByteArray() ?? []))
                {
                    switch (member)
                    {
                        case Type t: Add(t); break;
                        case MethodBase called:
                            Add(called.DeclaringType);
                            if (called is MethodInfo c) Add(c.ReturnType);
                            foreach (var p in called.GetParameters()) Add(p.ParameterType);
                            break;
                        case FieldInfo field: Add(field.DeclaringType); Add(field.FieldType); break;
                    }
                }
            }
            yield return (type, to);
        }
    }

    private static IEnumerable<MemberInfo> Tokens(MethodBase method, byte[] il)
    {
        // Inside generic code a token may stand for a type parameter, and resolving it needs the
        // arguments of the enclosing type and method.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int at = 0;
        while (at < il.Length)
        {
            // Opcodes take one byte, or two when the first is 0xFE. The pair FE 01 becomes the
            // short 0xFE01, or -511, which is how OpCode.Value stores it and hence the table's
            // key.
            short value = il[at] == 0xFE ? (short)(0xFE00 | il[at + 1]) : il[at];
            at += il[at] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: at += 1; break;
                case OperandType.InlineVar: at += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: at += 8; break;
                // A switch holds a count and then that many 4-byte targets, so 3 targets skip 4 +
                // 12 = 16 bytes.
                case OperandType.InlineSwitch: at += 4 + 4 * BitConverter.ToInt32(il, at); break;
                case OperandType.InlineType or OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok:
                    int token = BitConverter.ToInt32(il, at);
                    at += 4;
                    MemberInfo? member = null;
                    // A token that cannot be resolved is passed over. The position has already
                    // moved beyond it, so the walk stays aligned with the next instruction.
                    try { member = method.Module.ResolveMember(token, typeArgs, methodArgs); }
                    catch (ArgumentException) { }
                    if (member is not null) yield return member;
                    break;
                // The remaining operand kinds, such as strings, long branches and 32-bit numbers,
                // take 4 bytes. A wrong size here would make later operands be read as opcodes.
                default: at += 4; break;
            }
        }
    }
}
