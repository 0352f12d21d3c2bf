using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.World;

/// <summary>A house-number label floating over a roof.</summary>
public class HouseNumber : Component
{
    public TextMesh textMesh = null!;

    /// <summary><paramref name="values"/>[0] is the label text.</summary>
    public void Show(object[] values) => textMesh.Text = (string)values[0];
}
