using Npgsql;

namespace Vexhunt.Servers.Chat;

/// <summary>What a game server lends the chat writer when it comes up on its silo: the database and the channel to publish on.</summary>
internal sealed record ChatWriterHost(NpgsqlDataSource Database, RedisChatChannel Channel);
