/*
 * Opens each shipped level in a headless host to check that its scenery stays out of the physics
 * and that the tower's leg spans the gap from ground to platform. The built scene arrives through
 * the callback given to LevelSim.Registry, so it can be used only after Open has started the host.
 * A second test needs no host and parses level text with a scenery section added.
 */
using System.Numerics;
using Somersault.Desktop.Sim;
using Somersault.Engine.Hosting;
using Somersault.Levels;
using Somersault.Platform;
using Somersault.Stunt;
using Xunit;

namespace Somersault.Tests.Levels;

public sealed class SceneryTests
{
    public static TheoryData<int> ShippedLevels()
    {
        var slots = new TheoryData<int>();
        // The slot comes from the file name, "level-03" giving 3, so a newly shipped level is
        // tested without a change here.
        foreach (string path in Directory.GetFiles(LevelLoader.DefaultDirectory, "level-*.json").Order())
            slots.Add(int.Parse(Path.GetFileNameWithoutExtension(path)["level-".Length..]));
        return slots;
    }

    private static LevelScene Open(HeadlessHost host, int slot, Func<LevelScene?> scene)
    {
        host.Start(slot + 2);
        return scene() ?? throw new InvalidOperationException("no level scene was built");
    }

    /// <summary>
    /// Depth first, with the root itself included, so the checks cover the scenery object as well
    /// as its parts.
    /// </summary>
    private static IEnumerable<IGameObject> Descendants(IGameObject root)
    {
        yield return root;
        for (int i = 0; i < root.Transform.ChildCount; i++)
            foreach (IGameObject o in Descendants(root.Transform.GetChild(i).GameObject)) yield return o;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_scenery_is_drawn_only_and_the_tower_stands_from_the_ground_to_the_platform(int slot)
    {
        LevelScene? built = null;
        using var host = new HeadlessHost(LevelSim.Registry(null, s => built = s), LevelSim.HostOptions());
        LevelScene scene = Open(host, slot, () => built);

        IGameObject scenery = scene.World.Scenery;
        int shapes = 0;
        foreach (IGameObject o in Descendants(scenery))
        {
            // Anything solid here could hold up, stop or fail a jump that the level file never planned.
            Assert.Null(o.GetComponent<ICollider>());
            Assert.Null(o.GetComponent<IRigidBody>());
            Assert.NotEqual("ground", o.Layer);
            if (o.GetComponent<IShape>() is not null) shapes++;
        }
        // The lower bound also keeps the loop above from passing on scenery that is empty.
        Assert.InRange(shapes, 30, 120);

        Block platform = scene.File.Platform;
        // Position is a block's centre, so half the height leads to its lower or upper face.
        float underside = platform.Position.Y - platform.Size.Y / 2f;
        IGameObject leg = scenery.Transform.Find("tower")!.Find("leg0")!.GameObject;
        IShape legShape = leg.GetComponent<IShape>()!;
        float top = leg.Transform.Position.Y + legShape.Size.Y / 2f;
        float bottom = leg.Transform.Position.Y - legShape.Size.Y / 2f;
        Assert.Equal(underside, top, 3);
        Block ground = scene.File.Ground[0];
        Assert.Equal(ground.Position.Y + ground.Size.Y / 2f, bottom, 3);
    }

    [Fact]
    public void The_scenery_section_is_optional_and_checked()
    {
        string path = LevelLoader.PathOf(LevelLoader.DefaultDirectory, 0);
        string json = File.ReadAllText(path);
        Assert.Equal(new ScenerySetup(), LevelLoader.Parse(json, path).Scenery);

        // Reopens the root object by cutting its closing brace. TrimEnd removes every brace in a
        // row, so the file needs white space between its last two.
        string seeded = json.TrimEnd().TrimEnd('}') + ", \"scenery\": { \"seed\": 4, \"terrain\": [0.5, 0.6, 0.3] } }";
        ScenerySetup s = LevelLoader.Parse(seeded, path).Scenery;
        Assert.Equal(4, s.Seed);
        Assert.Equal(new Rgba(0.5f, 0.6f, 0.3f), s.Terrain);

        // An unknown field must be refused, and the message must say which one.
        string wrong = json.TrimEnd().TrimEnd('}') + ", \"scenery\": { \"trees\": 3 } }";
        LevelFileException e = Assert.Throws<LevelFileException>(() => LevelLoader.Parse(wrong, path));
        Assert.Contains("scenery.trees", e.Message);
    }
}
