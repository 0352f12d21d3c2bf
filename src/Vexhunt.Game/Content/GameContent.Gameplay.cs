/*
 * Passes the player assets to GameplayTemplates, the last step of FillTemplates.
 */
using Vexhunt.Game.Gameplay;

namespace Vexhunt.Game.Content;

public static partial class GameContent
{
    static partial void FillGameplay(PlayerPrefabsData player) => GameplayTemplates.Fill(player);
}
