using Vexhunt.Servers.Operations;
using Vexhunt.Servers.Tokens;

namespace Vexhunt.Servers.Game;

/// <summary>What every connection of one game server shares.</summary>
internal sealed record GameConnectionContext(
    AccessTokens Tokens, GameAdmission Admission, ChatRoom Chat, ChatRateLimit ChatRate, GameMetrics Metrics);
