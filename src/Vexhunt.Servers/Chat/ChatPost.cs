using Orleans.Concurrency;

namespace Vexhunt.Servers.Chat;

/// <summary>
/// A player's post on its way to the table. Its <see cref="Key"/> is made once by the player's game server: a post
/// sent again after its answer was lost (a writer that died, a commit whose reply went missing) is found by it
/// instead of being stored twice.
/// </summary>
[GenerateSerializer]
[Immutable]
internal sealed record ChatPost(
    [property: Id(0)] Guid Key, [property: Id(1)] int UserId, [property: Id(2)] string Message, [property: Id(3)] long SentAt);
