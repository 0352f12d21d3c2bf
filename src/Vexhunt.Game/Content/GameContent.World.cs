using System.Numerics;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.World;

namespace Vexhunt.Game.Content;

/// <summary>
/// The map's templates and materials and the camera rig: a night city of glowing streets and dark blocks over blue
/// water, green parks and woods and the muted tones of land use, with street names along the streets.
/// </summary>
public static partial class GameContent
{
    static partial void FillWorld(MapGraphData map)
    {
        map.MapRenderPrefabView = new Template<WorldRenderer>("MapRender",
            parent => new GameObject("MapRender", parent).AddComponent<WorldRenderer>());

        map.RoadMaterials =
        [
            new Material("Road", MaterialStyle.Solid),
            new Material("Cycleway", MaterialStyle.Dashed),
            new Material("Street", MaterialStyle.Glow) { Emission = 0.6f },
            new Material("Tram", MaterialStyle.Rail),
        ];
        map.RoadPrefab = new Template<LineRenderer>("Road",
            parent => new GameObject("Road", parent).AddComponent(new LineRenderer { NumCornerVertices = 2 }));

        map.GroundAreaPrefab = new Template<MeshRenderer>("GroundArea",
            parent => new GameObject("GroundArea", parent).AddComponent(new MeshRenderer()));
        // The ground areas lie under everything else of the map, drawn first; their depths keep water over parks over
        // forests over the tones of land use.
        map.GroundMaterials = new Dictionary<GroundKind, Material>
        {
            [GroundKind.Water] = Ground("Water", Palette.Water),
            [GroundKind.Park] = Ground("Park", Palette.Park),
            [GroundKind.Forest] = Ground("Forest", Palette.Forest),
            [GroundKind.Sport] = Ground("Sport", Palette.Sport),
            [GroundKind.Green] = Ground("Green", Palette.Green),
            [GroundKind.Farmland] = Ground("Farmland", Palette.Farmland),
            [GroundKind.Industrial] = Ground("Industrial", Palette.Industrial),
            [GroundKind.Residential] = Ground("Residential", Palette.Residential),
        };

        var buildingMaterial = new Material("Building", MaterialStyle.Shaded) { Color = new Color(0.06f, 0.11f, 0.27f) };
        map.BuildingPrefab = new Template<GameObject>("Building", parent =>
        {
            var building = new GameObject("Building", parent);
            building.AddComponent(new MeshRenderer { Material = buildingMaterial });
            return building;
        });

        var outlineMaterial = new Material("BuildingOutline", MaterialStyle.Glow) { Emission = 0.4f };
        var outlineColour = Gradient.Solid(new Color(0.35f, 0.75f, 1f));
        map.BuildingOutlinePrefab = new Template<LineRenderer>("BuildingOutline",
            parent => new GameObject("BuildingOutline", parent).AddComponent(new LineRenderer
            {
                Material = outlineMaterial,
                ColorGradient = outlineColour,
            }));

        FillStreetNames(map);
        map.HouseNumberPrefab = new Template<HouseNumber>("HouseNumber", parent =>
        {
            var label = new GameObject("HouseNumber", parent);
            // About 10 px high around the marker under the map camera; only the blocks nearest the player are labelled.
            var text = label.AddComponent(new TextMesh { Color = Color.white, CharacterSize = 0.065f, MaxDrawDistance = 7f });
            return label.AddComponent(new HouseNumber { textMesh = text });
        });
    }

    /// <summary>Every kind of ground of a tile shares one draw call, their depths keeping them apart.</summary>
    private static Material Ground(string name, Color color) =>
        new(name, MaterialStyle.Solid) { Color = color, DrawnUnderScene = true, LayeredByDepth = true };

    private static void FillStreetNames(MapGraphData map) =>
        map.StreetNamePrefab = new Template<TextMesh>("StreetName", parent =>
            // About 16 px high under the map camera, light enough to read over any street colour; far enough to
            // reach the top of the screen.
            new GameObject("StreetName", parent).AddComponent(new TextMesh
            {
                Color = new Color(0.92f, 0.96f, 1f),
                CharacterSize = 0.1f,
                MaxDrawDistance = 9f,
            }));

    static partial void FillCamera(PlayerPrefabsData player)
    {
        // High behind the player, aimed at the ground 0.7 ahead (where the first creature stands): in a portrait window
        // the streets about 3.5 units ahead, 1 behind and 2 to each side show between the HUD's top panel and its
        // bottom slots, with the marker in the lower middle of that free area.
        var eyeOffset = new Vector3(0f, 5f, -3.2f);
        var aim = new Vector3(0f, 0f, 0.7f);
        player.CameraRootObject = new Template<GameObject>("CameraRoot", parent =>
        {
            var rig = new GameObject("CameraRoot", parent);
            var eye = new GameObject("MapCamera", rig.transform);
            eye.transform.localPosition = eyeOffset;
            eye.transform.localRotation = Transform.LookRotation(aim - eyeOffset, Vector3.UnitY);
            eye.AddComponent(new Camera
            {
                FieldOfView = 55f,
                NearClip = 0.5f,
                FarClip = 20f,
                CullingMask = LayerTable.Mask(LayerTable.Default, MapViewLayer.Ensure(rig.Scene.Layers)),
                BackgroundColor = Palette.Ground,
            });
            return rig;
        });
    }
}
