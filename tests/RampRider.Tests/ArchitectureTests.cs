using System.Reflection;
using System.Reflection.Emit;
using Xunit;

namespace RampRider.Tests;

/// <summary>
/// The layers: Desktop → Game → Engine and Desktop → Platform → Engine, with the outside services'
/// contracts (Outside) between Game and Platform, which do not know each other; nothing below
/// Desktop knows the window library, and the executable names the game only where it wires it up.
/// </summary>
public class ArchitectureTests
{
    static readonly Assembly Engine = typeof(RampRider.Engine.GameObject).Assembly;
    static readonly Assembly Game = typeof(RampRider.Game.GameApp).Assembly;
    static readonly Assembly Platform = typeof(RampRider.Platform.AnalyticsLog).Assembly;
    static readonly Assembly Outside = typeof(RampRider.Outside.Services).Assembly;
    static readonly Assembly Desktop = typeof(RampRider.Desktop.Program).Assembly;

    const string Raylib = "Raylib-cs";

    public static TheoryData<string, string[]> Forbidden => new()
    {
        { Engine.GetName().Name!, new[] { Outside.GetName().Name!, Game.GetName().Name!, Platform.GetName().Name!, Desktop.GetName().Name!, Raylib } },
        { Outside.GetName().Name!, new[] { Game.GetName().Name!, Platform.GetName().Name!, Desktop.GetName().Name!, Raylib } },
        { Game.GetName().Name!, new[] { Platform.GetName().Name!, Desktop.GetName().Name!, Raylib } },
        { Platform.GetName().Name!, new[] { Game.GetName().Name!, Desktop.GetName().Name!, Raylib } },
    };

    [Theory]
    [MemberData(nameof(Forbidden))]
    public void An_assembly_references_none_of_the_layers_it_must_not_know(string assembly, string[] forbidden)
    {
        var a = new[] { Engine, Outside, Game, Platform }.Single(x => x.GetName().Name == assembly);
        var refs = a.GetReferencedAssemblies().Select(r => r.Name).ToArray();
        Assert.Empty(refs.Intersect(forbidden));
        // Nor does it open its internals to them.
        var friends = a.GetCustomAttributes<System.Runtime.CompilerServices.InternalsVisibleToAttribute>().Select(f => f.AssemblyName);
        Assert.Empty(friends.Intersect(forbidden));
    }

    /// <summary>The executable's types that may name game types: the start-up wiring, the command line and the guard of the game's own files.</summary>
    static readonly string[] Wiring = { "RampRider.Desktop.Program", "RampRider.Desktop.CommandLine", "RampRider.Desktop.CommandLineOptions", "RampRider.Desktop.OwnFiles" };

    [Fact]
    public void The_executable_names_game_types_only_in_its_start_up_wiring()
    {
        var offenders = new SortedSet<string>();
        foreach (var type in Desktop.GetTypes())
        {
            var outer = type;
            while (outer.DeclaringType != null) outer = outer.DeclaringType;
            if (Wiring.Contains(outer.FullName)) continue;
            foreach (var named in NamedBy(type))
                if (named.Assembly == Game) offenders.Add($"{outer.FullName} names {named.FullName}");
        }
        Assert.Empty(offenders);
    }

    [Fact]
    public void The_scan_sees_the_game_types_the_wiring_names()
    {
        // Without this the test above would pass on a scan that reads nothing. (Constants are
        // copied where they are used, so a game constant read elsewhere is not seen.)
        Assert.Contains(NamedBy(typeof(RampRider.Desktop.Program)), t => t == typeof(RampRider.Game.GameApp));
    }

    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Every type a type names: its base and interfaces, its fields, its signatures and what its code refers to.</summary>
    static IEnumerable<Type> NamedBy(Type type)
    {
        var seen = new List<Type>();
        if (type.BaseType != null) seen.Add(type.BaseType);
        seen.AddRange(type.GetInterfaces());
        foreach (var f in type.GetFields(All)) seen.Add(f.FieldType);
        foreach (var p in type.GetProperties(All)) seen.Add(p.PropertyType);
        foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (m is MethodInfo mi) seen.Add(mi.ReturnType);
            seen.AddRange(m.GetParameters().Select(p => p.ParameterType));
            seen.AddRange(ReferencedBy(m));
        }
        return seen.SelectMany(Unwrap);
    }

    static IEnumerable<Type> Unwrap(Type t)
    {
        if (t.HasElementType) { foreach (var e in Unwrap(t.GetElementType()!)) yield return e; yield break; }
        yield return t;
        if (t.IsGenericType && !t.IsGenericTypeDefinition)
            foreach (var a in t.GetGenericArguments().SelectMany(Unwrap)) yield return a;
    }

    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The types whose members or selves a method's code refers to.</summary>
    static IEnumerable<Type> ReferencedBy(MethodBase m)
    {
        var il = m.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        var typeArgs = m.DeclaringType!.IsGenericType ? m.DeclaringType.GetGenericArguments() : null;
        var methodArgs = m.IsGenericMethod ? m.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineMethod: case OperandType.InlineField: case OperandType.InlineType: case OperandType.InlineTok:
                    var member = m.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs);
                    if (member is Type t) yield return t;
                    else if (member?.DeclaringType != null) yield return member.DeclaringType;
                    if (member is FieldInfo fi) yield return fi.FieldType;
                    i += 4;
                    break;
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                case OperandType.InlineI8: case OperandType.InlineR: i += 8; break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget: case OperandType.ShortInlineI: case OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                default: i += 4; break;
            }
        }
    }
}
