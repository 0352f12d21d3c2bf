/*
 * Init builds a fresh EventRegistrator for each run-wide event, and Dispose clears their actions
 * while leaving the registrators usable.
 */
using Vexhunt.Game.Diagnostics;

namespace Vexhunt.Game.Events;

/// <summary>Events of the whole run.</summary>
public sealed class Global_EventAgregator
{
    private Logger? _logger;

    public EventRegistrator ReceivedPackageEvent = null!;

    public EventRegistrator SendPackageEvent = null!;

    public EventRegistrator ApplicationFocusEvent = null!;

    /// <summary>Creates the events anew, so a re-initialised set starts with no actions.</summary>
    public void Init(Logger logger)
    {
        _logger = logger;
        ReceivedPackageEvent = new EventRegistrator(_logger, nameof(ReceivedPackageEvent));
        SendPackageEvent = new EventRegistrator(_logger, nameof(SendPackageEvent));
        ApplicationFocusEvent = new EventRegistrator(_logger, nameof(ApplicationFocusEvent));
    }

    public void Dispose()
    {
        // The fields are still null if Init never ran, hence the null checks; after Dispose,
        // calling an event by key logs that the action was not found and runs nothing.
        ReceivedPackageEvent?.UnRegisterAll();
        SendPackageEvent?.UnRegisterAll();
        ApplicationFocusEvent?.UnRegisterAll();
    }
}
