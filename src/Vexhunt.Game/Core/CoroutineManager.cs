using System.Collections;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Routines;
using Vexhunt.Game.Diagnostics;

namespace Vexhunt.Game.Core;

/// <summary>Runs the long-running work of the game as routines under text keys, hosted on the bootstrap component.</summary>
public sealed class CoroutineManager
{
    private Bootstrap? _bootstrap;
    private Logger _logger = null!;
    private Dictionary<string, Entry> _coroutines = new();

    public void Init(object[] values)
    {
        _coroutines = new Dictionary<string, Entry>();
        _logger.LogInitializeService<CoroutineManager>();
    }

    public bool IsRegistered(string key) => _coroutines.ContainsKey(key);

    /// <summary>Registers and starts a routine, replacing one already registered under the key.</summary>
    public void StartByKey(string key, IEnumerator routine)
    {
        StopByKey(key);
        var entry = new Entry();
        _coroutines[key] = entry;
        _logger.Log<CoroutineManager>("Started coroutine: " + key);
        // Without a bootstrap (a service tested alone) the routine runs on the host itself.
        entry.Attach(_bootstrap is { IsDestroyed: false } host
            ? host.StartRoutine(routine, key)
            : EngineHost.Current.StartRoutine(routine, key));
    }

    public void StopByKey(string key)
    {
        if (!_coroutines.TryGetValue(key, out var entry))
        {
            return;
        }
        entry.Stop();
        _coroutines.Remove(key);
        _logger.Log<CoroutineManager>("Stoped coroutine: " + key);
    }

    public void Dispose()
    {
        foreach (var entry in _coroutines.Values)
        {
            entry.Stop();
        }
        _coroutines.Clear();
        _logger.LogDeinitializeService<CoroutineManager>();
    }

    /// <summary>
    /// One registered routine. The engine runs a routine's first step inside the start call, before its handle
    /// exists, so a stop asked during that step is remembered and carried out once the handle is known.
    /// </summary>
    private sealed class Entry
    {
        private bool _stopped;
        private RoutineHandle? _handle;

        public void Attach(RoutineHandle handle)
        {
            _handle = handle;
            if (_stopped)
            {
                Stop();
            }
        }

        public void Stop()
        {
            _stopped = true;
            if (_handle is not null)
            {
                EngineHost.Current.Routines.Stop(_handle);
            }
        }
    }
}
