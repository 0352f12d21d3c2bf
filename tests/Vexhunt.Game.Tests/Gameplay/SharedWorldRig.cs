using System.Globalization;
using System.Numerics;
using System.Text;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.Content;
using Vexhunt.Game.Core;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.ItemWindows;
using Vexhunt.Game.Net;
using Vexhunt.Game.World;

namespace Vexhunt.Game.Tests.Gameplay;

/// <summary>
/// The creature controller fed by a shared world, composed as the game scene composes them, over a link that is not
/// connected: lines from the server are fed to the link's consumer, lines to the server are read off its send queue.
/// The projection origin is <see cref="Origin"/>; the player marker stands at the scene origin with a gun equipped.
/// </summary>
internal sealed class SharedWorldRig : IDisposable
{
    public const double OriginLat = 46.4983;
    public const double OriginLon = 11.3548;
    public const string Cell = "4649:567";

    public SharedWorldRig(string gun = "ELTROD TX", bool hidden = false)
    {
        Scene.Geo.StartedGeoCoords = Scene.Geo.GeoCoords = Origin;
        var map = new MapGraphData();
        GameContent.FillTemplates(new UIPrefabsData(), map, new PlayerPrefabsData());
        Renderer = map.MapRenderPrefabView!.Instantiate();
        IoCDI.Inject(Renderer, new object[] { Scene.Logger, Scene.Coroutines, map, Scene.Geo });
        Renderer.Init([]);
        IoCDI.Inject(Tcp, new object[] { Scene.Logger, new NetworkData { HideFromOthers = hidden }, new StateMachine() });
        Creatures = IoCDI.Inject(new WeaponAndMobsController(), new object[]
        {
            Scene.Logger, Scene.GameEvents, Scene.Prefabs, Scene.Player, Scene.Audio, World,
        });
        Creatures.Init([]);
        IoCDI.Inject(World, new object[] { Scene.Logger, Tcp, Scene.Geo, Renderer, Scene.Prefabs, Creatures });
        World.Init([]);
        Scene.StartMechanics();
        Marker = Scene.CreatePlayerMarker(Vector3.Zero);
        Scene.Equip(gun);
        Scene.Host.Step();
    }

    public static Vector2 Origin => new((float)OriginLat, (float)OriginLon);

    public GameplayScene Scene { get; } = new();

    public WorldRenderer Renderer { get; }

    public NetworkTCP Tcp { get; } = new();

    public SharedWorld World { get; } = new();

    public WeaponAndMobsController Creatures { get; }

    public PlayerArrow Marker { get; }

    /// <summary>A creature's JSON as the server writes it, <paramref name="north"/> and <paramref name="east"/> degrees from the origin.</summary>
    public static string Mob(Guid id, double north, double east, int type = 1, float health = 1, string extra = "") =>
        string.Format(CultureInfo.InvariantCulture,
            "{{\"id\":\"{0}\",\"lat\":{1:0.0000000},\"lon\":{2:0.0000000},\"type\":{3},\"name\":\"{4}\",\"health\":{5},\"max\":{6}{7}}}",
            id, OriginLat + north, OriginLon + east, type, type == 1 ? "Nil 007" : "ERR 04 D", health, type == 1 ? 1 : 4, extra);

    public static string CellLine(string cell, params string[] mobs) => $"cell{{\"cell\":\"{cell}\",\"mobs\":[{string.Join(",", mobs)}]}}\n";

    /// <summary>Hands the text to the link's consumer, as a received chunk.</summary>
    public void Feed(string text) => Tcp.Lines.Consume(Encoding.UTF8.GetBytes(text));

    /// <summary>The lines waiting to go to the server, taken off the queue.</summary>
    public List<string> TakeSent()
    {
        var sent = new List<string>();
        while (Tcp.Send.TryDequeue(out var message))
        {
            sent.Add(Encoding.UTF8.GetString(message));
        }
        return sent;
    }

    public GameObject? View(Guid id) => Creatures.Mobs.Where(m => m.Value.Guid == id).Select(m => m.Key).FirstOrDefault();

    public MobData Record(Guid id) => Creatures.Mobs.Values.Single(m => m.Guid == id);

    /// <summary>Where the game's projection puts a point the given degrees from the origin.</summary>
    public Vector3 Projected(double north, double east) =>
        Renderer.FixedPosition(new Location((float)(OriginLat + north), (float)(OriginLon + east)), false);

    public void Select(Guid id)
    {
        Scene.TapAbove(View(id)!.transform.position);
        Assert.True(Scene.Player.SelectedMob.Selected, "the creature could not be selected");
    }

    /// <summary>Fills the capacitor for one shot and taps the instrument slot, as the player fires.</summary>
    public void Fire()
    {
        Scene.Player.Capacitor = Scene.Player.InstrumentSlot!.SelectedItem!.MaxValue;
        Scene.GameEvents.SlotInstrument_SelectEvent.CallEvent(null);
    }

    public void Dispose()
    {
        World.Dispose();
        Scene.Dispose();
    }
}
