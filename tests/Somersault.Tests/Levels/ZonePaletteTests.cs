using Somersault.Desktop.Sim;
using Somersault.Engine.Hosting;
using Somersault.Engine.Settings;
using Somersault.Levels;
using Somersault.Menus;
using Somersault.Platform;

namespace Somersault.Tests.Levels;

/// <summary>The goal's zones: apart by more than hue, marked by their stars, in the palette the player chose.</summary>
public sealed class ZonePaletteTests
{
    private static float Lightness(Rgba c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

    [Fact]
    public void The_zones_follow_the_players_palette_at_once_and_each_is_marked_with_its_stars()
    {
        bool colourBlind = false;
        var registry = new Somersault.Engine.SceneRegistry();
        MenuConfig menus = MenuConfig.Default with { ColourBlind = () => colourBlind };
        GameSceneList.Register((index, name, build) => registry.Register(index, name, engine => build(engine)), menus);
        var store = new MemorySettingsStore();
        store.SetInt(Somersault.Progress.ProgressKeys.TutorialIsDone, 1);
        using var host = new HeadlessHost(registry, LevelSim.HostOptions(store));
        host.Start(2);
        IShape Zone(string name) => host.Engine.Find(name)!.GetComponent<IShape>()!;

        foreach (bool choice in new[] { false, true, false })
        {
            colourBlind = choice;
            host.RunFrame(1f / 60f);
            ZonePalette.Colours wanted = ZonePalette.For(choice);
            Assert.Equal((wanted.Red, wanted.Green, wanted.Yellow), (Zone("redZone").Color, Zone("greenZone").Color, Zone("yellowZone").Color));
            // Dark red, light yellow and the green between: apart in lightness, not in hue alone.
            Assert.True(Lightness(wanted.Red) + 0.1f < Lightness(wanted.Green) && Lightness(wanted.Green) + 0.1f < Lightness(wanted.Yellow), $"{wanted}");
        }

        // One stripe on each side's yellow, two on each side's green, three across the red.
        foreach ((string mark, int count) in new[] { ("yellowMark", 2), ("greenMark", 4), ("redMark", 3) })
        {
            int found = 0;
            for (int i = 1; i <= 8; i++) if (host.Engine.Find(mark + i) is not null) found++;
            Assert.Equal(count, found);
        }
    }
}
