/*
 * Tests sound and music through the controller in each scene, which plays by way of the shared
 * sound service, and checks the outcome in the engine's mixer. The bank of generated clips lets a
 * test ask the mixer for a particular effect or track. Two switches, kept in preferences, decide
 * what may play, and the battle music follows the sound switch. Later tests swap in banks whose
 * music is not ready, and the last one covers a simpler player that reads the same switches.
 */
using Marchhold.Engine.Audio;
using Marchhold.Game.Content;
using Marchhold.Game.State;
using Marchhold.Game.Ui;

namespace Marchhold.Game.Tests.Ui;

public sealed class SoundSwitchTests : IDisposable
{
    private readonly TestGame _game = new();
    private readonly SoundBank _bank;
    private SoundController _sounds = null!;

    public SoundSwitchTests()
    {
        // Small clips of our own, long enough to still sound when the test looks.
        static AudioClip Clip(string name, float seconds) => new(name, Enumerable.Repeat(0.1f, (int)(seconds * 44100)).ToArray());
        _bank = SoundBank.FromClips(
            Enumerable.Range(0, Sfx.Count).Select(i => Clip("effect-" + i, 5)).ToArray(),
            Enumerable.Range(0, Tracks.Count).Select(i => Clip("music-" + i, 5)).ToArray());
        // The service must be set before the scene loads. Each load replaces the controller field,
        // so tests speak to the controller of the open screen.
        _game.Context.Sound = new SoundService(_game.Context, _bank);
        foreach (var name in new[] { "TownScene", "BattleScene" })
            _game.Engine.Scenes.Register(name, scene => _sounds = SoundController.AddTo(scene, _game.Context));
        _game.Engine.Scenes.Load("TownScene");
    }

    public void Dispose() => _game.Dispose();

    private AudioMixer Mixer => _game.Engine.Audio;
    private SoundService Sound => _game.Context.Sound;
    private AudioClip Track(int i) => _bank.Music(i)!;

    [Fact]
    public void A_sound_plays_once_and_maxSounds_caps_the_copies()
    {
        _sounds.PlaySound(Sfx.Click);
        Assert.Equal(1, Mixer.CountPlaying(_bank.Effect(Sfx.Click)!));

        // One copy is already playing, so without the cap there would be 11; the default allows 4.
        // Raising it to 6 adds two more.
        for (var i = 0; i < 10; i++) _sounds.PlaySound(Sfx.Click);
        Assert.Equal(4, Mixer.CountPlaying(_bank.Effect(Sfx.Click)!));
        _sounds.MaxSounds = 6;
        for (var i = 0; i < 10; i++) _sounds.PlaySound(Sfx.Click);
        Assert.Equal(6, Mixer.CountPlaying(_bank.Effect(Sfx.Click)!));
    }

    [Fact]
    public void The_sound_switch_silences_effects_and_the_battle_music_but_not_the_other_music()
    {
        _sounds.PlaySound(Sfx.Blow);
        _sounds.PlayMusic(Tracks.Battle);
        Assert.True(Mixer.IsPlayingMusic(Track(Tracks.Battle)));

        // Turning the switch off acts on what already plays, without a frame in between, and
        // stores the choice.
        Sound.SoundOn = false;
        Assert.Equal(0, Mixer.VoicesPlaying);
        Assert.Null(Mixer.CurrentMusic);
        // The fallback is 1, so a preference that was never written would fail this check.
        Assert.Equal(0, _game.Context.Prefs.GetInt(PrefStore.SoundOn, 1));

        _sounds.PlaySound(Sfx.Blow);
        _sounds.PlayMusic(Tracks.Battle);
        Assert.Equal(0, Mixer.VoicesPlaying);
        Assert.Null(Mixer.CurrentMusic);
        // The town track follows the music switch, which is still on.
        _sounds.PlayMusic(Tracks.Town);
        Assert.True(Mixer.IsPlayingMusic(Track(Tracks.Town)));
    }

