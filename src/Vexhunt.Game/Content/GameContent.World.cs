using System.Numerics;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.World;

namespace Vexhunt.Game.Content;

/// <summary>The map's templates and materials and the camera rig: a night city of glowing streets and dark blocks.</summary>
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

        map.HouseNumberPrefab = new Template<HouseNumber>("HouseNumber", parent =>
        {
            var label = new GameObject("HouseNumber", parent);
            var text = label.AddComponent(new TextMesh { Color = Color.white, CharacterSize = 0.012f, MaxDrawDistance = 2.5f });
            return label.AddComponent(new HouseNumber { textMesh = text });
        });
    }

    static partial void FillCamera(PlayerPrefabsData player)
    {
        // Behind and above the player: about 1.5 scene units (150 m) of map show around the marker in a portrait window.
        var cameraOffset = new Vector3(0f, 1.6f, -1.2f);
        player.CameraRootObject = new Template<GameObject>("CameraRoot", parent =>
        {
            var rig = new GameObject("CameraRoot", parent);
            var eye = new GameObject("MapCamera", rig.transform);
            eye.transform.localPosition = cameraOffset;
            eye.transform.localRotation = Transform.LookRotation(-cameraOffset, Vector3.UnitY);
            eye.AddComponent(new Camera
            {
                FieldOfView = 60f,
                NearClip = 0.01f,
                FarClip = 40f,
                CullingMask = LayerTable.Mask(LayerTable.Default, MapViewLayer.Ensure(rig.Scene.Layers)),
                BackgroundColor = Palette.Ground,
            });
            return rig;
        });
    }
}
