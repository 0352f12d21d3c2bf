namespace Vexhunt.Engine.UI;

/// <summary>A picture the game draws itself: RGBA bytes, row by row from the top.</summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        }
        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>Set by a renderer once the picture is on the graphics card.</summary>
    public object? GpuHandle { get; set; }

    public override string ToString() => Name;
}
