/*
 * Composes the game's music in code and renders each track to a looping clip. Build picks a track
 * by its index in Tracks; the track's method then makes a Score, lays chords, bass, drums and
 * melody into the Score's one buffer, and calls Finish last to get the clip. Positions are counted
 * in beats, four to a bar, and turned into seconds by Beat, while notes are semitone numbers in
 * which 12 is an octave. Each call makes its own Score, and SoundBank runs Build on worker
 * threads, so tracks should go on sharing no mutable state here.
 */
using Marchhold.Engine.Audio;

namespace Marchhold.Game.Content;

/// <summary>
/// The music: each track a short score (chords, a melody, a rhythm) played by our voices into a seamless loop.
/// </summary>
internal static class MusicTracks
{
    /// <summary>
    /// Tones needs at least three entries, because Arpeggio reads indices 0 to 2 and Victory reads
    /// Tones[2].
    /// </summary>
    private readonly record struct Chord(int Bass, int[] Tones);

    // Chords by name: a bass note and three tones around the fourth octave.
    private static Chord C(int bass, params int[] tones) => new(bass, tones);

    /// <summary>
    /// An index outside Tracks throws, so a new track needs its constant, a larger Tracks.Count and
    /// an arm here; SoundBank sizes its music array by that count and asks for every index below
    /// it.
    /// </summary>
    public static AudioClip Build(int track) => track switch
    {
        Tracks.Town => Town(),
        Tracks.Campaign => Campaign(),
        Tracks.Battle => Battle(),
        Tracks.Defeat => Defeat(),
        Tracks.Victory => Victory(),
        Tracks.Story => Story(),
        _ => throw new ArgumentOutOfRangeException(nameof(track)),
    };

    /// <summary>
    /// One track in the making. The chord helpers walk the chord array rather than Bars, so a track
    /// must pass exactly one chord for each bar to fill the loop.
    /// </summary>
    private sealed class Score(float bpm, int bars, int seed)
    {
        /// <summary>
        /// The length is exactly the bars' playing time, so the loop comes round on the beat: 8
        /// bars at 96 bpm give 32 * 60 / 96 = 20 seconds.
        /// </summary>
        public readonly SynthBuffer Buffer = new(bars * 4 * 60f / bpm, loop: true, seed);
        public float Beat(float beats) => beats * 60f / bpm;
        public int Bars => bars;

        /// <summary>
        /// Plays the notes one after another from the start of the loop. The beats should add up to
        /// bars * 4, or the tune ends early or runs past the loop's end. A note of 0 or less is a
        /// rest.
        /// </summary>
        public void Melody(Voice voice, float volume, (int Note, float Beats)[] notes, float legato = 0.9f)
        {
            var at = 0f;
            foreach (var (note, beats) in notes)
            {
                if (note > 0) Buffer.Note(voice, Beat(at), Beat(beats * legato), note, volume);
                // Steps by the full beats, not the legato-shortened length, so legato only opens
                // gaps between notes and never shifts the rhythm; a rest moves time on too.
                at += beats;
            }
        }

        /// <summary>
        /// Starts the pattern anew in every bar. stepBeats should divide 4 evenly, since the steps
        /// per bar are cut to a whole number: 0.5 gives 8.
        /// </summary>
        public void Arpeggio(Chord[] chords, int[] pattern, float stepBeats, Voice voice, float volume)
        {
            var perBar = (int)(4 / stepBeats);
            for (var bar = 0; bar < chords.Length; bar++)
            {
                for (var i = 0; i < perBar; i++)
                {
                    var p = pattern[i % pattern.Length];
                    // Pattern numbers from 3 up reuse the three tones an octave higher: over tones
                    // 62, 66, 69 a 3 gives 62 + 12 = 74 and a 5 gives 69 + 12 = 81.
                    var note = chords[bar].Tones[p % 3] + 12 * (p / 3);
                    var accent = i == 0 ? 1.2f : 1f;
                    Buffer.Note(voice, Beat(bar * 4 + i * stepBeats), Beat(stepBeats), note, volume * accent);
                }
            }
        }

        /// <summary>
        /// Holds each chord for 3.8 of its 4 beats, which leaves a short gap before the next one.
        /// </summary>
        public void Pads(Chord[] chords, float volume)
        {
            for (var bar = 0; bar < chords.Length; bar++)
                foreach (var tone in chords[bar].Tones) Buffer.Note(Voice.Pad, Beat(bar * 4), Beat(3.8f), tone, volume);
        }

        /// <summary>
        /// The beats are offsets inside the bar, from 0 to below 4, and repeat in each bar. Notes
        /// are held for 0.9 of a beat, so offsets a whole beat apart do not run together.
        /// </summary>
        public void Bass(Chord[] chords, float[] beats, float volume)
        {
            for (var bar = 0; bar < chords.Length; bar++)
                foreach (var b in beats) Buffer.Note(Voice.Bass, Beat(bar * 4 + b), Beat(0.9f), chords[bar].Bass, volume);
        }

