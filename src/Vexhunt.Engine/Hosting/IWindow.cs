namespace Vexhunt.Engine.Hosting;

/// <summary>The native window as the frame loop sees it.</summary>
public interface IWindow
{
    bool CloseRequested { get; }

    bool Focused { get; }

    int Width { get; }

    int Height { get; }

    /// <summary>Frame-rate and vertical-sync settings, passed on as they are.</summary>
    void ApplyFrameSettings(int targetFrameRate, int vSyncCount);

    /// <summary>Saves what is on screen as a PNG file.</summary>
    void SaveScreenshot(string path);

    void Close();
}
