using Somersault.Tests.Support;

namespace Somersault.Tests.Levels;

/// <summary>
/// The golden hash of every level's known-good attempt and of the tutorial's: the pelvis's pose after each
/// physics step with the result folded in. A change of the physics, of the stunt or of a level changes one, so
/// that a change of outcome is made on purpose: re-pin the table in the same commit as the change, with the rows
/// <c>dotnet run -c Release --project bench/Somersault.Benchmarks -- golden</c> prints.
/// </summary>
public sealed class GoldenHashTests
{
    private const string Repin = "dotnet run -c Release --project bench/Somersault.Benchmarks -- golden";

    /// <summary>Each level file's name without its extension (and the tutorial's), and its pinned hash.</summary>
    private static readonly Dictionary<string, ulong> Pinned = new()
    {
        { "level-00", 0xb46f8e87e660a4d3UL }, // Red 3 540 over 253 steps
        { "level-01", 0x3abda63b86a6b0a1UL }, // Red 3 544 over 268 steps
        { "level-02", 0x63ae0a327d59e767UL }, // Red 3 538 over 257 steps
        { "level-03", 0x10f13264cf9b142eUL }, // Red 3 550 over 261 steps
        { "level-04", 0x8809bf25d15e0517UL }, // Red 3 572 over 268 steps
        { "level-05", 0x218d625558a7d87cUL }, // Red 3 544 over 250 steps
        { "level-07", 0x53cd140545ea86acUL }, // Red 3 562 over 266 steps
        { "level-08", 0x0a3f3c8860ec582aUL }, // Red 3 546 over 258 steps
        { "level-09", 0x2c8cfc81abf9f718UL }, // Red 3 550 over 259 steps
        { "level-10", 0x1390b24b034ec01aUL }, // Red 3 744 over 252 steps
        { "level-11", 0x73350fdfca618664UL }, // Red 3 544 over 257 steps
        { "level-12", 0x68230e98ac508782UL }, // Red 3 584 over 279 steps
        { "level-14", 0xe691089fe6952cb3UL }, // Red 3 764 over 261 steps
        { "level-15", 0x10e2b9d33811c4e3UL }, // Red 3 534 over 255 steps
        { "level-16", 0x22fea0249d62ab5dUL }, // Red 3 550 over 262 steps
        { "level-17", 0xd27d060fe7bcea5eUL }, // Red 3 550 over 251 steps
        { "level-18", 0x5b5c7ba7c6efe96aUL }, // Red 3 544 over 258 steps
        { "level-19", 0x33d4ab58cee0789dUL }, // Red 3 782 over 266 steps
        { "level-21", 0x0179b7ac59f644d7UL }, // Red 3 550 over 257 steps
        { "level-22", 0x318fd2fa032c38c9UL }, // Red 3 564 over 259 steps
        { "level-23", 0xe2c12237437c8d93UL }, // Red 3 558 over 260 steps
        { "level-24", 0xa08dfe3462950a5bUL }, // Red 3 770 over 267 steps
        { "level-25", 0x84ddfd4cb2351e84UL }, // Red 3 588 over 264 steps
        { "level-26", 0x14cf111223f57a94UL }, // Red 3 782 over 271 steps
        { "tutorial", 0x4911a89ba3c05f4eUL }, // Finished Won over 359 steps
    };

    public static TheoryData<string> Names => new(Pinned.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void The_known_good_attempt_plays_to_its_pinned_hash(string name)
    {
        (string _, ulong actual, string result) = name == StepFingerprint.TutorialName
            ? StepFingerprint.TutorialGolden()
            : KnownGood(name);

        ulong expected = Pinned[name];
        Assert.True(actual == expected,
            $"{name}: expected 0x{expected:x16}, got 0x{actual:x16} ({result}). If the change of outcome is on purpose, " +
            $"re-pin the table of {nameof(GoldenHashTests)} with the rows `{Repin}` prints, in the commit that changes it.");
    }

    /// <summary>A level added, given a known-good input or losing it, is pinned or unpinned with it.</summary>
    [Fact]
    public void Every_level_with_a_known_good_input_and_the_tutorial_is_pinned()
    {
        var expected = StepFingerprint.KnownGoodInputs().Select(k => StepFingerprint.NameOf(k.Level))
            .Append(StepFingerprint.TutorialName).Order(StringComparer.Ordinal).ToArray();

        string[] pinned = Pinned.Keys.Order(StringComparer.Ordinal).ToArray();

        Assert.True(expected.SequenceEqual(pinned),
            $"pinned [{string.Join(", ", pinned)}], levels with a known-good input and the tutorial [{string.Join(", ", expected)}]; " +
            $"re-pin with the rows `{Repin}` prints.");
    }

    private static (string Name, ulong Hash, string Result) KnownGood(string name)
    {
        foreach ((int level, Somersault.Levels.Solution s) in StepFingerprint.KnownGoodInputs())
            if (StepFingerprint.NameOf(level) == name) return StepFingerprint.Golden(level, s);
        throw new InvalidOperationException($"{name} is pinned but has no level file with a known-good input; re-pin with `{Repin}`.");
    }
}
