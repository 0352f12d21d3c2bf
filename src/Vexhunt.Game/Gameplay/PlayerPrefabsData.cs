using Vexhunt.Engine.Scene;
using Vexhunt.Game.ItemWindows;

namespace Vexhunt.Game.Gameplay;

/// <summary>Templates of the creatures, their shot effects, the selection marker, the camera rig and the player marker.</summary>
public sealed class PlayerPrefabsData
{
    public Template<GameObject>[] MobPrefabs = [];
    public Template<GameObject>[] ShotPrefabEffect = [];
    public Template<GameObject>? MobSelectorPoint;
    public Template<GameObject>? CameraRootObject;
    public Template<PlayerArrow>? PlayerPositionPrefab;
}
