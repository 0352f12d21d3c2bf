using Vexhunt.Servers.Accounts;
using Vexhunt.Servers.Chat;

namespace Vexhunt.Servers.Hosting;

/// <summary>
/// The steps of the data folder's accounts database, which the account and chat stores share: one file, so one
/// version for both, and whichever server opens the file first brings all of it up to date.
/// </summary>
internal static class AccountsDatabaseSchema
{
    public static readonly IReadOnlyList<SchemaStep> Steps =
    [
        // The tables as they were before the file had a version: a file made then is taken as it is.
        new(1, SqliteAccountStore.Tables + SqliteChatStore.Tables),
        new(2, SqliteAccountStore.SessionExpiryIndex),
    ];
}
