/*
 * Kinds that decide an item's slot; saves store these numbers.
 */
namespace Vexhunt.Game.Gameplay;

public enum ItemType
{
    None = 0,
    Tool = 1,
    Battery = 2,
    Gun = 3,
}
