namespace Vexhunt.Servers.Accounts;

/// <summary>
/// Where password attempt budgets are counted: in memory for one server, in the cluster's database when several
/// account servers must count together. Failures of a shared ledger surface as <see cref="AccountStoreUnavailableException"/>.
/// </summary>
internal interface IAttemptLedger
{
    /// <summary>Makes or upgrades what the ledger keeps, as its server starts.</summary>
    /// <exception cref="ServerStartException">It cannot be used.</exception>
    Task InitializeAsync(CancellationToken cancellationToken);

    /// <summary>
    /// Takes one attempt from every budget, or from none of them: zero when taken, else how long until all of
    /// them hold one again.
    /// </summary>
    Task<TimeSpan> TryTakeAsync(IReadOnlyList<AttemptCharge> charges);

    /// <summary>Returns what <see cref="TryTakeAsync"/> took.</summary>
    Task GiveBackAsync(IReadOnlyList<AttemptCharge> charges);
}

/// <summary>One budget, by its key, and the limit it is held to.</summary>
internal sealed record AttemptCharge(string Key, AttemptLimit Limit);
