using System.Reflection;

namespace Somersault.Tests.Game;

/// <summary>
/// Which of the house's assemblies and libraries each built assembly uses, read from what it was compiled
/// against. The project files decide what the compiler lets each reach; this keeps a reference added back to
/// one of them (the engine reaching the game, the game reaching the window or the physics library) from
/// passing unnoticed.
/// </summary>
public sealed class AssemblyReferenceTests
{
    public static TheoryData<string, string[]> Allowed => new()
    {
        { "Somersault.Platform", [] },
        { "Somersault.Game", ["Somersault.Platform"] },
        { "Somersault.Engine", ["Somersault.Platform", "Jitter2"] },
    };

    [Theory]
    [MemberData(nameof(Allowed))]
    public void Each_assembly_uses_only_the_layers_below_it(string assembly, string[] allowed)
    {
        Assembly built = Assembly.Load(assembly);

        string[] used = built.GetReferencedAssemblies()
            .Select(a => a.Name!)
            .Where(IsOurs)
            .Order(StringComparer.Ordinal)
            .ToArray();

        string[] extra = used.Except(allowed).ToArray();
        Assert.True(extra.Length == 0, $"{assembly} uses {string.Join(", ", extra)}; it may use only [{string.Join(", ", allowed)}]");
    }

    /// <summary>The house's own assemblies and the libraries that tie a layer to a system (window, physics).</summary>
    private static bool IsOurs(string name) =>
        name.StartsWith("Somersault", StringComparison.OrdinalIgnoreCase)
        || name.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase)
        || name.StartsWith("Jitter", StringComparison.OrdinalIgnoreCase)
        || name.StartsWith("System.CommandLine", StringComparison.Ordinal);
}
