namespace Vexhunt.Engine.Rendering.Batching;

/// <summary>
/// What geometry must share to be merged: owner, layer, material, tile, whether it is see-through, and whether it is
/// a flat line seen from both sides (meshes are closed solids whose back faces can be skipped).
/// </summary>
public readonly record struct BatchKey(StaticBatchRoot? Root, int Layer, Material Material, int TileX, int TileZ, bool Translucent, bool DoubleSided);
