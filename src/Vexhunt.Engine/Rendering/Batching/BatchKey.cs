namespace Vexhunt.Engine.Rendering.Batching;

/// <summary>What geometry must share to be merged: owner, layer, material, tile and whether it is see-through.</summary>
public readonly record struct BatchKey(StaticBatchRoot? Root, int Layer, Material Material, int TileX, int TileZ, bool Translucent);
