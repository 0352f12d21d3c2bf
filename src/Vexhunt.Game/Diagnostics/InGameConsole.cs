using Vexhunt.Engine.Diagnostics;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;

namespace Vexhunt.Game.Diagnostics;

/// <summary>
/// An overlay with the most recent engine-console lines, in their coloured form. Lines are kept while it is hidden,
/// so opening it shows what just happened.
/// </summary>
public sealed class InGameConsole : Component
{
    private const int MaxLineLength = 300;

    public GameObject? root;
    public Text? lines;
    public int MaxLines = 28;

    // Written by any thread that logs; read on the main thread.
    private readonly object _gate = new();
    private readonly LinkedList<string> _recent = new();
    private IDisposable? _subscription;
    private bool _dirty;

    public bool IsShown => root?.activeSelf ?? false;

    public void Show()
    {
        root?.SetActive(true);
        Refresh();
    }

    public void Hide() => root?.SetActive(false);

    protected override void Awake() => _subscription = EngineConsole.AddSink(entry => Keep(entry.Text));

    protected override void Update() => Refresh();

    protected override void OnDestroy() => _subscription?.Dispose();

    private void Keep(string line)
    {
        lock (_gate)
        {
            _recent.AddLast(line.Length > MaxLineLength ? line[..MaxLineLength] + "…" : line);
            while (_recent.Count > Math.Max(1, MaxLines))
            {
                _recent.RemoveFirst();
            }
            _dirty = true;
        }
    }

    private void Refresh()
    {
        if (lines is null || !IsShown)
        {
            return;
        }
        lock (_gate)
        {
            if (!_dirty)
            {
                return;
            }
            lines.Value = string.Join("\n", _recent);
            _dirty = false;
        }
    }
}
