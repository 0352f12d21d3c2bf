using System.Collections;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Routines;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.Account;
using Vexhunt.Game.Content;
using Vexhunt.Game.Core;
using Vexhunt.Game.Gameplay;
using Vexhunt.Game.Hud;
using Vexhunt.Game.Net;

namespace Vexhunt.Game.Showcase;

/// <summary>
/// The real first scene, driven to one screen by a scene's steps instead of by a player: the state machine is asked
/// for the state, and the game-scene events carry what a tap would. Nothing reaches an account or game server.
/// </summary>
public sealed class ShowcaseStage : Component
{
    /// <summary>Long enough for the first map chunk to be fetched and drawn.</summary>
    private const float MapSettleSeconds = 2.5f;

    private Bootstrap _bootstrap = null!;
    private ShowcaseScene _scene = null!;

    /// <summary>True once the scene's last step has run.</summary>
    public bool Ready { get; private set; }

    public StateMachine StateMachine => _bootstrap.StateMachine;

    public PlayerData Player => _bootstrap.PlayerData;

    /// <summary>Builds the first scene on the current host and runs the scene's steps once the bootstrap is up.</summary>
    public static ShowcaseStage Open(GameSettings settings, ShowcaseScene scene)
    {
        var bootstrap = FirstScene.Build(settings);
        var stage = new GameObject("Showcase").AddComponent<ShowcaseStage>();
        stage.gameObject.KeepAcrossScenes = true;
        stage._bootstrap = bootstrap;
        stage._scene = scene;
        stage.StartRoutine(stage.Run(), "Showcase");
        return stage;
    }

    /// <summary>Leaves the sign-in form for the game scene, as a verified link would, and waits for the map.</summary>
    public IEnumerator EnterGame()
    {
        StateMachine.ChangeGameState(StateMachine.GameState.GameScene);
        yield return new WaitForSeconds(MapSettleSeconds);
    }

    public Item Item(string name)
    {
        IEnumerable<Item?> everywhere = Player.PlayerContainer!.ContainerItems;
        return everywhere.Append(Player.InstrumentSlot!.SelectedItem).Append(Player.BatterySlot!.SelectedItem)
            .FirstOrDefault(item => item?.Name == name) ?? throw new InvalidOperationException($"No item named {name}.");
    }

    /// <summary>What the USE button of the selected-item window does.</summary>
    public void Use(string itemName) => GameEvents().UseItem_Event.CallEvent(Item(itemName));

    /// <summary>What a tap on an item row does: the selected-item window for it.</summary>
    public void Open(string itemName) => GameEvents().SelectItem_Event.CallEvent(Item(itemName));

    /// <summary>What a tap on a carousel entry does: 0 guns, 1 tools, 2 batteries.</summary>
    public void OpenPage(int page) => GameEvents().UpButton_Event.CallEvent(page);

    /// <summary>Opens the chat panel and hands it one chat list, as the server would send it.</summary>
    public void OpenChat(params (int UserId, string Message)[] messages)
    {
        GameEvents().DownButton_Event.CallEvent(null);
        var start = new DateTime(2026, 12, 24, 9, 0, 0, DateTimeKind.Utc);
        var list = new DownChatView.ChatMessages(messages
            .Select((m, i) => new DownChatView.ChatReceived(start.AddMinutes(i).ToFileTimeUtc(), m.UserId, m.Message))
            .ToArray());
        var line = "chat" + JsonSerializer.Serialize(list, ChatJson.Options) + "\n";
        _bootstrap.NetworkTCP.Lines.Consume(Encoding.UTF8.GetBytes(line));
    }

    /// <summary>Selects the creature nearest the player, brought within reach first, as a tap on it would.</summary>
    public void SelectNearestCreature()
    {
        var creatures = _bootstrap.GameScene.Creatures;
        var player = Player.PlayerArrow!.position;
        var nearest = creatures.Mobs.Keys.MinBy(mob => Vector3.Distance(mob.transform.position, player))
            ?? throw new InvalidOperationException("The scene has no creatures.");
        var towards = Vector3.Normalize(nearest.transform.position - player);
        nearest.transform.position = player + towards * (Player.MaxShotDistance * 0.6f);
        creatures.Select(nearest, nearest.transform.position);
    }

    /// <summary>Moves every creature behind the player, out of view, so that only the arrow at the edge shows the way.</summary>
    public void MoveCreaturesBehind()
    {
        var player = Player.PlayerArrow!.position;
        foreach (var mob in _bootstrap.GameScene.Creatures.Mobs.Keys)
        {
            var from = mob.transform.position - player;
            mob.transform.position = player + new Vector3(1.5f + from.X * 0.2f, 0, -2.2f - MathF.Abs(from.Z) * 0.2f);
        }
    }

    /// <summary>Puts the nearest creature ahead, beyond reach, and taps it as a player would.</summary>
    public void TapCreatureOutOfReach()
    {
        var player = Player.PlayerArrow!.position;
        var creature = _bootstrap.GameScene.Creatures.Mobs.Keys.MinBy(mob => Vector3.Distance(mob.transform.position, player))
            ?? throw new InvalidOperationException("The scene has no creatures.");
        creature.transform.position = player + new Vector3(0.4f, 0, Player.MaxShotDistance * 1.8f);
        var body = creature.GetComponentsInChildren<Engine.Physics.Collider>()[0].transform.position;
        var screen = Engine.Rendering.Camera.main!.WorldToScreenPoint(body);
        foreach (var hud in EngineHost.Current.Scene.FindAll<MainUIView>())
        {
            hud.huntGuide?.TellReach(new Vector2(screen.X, screen.Y));
        }
    }

    /// <summary>Puts the HUD away, leaving the map and the player's marker.</summary>
    public void HideHud()
    {
        foreach (var hud in EngineHost.Current.Scene.FindAll<MainUIView>())
        {
            hud.rootUI?.SetActive(false);
        }
    }

    /// <summary>Moves the map camera toward the point it looks at, to <paramref name="share"/> of its distance.</summary>
    public void BringCameraCloser(float share)
    {
        foreach (var camera in EngineHost.Current.Scene.FindAll<Engine.Rendering.Camera>())
        {
            camera.transform.localPosition *= share;
        }
    }

    private Events.Game_EventAgregator GameEvents() => _bootstrap.GameScene.GameEvents;

    private IEnumerator Run()
    {
        // The first start tries a stored session; without one it settles on the sign-in form, ready for input.
        while (!EngineHost.Current.Scene.FindAll<AuthSignInView>().Any(form => form is { IsShown: true, signInButton.Interactable: true }))
        {
            yield return null;
        }
        yield return _scene.Steps(this);
        Ready = true;
    }
}
