using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.World;

/// <summary>Map settings: the request template and zoom, and the templates and materials the map is drawn with.</summary>
public sealed class MapGraphData
{
    public Template<WorldRenderer> MapRenderPrefabView = null!;
    public Template<LineRenderer> RoadPrefab = null!;
    public Template<GameObject> BuildingPrefab = null!;
    public Template<LineRenderer> BuildingOutlinePrefab = null!;
    public Template<HouseNumber> HouseNumberPrefab = null!;
    public Material[] RoadMaterials = [];

    /// <summary>One flat ground area (water, park, forest), and the material each kind is painted with.</summary>
    public Template<MeshRenderer> GroundAreaPrefab = null!;
    public Dictionary<GroundKind, Material> GroundMaterials = new();

    /// <summary>One street-name label; none leaves the streets unnamed.</summary>
    public Template<TextMesh>? StreetNamePrefab;
    /// <summary>False draws the map without land use and street names, for weighing what they cost.</summary>
    public bool DrawLandUseAndNames = true;

    public string RequestURL = "http://" + Net.NetworkData.DefaultServerIp + ":8080/location/?lat={0}&lon={1}&zoom={2}&type={3}";
    public float UsedZoom = 4;
}
