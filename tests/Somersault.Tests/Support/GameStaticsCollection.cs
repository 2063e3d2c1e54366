namespace Somersault.Tests.Support;

/// <summary>
/// Tests that read or write the game's class-wide state (the cross-scene fields, the advert manager's
/// instance) join this collection, which runs on its own: never beside any other test class.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStaticsCollection
{
    public const string Name = "Game statics";
}
