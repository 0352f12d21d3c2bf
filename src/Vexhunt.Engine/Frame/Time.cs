namespace Vexhunt.Engine.Frame;

#pragma warning disable IDE1006 // The scene vocabulary the game is written in: transform, gameObject, position, Time.deltaTime.

/// <summary>Engine time of the running host: seconds since start, the last frame's length, the frame count.</summary>
public sealed class TimeState
{
    public float Time { get; internal set; }

    public float DeltaTime { get; internal set; }

    public long FrameCount { get; internal set; }

    /// <summary>Frames per second asked of the window; -1 means the platform's default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Vertical-sync count passed to the window as it is.</summary>
    public int VSyncCount { get; set; } = 1;

    internal void Advance(float dt)
    {
        DeltaTime = dt;
        Time += dt;
        FrameCount++;
    }
}

/// <summary>Shorthands for the current host's time.</summary>
public static class Time
{
    public static float time => Hosting.EngineHost.Current.Time.Time;

    public static float deltaTime => Hosting.EngineHost.Current.Time.DeltaTime;

    public static long frameCount => Hosting.EngineHost.Current.Time.FrameCount;

    public static int targetFrameRate
    {
        get => Hosting.EngineHost.Current.Time.TargetFrameRate;
        set => Hosting.EngineHost.Current.Time.TargetFrameRate = value;
    }

    public static int vSyncCount
    {
        get => Hosting.EngineHost.Current.Time.VSyncCount;
        set => Hosting.EngineHost.Current.Time.VSyncCount = value;
    }
}
