using System.Net;

namespace Vexhunt.Servers.Accounts;

/// <summary>
/// One password sign-in or sign-up and the budgets it drew on. Every attempt spends from its address's budget.
/// Guesses at one e-mail spend from the budget of that e-mail at that address, so a guesser elsewhere cannot
/// use up the owner's, and from a far larger one of the e-mail alone against guessing from many addresses, which
/// an address that signed in to the account before does not share. An attempt that turns out not to be a
/// guess (the right password, a busy server, a failing database) is given back.
/// </summary>
internal sealed class PasswordAttempt(IAttemptLedger ledger, ServerOptions limits, IPAddress? client)
{
    private readonly List<AttemptCharge> _byAddress = [];
    private readonly List<AttemptCharge> _byEmail = [];

    /// <summary>The client as its attempt budget knows it.</summary>
    public string Address { get; } = ClientAddresses.BudgetKey(client);

    /// <summary>The client's network, which shares one place in the hashing queue.</summary>
    public string Network { get; } = ClientAddresses.NetworkKey(client);

    /// <summary>Zero when the address may make an attempt, else how long it must wait.</summary>
    /// <exception cref="AccountStoreUnavailableException">A shared ledger does not answer.</exception>
    public Task<TimeSpan> TakeForAddressAsync() =>
        TakeAsync(_byAddress, [new AttemptCharge("address " + Address, limits.AttemptsPerAddress)]);

    /// <summary>
    /// Zero when the address may try <paramref name="emailKey"/>, else how long it must wait. Only password
    /// checks from an address not known to the account count against the e-mail alone.
    /// </summary>
    /// <exception cref="AccountStoreUnavailableException">A shared ledger does not answer.</exception>
    public Task<TimeSpan> TakeForEmailAsync(string emailKey, bool countsForEmail)
    {
        var charges = new List<AttemptCharge> { new($"e-mail {emailKey} from {Address}", limits.AttemptsPerEmailAndAddress) };
        if (countsForEmail)
        {
            charges.Add(new AttemptCharge("e-mail " + emailKey, limits.AttemptsPerEmail));
        }
        return TakeAsync(_byEmail, charges);
    }

    /// <summary>The attempt was no guess: what it took for its e-mail goes back.</summary>
    public async Task GiveBackForEmailAsync()
    {
        if (_byEmail.Count > 0)
        {
            await ledger.GiveBackAsync(_byEmail);
            _byEmail.Clear();
        }
    }

    /// <summary>The database failed the attempt: it goes back whole, as far as the ledger still answers.</summary>
    public async Task GiveBackAllAsync()
    {
        try
        {
            await GiveBackForEmailAsync();
            if (_byAddress.Count > 0)
            {
                await ledger.GiveBackAsync(_byAddress);
                _byAddress.Clear();
            }
        }
        catch (AccountStoreUnavailableException)
        {
            // A shared ledger that is down took nothing since it went down.
        }
    }

    private async Task<TimeSpan> TakeAsync(List<AttemptCharge> taken, List<AttemptCharge> charges)
    {
        TimeSpan wait = await ledger.TryTakeAsync(charges);
        if (wait == TimeSpan.Zero)
        {
            taken.AddRange(charges);
        }
        return wait;
    }
}
