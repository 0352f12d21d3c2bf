using System.Globalization;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Scene;
using Vexhunt.Engine.UI;

namespace Vexhunt.Game.Diagnostics;

/// <summary>The title screen placed next to the bootstrap; shows the application's version.</summary>
public sealed class LoadScreen : Component
{
    public Text _versionInfo = null!;

    /// <summary>The title screen's picture; it gives way whenever a camera shows the world.</summary>
    public GameObject backdrop = null!;

    private Logger _logger = null!;

    public void Show(object[] values)
    {
        _logger.LogShowView<LoadScreen>();
        _versionInfo.Value = string.Format(CultureInfo.InvariantCulture, "AppVersion: {0}", EngineHost.Current.Version);
    }

    public void Hide() => _logger.LogHideView<LoadScreen>();

    protected override void Update() => backdrop.SetActive(Engine.Rendering.Camera.main is null);
}
