using Vexhunt.Game.Content;
using Vexhunt.Play.Tests.Harness;

namespace Vexhunt.Play.Tests;

public class MapSceneTests
{
    private static readonly TimeSpan StartUp = TimeSpan.FromSeconds(40);

    /// <summary>
    /// The extract with every kind holds each ground tone in the open and blocks standing on land use: drawn under the
    /// scene, every tone must still show in its own colour (unlit, so exactly the palette's bytes) and leave the
    /// blocks' roofs on top.
    /// </summary>
    [SkippableFact]
    public void The_map_of_every_kind_shows_each_ground_tone_under_the_blocks()
    {
        using var display = XvfbSession.Open();
        var work = Directory.CreateTempSubdirectory("vexhunt-map-").FullName;
        var screenshot = Path.Combine(work, "map.png");
        using var game = GameProcess.Start(display.Display, "--window", "540x960", "--seed", "7", "--scene", "map", "--screenshot-after", "6", screenshot);

        Assert.True(game.WaitForFile(screenshot, StartUp), "No screenshot was saved.\n" + game.Output);
        var counts = PngImage.Load(screenshot).Pixels.GroupBy(p => p).ToDictionary(g => g.Key, g => g.Count());
        var tones = new[]
        {
            ("water", Palette.Water), ("park", Palette.Park), ("forest", Palette.Forest), ("sport", Palette.Sport),
            ("green", Palette.Green), ("farmland", Palette.Farmland), ("industrial", Palette.Industrial), ("residential", Palette.Residential),
        };
        var missing = tones.Where(t => counts.GetValueOrDefault(Packed(t.Item2)) < 500).Select(t => t.Item1).ToArray();
        Assert.True(missing.Length == 0, $"Ground tones with under 500 pixels: {string.Join(", ", missing)}.");
        // The roofs, the block colour lit from above a little less than fully: some 6,600 pixels in this view, half of
        // them of the block that stands on land use.
        var roofs = counts.Where(c => IsRoofBlue(c.Key)).Sum(c => c.Value);
        Assert.True(roofs > 5000, $"Only {roofs} pixels of roofs: the ground hides the blocks.");
        Directory.Delete(work, recursive: true);
    }

    private static uint Packed(Vexhunt.Engine.Rendering.Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return (uint)(r << 24 | g << 16 | b << 8 | a);
    }

    private static bool IsRoofBlue(uint pixel) => (pixel >> 24, (pixel >> 16) & 0xFF, (pixel >> 8) & 0xFF) is ( >= 10 and <= 16, >= 22 and <= 30, >= 55 and <= 70);
}
