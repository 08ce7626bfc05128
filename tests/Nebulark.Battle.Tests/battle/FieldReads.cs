using System.Reflection;
using System.Reflection.Emit;

namespace Nebulark.Battle.Tests.Battle;

/// <summary>
/// The instance fields a method reads, taken from its compiled body and from the bodies of every
/// method of the same assembly it calls, however deep (property getters, enumerators, helpers).
/// Read from the code itself, so a field the hash starts or stops reading shows without anyone
/// keeping a second list up to date.
/// </summary>
internal static class FieldReads
{
    private static readonly Dictionary<short, OpCode> opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(field => (OpCode)field.GetValue(null)!)
        .ToDictionary(op => op.Value);

    /// <summary>Fields as declared (on the generic type definition for a generic type).</summary>
    public static HashSet<FieldInfo> Of(MethodInfo root)
    {
        var fields = new HashSet<FieldInfo>();
        var seen = new HashSet<MethodBase>();
        var pending = new Stack<MethodBase>();
        pending.Push(root);
        while (pending.TryPop(out MethodBase? method))
        {
            if (seen.Add(method))
                Scan(method, root.Module, fields, pending);
        }
        return fields;
    }

    private static void Scan(MethodBase method, Module assembly, HashSet<FieldInfo> fields, Stack<MethodBase> pending)
    {
        byte[]? il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null)
            return;
        Type[]? typeArguments = method.DeclaringType is { IsGenericType: true } type ? type.GetGenericArguments() : null;
        Type[]? methodArguments = method.IsGenericMethod ? method.GetGenericArguments() : null;

        int at = 0;
        while (at < il.Length)
        {
            OpCode op = il[at] == 0xFE ? opCodes[unchecked((short)(0xFE00 | il[at + 1]))] : opCodes[il[at]];
            at += op.Size;
            if (op == OpCodes.Ldfld || op == OpCodes.Ldflda)
            {
                FieldInfo field = method.Module.ResolveField(BitConverter.ToInt32(il, at), typeArguments, methodArguments)!;
                fields.Add(Declared(field));
            }
            else if (op.OperandType == OperandType.InlineMethod)
            {
                MethodBase callee = method.Module.ResolveMethod(BitConverter.ToInt32(il, at), typeArguments, methodArguments)!;
                if (callee.Module == assembly)
                    pending.Push(callee);
            }
            at += OperandSize(op, il, at);
        }
    }

    /// <summary>A field of a constructed generic type (SlotMap of int and Ship) as its definition declares it.</summary>
    public static FieldInfo Declared(FieldInfo field)
    {
        Type? type = field.DeclaringType;
        if (type is not { IsGenericType: true, IsGenericTypeDefinition: false })
            return field;
        return type.GetGenericTypeDefinition().GetField(field.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;
    }

    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };
}
