namespace Vexhunt.Game.World;

/// <summary>
/// Map fetches that failed in a row: how long to wait before the next try (2 s, doubling, at most a minute, so that a
/// server that is down is not hammered and one that comes back is found soon) and what the player is told meanwhile.
/// </summary>
public sealed class MapDataOutage
{
    public const int FirstDelaySeconds = 2;
    public const int LongestDelaySeconds = 60;

    /// <summary>An error text longer than this is cut, so that the notice stays two short lines.</summary>
    private const int ShownErrorLength = 48;

    public int Failures { get; private set; }

    public string LastError { get; private set; } = "";

    public bool Ongoing => Failures > 0;

    /// <summary>Counts one more failure and gives the seconds to wait before trying again.</summary>
    public int Failed(string error)
    {
        Failures++;
        LastError = error;
        return DelaySeconds(Failures);
    }

    public void Ended()
    {
        Failures = 0;
        LastError = "";
    }

    /// <summary>The wait after <paramref name="failures"/> failures in a row: 2, 4, 8, 16, 32, then 60 seconds.</summary>
    public static int DelaySeconds(int failures) =>
        failures <= 0 ? 0 : (int)Math.Min(LongestDelaySeconds, (long)FirstDelaySeconds << Math.Min(failures - 1, 30));

    /// <summary>The notice's text: the error, then the seconds until the next try, or that a try is under way.</summary>
    public string Notice(int? secondsLeft)
    {
        var error = LastError.Length > ShownErrorLength ? LastError[..ShownErrorLength] + "..." : LastError;
        var next = secondsLeft is { } seconds ? "Trying again in " + seconds + " s" : "Trying again...";
        return error + "\n" + next;
    }
}
