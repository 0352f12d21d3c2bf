using System.Globalization;

namespace Vexhunt.Game.Gameplay;

/// <summary>
/// The two creature kinds: kind 1 ("Nil", health 1) for draws 0 to 7 of ten, kind 0 ("ERR", health 4) for 8 and 9.
/// </summary>
internal static class VexlingKinds
{
    public const int KindDraws = 10;

    public static int KindOf(int draw) => draw < 8 ? 1 : 0;

    /// <summary>How many name numbers a kind draws from.</summary>
    public static int NameNumbers(int mobType) => mobType == 1 ? 100 : 50;

    public static string Name(int mobType, int number) => mobType == 1
        ? "Nil " + number.ToString("000", CultureInfo.InvariantCulture)
        : "ERR " + number.ToString("00", CultureInfo.InvariantCulture) + " D";

    public static float Health(int mobType) => mobType == 1 ? 1 : 4;
}
