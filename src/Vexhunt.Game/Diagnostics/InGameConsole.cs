using Vexhunt.Engine.Diagnostics;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;

namespace Vexhunt.Game.Diagnostics;

/// <summary>
/// An overlay with the most recent engine-console lines, in their coloured form. Lines are kept while it is hidden,
/// so opening it shows what just happened; as many of the newest as fit its label are shown, long ones wrapped.
/// </summary>
public sealed class InGameConsole : Component
{
    private const int MaxLineLength = 300;

    public GameObject root = null!;
    public Text lines = null!;
    public int MaxLines = 28;

    // Written by any thread that logs; read on the main thread.
    private readonly object _gate = new();
    private readonly LinkedList<string> _recent = new();
    private IDisposable? _subscription;
    private bool _dirty;

    public bool IsShown => root.activeSelf;

    public void Show()
    {
        root.SetActive(true);
        Refresh();
    }

    public void Hide() => root.SetActive(false);

    protected override void Awake() => _subscription = EngineConsole.AddSink(entry => Keep(entry.Text));

    protected override void Update() => Refresh();

    protected override void OnDestroy() => _subscription?.Dispose();

    private void Keep(string text)
    {
        // An entry that ends in a line break would leave an empty line under it.
        var line = text.TrimEnd();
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
        if (!IsShown)
        {
            return;
        }
        lock (_gate)
        {
            if (!_dirty)
            {
                return;
            }
            // Until the label is laid out its size is unknown: fit again next frame.
            lines.Value = Fitting(lines, _recent, out var fitted);
            _dirty = !fitted;
        }
    }

    /// <summary>The newest lines that fit the label's rectangle once wrapped; all of them when it has none.</summary>
    private static string Fitting(Text label, IEnumerable<string> recent, out bool fitted)
    {
        var rect = label.gameObject.GetComponent<RectTransform>();
        fitted = rect is null || rect.Rect.Height > 0;
        if (rect is null || rect.Rect.Height <= 0)
        {
            return string.Join("\n", recent);
        }
        var (width, height) = (rect.Rect.Width, rect.Rect.Height);
        var shown = "";
        foreach (var line in recent.Reverse())
        {
            var candidate = shown.Length == 0 ? line : line + "\n" + shown;
            if (shown.Length > 0 && TextMetrics.Measure(candidate, label.FontSize, label.Bold, label.RichText, width).Y > height)
            {
                break;
            }
            shown = candidate;
        }
        return shown;
    }
}
