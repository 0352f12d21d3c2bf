/*
 * Holds the shared assets and texts that interface code reads, and has no logic of its own. The
 * item windows take their row templates, icons and battery colours from here. Fields declared with
 * null! start out null, so they must be filled before anything reads them.
 */
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;
using Vexhunt.Game.Account;
using Vexhunt.Game.Diagnostics;
using Vexhunt.Game.Hud;

namespace Vexhunt.Game.ItemWindows;

/// <summary>Templates, pictures and message texts of the user interface.</summary>
public sealed class UIPrefabsData
{
    /// <summary>
    /// ItemReadout.IconOf reads only Sprite. A null entry in the list counts as a missing icon and
    /// is logged, while an entry with a null Sprite gives null without a warning.
    /// </summary>
    public sealed class ItemPrefabView
    {
        public Sprite? Sprite;
        public string Name = "";
        public float Distance;
        public float Energy;
    }

    public Template<AuthUIView> AuthUIView = null!;
    public Template<MainUIView> MainUI = null!;
    /// <summary>
    /// Stands for an empty slot and also for an item whose icon number is not in the list.
    /// </summary>
    public Sprite NoneSelectedRect = null!;
    public Template<DebugView>? DebugView;
    public string Message_serverDown = "The server is currently unavailable, please try again later.";
    public string Message_incorrectInput = "The username or password you entered is incorrect.";
    public string Message_passwordIncorrect = "Passwords do not match.";
    public string Message_acceptRules = "By clicking on the registration button, you agree to the processing of personal data.";
    public string Message_passwordNotEqual = "Passwords do not match, or an invalid email address was entered.";
    public string Message_allowLogin = "Now you can login.";
    public string Message_disconnectedFromServer = "You have been disconnected from the server. Try to login again.";
    public string Message_waitJwtLogIn = "Attempt to authorize a saved session.\nWait...";
    public string Message_jwtOld = "Last session closed, please login again using your email address and password.";
    public Template<UpMenuScrollableItem> MenuItemViewPrefab = null!;
    public Sprite[] MenuItemSprites = [];
    public Template<SelectedItemView> SelectedItemView = null!;
    public Template<GameObject> NoneConnectedWindows = null!;
    public Template<PanelGunView> GunWindowViewPrefab = null!;
    public Template<PanelBatteryView> BatteryWindowViewPrefab = null!;
    public Template<PanelToolsView> ToolsWindowViewPrefab = null!;
    /// <summary>
    /// If a row template is null, the item panel logs a warning and skips the row.
    /// </summary>
    public Template<ItemGunView> ItemGunView = null!;
    public Template<ItemToolView> ItemToolView = null!;
    public Template<ItemBatteryView> ItemBatteryView = null!;
    /// <summary>
    /// Evaluated at the charge fraction, so 25 of 100 picks the colour at 0.25; an item without
    /// capacity uses 0.
    /// </summary>
    public Gradient ItemBatteryFillGradient = new();
    /// <summary>
    /// Item.Icon is the index into this array, so reordering entries changes the icons of existing
    /// items.
    /// </summary>
    public ItemPrefabView[] ItemIconList = [];
}
