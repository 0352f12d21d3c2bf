using Microsoft.Extensions.Logging;

namespace Vexhunt.Servers.Accounts;

/// <summary>At most one line per interval about refused password attempts: a guessing flood must not flood the log.</summary>
internal sealed class RefusedAttemptsLog(ILogger<RefusedAttemptsLog> log, TimeProvider time)
{
    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(10);
    private readonly Lock _lock = new();
    private long _refused;
    private DateTimeOffset _nextLine = DateTimeOffset.MinValue;

    public void Refused(string address)
    {
        lock (_lock)
        {
            _refused++;
            DateTimeOffset now = time.GetUtcNow();
            if (now < _nextLine)
            {
                return;
            }
            log.PasswordAttemptsRefused(_refused, address);
            _refused = 0;
            _nextLine = now + Interval;
        }
    }
}