        public AudioClip Finish(string name, float reverb)
        {
            // Reverb has to come before Buffer.Finish, which hands over the samples that go into
            // the clip.
            Buffer.Reverb(reverb);
            // under the effects' level, so blows and coins stand out over the music
            return new AudioClip(name, Buffer.Finish(0.55f), SynthBuffer.Rate);
        }
    }

    // D major, an easy lute and flute tune for the town square.
    private static AudioClip Town()
    {
        var s = new Score(96, 8, 100);
        Chord d = C(50, 62, 66, 69), bm = C(47, 59, 62, 66), g = C(43, 55, 59, 62), a = C(45, 57, 61, 64), em = C(40, 52, 55, 59);
        Chord[] chords = [d, bm, g, a, d, g, em, a];
        // Over the first chord this plays 62, 66, 69, 74, 69, 66, 69, 66.
        s.Arpeggio(chords, [0, 1, 2, 3, 2, 1, 2, 1], 0.5f, Voice.Pluck, 0.35f);
        s.Pads(chords, 0.12f);
        s.Bass(chords, [0, 2], 0.5f);
        // Each row is one bar of four beats, here and in the other tunes laid out in rows; keep
        // the sum when changing a note.
        s.Melody(Voice.Flute, 0.3f,
        [
            (69, 1), (74, 1), (78, 1.5f), (76, 0.5f),
            (74, 1), (71, 1), (74, 1), (78, 1),
            (79, 1.5f), (78, 0.5f), (76, 1), (74, 1),
            (73, 2), (76, 1), (69, 1),
            (78, 1), (81, 1), (78, 1), (74, 1),
            (71, 1), (74, 1), (79, 1.5f), (78, 0.5f),
            (76, 1), (79, 1), (78, 1), (76, 1),
            (73, 1), (76, 1), (74, 2),
        ]);
        return s.Finish("music-town", 0.3f);
    }

    // G major march for choosing the next campaign.
    private static AudioClip Campaign()
    {
        var s = new Score(112, 8, 101);
        Chord g = C(43, 55, 59, 62), d = C(38, 50, 54, 57), c = C(36, 48, 52, 55), em = C(40, 52, 55, 59);
        Chord[] chords = [g, d, c, d, g, em, d, g];
        s.Pads(chords, 0.12f);
        s.Bass(chords, [0, 1, 2, 3], 0.45f);
        for (var bar = 0; bar < s.Bars; bar++)
        {
            s.Buffer.Kick(s.Beat(bar * 4), 0.6f);
            s.Buffer.Kick(s.Beat(bar * 4 + 2), 0.5f);
            // Hits on a whole beat get 0.25 and those on the half beats 0.15, so the march's pulse
            // stays clear.
            foreach (var e in new[] { 0f, 1f, 1.5f, 2f, 3f, 3.5f })
                s.Buffer.Noise(s.Beat(bar * 4 + e), 0.12f, e % 1 == 0 ? 0.25f : 0.15f, 30, 0.6f, 0.15f);
        }
        s.Melody(Voice.Brass, 0.35f,
        [
            (67, 1), (71, 1), (74, 1.5f), (71, 0.5f),
            (69, 1), (74, 1), (78, 2),
            (76, 1), (79, 1), (76, 1), (72, 1),
            (74, 3), (69, 1),
            (71, 1), (74, 1), (79, 1.5f), (78, 0.5f),
            (76, 1), (71, 1), (76, 2),
            (78, 1), (76, 1), (74, 1), (69, 1),
            (71, 1), (67, 3),
        ], legato: 0.8f);
        return s.Finish("music-campaign", 0.25f);
    }

