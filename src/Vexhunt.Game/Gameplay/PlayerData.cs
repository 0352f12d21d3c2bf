using Vexhunt.Engine.Scene;
using Vexhunt.Game.Net;

namespace Vexhunt.Game.Gameplay;

/// <summary>The one record of the player's state, shared by every service and view of the game scene.</summary>
public sealed class PlayerData
{
    public string? AccessToken;
    public float RemoteStorage;
    public float RootStorage;
    public float RootStorageMax = 1000;
    public float Capacitor;
    public float CapacitorMax = 100;
    public float Currency = 0.001f;
    public float MaxShotDistance = 1.2f;
    public float PlayerRotationAngle;
    public ItemSlot? InstrumentSlot;
    public ItemSlot? BatterySlot;
    public ItemContainer? PlayerContainer;
    public float LeftBar;
    public string? LeftBarText;
    public float RightBar;
    public float RightBarBack;
    public string? RightBarText;
    public MobData SelectedMob;
    public Transform? PlayerArrow;
    public ChatHistory CurrentChatHistory = new();
}
