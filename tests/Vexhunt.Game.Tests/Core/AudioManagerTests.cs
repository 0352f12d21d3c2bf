/*
 * Tests which sources AudioManager starts and stops and what it logs, on a host that records the
 * cues played. The constructor fills two of the manager's sources and injects the recorder's
 * logger. The tests then play or stop cues, move the host's clock where a clip's length matters,
 * and compare the sources' state with the finished log.
 */
using Vexhunt.Engine.Audio;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.Core;
using static Vexhunt.Game.Core.AudioManager;

namespace Vexhunt.Game.Tests.Core;

public sealed class AudioManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LogRecorder _log = new();
    private readonly AudioManager _audio;

    public AudioManagerTests()
    {
        var go = new GameObject("Audio");
        _audio = go.AddComponent(new AudioManager
        {
            clickUpper = Source(go, SoundName.ClickUpper, 1f),
            backgroundLogin = Source(go, SoundName.BackgroundLogin, 8f, loop: true),
        });
        IoCDI.Inject(_audio, _log.Logger);
    }

    public void Dispose() => _log.Dispose();

    /// <summary>
    /// The sample count fixes how long a cue sounds: 1 s becomes 44100 samples, 8 s becomes 352800.
    /// </summary>
    private static AudioSource Source(GameObject parent, SoundName cue, float seconds, bool loop = false) =>
        new GameObject(cue.ToString(), parent.transform).AddComponent(new AudioSource
        {
            Clip = new AudioClip(cue.ToString(), new float[(int)(seconds * 44100)]),
            Loop = loop,
        });

    [Fact]
    public void Play_names_the_cue_and_starts_its_source_again_from_the_start()
    {
        _audio.Play(SoundName.ClickUpper);
        _host.StepSeconds(0.5f);
        _audio.Play(SoundName.ClickUpper);

        // The one-second clip would have ended at 1 s; started again at 0.5 s it sounds until 1.5 s.
        _host.StepSeconds(0.8f);
        // This reading falls at 1.3 s and the next at 1.6 s, on either side of the restarted
        // clip's end.
        Assert.True(_audio.clickUpper!.IsPlaying);
        _host.StepSeconds(0.3f);
        Assert.False(_audio.clickUpper.IsPlaying);
        Assert.Equal(["ClickUpper", "ClickUpper"], _host.SilentAudio.Played);
        Assert.Equal(["LOG [AudioManager]: Play: ClickUpper.", "LOG [AudioManager]: Play: ClickUpper."], _log.Finish());
    }

    [Theory]
    [InlineData(SoundName.ClickUpper, false)]
    [InlineData(SoundName.BackgroundLogin, true)]
    public void Stop_writes_its_line_but_stops_only_the_background_tracks(SoundName cue, bool stops)
    {
        _audio.Play(cue);

        _audio.Stop(cue);

        // No time passes between Play and this check, so a silent source means that Stop halted
        // it, not that its clip ran out.
        Assert.Equal(!stops, _audio.SourceOf(cue)!.IsPlaying);
        Assert.Equal($"LOG [AudioManager]: Stop play: {cue}.", _log.Finish()[^1]);
    }

    [Fact]
    public void A_value_outside_the_cues_or_without_a_source_plays_nothing()
    {
        _audio.Play((SoundName)99);
        // Rustle is a named cue, but the constructor gave it no source. Like the value 99, it is
        // still logged.
        _audio.Play(SoundName.Rustle);

        Assert.Empty(_host.SilentAudio.Played);
        Assert.Equal(["LOG [AudioManager]: Play: 99.", "LOG [AudioManager]: Play: Rustle."], _log.Finish());
    }
}