    // E minor, driving drums and horns for the battlefield.
    private static AudioClip Battle()
    {
        var s = new Score(140, 8, 102);
        Chord em = C(40, 52, 55, 59), c = C(36, 48, 52, 55), d = C(38, 50, 54, 57), b = C(35, 47, 51, 54), am = C(45, 57, 60, 64);
        Chord[] chords = [em, c, d, b, em, c, am, b];
        s.Pads(chords, 0.1f);
        // an octave-jumping ostinato in eighths
        for (var bar = 0; bar < chords.Length; bar++)
            for (var i = 0; i < 8; i++)
                s.Buffer.Note(Voice.Bass, s.Beat(bar * 4 + i * 0.5f), s.Beat(0.45f), chords[bar].Bass + (i % 2 == 1 ? 12 : 0), 0.4f);
        for (var bar = 0; bar < s.Bars; bar++)
        {
            foreach (var k in new[] { 0f, 1.5f, 2f }) s.Buffer.Kick(s.Beat(bar * 4 + k), 0.7f);
            foreach (var sn in new[] { 1f, 3f }) s.Buffer.Noise(s.Beat(bar * 4 + sn), 0.2f, 0.45f, 18, 0.7f, 0.1f);
            // Only the last bar gets this roll: four kicks on the quarters of beat 3, stepping
            // down from 220 and 90 to 130 and 60, which lead back into the first bar as the loop
            // restarts.
            if (bar == s.Bars - 1)
                for (var i = 0; i < 4; i++) s.Buffer.Kick(s.Beat(bar * 4 + 3 + i * 0.25f), 0.5f, 220 - i * 30, 90 - i * 10, 0.2f);
        }
        s.Melody(Voice.Brass, 0.35f,
        [
            (76, 1.5f), (71, 0.5f), (76, 1), (79, 1),
            (72, 1), (76, 1), (79, 2),
            (78, 1.5f), (76, 0.5f), (74, 1), (78, 1),
            (75, 3), (71, 1),
            (76, 1.5f), (79, 0.5f), (83, 1), (81, 1),
            (79, 1), (76, 1), (72, 2),
            (69, 1), (72, 1), (76, 1), (81, 1),
            (78, 1), (75, 1), (71, 2),
        ], legato: 0.85f);
        return s.Finish("music-battle", 0.2f);
    }

    // A minor, slow and bare after a lost battle.
    private static AudioClip Defeat()
    {
        var s = new Score(66, 4, 103);
        Chord am = C(45, 57, 60, 64), f = C(41, 53, 57, 60), dm = C(38, 50, 53, 57), e = C(40, 52, 56, 59);
        Chord[] chords = [am, f, dm, e];
        s.Pads(chords, 0.18f);
        s.Bass(chords, [0], 0.4f);
        // Sixteen beats for the four bars: three bars of two long notes, then 3 + 1.
        s.Melody(Voice.Flute, 0.3f, [(76, 2), (72, 2), (72, 2), (69, 2), (69, 2), (65, 2), (68, 3), (71, 1)]);
        return s.Finish("music-defeat", 0.4f);
    }

    // C major, horns and bells after a victory.
    private static AudioClip Victory()
    {
        var s = new Score(120, 4, 104);
        Chord c = C(36, 48, 52, 55), f = C(41, 53, 57, 60), g = C(43, 55, 59, 62);
        Chord[] chords = [c, f, g, c];
        s.Pads(chords, 0.14f);
        s.Bass(chords, [0, 2], 0.45f);
        for (var bar = 0; bar < s.Bars; bar++)
        {
            s.Buffer.Kick(s.Beat(bar * 4), 0.6f);
            s.Buffer.Kick(s.Beat(bar * 4 + 2), 0.5f);
            // Rings the chord's top tone two octaves up, 55 + 24 = 79 in the first bar. Indexing
            // by Bars means a shorter chord array would throw here.
            s.Buffer.Note(Voice.Bell, s.Beat(bar * 4), s.Beat(0.5f), chords[bar].Tones[2] + 24, 0.15f);
        }
        s.Melody(Voice.Brass, 0.35f,
        [
            (72, 0.5f), (76, 0.5f), (79, 1), (84, 2),
            (81, 1), (77, 1), (81, 1), (84, 1),
            (83, 1), (79, 1), (86, 1.5f), (83, 0.5f),
            (84, 4),
        ], legato: 0.85f);
        return s.Finish("music-victory", 0.3f);
    }

    // D dorian, harp and flute for the story between battles.
    private static AudioClip Story()
    {
        var s = new Score(72, 8, 105);
        Chord dm = C(38, 50, 53, 57), g = C(43, 55, 59, 62), c = C(36, 48, 52, 55), f = C(41, 53, 57, 60);
        Chord[] chords = [dm, g, dm, c, f, c, g, dm];
        // This pattern climbs to 5, so it spans two octaves of the chord: 50, 53, 57, 62, 65, 69,
        // 65, 62 in the first bar.
        s.Arpeggio(chords, [0, 1, 2, 3, 4, 5, 4, 3], 0.5f, Voice.Pluck, 0.3f);
        s.Pads(chords, 0.14f);
        s.Bass(chords, [0], 0.4f);
        // A bell on every second bar only, on the chord's lowest tone two octaves up: 74, 74, 77,
        // 79.
        for (var bar = 0; bar < s.Bars; bar += 2)
            s.Buffer.Note(Voice.Bell, s.Beat(bar * 4), s.Beat(1), chords[bar].Tones[0] + 24, 0.12f);
        s.Melody(Voice.Flute, 0.28f,
        [
            (81, 2), (77, 1), (76, 1),
            (74, 2), (71, 2),
            (74, 1), (77, 1), (81, 2),
            (79, 3), (76, 1),
            (77, 2), (81, 1), (84, 1),
            (79, 2), (76, 2),
            (74, 1), (71, 1), (74, 1), (79, 1),
            (74, 4),
        ]);
        return s.Finish("music-story", 0.4f);
    }
}
