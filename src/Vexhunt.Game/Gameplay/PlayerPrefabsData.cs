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
    public Template<GameObject> MobSelectorPoint = null!;
    public Template<GameObject> CameraRootObject = null!;
    public Template<PlayerArrow> PlayerPositionPrefab = null!;
    public Template<NearPlayerMarker> NearPlayerPrefab = null!;
    public Template<TextMesh> ShotNoticePrefab = null!;
}
