/*
 * Forwards the display step of FillTemplates to HudContent, which assigns the templates.
 */
using Vexhunt.Game.Content.Hud;
using Vexhunt.Game.ItemWindows;

namespace Vexhunt.Game.Content;

public static partial class GameContent
{
    static partial void FillHud(UIPrefabsData ui) => HudContent.FillHud(ui);
}
