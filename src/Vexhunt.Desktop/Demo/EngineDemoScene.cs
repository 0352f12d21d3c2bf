/*
 * Builds the demo scene in one call to Build: host settings, an orbiting camera, the city, the
 * creature with its ray, and the interface. The city is spread over frames by a coroutine on the
 * camera, while the rest exists when Build returns. Later motion comes from the components added
 * here: OrbitCamera, Spin, PulsingFill and FrameRateLabel. The meshes and the glow picture are
 * computed in code.
 */
using System.Numerics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;

namespace Vexhunt.Desktop.Demo;

/// <summary>
/// What the executable shows until the game joins it: a night city chunk, a glowing creature with a hunting ray,
/// and a small interface (a rounded panel with rich text, an energy bar, a sprite, a frame-rate label).
/// </summary>
internal static class EngineDemoScene
{
    /// <summary>
    /// Shared by the city, the creature and the ray; Build names it in the layer table before
    /// creating anything on it.
    /// </summary>
    public const int MapLayer = 8;
    private const int WaysPerFrame = 200;

    public static void Build(EngineHost host, DesktopOptions options)
    {
        // The objects below are created without being given a host, so this one has to be current
        // first.
        host.MakeCurrent();
        host.Scene.Layers.Define(MapLayer, "MapViewCamera");
        host.Time.TargetFrameRate = 45;
        host.Time.VSyncCount = -1;

        var rig = new GameObject("Camera");
        var camera = rig.AddComponent<Camera>();
        // The farthest city corner is about 11.7 away (3 out plus 8.5 to the corner, and 2 up),
        // well inside this limit.
        camera.FarClip = 40f;
        camera.BackgroundColor = new Color(0.02f, 0.03f, 0.07f);
        rig.AddComponent<OrbitCamera>();

        // Without a seed the fixed 7 gives the same city on each run.
        var city = new DemoCity(options.Seed ?? 7, MapLayer);
        camera.StartRoutine(city.Draw(WaysPerFrame), "DrawDemoCity");

        BuildCreature();
        BuildInterface();
    }

    private static void BuildCreature()
    {
        var creature = new GameObject("Vexling") { Layer = MapLayer };
        // The middle of the block whose corner is at the origin. Spin takes this position as its
        // rest in Start, so it is set before that runs. With a bob of 0.02 the lower tip, 0.09
        // down, stays at least 0.01 above the ground.
        creature.transform.position = new Vector3(0.3f, 0.12f, 0.3f);
        var renderer = creature.AddComponent<MeshRenderer>();
        renderer.Mesh = Octahedron(0.09f);
        renderer.Material = new Material("Vexling", MaterialStyle.Shaded) { Color = new Color(0.95f, 0.3f, 0.85f), Emission = 0.35f };
        creature.AddComponent(new Spin { DegreesPerSecond = 90, Bob = 0.02f });

        var ray = new GameObject("HuntingRay") { Layer = MapLayer };
        var line = ray.AddComponent<LineRenderer>();
        // The points below are world coordinates. The far end is the creature's rest position and
        // does not follow its bobbing.
        line.UseWorldSpace = true;
        line.WidthMultiplier = 0.012f;
        line.Material = new Material("Ray", MaterialStyle.Glow);
        line.ColorGradient = new Gradient().SetKeys(
            [new(new Color(0.4f, 1f, 0.9f), 0), new(new Color(0.95f, 0.3f, 0.85f), 1)],
            [new(1, 0), new(1, 1)]);
        // The ray lies in the vertical plane between player and creature, so its flat side faces the camera.
        line.SetPositions([new Vector3(-0.3f, 0.02f, -0.4f), new Vector3(0.3f, 0.12f, 0.3f)]);
    }

