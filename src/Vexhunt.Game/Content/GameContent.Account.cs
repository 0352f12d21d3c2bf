/*
 * Supplies the AuthUIView template as the first step of FillTemplates.
 */
using Vexhunt.Game.ItemWindows;

namespace Vexhunt.Game.Content;

public static partial class GameContent
{
    static partial void FillAccount(UIPrefabsData ui) => ui.AuthUIView = AuthScreenTemplate.Template;
}
