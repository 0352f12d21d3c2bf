/*
 * Builds the title screen as one canvas whose parts all hang under a single backdrop object, so
 * the whole picture can be switched through it. Build adds sky, ground, skyline and texts in that
 * order, and later parts cover earlier ones. Block draws one building from the Skyline table with
 * its lit windows, and Backdrop makes the plain rectangles that let taps through. The LoadScreen
 * component returned at the end holds the backdrop and the still empty version label.
 */
using System.Numerics;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Diagnostics;

namespace Vexhunt.Game.Content;

/// <summary>
/// The title screen under everything else: a night skyline of dark blocks with bright outlines, the title,
/// a subtitle and the version line at the bottom.
/// </summary>
internal static class LoadScreenLayout
{
    /// <summary>Below every other canvas: the account screen draws over it.</summary>
    public const int SortOrder = -100;

    public const string Title = "VEXHUNT";

    public const string Subtitle = "Vexlings hide in your streets. Go out and hunt them.";

    private static readonly Color Sky = new(0.04f, 0.06f, 0.14f);
    private static readonly Color Building = new(0.05f, 0.09f, 0.20f);
    /// <summary>
    /// The alpha of 0.55 lets the dark building show through, which dims the lit windows.
    /// </summary>
    private static readonly Color Window = new(0.95f, 0.92f, 0.70f, 0.55f);

    // Left edge, width and height of each block, in canvas units of the 1080 wide reference.
    private static readonly (float X, float Width, float Height)[] Skyline =
    [
        (-20, 170, 430), (130, 120, 610), (240, 190, 360), (410, 140, 760), (540, 210, 480),
        (730, 120, 650), (840, 160, 410), (980, 140, 560),
    ];

    public static LoadScreen Build()
    {
        var canvas = UiKit.Canvas("LoadScreen", SortOrder);
        var root = UiKit.Rect(canvas.transform, "Backdrop").Stretch().gameObject;
        Backdrop(UiKit.Rect(root.transform, "Sky").Stretch(), Sky);
        // Anchored to the bottom centre and 4000 wide, so that it still spans screens much wider
        // than the 1080 reference.
        Backdrop(UiKit.Rect(root.transform, "Ground", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(4000, 260)), Palette.Ground);
        // The skyline's bottom edge lies 240 above the screen's, while the ground is 260 high. The
        // blocks therefore overlap the ground by 20 and no sky shows between them.
        var skyline = UiKit.Rect(root.transform, "Skyline", new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0, -240), new Vector2(1080, 800));
        for (var i = 0; i < Skyline.Length; i++)
        {
            Block(skyline.transform, i);
        }

        var title = UiKit.Rect(root.transform, "Title", new Vector2(0.5f, 0.22f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 190));
        UiKit.Label(title, Title, 170f, TextAlignment.Center, Palette.Accent, bold: true);
        // Title and subtitle share the anchor at 22% of the height. The title reaches 95 below it
        // (half of 190) and the subtitle starts at 110, which leaves a gap of 15.
        var subtitle = UiKit.Rect(root.transform, "Subtitle", new Vector2(0.5f, 0.22f), new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(900, 120));
        UiKit.Label(subtitle, Subtitle, 42f, TextAlignment.Top, Palette.Muted);

        var version = UiKit.Rect(root.transform, "Version", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(1000, 60));
        var versionText = UiKit.Label(version, "", 34f, TextAlignment.Center, Palette.Muted);
        return canvas.AddComponent(new LoadScreen { _versionInfo = versionText, backdrop = root });
    }

    /// <summary>
    /// Blocks stand on the parent's bottom edge and grow upwards, so the parent's height does not
    /// limit them. Neighbours in the table overlap by 10 or 20 units: the first ends at 150 and the
    /// second starts at 130.
    /// </summary>
    private static void Block(Transform parent, int index)
    {
        var (x, width, height) = Skyline[index];
        var block = UiKit.Rect(parent, "Block" + index, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(x, 0), new Vector2(width, height));
        var body = UiKit.Panel(block, Building, cornerRadius: 4f, outline: 3f);
        body.RaycastTarget = false;
        // A few lit windows, placed by a fixed pattern so the skyline is the same every run.
        for (var row = 0; row * 90 + 60 < height - 40; row++)
        {
            // The limits keep each 18 x 28 window at least 12 units inside the right and bottom
            // edges. A block 170 wide gets columns at 24, 70 and 116; the next, at 162, fails the
            // test against 140.
            for (var column = 0; column * 46 + 24 < width - 30; column++)
            {
                // Lights one column in four of each row and moves it one to the right per row. In
                // block 0 that is column 0 in row 0, column 1 in row 1 and column 2 in row 2; row
                // 3 would need column 3, which does not fit, so it stays dark.
                if ((index * 7 + row * 3 + column * 5) % 4 != 0)
                {
                    continue;
                }
                var window = UiKit.Rect(block.transform, "Window", new Vector2(0f, 0f), new Vector2(0f, 0f),
                    new Vector2(24 + column * 46, 60 + row * 90), new Vector2(18, 28));
                Backdrop(window, Window);
            }
        }
    }

    private static void Backdrop(RectTransform rect, Color color)
    {
        var image = UiKit.Panel(rect, color, cornerRadius: 0f);
        image.RaycastTarget = false;
    }
}
