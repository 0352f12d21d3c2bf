namespace Vexhunt.Engine.Scene;

/// <summary>An object's name as listed for tools: a name shared with siblings gets its place among them, "[n]".</summary>
internal static class SiblingNames
{
    public static string Of(Transform node)
    {
        var name = node.gameObject.Name;
        if (node.parent is not { } parent)
        {
            return name;
        }
        var siblings = parent.Children;
        if (siblings.Count(s => s.gameObject.Name == name) < 2)
        {
            return name;
        }
        return $"{name}[{siblings.TakeWhile(s => s != node).Count(s => s.gameObject.Name == name)}]";
    }
}
