using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.UI;

/// <summary>Which canvases stand on their own (not inside another canvas) and the order they are drawn in.</summary>
public static class CanvasOrder
{
    public static bool IsRoot(Canvas canvas)
    {
        for (var t = canvas.transform.parent; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<Canvas>() is not null)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Lowest sort order first; equal orders keep their creation order.</summary>
    public static List<Canvas> Sort(IEnumerable<Canvas> canvases) => canvases.OrderBy(c => c.SortOrder).ToList();

    public static List<Canvas> RootsInDrawOrder(SceneGraph scene) =>
        Sort(scene.FindAll<Canvas>().Where(c => c.gameObject.activeInHierarchy && IsRoot(c)));
}