    private static void BuildInterface()
    {
        var root = new GameObject("Canvas") { Layer = LayerTable.UI };
        root.AddComponent<Canvas>();
        root.AddComponent<RectTransform>().Stretch();

        var panel = Widget("TitlePanel", root.transform).Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 48), new Vector2(1000, 210));
        var panelImage = panel.gameObject.AddComponent<Image>();
        panelImage.Type = ImageType.Rounded;
        panelImage.CornerRadius = 40;
        panelImage.OutlineWidth = 5;
        panelImage.Color = new Color(0.04f, 0.07f, 0.16f, 0.88f);
        panelImage.OutlineColor = new Color(0.37f, 0.83f, 1f);

        var title = Widget("Title", panel.transform).Stretch(36, 24, 36, 24).gameObject.AddComponent<Text>();
        title.Value = "<b>Vexhunt</b> engine demo\n<color=#4C8AB2>streets</color>, <color=#5FD3FF>buildings</color> and house numbers";
        title.FontSize = 52;
        title.Alignment = TextAlignment.Center;

        var barBack = Widget("EnergyBar", root.transform).Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(900, 48));
        barBack.gameObject.AddComponent<Image>().Color = new Color(0.1f, 0.12f, 0.2f, 0.9f);
        // Six in on each side leaves the background showing as a frame: 888 by 36 inside 900 by
        // 48.
        var fill = Widget("Fill", barBack.transform).Stretch(6, 6, 6, 6).gameObject.AddComponent<Image>();
        // PulsingFill sets only FillAmount, so the filled type has to be chosen here.
        fill.Type = ImageType.Filled;
        fill.Color = new Color(0.3f, 0.95f, 0.6f);
        root.AddComponent(new PulsingFill { Target = fill });

        var glow = Widget("Glow", root.transform).Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-40, -200), new Vector2(160, 160));
        var glowImage = glow.gameObject.AddComponent<Image>();
        // The sprite is white with varying opacity, so the colour set next gives it its hue.
        glowImage.Sprite = RadialSprite(64);
        glowImage.Color = new Color(0.95f, 0.3f, 0.85f);

        var rate = Widget("FrameRate", root.transform).Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(90, -200), new Vector2(400, 60)).gameObject.AddComponent<Text>();
        // Stands until FrameRateLabel writes its first figure, after about a second.
        rate.Value = "…";
        rate.FontSize = 44;
        root.AddComponent(new FrameRateLabel { Target = rate });
    }

    /// <summary>
    /// Returns the RectTransform so that callers can chain Place or Stretch and then reach the
    /// object through gameObject.
    /// </summary>
    private static RectTransform Widget(string name, Transform parent)
    {
        var go = new GameObject(name, parent) { Layer = LayerTable.UI };
        return go.AddComponent<RectTransform>();
    }

    private static Mesh Octahedron(float size)
    {
        // The rim in order round the y axis; the loop joins each tip to the next, and % 4 joins
        // the last back to the first.
        Vector3[] tips = [new(size, 0, 0), new(0, 0, size), new(-size, 0, 0), new(0, 0, -size)];
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            var a = tips[i];
            var b = tips[(i + 1) % 4];
            // One face goes to the upper tip (1.4 × size) and one to the lower (size). The rim
            // pair is reversed for the lower face because the same order seen from below would run
            // the other way and face inwards.
            foreach (var (apex, face) in new[] { (new Vector3(0, size * 1.4f, 0), new[] { a, b }), (new Vector3(0, -size, 0), new[] { b, a }) })
            {
                // Faces share no corners, which makes 8 × 3 = 24 vertices, so RecalculateNormals
                // cannot blend neighbours and the facets stay sharp.
                var start = vertices.Count;
                // Clockwise seen from outside: apex, then the two rim points in the order that faces away from the middle.
                vertices.AddRange([apex, face[1], face[0]]);
                colors.AddRange([Color.white, new Color(0.7f, 0.7f, 1f), new Color(0.7f, 0.7f, 1f)]);
                triangles.AddRange([start, start + 1, start + 2]);
            }
        }
        var mesh = new Mesh { Name = "Octahedron", Vertices = vertices.ToArray(), Triangles = triangles.ToArray(), Colors = colors.ToArray() };
        mesh.RecalculateNormals();
        return mesh;
    }

    private static Sprite RadialSprite(int size)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Measured from the pixel's centre in half widths: 0 in the middle, 1 at the edge
                // and more in the corners, which the clamp then makes fully clear.
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(size / 2f)) / (size / 2f);
                var alpha = Math.Clamp(1 - d, 0, 1);
                var i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                // Squaring makes the glow fall off faster: halfway out the alpha is 0.25 × 255 =
                // 63, not 127.
                pixels[i + 3] = (byte)(alpha * alpha * 255);
            }
        }
        return new Sprite("Glow", size, size, pixels);
    }
}
