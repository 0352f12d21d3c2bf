using System.Collections;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Routines;
using Vexhunt.Game.Diagnostics;

namespace Vexhunt.Game.Core;

/// <summary>Runs the long-running work of the game as routines under text keys, hosted on the bootstrap component.</summary>
public sealed class CoroutineManager
{
    private Bootstrap? _bootstrap;
    private Logger? _logger;
    private Dictionary<string, Entry> _coroutines = new();

    public void Init(object[] values)
    {
        _coroutines = new Dictionary<string, Entry>();
        _logger?.LogInitializeService<CoroutineManager>();
    }

    public bool IsRegistered(string key) => _coroutines.ContainsKey(key);

    /// <summary>Registers and starts a routine, replacing one already registered under the key.</summary>
    public void StartByKey(string key, IEnumerator routine)
    {
        StopByKey(key);
        var entry = new Entry();
        _coroutines[key] = entry;
        _logger?.Log<CoroutineManager>("Started coroutine: " + key);
        var body = entry.Guard(routine);
        entry.Handle = _bootstrap is { IsDestroyed: false } host
            ? host.StartRoutine(body, key)
            : EngineHost.Current.StartRoutine(body, key);
    }

    public void StopByKey(string key)
    {
        if (!_coroutines.Remove(key, out var entry))
        {
            return;
        }
        entry.Stop();
        _logger?.Log<CoroutineManager>("Stoped coroutine: " + key);
    }

    public void Dispose()
    {
        foreach (var entry in _coroutines.Values)
        {
            entry.Stop();
        }
        _coroutines.Clear();
        _logger?.LogDeinitializeService<CoroutineManager>();
    }

    /// <summary>One registered routine; a stop asked during its own first step is honoured too.</summary>
    private sealed class Entry
    {
        private bool _stopped;

        public RoutineHandle? Handle { get; set; }

        public void Stop()
        {
            _stopped = true;
            if (Handle is not null)
            {
                EngineHost.Current.Routines.Stop(Handle);
            }
        }

        public IEnumerator Guard(IEnumerator body)
        {
            while (!_stopped && body.MoveNext())
            {
                if (_stopped)
                {
                    yield break;
                }
                yield return body.Current;
            }
        }
    }
}
