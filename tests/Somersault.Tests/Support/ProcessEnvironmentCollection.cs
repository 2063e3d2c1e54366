namespace Somersault.Tests.Support;

/// <summary>
/// Tests that set the process's environment variables join this collection, which runs on its own: a child
/// process started beside them (a window test, a kill test's writer) would otherwise inherit what they set.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironmentCollection
{
    public const string Name = "Process environment";
}
