using Marchhold.Game.State;

namespace Marchhold.Game.Ui;

/// <summary>
/// The settings panel's switches: music, sound, fanfare and effects, each kept in the preference store and written
/// to the device when the panel closes (and whenever the game is closed).
/// </summary>
public sealed class TownSettings
{
    /// <summary>The town's music.</summary>
    public const int TownMusic = 0;

    private readonly GameContext _context;
    private readonly SoundController? _sound;

    public TownSettings(GameContext context, SoundController? sound)
    {
        ArgumentNullException.ThrowIfNull(context);
        _context = context;
        _sound = sound;
    }

    public bool Music => _context.Sound.MusicOn;
    public bool Sound => _context.Sound.SoundOn;
    public bool Fanfare => _context.Sound.FanfareOn;
    public bool Effects => _context.Sound.EffectsOn;

    /// <summary>On: the town's music plays; off: every sound and the music stop at once.</summary>
    public void ToggleMusic(bool on)
    {
        _context.Sound.MusicOn = on;
        if (on) _sound?.PlayMusic(TownMusic);
        else _context.Sound.StopAll();
    }

    public void ToggleSound(bool on) => _context.Sound.SoundOn = on;
    public void ToggleFanfare(bool on) => _context.Sound.FanfareOn = on;
    public void ToggleEffects(bool on) => _context.Sound.EffectsOn = on;

    /// <summary>The panel closes: what was switched is written to the device now.</summary>
    public void Close() => _context.Prefs.Flush();

    /// <summary>"Nick: " and the display name, as the panel shows it; the account screen's words while there is none.</summary>
    public string NickText => _context.Prefs.GetString(PrefStore.DisplayName) is { Length: > 0 } name ? "Nick: " + name : NoNick;

    public const string NoNick = "No nick name yet";

    public static string VersionText => "Game version: " + GameContext.VersionText;
}
