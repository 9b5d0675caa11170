/*
 * Checks the mixer's fades, voice limits, volume groups and clipping by advancing it in small time
 * steps. Timing tests use a silent output and read the mixer's own state, while level tests use
 * RecordingOutput and inspect the samples it was given. Clips made by Constant hold one value
 * throughout, so an output level is simply that value times the gains applied to it. Run turns a
 * length of time into repeated Update calls; nothing in a fade or a clip moves on between those
 * calls. The last test drives the mixer through GameEngine.Frame instead.
 */
using Marchhold.Engine.Audio;

namespace Marchhold.Engine.Tests;

public class AudioMixerTests
{
    /// <summary>A device that takes a fixed number of frames every frame and keeps them.</summary>
    private sealed class RecordingOutput(int framesPerCall, int sampleRate = 1000) : IAudioOutput
    {
        /// <summary>
        /// Holds left and right samples in turn, so its length is twice the number of frames. Tests
        /// clear it between updates to measure one chunk alone.
        /// </summary>
        public List<float> Written { get; } = [];
        public int SampleRate => sampleRate;
        public int FramesWanted() => framesPerCall;
        public void Write(ReadOnlySpan<float> interleaved) => Written.AddRange(interleaved.ToArray());
        /// <summary>
        /// Frames are doubled into samples before skipping. DefaultIfEmpty makes the peak 0 when
        /// nothing was written, where Max alone would throw.
        /// </summary>
        public float Peak(int fromFrame = 0) => Written.Skip(fromFrame * 2).Select(Math.Abs).DefaultIfEmpty(0).Max();
    }

    /// <summary>
    /// The sample count is seconds times rate, so 0.3 s at the default 1000 Hz is 300 samples.
    /// </summary>
    private static AudioClip Constant(string name, float value, float seconds, int rate = 1000) =>
        new(name, Enumerable.Repeat(value, (int)(seconds * rate)).ToArray(), rate);

    private static void Run(AudioMixer mixer, float seconds, float dt = 0.02f)
    {
        // Rounded, not truncated, so that a float quotient just under a whole number does not lose
        // an update: 1.1 s at 0.02 s is 55 updates.
        var frames = (int)Math.Round(seconds / dt);
        for (var i = 0; i < frames; i++) mixer.Update(dt);
    }

    [Fact]
    public void Music_fades_in_over_the_given_real_seconds_on_a_silent_output()
    {
        var mixer = new AudioMixer(new SilentAudioOutput());
        var theme = Constant("Theme", 0.5f, 10);
        mixer.PlayMusic(theme, fadeSeconds: 1, volume: 0.8f);
        Assert.Equal(0f, mixer.MusicVolume);

        // 25 updates reach half of the one-second fade, and half of the 0.8 target is 0.4.
        Run(mixer, 0.5f);
        Assert.Equal(0.4f, mixer.MusicVolume, 3);
        Assert.True(mixer.IsMusicFading);

        // Brings the total to 1.1 s, past the end of the fade, so the volume must rest at its
        // target and not overshoot.
        Run(mixer, 0.6f);
        Assert.Equal(0.8f, mixer.MusicVolume, 5);
        Assert.False(mixer.IsMusicFading);
        Assert.Same(theme, mixer.CurrentMusic);
    }

    [Fact]
    public void A_new_track_cross_fades_with_the_old_one_which_then_stops()
    {
        var mixer = new AudioMixer(new SilentAudioOutput());
        var town = Constant("Town", 0.5f, 10);
        var battle = Constant("Battle", 0.5f, 10);
        mixer.PlayMusic(town, fadeSeconds: 0);
        Assert.Equal(1f, mixer.MusicVolume);

        mixer.PlayMusic(battle, fadeSeconds: 2);
        // Halfway through the two-second fade MusicVolume reports the new track at 0.5, while the
        // old one still counts as playing.
        Run(mixer, 1);
        Assert.Same(battle, mixer.CurrentMusic);
        Assert.Equal(0.5f, mixer.MusicVolume, 3);
        Assert.Equal(2, mixer.MusicTracksPlaying);

        // At 2.1 s in total the fade is over and the old track has been removed.
        Run(mixer, 1.1f);
        Assert.Equal(1, mixer.MusicTracksPlaying);
        Assert.Equal(1f, mixer.MusicVolume);
    }

    [Fact]
    public void Stopping_with_a_fade_lowers_the_music_to_silence_and_then_nothing_plays()
    {
        var mixer = new AudioMixer(new SilentAudioOutput());
        mixer.PlayMusic(Constant("Theme", 0.5f, 10), fadeSeconds: 0);
        mixer.StopMusic(fadeSeconds: 1);
        // The current track is cleared at once, but the fading one stays in the playing count
        // until it is silent.
        Assert.Null(mixer.CurrentMusic);
        Assert.Equal(1, mixer.MusicTracksPlaying);

        Run(mixer, 1.1f);
        Assert.Equal(0, mixer.MusicTracksPlaying);
        Assert.False(mixer.IsMusicFading);
    }

