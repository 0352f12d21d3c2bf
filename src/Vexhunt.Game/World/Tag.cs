namespace Vexhunt.Game.World;

/// <summary>One key-value tag of a way, for example "highway" = "residential".</summary>
public struct Tag
{
    public string? key;
    public string? val;

    public Tag(string? key, string? val)
    {
        this.key = key;
        this.val = val;
    }
}
