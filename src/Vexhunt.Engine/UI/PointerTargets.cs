using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.UI;

/// <summary>Which object, from the hit graphic up, takes a press and which takes a drag.</summary>
internal static class PointerTargets
{
    /// <summary>The nearest object holding a button, an input field or a pointer area.</summary>
    public static GameObject? ForPress(GameObject? hit) =>
        FindUp(hit, go => go.GetComponent<Button>() is not null || go.GetComponent<InputField>() is not null || go.GetComponent<PointerArea>() is not null);

    /// <summary>The nearest object holding a scroll view or a pointer area.</summary>
    public static GameObject? ForDrag(GameObject? hit) =>
        FindUp(hit, go => go.GetComponent<ScrollRect>() is not null || go.GetComponent<PointerArea>() is not null);

    private static GameObject? FindUp(GameObject? from, Func<GameObject, bool> match)
    {
        for (var t = from?.transform; t is not null; t = t.parent)
        {
            if (match(t.gameObject))
            {
                return t.gameObject;
            }
        }
        return null;
    }
}