    [Fact]
    public void Playing_the_current_track_again_keeps_its_place_and_calling_back_a_fading_one_resumes_it()
    {
        var mixer = new AudioMixer(new SilentAudioOutput());
        var theme = Constant("Theme", 0.5f, 10);
        mixer.PlayMusic(theme, fadeSeconds: 0);
        Run(mixer, 3);
        // Asking for the track that is already current must not restart it: the position stays at
        // 3 s.
        mixer.PlayMusic(theme);
        Assert.Equal(3, mixer.MusicPosition, 2);

        mixer.StopMusic(fadeSeconds: 2);
        Run(mixer, 1);
        // One second into a two-second fade-out the level is 0.5 and the position has moved on to
        // 4 s. The call picks up that same track at that level, so the count stays at 1 and the
        // volume does not jump to 0.
        mixer.PlayMusic(theme, fadeSeconds: 1);
        Assert.Equal(0.5f, mixer.MusicVolume, 3);
        Assert.Equal(4, mixer.MusicPosition, 2);
        Assert.Equal(1, mixer.MusicTracksPlaying);
    }

    [Fact]
    public void Music_loops_and_one_shots_end_when_their_clip_ends()
    {
        var mixer = new AudioMixer(new SilentAudioOutput());
        var theme = Constant("Theme", 0.5f, 2);
        var hit = Constant("Hit", 0.5f, 0.3f);
        mixer.PlayMusic(theme, fadeSeconds: 0);
        // At normal pitch this copy lasts 0.3 s, so it is still sounding at the first check, 0.2 s
        // in, and gone at the second, 0.4 s in.
        Assert.True(mixer.PlayOneShot(hit));
        Assert.True(mixer.PlayOneShot(hit, pitch: 2));

        Run(mixer, 0.2f);
        Assert.Equal(1, mixer.VoicesPlaying); // the doubled pitch lasts half as long
        Run(mixer, 0.2f);
        Assert.Equal(0, mixer.VoicesPlaying);

        // 0.4 + 2.1 = 2.5 s have passed on a 2 s clip, so the loop has wrapped once and stands at
        // 0.5 s.
        Run(mixer, 2.1f);
        Assert.Same(theme, mixer.CurrentMusic);
        Assert.Equal(0.5, mixer.MusicPosition, 2);
    }

    /// <summary>
    /// A limit of 0 means no limit, so all six copies start; otherwise only as many start as the
    /// limit allows.
    /// </summary>
    [Theory]
    [InlineData(0, 6)]
    [InlineData(1, 1)]
    [InlineData(4, 4)]
    public void Max_sounds_caps_the_overlapping_copies_of_a_clip(int maxSounds, int playing)
    {
        var mixer = new AudioMixer(new SilentAudioOutput());
        var hit = Constant("Hit", 0.5f, 1);
        var other = Constant("Coin", 0.5f, 1);
        var started = 0;
        // PlayOneShot returns false when the limit refuses a copy, so started counts the accepted
        // ones.
        for (var i = 0; i < 6; i++) started += mixer.PlayOneShot(hit, maxSounds: maxSounds) ? 1 : 0;
        // The limit is counted per clip: copies of the first clip do not use up this one's single
        // place.
        Assert.True(mixer.PlayOneShot(other, maxSounds: 1));

        Assert.Equal(playing, started);
        Assert.Equal(playing, mixer.CountPlaying(hit));

        // once the copies end, the clip can play again
        Run(mixer, 1.1f);
        Assert.True(mixer.PlayOneShot(hit, maxSounds: 1));
    }

    [Fact]
    public void Mixing_writes_what_the_device_wants_with_volumes_multiplied_through_the_groups()
    {
        // 20 frames match 0.02 s at 1000 Hz, and two channels make the 40 samples expected below.
        var output = new RecordingOutput(framesPerCall: 20);
        var mixer = new AudioMixer(output);
        mixer.SetVolume(AudioGroup.Master, 0.5f);
        mixer.SetVolume(AudioGroup.Effects, 0.5f);
        mixer.PlayOneShot(Constant("Horn", 0.8f, 10), volume: 0.5f);

        mixer.Update(0.02f);

        Assert.Equal(40, output.Written.Count);
        // interleaved stereo, both sides alike: 0.8 x 0.5 (voice) x 0.5 (effects) x 0.5 (master)
        Assert.All(output.Written, s => Assert.Equal(0.1f, s, 5));
    }

