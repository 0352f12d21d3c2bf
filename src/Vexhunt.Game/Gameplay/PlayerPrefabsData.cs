using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.ItemWindows;

namespace Vexhunt.Game.Gameplay;

/// <summary>
/// Templates of the creatures, their shot effects, the selection marker, the camera rig and the player marker; on a
/// shared world also the other players' markers and the notice of a refused shot.
/// </summary>
public sealed class PlayerPrefabsData
{
    public Template<GameObject>[] MobPrefabs = [];
    public Template<GameObject>[] ShotPrefabEffect = [];
    public Template<GameObject>? MobSelectorPoint;
    public Template<GameObject>? CameraRootObject;
    public Template<PlayerArrow>? PlayerPositionPrefab;
    public Template<NearPlayerMarker>? NearPlayerPrefab;
    public Template<TextMesh>? ShotNoticePrefab;
}
