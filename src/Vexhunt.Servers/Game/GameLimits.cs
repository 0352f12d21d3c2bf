namespace Vexhunt.Servers.Game;

/// <summary>What one game connection may cost the server.</summary>
internal static class GameLimits
{
    /// <summary>A longer line drops its sender.</summary>
    public const int MaxLineBytes = 64 * 1024;

    /// <summary>Lines waiting for a player who does not read; one more drops the player.</summary>
    public const int MaxQueuedLines = 64;

    /// <summary>Longer chat texts are cut, which keeps a list of the last messages small.</summary>
    public const int MaxMessageLength = 1000;

    /// <summary>
    /// Chat texts are also cut where they would take more bytes than this in a list (UTF-8, escapes included):
    /// what one post can add to every listener's lists does not grow with the script or the characters chosen.
    /// </summary>
    public const int MaxMessageBytes = 1024;

    /// <summary>
    /// A chat list line, line feed included, is never longer: older messages are left out first. Every player
    /// is sent the whole list each time it changes, so this is what one post costs each listener at most. A
    /// hundred messages of some eighty bytes fit, and at least fifteen of the longest.
    /// </summary>
    public const int MaxChatListBytes = 16 * 1024;

    /// <summary>
    /// The first line: "auth" and a token of at most 256 characters. A connection that has not signed in can
    /// make the server hold no more than this.
    /// </summary>
    public const int MaxAuthLineBytes = 1024;

    /// <summary>
    /// The least time between two chat lists sent to one player; a list waiting meanwhile is replaced by newer ones.
    /// Four a second at most: a flood costs little, and a message still reaches every player well within a second.
    /// </summary>
    public static readonly TimeSpan ChatListInterval = TimeSpan.FromMilliseconds(250);

    /// <summary>The game client sends its auth line the moment it connects; a socket silent this long is no player.</summary>
    public static readonly TimeSpan AuthTimeout = TimeSpan.FromSeconds(5);

    /// <summary>At most one warning about connections pushed out for room in this time.</summary>
    public static readonly TimeSpan PushOutReportInterval = TimeSpan.FromSeconds(10);

    /// <summary>The client pings every 2 s; a link silent for this long is dead.</summary>
    public static readonly TimeSpan IdleTimeout = TimeSpan.FromSeconds(30);

    /// <summary>A write that cannot finish in this time means the player stopped reading.</summary>
    public static readonly TimeSpan WriteTimeout = TimeSpan.FromSeconds(10);
}