    /// <summary>
    /// The song's samples are 0.5 and the chime's 0.25, so each expected peak is either that full
    /// value or 0.
    /// </summary>
    [Theory]
    [InlineData(AudioGroup.Music, 0f, 0.25f)]
    [InlineData(AudioGroup.Effects, 0.5f, 0f)]
    [InlineData(AudioGroup.Master, 0f, 0f)]
    public void Muting_a_group_silences_only_its_sounds_and_unmuting_brings_them_back(AudioGroup muted, float music, float effects)
    {
        var output = new RecordingOutput(framesPerCall: 10);
        var mixer = new AudioMixer(output);
        var song = new AudioClip("Song", Enumerable.Repeat(0.5f, 10_000).ToArray(), 1000);
        var chime = new AudioClip("Chime", Enumerable.Repeat(0.25f, 10_000).ToArray(), 1000);
        mixer.PlayMusic(song, fadeSeconds: 0);
        mixer.SetMuted(muted, true);

        mixer.Update(0.01f);
        var musicOnly = output.Peak();
        // Clearing the samples and stopping the song leaves the chime alone in the next peak. With
        // effects muted that peak must be 0, so the song may not linger.
        output.Written.Clear();
        mixer.StopMusic();
        mixer.PlayOneShot(chime);
        mixer.Update(0.01f);
        var effectOnly = output.Peak();

        Assert.Equal(music, musicOnly, 5);
        Assert.Equal(effects, effectOnly, 5);
        Assert.True(mixer.IsMuted(muted));

        output.Written.Clear();
        // Muting does not end the voice: the ten-second chime is still running, so after unmuting
        // it is heard at 0.25 in all three cases, without being played again.
        mixer.SetMuted(muted, false);
        mixer.Update(0.01f);
        Assert.Equal(0.25f, output.Peak(), 5);
    }

    [Fact]
    public void A_fade_glides_across_the_mixed_chunk_and_the_sum_of_loud_sounds_is_clipped()
    {
        var output = new RecordingOutput(framesPerCall: 100);
        var mixer = new AudioMixer(output);
        mixer.PlayMusic(Constant("Theme", 1f, 10), fadeSeconds: 1);

        mixer.Update(0.1f); // the level goes 0 -> 0.1 across these 100 frames
        // Even indexes are the left channel, which gives one value per frame to compare in order.
        var left = output.Written.Where((_, i) => i % 2 == 0).ToArray();
        // A near-zero first frame and a last one of 0.1 show that the gain moves within the chunk;
        // a gain set once per update would make all 100 frames equal.
        Assert.True(left[0] < 0.01f);
        Assert.Equal(0.1f, left[^1], 4);
        Assert.True(left.Zip(left.Skip(1)).All(p => p.Second >= p.First));

        output.Written.Clear();
        // Four drums at 0.9 sum to 3.6 before the music is added, well over the limit of 1.
        for (var i = 0; i < 4; i++) mixer.PlayOneShot(Constant("Drum", 0.9f, 1));
        mixer.Update(0.1f);
        Assert.Equal(1f, output.Peak(), 5);
    }

    [Fact]
    public void A_device_that_stops_taking_sound_does_not_keep_voices_alive_forever()
    {
        var output = new RecordingOutput(framesPerCall: 0);
        // The device takes no frames, so the voice can end only through the lag limit. The 1 s
        // clip may outlive its length by 0.5 s: it is present at 1.4 s and gone by 1.6 s.
        var mixer = new AudioMixer(output) { MaxLagSeconds = 0.5f };
        mixer.PlayOneShot(Constant("Hit", 0.5f, 1));

        Run(mixer, 1.4f);
        Assert.Equal(1, mixer.VoicesPlaying);
        Run(mixer, 0.2f);
        Assert.Equal(0, mixer.VoicesPlaying);
    }

    [Fact]
    public void Stop_all_ends_every_voice_and_track_at_once()
    {
        var mixer = new AudioMixer(new SilentAudioOutput());
        mixer.PlayMusic(Constant("A", 0.5f, 5), fadeSeconds: 0);
        // The long fade keeps A and B sounding together, so StopAll has two tracks and a voice to
        // end.
        mixer.PlayMusic(Constant("B", 0.5f, 5), fadeSeconds: 3);
        mixer.PlayOneShot(Constant("Hit", 0.5f, 5));

        mixer.StopAll();

        Assert.Null(mixer.CurrentMusic);
        Assert.Equal(0, mixer.MusicTracksPlaying);
        Assert.Equal(0, mixer.VoicesPlaying);
    }

    [Fact]
    public void The_engine_moves_its_mixer_on_by_real_time_even_while_game_time_is_stopped()
    {
        var engine = new GameEngine(new Core.MemoryLog());
        engine.Clock.TimeScale = 0;
        engine.Audio.PlayMusic(Constant("Theme", 0.5f, 10), fadeSeconds: 1);
        // 30 frames of 1/60 s are half a second of real time, half of the fade, although the time
        // scale is 0.
        for (var i = 0; i < 30; i++) engine.Frame(1f / 60);
        Assert.Equal(0.5f, engine.Audio.MusicVolume, 2);
    }
}
