/*
 * Maps each SoundName to an AudioSource and plays or stops it, logging every request first. Play
 * and Stop both go through SourceOf, and a cue without a source is passed over silently. The
 * logger has to be injected before Init, Play, Stop or Dispose is called, because each of them
 * writes to it.
 */
using System.Globalization;
using Vexhunt.Engine.Audio;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.Diagnostics;

namespace Vexhunt.Game.Core;

/// <summary>Plays the sound cues and the two background tracks, each from its own audio source in the scene.</summary>
public sealed class AudioManager : Component
{
    public enum SoundName
    {
        ClickDouble = 0,
        ClickLower = 1,
        ClickUpper = 2,
        ItemRifleUp = 3,
        ItemRifleDown = 4,
        ItemGrenadeUp = 5,
        Shot_ELTROD_TX = 6,
        Shot_ROTOR_KVM4_MOD = 7,
        Shot_TURBULENT_A270 = 8,
        Rustle = 9,
        MobDestroy = 10,
        BackgroundGame = 11,
        BackgroundLogin = 12,
    }

    /// <summary>
    /// Filled from outside this class. A slot left null makes its cue silent instead of failing.
    /// </summary>
    public AudioSource? clickDouble;
    public AudioSource? clickLower;
    public AudioSource? clickUpper;
    public AudioSource? itemRifleUp;
    public AudioSource? itemRifleDown;
    public AudioSource? itemGrenadeUp;
    public AudioSource? shot_ELTROD_TX;
    public AudioSource? shot_ROTOR_KVM4_MOD;
    public AudioSource? shot_TURBULENT_A270;
    public AudioSource? rustle;
    public AudioSource? mobDestroy;
    public AudioSource? backgroundGame;
    public AudioSource? backgroundLogin;

    /// <summary>
    /// Null until Bootstrap injects it, which it does before calling Init.
    /// </summary>
    private Logger _logger = null!;

    public void Init(object[] values) => _logger.LogInitializeService<AudioManager>();

    public void Dispose() => _logger.LogDeinitializeService<AudioManager>();

    public void Play(SoundName soundName)
    {
        _logger.Log<AudioManager>(string.Format(CultureInfo.InvariantCulture, "Play: {0}", soundName));
        SourceOf(soundName)?.Play();
    }

    public void Stop(SoundName soundName)
    {
        // Logged for every name, even those the check below leaves playing.
        _logger.Log<AudioManager>(string.Format(CultureInfo.InvariantCulture, "Stop play: {0}", soundName));
        // Only the two background tracks are stopped. Stopping Rustle, for example, writes the log
        // line and lets the sound run to its end.
        if (soundName is SoundName.BackgroundLogin or SoundName.BackgroundGame)
        {
            SourceOf(soundName)?.Stop();
        }
    }

    /// <summary>
    /// Pairs names and fields by hand, so a new SoundName needs its own arm here. Without one it
    /// falls to the last arm and gives null, as an undefined number does.
    /// </summary>
    public AudioSource? SourceOf(SoundName soundName) => soundName switch
    {
        SoundName.ClickDouble => clickDouble,
        SoundName.ClickLower => clickLower,
        SoundName.ClickUpper => clickUpper,
        SoundName.ItemRifleUp => itemRifleUp,
        SoundName.ItemRifleDown => itemRifleDown,
        SoundName.ItemGrenadeUp => itemGrenadeUp,
        SoundName.Shot_ELTROD_TX => shot_ELTROD_TX,
        SoundName.Shot_ROTOR_KVM4_MOD => shot_ROTOR_KVM4_MOD,
        SoundName.Shot_TURBULENT_A270 => shot_TURBULENT_A270,
        SoundName.Rustle => rustle,
        SoundName.MobDestroy => mobDestroy,
        SoundName.BackgroundGame => backgroundGame,
        SoundName.BackgroundLogin => backgroundLogin,
        _ => null,
    };
}
