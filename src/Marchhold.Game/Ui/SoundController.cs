using Marchhold.Engine.Audio;
using Marchhold.Engine.Core;
using Marchhold.Game.Content;
using Marchhold.Game.State;

namespace Marchhold.Game.Ui;

/// <summary>
/// A screen's sound: effects and music by the screen's own indices, obeying the sound switches. Attach it to a node
/// of the screen; when the screen goes and <see cref="MusicPersists"/> is off, every sound stops with it.
/// </summary>
public sealed class SoundController : Behaviour
{
    private readonly GameContext _context;

    /// <summary>Effect index → the bank's effect (<see cref="Sfx"/>); by default the bank's own order.</summary>
    public int[] SoundAudioSources { get; set; }

    /// <summary>Music index → the bank's track (<see cref="Tracks"/>); by default the bank's own order.</summary>
    public int[] MusicAudioSources { get; set; }

    /// <summary>Copies of one effect that may sound at the same time.</summary>
    public int MaxSounds { get; set; } = 4;

    /// <summary>Whether the music goes on into the next screen.</summary>
    public bool MusicPersists { get; set; } = true;

    public SoundController(GameContext context, int[]? soundAudioSources = null, int[]? musicAudioSources = null)
    {
        ArgumentNullException.ThrowIfNull(context);
        _context = context;
        SoundAudioSources = soundAudioSources ?? Enumerable.Range(0, Sfx.Count).ToArray();
        MusicAudioSources = musicAudioSources ?? Enumerable.Range(0, Tracks.Count).ToArray();
    }

    /// <summary>Adds a sound controller to the screen on a node of its own ("SoundController").</summary>
    public static SoundController AddTo(Scene scene, GameContext context, bool persistMusic = true)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var node = scene.Find("SoundController") ?? scene.Add(new Node("SoundController"));
        return node.AddBehaviour(new SoundController(context) { MusicPersists = persistMusic });
    }

    private SoundService Sound => _context.Sound;
    private AudioMixer Mixer => _context.Engine.Audio;

    /// <summary>Plays the effect once when "soundOn" allows it; <see cref="MaxSounds"/> caps overlapping copies.</summary>
    public void PlaySound(int index)
    {
        if (!Sound.SoundOn) return;
        if ((uint)index >= (uint)SoundAudioSources.Length)
        {
            _context.Log.Error($"No sound {index} on this screen");
            return;
        }
        if (Sound.Bank.Effect(SoundAudioSources[index]) is { } clip) Mixer.PlayOneShot(clip, AudioGroup.Effects, 1f, 1f, MaxSounds);
    }

    /// <summary>
    /// Starts the music with a 1 s fade when allowed: index 2 by "soundOn", every other by "musicOn". It replaces the
    /// track that plays.
    /// </summary>
    public void PlayMusic(int index)
    {
        var allowed = index == SoundService.EffectMusicIndex ? Sound.SoundOn : Sound.MusicOn;
        if (!allowed) return;
        if ((uint)index >= (uint)MusicAudioSources.Length)
        {
            _context.Log.Error($"No music {index} on this screen");
            return;
        }
        Sound.StartMusic(MusicAudioSources[index]);
    }

    public void PersistMusic(bool isOn) => MusicPersists = isOn;

    public void StopMusicIfNotPersisted()
    {
        if (!MusicPersists) Sound.StopAll();
    }

    public void ForceStopMusic() => Sound.StopAll();

    // The screen is going: unless its music persists nothing of it is heard on the next one.
    protected override void OnDestroy() => StopMusicIfNotPersisted();
}

/// <summary>
/// The lighter player that lasts the whole run. It reads the switches without a default: a key that was never
/// written counts as off here.
/// </summary>
public sealed class SoundPlayer
{
    private readonly GameContext _context;

    public SoundPlayer(GameContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        _context = context;
    }

    public int[] SoundAudioSources { get; set; } = Enumerable.Range(0, Sfx.Count).ToArray();
    public int[] MusicAudioSources { get; set; } = Enumerable.Range(0, Tracks.Count).ToArray();

    private bool Stored(string key) => _context.Prefs.HasKey(key) && _context.Prefs.GetInt(key) == 1;

    public void PlaySound(int index)
    {
        if (!Stored(PrefStore.SoundOn) || (uint)index >= (uint)SoundAudioSources.Length) return;
        if (_context.Sound.Bank.Effect(SoundAudioSources[index]) is { } clip) _context.Engine.Audio.PlayOneShot(clip);
    }

    public void PlayMusic(int index)
    {
        if (!Stored(PrefStore.MusicOn) || (uint)index >= (uint)MusicAudioSources.Length) return;
        var track = MusicAudioSources[index];
        if (_context.Sound.Bank.Music(track) is { } clip && _context.Engine.Audio.IsPlayingMusic(clip)) return;
        _context.Engine.Audio.StopMusic(0);
        _context.Sound.StartMusic(track, fade: 0);
    }

    public void StopMusic()
    {
        _context.Sound.CancelPendingMusic();
        _context.Engine.Audio.StopMusic(0);
    }
}
