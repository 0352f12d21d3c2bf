using Vexhunt.Servers.Accounts;
using Vexhunt.Servers.Game;
using Vexhunt.Servers.Maps;

namespace Vexhunt.Servers.Hosting;

/// <summary>The servers one process can run: a cluster starts each kind as its own processes.</summary>
internal static class ServerRoles
{
    public static readonly string[] Names = ["account", "map", "game"];

    /// <summary>The chosen servers in the usual start order, on the process's one database pool; all three when none is chosen.</summary>
    public static IEnumerable<Func<IListeningServer>> Factories(ServerOptions options, PostgresDatabase? database, IReadOnlyCollection<string>? chosen)
    {
        bool Runs(string role) => chosen is not { Count: > 0 } || chosen.Contains(role);
        if (Runs("account"))
        {
            yield return () => new AccountServer(options, database);
        }
        if (Runs("map"))
        {
            yield return () => new MapServer(options);
        }
        if (Runs("game"))
        {
            yield return () => new GameServer(options, database);
        }
    }
}
