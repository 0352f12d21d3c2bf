using Vexhunt.Engine.Location;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.Core;
using Vexhunt.Game.Hud;
using Vexhunt.Game.ItemWindows;
using Vexhunt.Game.World;
using static Vexhunt.Game.Tests.World.MapJson;

namespace Vexhunt.Game.Tests.World;

/// <summary>
/// A game scene controller injected as the state machine would, ticked every frame as the bootstrap would, with a
/// map server that answers every request with one road. Missing HUD and marker templates get bare stand-ins.
/// </summary>
public sealed class GameSceneRig : IDisposable
{
    public GameSceneRig(ILocationService? device = null)
    {
        if (device is not null)
        {
            Scene.Host.Location = device;
        }
        Scene.Device.LastData = new LocationData(OriginLat, OriginLon);
        Scene.Http.Always(Reply(Road("primary")));
        Scene.Ui.MainUI ??= new Template<MainUIView>("MainUI", parent => new GameObject("MainUI", parent).AddComponent<MainUIView>());
        Scene.PlayerPrefabs.PlayerPositionPrefab ??=
            new Template<PlayerArrow>("Player", parent => new GameObject("Player", parent).AddComponent<PlayerArrow>());
        Audio = IoCDI.Inject(new GameObject("Audio").AddComponent<AudioManager>(), Scene.Logger);
        IoCDI.Inject(Controller, new object[]
        {
            Scene.Logger, Scene.Routines, Scene.Map, Scene.Ui, Scene.PlayerData, Scene.PlayerPrefabs, Audio, Scene.GlobalEvents,
        });
        new GameObject("Tick").AddComponent(new TickDriver { Tick = TickGameScene });
    }

    /// <summary>True while the game-scene state is current, so that the controller is ticked.</summary>
    public bool InGameScene { get; private set; }

    public WorldTestScene Scene { get; } = new();

    public GameSceneController Controller { get; } = new();

    public AudioManager Audio { get; }

    public Transform Player => Scene.PlayerData.PlayerArrow!;

    public int Requests => Scene.Http.Requests.Count;

    public void Enter()
    {
        Controller.Init([]);
        InGameScene = true;
    }

    public void Leave()
    {
        InGameScene = false;
        Controller.Dispose();
    }

    /// <summary>Moves the device and waits until the geolocation service has read the new position.</summary>
    public void MoveDevice(float north, float east)
    {
        Scene.Device.LastData = new LocationData(OriginLat + north, OriginLon + east);
        Scene.Host.StepSeconds(1.05f);
    }

    public void Dispose() => Scene.Dispose();

    private void TickGameScene()
    {
        if (InGameScene)
        {
            Controller.Update();
        }
    }

    private sealed class TickDriver : Component
    {
        public Action? Tick { get; init; }

        protected override void Update() => Tick?.Invoke();
    }
}
