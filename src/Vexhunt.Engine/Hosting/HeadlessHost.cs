using Vexhunt.Engine.Audio;
using Vexhunt.Engine.Frame;
using Vexhunt.Engine.Input;

namespace Vexhunt.Engine.Hosting;

/// <summary>The engine without a window: tests step frames with a chosen frame time.</summary>
public sealed class HeadlessHost : EngineHost
{
    private readonly FixedStepClock _clock;

    public HeadlessHost(float frameSeconds = 1f / 45f, int? seed = 1, int width = 1080, int height = 1920)
        : this(new FixedStepClock(frameSeconds), new ScriptedInput(width, height), seed)
    {
    }

    private HeadlessHost(FixedStepClock clock, ScriptedInput input, int? seed)
        : base(clock, input, new NullRenderer(), null, seed)
    {
        _clock = clock;
        ScriptedInput = input;
    }

    public ScriptedInput ScriptedInput { get; }

    public SilentAudioDevice SilentAudio => (SilentAudioDevice)Audio;

    public float FrameSeconds
    {
        get => _clock.Seconds;
        set => _clock.Seconds = value;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of engine time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        var end = Time.Time + seconds - 1e-6f;
        while (Time.Time < end)
        {
            RunFrame();
        }
    }

    /// <summary>Steps frames until the condition holds; waits a little real time between frames for I/O to finish.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 2000, int sleepMs = 2)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }
            RunFrame();
            if (sleepMs > 0)
            {
#pragma warning disable RS0030 // Tests that wait for another thread give it real time between headless frames.
                Thread.Sleep(sleepMs);
#pragma warning restore RS0030
            }
        }
        return condition();
    }
}
