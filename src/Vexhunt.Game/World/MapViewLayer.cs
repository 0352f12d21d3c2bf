using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.World;

/// <summary>The render layer the map is drawn on, defined on first use when the scene set-up lacks it.</summary>
public static class MapViewLayer
{
    public const string Name = "MapViewCamera";

    private const int PreferredLayer = 8;

    /// <summary>The layer's index, defining it in the first free slot from layer 8 on when it is missing.</summary>
    public static int Ensure(LayerTable layers)
    {
        var layer = layers.NameToLayer(Name);
        if (layer >= 0)
        {
            return layer;
        }
        for (layer = PreferredLayer; layer < 32; layer++)
        {
            if (layers.LayerToName(layer) is null)
            {
                layers.Define(layer, Name);
                return layer;
            }
        }
        throw new InvalidOperationException("Every render layer is taken; none is left for " + Name + ".");
    }
}
