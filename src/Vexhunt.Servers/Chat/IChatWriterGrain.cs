namespace Vexhunt.Servers.Chat;

/// <summary>The one writer of a cluster's chat, keyed by the database it writes (as <see cref="Hosting.PostgresDatabase.Describe"/> names it).</summary>
internal interface IChatWriterGrain : IGrainWithStringKey
{
    /// <summary>
    /// Stores a game server's posts in the next batch, with those of every other server that came meanwhile, and
    /// answers them as stored, in the order given; the stored batch is published once to every game server.
    /// </summary>
    Task<StoredChat[]> StoreAsync(ChatPost[] posts);
}