    [Fact]
    public void The_music_switch_stops_the_music_and_keeps_new_tracks_from_starting()
    {
        _sounds.PlayMusic(Tracks.Town);
        // Music fades in, so it is given a little over a second to reach full volume.
        _game.Host.RunSeconds(1.1f);
        Assert.Equal(1f, Mixer.MusicVolume, 2);

        Sound.MusicOn = false;
        Assert.Null(Mixer.CurrentMusic);
        _sounds.PlayMusic(Tracks.Story);
        Assert.Null(Mixer.CurrentMusic);
        // the battle music counts as an effect
        _sounds.PlayMusic(Tracks.Battle);
        Assert.True(Mixer.IsPlayingMusic(Track(Tracks.Battle)));

        // Turning the music back on is followed by a new request, which must start the story
        // track.
        Sound.MusicOn = true;
        _sounds.PlayMusic(Tracks.Story);
        Assert.True(Mixer.IsPlayingMusic(Track(Tracks.Story)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_screen_that_does_not_keep_its_music_takes_every_sound_with_it(bool persist)
    {
        // The choice is made on the screen being left. The clips last 5 seconds and no time
        // passes, so a silent mixer means the scene change stopped them.
        _sounds.PersistMusic(persist);
        _sounds.PlayMusic(Tracks.Town);
        _sounds.PlaySound(Sfx.DoorOpen);

        _game.Engine.Scenes.Load("BattleScene");

        Assert.Equal(persist, Mixer.IsPlayingMusic(Track(Tracks.Town)));
        // The setting covers effects as well: when the music is kept, the door sound plays on too.
        Assert.Equal(persist ? 1 : 0, Mixer.VoicesPlaying);
    }

    [Fact]
    public void A_track_still_being_made_starts_when_it_is_ready_unless_the_music_was_stopped()
    {
        // The effects are reused, but the music array holds only nulls, which stands for tracks
        // still in the making.
        var unfinished = SoundBank.FromClips(Enumerable.Range(0, Sfx.Count).Select(i => _bank.Effect(i)!).ToArray(), new AudioClip?[Tracks.Count]);
        _game.Context.Sound = new SoundService(_game.Context, unfinished);
        _sounds.PlayMusic(Tracks.Town);
        Assert.Null(Mixer.CurrentMusic);
        // The request is remembered as pending and not dropped.
        Assert.Equal(Tracks.Town, _game.Context.Sound.PendingTrack);

        _game.Host.RunFrames(1);
        unfinished.Provide(Tracks.Town, Track(Tracks.Town));
        // The service looks for the finished track while frames run, so one frame after Provide is
        // needed to start it.
        _game.Host.RunFrames(1);
        Assert.True(Mixer.IsPlayingMusic(Track(Tracks.Town)));

        _sounds.PlayMusic(Tracks.Story);
        // Stopping must also forget the pending track; otherwise the story music would start on
        // the next frame.
        _sounds.ForceStopMusic();
        unfinished.Provide(Tracks.Story, Track(Tracks.Story));
        _game.Host.RunFrames(1);
        Assert.Null(Mixer.CurrentMusic);
    }

    [Fact]
    public async Task On_a_first_start_the_music_asked_for_is_made_in_the_background_and_then_plays()
    {
        // Uses the test's own new data folder, so no music from an earlier run can be found there.
        var bank = SoundBank.Load(_game.DataDirectory, _game.Log);
        _game.Context.Sound = new SoundService(_game.Context, bank);
        _sounds.PlayMusic(Tracks.Victory);
        _sounds.PlaySound(Sfx.Reward);
        // Effects are available at once, while the music has to wait for its track.
        Assert.Equal(1, Mixer.VoicesPlaying);
        Assert.Null(Mixer.CurrentMusic);

        // The track is made on real time, which the headless host does not advance. After a minute
        // the token cancels the delay, so the test fails instead of hanging.
        using var patience = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        while (bank.Music(Tracks.Victory) is null) await Task.Delay(5, patience.Token);
        // The finished track starts on a frame, not from the background work.
        _game.Host.RunFrames(1);

        Assert.True(Mixer.IsPlayingMusic(bank.Music(Tracks.Victory)!));
        Assert.Null(bank.Music(Tracks.Town)); // only what was asked for is made
    }

    [Fact]
    public void The_light_player_counts_a_switch_never_written_as_off()
    {
        // The preferences are still unwritten. The sound service plays in that state, as the other
        // tests show, but this player stays silent.
        var player = _game.Context.SoundPlayer;
        player.PlaySound(Sfx.Reward);
        player.PlayMusic(Tracks.Town);
        Assert.Equal(0, Mixer.VoicesPlaying);
        Assert.Null(Mixer.CurrentMusic);

        // With both switches written as 1, the same two calls are heard.
        _game.Context.Prefs.SetInt(PrefStore.SoundOn, 1);
        _game.Context.Prefs.SetInt(PrefStore.MusicOn, 1);
        player.PlaySound(Sfx.Reward);
        player.PlayMusic(Tracks.Town);
        Assert.Equal(1, Mixer.VoicesPlaying);
        Assert.True(Mixer.IsPlayingMusic(Track(Tracks.Town)));
    }
}
