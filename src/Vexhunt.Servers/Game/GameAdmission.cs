using System.Net;
using Microsoft.Extensions.Logging;
using Vexhunt.Servers.Operations;

namespace Vexhunt.Servers.Game;

/// <summary>
/// Who may hold a connection. Signed-in players take the player places. Connections that have not signed in
/// yet never do: they have a small budget of their own, per address and in total. A newcomer is always let in;
/// when the budget is full it takes the place of another waiting connection (of its address when that address
/// is at its share): the oldest silent one, else the oldest that sent part of a line, else the oldest. A game
/// client sends its whole auth line the moment it connects, and is through in one step once that is read, so
/// silent or slow sockets cannot keep it out, however many. One account holds only a few player places: a
/// newer link of that account takes the place of its oldest, so one token cannot fill the server.
/// </summary>
internal sealed class GameAdmission(
    int playerPlaces, int linksPerAccount, int waitingPerAddress, int waitingInAll, TimeProvider time, GameMetrics metrics, ILogger log)
{
    private readonly Lock _gate = new();
    private readonly LinkedList<GameConnection> _waiting = new();
    private readonly Dictionary<GameConnection, LinkedListNode<GameConnection>> _waitingNodes = [];
    private readonly Dictionary<IPAddress, int> _waitingByAddress = [];
    private readonly HashSet<GameConnection> _players = [];
    private readonly Dictionary<int, LinkedList<GameConnection>> _linksByAccount = [];
    private readonly Dictionary<GameConnection, int> _accountOf = [];
    private int _pushedOutSinceReport;
    private DateTimeOffset _lastReport = DateTimeOffset.MinValue;

    /// <summary>Takes in a connection that has not signed in; the one whose place it takes is pushed out.</summary>
    public void AdmitWaiting(GameConnection connection)
    {
        GameConnection? pushedOut;
        lock (_gate)
        {
            _waitingByAddress.TryGetValue(connection.Address, out int fromAddress);
            string? reason = fromAddress >= waitingPerAddress ? GameMetrics.WaitingPerAddress
                : _waiting.Count >= waitingInAll ? GameMetrics.WaitingInAll
                : null;
            pushedOut = reason is null ? null : ChooseToPushOut(reason == GameMetrics.WaitingPerAddress ? connection.Address : null);
            if (pushedOut is not null)
            {
                metrics.Refused(reason!);
                RemoveWaiting(pushedOut);
                _pushedOutSinceReport++;
            }
            _waitingNodes[connection] = _waiting.AddLast(connection);
            _waitingByAddress[connection.Address] = _waitingByAddress.GetValueOrDefault(connection.Address) + 1;
        }
        if (pushedOut is not null)
        {
            pushedOut.PushOut();
            Report();
        }
    }

    /// <summary>
    /// Moves a connection that signed in as <paramref name="userId"/> to a player place; false when every place is
    /// taken. An account already at its share of links has its oldest pushed out to make room for this one.
    /// </summary>
    public bool TryTakePlayerPlace(GameConnection connection, int userId)
    {
        GameConnection? replaced = null;
        lock (_gate)
        {
            if (!RemoveWaiting(connection))
            {
                return false;
            }
            LinkedList<GameConnection> links = _linksByAccount.GetValueOrDefault(userId) ?? new LinkedList<GameConnection>();
            if (links.Count >= linksPerAccount)
            {
                replaced = links.First!.Value;
                RemovePlayer(replaced);
            }
            else if (_players.Count >= playerPlaces)
            {
                return false;
            }
            _players.Add(connection);
            links.AddLast(connection);
            _linksByAccount[userId] = links;
            _accountOf[connection] = userId;
        }
        if (replaced is not null)
        {
            metrics.Replaced();
            log.OldestLinkReplaced(userId, linksPerAccount);
            replaced.PushOut();
        }
        return true;
    }

    /// <summary>A connection ended, waiting or playing; it holds no place any more.</summary>
    public void Leave(GameConnection connection)
    {
        lock (_gate)
        {
            if (!RemoveWaiting(connection))
            {
                RemovePlayer(connection);
            }
        }
    }

    private void RemovePlayer(GameConnection connection)
    {
        _players.Remove(connection);
        if (!_accountOf.Remove(connection, out int userId))
        {
            return;
        }
        LinkedList<GameConnection> links = _linksByAccount[userId];
        links.Remove(connection);
        if (links.Count == 0)
        {
            _linksByAccount.Remove(userId);
        }
    }

    private GameConnection? ChooseToPushOut(IPAddress? address)
    {
        GameConnection? chosen = null;
        WaitingStage chosenStage = WaitingStage.BytesUnread;
        for (LinkedListNode<GameConnection>? node = _waiting.First; node is not null; node = node.Next)
        {
            GameConnection candidate = node.Value;
            if (address is not null && !candidate.Address.Equals(address))
            {
                continue;
            }
            WaitingStage stage = candidate.Stage;
            if (stage == WaitingStage.Silent)
            {
                return candidate;
            }
            if (chosen is null || stage < chosenStage)
            {
                chosen = candidate;
                chosenStage = stage;
            }
        }
        return chosen;
    }

    private bool RemoveWaiting(GameConnection connection)
    {
        if (!_waitingNodes.Remove(connection, out LinkedListNode<GameConnection>? node))
        {
            return false;
        }
        _waiting.Remove(node);
        int left = _waitingByAddress[connection.Address] - 1;
        if (left == 0)
        {
            _waitingByAddress.Remove(connection.Address);
        }
        else
        {
            _waitingByAddress[connection.Address] = left;
        }
        return true;
    }

    /// <summary>One warning now and then, not one a socket: a flood of them would otherwise flood the log.</summary>
    private void Report()
    {
        int count;
        lock (_gate)
        {
            DateTimeOffset now = time.GetUtcNow();
            if (now - _lastReport < GameLimits.PushOutReportInterval)
            {
                return;
            }
            _lastReport = now;
            count = _pushedOutSinceReport;
            _pushedOutSinceReport = 0;
        }
        log.WaitingPushedOut(count, waitingPerAddress, waitingInAll);
    }
}

/// <summary>Where a connection that has not signed in stands, the first to be pushed out first.</summary>
internal enum WaitingStage
{
    /// <summary>Nothing sent yet.</summary>
    Silent,

    /// <summary>Sent part of a line and stopped: slow, or not a game client.</summary>
    PartLineRead,

    /// <summary>Bytes have come and are still to be read: most likely a whole auth line.</summary>
    BytesUnread,
}
