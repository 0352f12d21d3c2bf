using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Rendering.Batching;

/// <summary>
/// Marks a subtree as static scenery: every mesh renderer and line renderer under this object is merged by the
/// renderer into a few large meshes per material, cut into square tiles on the ground plane so that tiles out of
/// view are skipped. Renderers join the merged meshes as they appear, so a subtree may be filled over many frames.
/// Moving, changing, hiding or destroying one of them rebuilds only the tiles it touched; destroying this object
/// drops its tiles. Text meshes under it are still drawn one by one (they turn to the camera).
/// </summary>
public sealed class StaticBatchRoot : Component
{
    /// <summary>Side of one tile in scene units, along x and z; infinite for one tile (meshes split only by their size).</summary>
    public float TileSize { get; set; } = StaticBatcher.DefaultTileSize;
}
