using Vexhunt.Servers.Operations;
using Vexhunt.Servers.Tokens;
using Vexhunt.Servers.World;
using Vexhunt.Servers.Chat;

namespace Vexhunt.Servers.Game;

/// <summary>What every connection of one game server shares.</summary>
internal sealed record GameConnectionContext(
    AccessTokens Tokens, GameAdmission Admission, ChatRoom Chat, ChatRateLimit ChatRate, GameMetrics Metrics)
{
    /// <summary>The shared world, once the server offers it and its silo is up.</summary>
    public WorldHub? World { get; set; }
}
