namespace Vexhunt.Engine.Scene;

/// <summary>Named render layers, looked up by name as an engine's project settings would.</summary>
public sealed class LayerTable
{
    public const int Default = 0;
    public const int UI = 5;

    private readonly string?[] _names = new string?[32];

    public LayerTable()
    {
        _names[Default] = "Default";
        _names[UI] = "UI";
    }

    /// <summary>Index of the layer called <paramref name="name"/>, or -1.</summary>
    public int NameToLayer(string name) => Array.IndexOf(_names, name);

    public string? LayerToName(int layer) => layer is >= 0 and < 32 ? _names[layer] : null;

    public void Define(int layer, string name)
    {
        if (layer is < 0 or >= 32)
        {
            throw new ArgumentOutOfRangeException(nameof(layer));
        }
        _names[layer] = name;
    }

    public static int Mask(params int[] layers) => layers.Aggregate(0, (mask, l) => mask | (1 << l));
}
