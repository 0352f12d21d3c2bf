using System.Collections.Concurrent;
using Vexhunt.Engine.Diagnostics;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;

namespace Vexhunt.Game.Diagnostics;

/// <summary>An overlay with the most recent engine-console lines, in their coloured form.</summary>
public sealed class InGameConsole : Component
{
    public GameObject? root;
    public Text? lines;
    public int MaxLines = 28;

    private readonly ConcurrentQueue<string> _incoming = new();
    private readonly LinkedList<string> _recent = new();
    private IDisposable? _subscription;
    private bool _dirty;

    public bool IsShown => root?.activeSelf ?? false;

    public void Show() => root?.SetActive(true);

    public void Hide() => root?.SetActive(false);

    protected override void Awake() => _subscription = EngineConsole.AddSink(entry => _incoming.Enqueue(entry.Text));

    protected override void Update()
    {
        while (_incoming.TryDequeue(out var line))
        {
            _recent.AddLast(line.Length > 300 ? line[..300] + "…" : line);
            if (_recent.Count > MaxLines)
            {
                _recent.RemoveFirst();
            }
            _dirty = true;
        }
        if (_dirty && lines is not null && IsShown)
        {
            lines.Value = string.Join("\n", _recent);
            _dirty = false;
        }
    }

    protected override void OnDestroy() => _subscription?.Dispose();
}
