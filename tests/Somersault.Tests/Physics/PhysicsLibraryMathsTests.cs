using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Somersault.Tests.Physics;

/// <summary>
/// The physics library's deterministic solve mode is only the same on every system as long as the library
/// keeps to its own trigonometry: read from its compiled code, it calls the system's maths in its debug
/// drawing alone (which the game never uses), so a new version that calls it in the solver is caught here.
/// </summary>
public sealed class PhysicsLibraryMathsTests
{
    private static readonly HashSet<string> SystemMaths =
    [
        "Sin", "Cos", "Tan", "Asin", "Acos", "Atan", "Atan2", "SinCos", "Exp", "Pow", "Log", "Log2", "Log10",
        "Sinh", "Cosh", "Tanh", "Cbrt", "ReciprocalEstimate", "ReciprocalSqrtEstimate",
    ];

    [Fact]
    public void The_physics_library_calls_the_systems_maths_only_to_draw()
    {
        List<string> calls = MathsCalls(typeof(Jitter2.World).Assembly.Location);

        List<string> outsideDrawing = calls.Where(c => !c.StartsWith("Jitter2.DebugDrawGeometry.", StringComparison.Ordinal)
                                                       && !c.StartsWith("Jitter2.Collision.Shapes.ShapeDebugDraw.", StringComparison.Ordinal)).ToList();
        Assert.True(outsideDrawing.Count == 0, "The physics library calls the system's maths outside its debug drawing:\n" + string.Join("\n", outsideDrawing));
        // The reader does see calls: the debug drawing's are there.
        Assert.Contains(calls, c => c.EndsWith("System.MathF.Sin", StringComparison.Ordinal));
    }

    /// <summary>"Type.Method: System.MathF.Sin" for each call into Math or MathF's functions that differ between systems, and each multiply-add estimate.</summary>
    private static List<string> MathsCalls(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        MetadataReader md = pe.GetMetadataReader();
        var calls = new List<string>();
        foreach (TypeDefinitionHandle typeHandle in md.TypeDefinitions)
        {
            TypeDefinition type = md.GetTypeDefinition(typeHandle);
            string typeName = md.GetString(type.Namespace) + "." + md.GetString(type.Name);
            foreach (MethodDefinitionHandle methodHandle in type.GetMethods())
            {
                MethodDefinition method = md.GetMethodDefinition(methodHandle);
                if (method.RelativeVirtualAddress == 0) continue;
                foreach (int token in MethodTokens(pe.GetMethodBody(method.RelativeVirtualAddress).GetILBytes()!))
                {
                    if ((token >> 24) != 0x0A) continue; // only member references reach outside the library
                    MemberReference member = md.GetMemberReference(MetadataTokens.MemberReferenceHandle(token & 0xFFFFFF));
                    if (member.Parent.Kind != HandleKind.TypeReference) continue;
                    TypeReference parent = md.GetTypeReference((TypeReferenceHandle)member.Parent);
                    string owner = md.GetString(parent.Namespace) + "." + md.GetString(parent.Name);
                    string name = md.GetString(member.Name);
                    if (((owner is "System.Math" or "System.MathF") && SystemMaths.Contains(name)) || name == "MultiplyAddEstimate")
                        calls.Add($"{typeName}.{md.GetString(method.Name)}: {owner}.{name}");
                }
            }
        }
        return calls;
    }

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields()
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    /// <summary>The method tokens of a method body's calls, read instruction by instruction.</summary>
    private static IEnumerable<int> MethodTokens(byte[] il)
    {
        for (int i = 0; i < il.Length;)
        {
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            OpCode op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineMethod:
                    yield return BitConverter.ToInt32(il, i);
                    i += 4;
                    break;
                case OperandType.InlineNone: break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar: i += 1; break;
                case OperandType.InlineVar: i += 2; break;
                case OperandType.InlineI8 or OperandType.InlineR: i += 8; break;
                case OperandType.InlineSwitch: i += 4 + 4 * BitConverter.ToInt32(il, i); break;
                default: i += 4; break;
            }
        }
    }
}
