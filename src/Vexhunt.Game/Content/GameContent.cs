using Vexhunt.Game.Gameplay;
using Vexhunt.Game.ItemWindows;
using Vexhunt.Game.World;

namespace Vexhunt.Game.Content;

/// <summary>
/// Fills the assets' templates, as a scene editor would have: each subsystem supplies its part in its own file.
/// </summary>
public static partial class GameContent
{
    public static void FillTemplates(UIPrefabsData ui, MapGraphData map, PlayerPrefabsData player)
    {
        FillAccount(ui);
        FillHud(ui);
        FillItemWindows(ui);
        FillWorld(map);
        FillCamera(player);
        FillGameplay(player);
    }

    static partial void FillAccount(UIPrefabsData ui);

    static partial void FillHud(UIPrefabsData ui);

    static partial void FillItemWindows(UIPrefabsData ui);

    static partial void FillWorld(MapGraphData map);

    static partial void FillCamera(PlayerPrefabsData player);

    static partial void FillGameplay(PlayerPrefabsData player);
}
