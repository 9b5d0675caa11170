using Marchhold.Engine.Audio;
using Marchhold.Game.Content;
using Marchhold.Game.State;

namespace Marchhold.Game.Ui;

/// <summary>
/// The game's sound: the bank of our synthesised clips, the two sound switches ("soundOn" for effects and the
/// battle music, "musicOn" for every other track) and the music request that waits while a track is still being
/// made at start-up. Screens play through their <see cref="SoundController"/>; this is what they share.
/// </summary>
public sealed class SoundService
{
    /// <summary>The one music index that counts as an effect: it follows "soundOn", not "musicOn".</summary>
    public const int EffectMusicIndex = 2;

    /// <summary>Seconds of the fade when a track starts or replaces another.</summary>
    public const float MusicFade = 1f;

    private readonly GameContext _context;
    private SoundBank? _bank;
    private int _pendingTrack = -1;

    public SoundService(GameContext context, SoundBank? bank = null)
    {
        ArgumentNullException.ThrowIfNull(context);
        _context = context;
        _bank = bank;
        context.Engine.Updated += _ => StartPendingMusic();
    }

    public AudioMixer Mixer => _context.Engine.Audio;

    /// <summary>The clips, made (or read from the data folder's cache) on first use.</summary>
    public SoundBank Bank => _bank ??= SoundBank.Load(_context.DataDirectory, _context.Log);

    private PrefStore Prefs => _context.Prefs;

    /// <summary>
    /// Makes the effects now and starts the music in the background (or reads them from the cache): the start-up
    /// calls it so that the first sound of the game does not wait.
    /// </summary>
    public void Preload() => Bank.MakeAll();

    /// <summary>Effects (and the battle music) allowed; default on. Switching it off silences the effects at once.</summary>
    public bool SoundOn
    {
        get => Prefs.GetInt(PrefStore.SoundOn, 1) == 1;
        set
        {
            Prefs.SetInt(PrefStore.SoundOn, value ? 1 : 0);
            if (value) return;
            Mixer.StopEffects();
            if (Bank.Music(Tracks.Battle) is { } battle && Mixer.IsPlayingMusic(battle)) Mixer.StopMusic(0);
            if (_pendingTrack == Tracks.Battle) CancelPendingMusic();
        }
    }

    /// <summary>Music allowed; default on. Switching it off stops the music at once.</summary>
    public bool MusicOn
    {
        get => Prefs.GetInt(PrefStore.MusicOn, 1) == 1;
        set
        {
            Prefs.SetInt(PrefStore.MusicOn, value ? 1 : 0);
            if (value) return;
            CancelPendingMusic();
            if (Mixer.CurrentMusic is { } m && !ReferenceEquals(m, Bank.Music(Tracks.Battle))) Mixer.StopMusic(0);
        }
    }

    /// <summary>Troops' visual effects shown; default on.</summary>
    public bool EffectsOn
    {
        get => Prefs.GetInt(PrefStore.EffectsOn, 1) == 1;
        set => Prefs.SetInt(PrefStore.EffectsOn, value ? 1 : 0);
    }

    /// <summary>The fanfare at the start of a battle; default on.</summary>
    public bool FanfareOn
    {
        get => Prefs.GetInt(PrefStore.FanfareOn, 1) == 1;
        set => Prefs.SetInt(PrefStore.FanfareOn, value ? 1 : 0);
    }

    /// <summary>The track waiting to start because it is still being made, or -1.</summary>
    public int PendingTrack => _pendingTrack;

    /// <summary>
    /// Makes the bank's track the looping music with the fade; a track still being made starts as soon as it is
    /// done, unless something else was asked for meanwhile.
    /// </summary>
    internal void StartMusic(int track, float fade = MusicFade)
    {
        var clip = Bank.Music(track);
        if (clip is null)
        {
            if ((uint)track >= (uint)Bank.MusicCount) return;
            Bank.RequestMusic(track);
            _pendingTrack = track;
            return;
        }
        CancelPendingMusic();
        Mixer.PlayMusic(clip, fade, 1f);
    }

    internal void CancelPendingMusic() => _pendingTrack = -1;

    /// <summary>Stops every sound, music included, and any track waiting to start.</summary>
    public void StopAll()
    {
        CancelPendingMusic();
        Mixer.StopAll();
    }

    private void StartPendingMusic()
    {
        if (_pendingTrack < 0 || _bank is null) return;
        var clip = _bank.Music(_pendingTrack);
        if (clip is null) return;
        _pendingTrack = -1;
        Mixer.PlayMusic(clip, MusicFade, 1f);
    }
}
