using Oche.Engine;

namespace Oche.Game.Shell;

/// <summary>
/// The game's sounds, synthesised: additive tones with envelopes, a little noise for impacts, and looping
/// chord tracks rendered as they play. Everything is mono 44.1 kHz and normalised below full scale.
/// </summary>
public static class SoundSynth
{
    public const int Rate = 44100;
    private const float Peak = 0.8f;

    /// <summary>Names of the effect clips: button press, dart hit, bull, turn change, round start, turn end, result.</summary>
    public static readonly string[] EffectNames = { "bo", "s", "bull", "tc", "r", "te", "result2" };
    /// <summary>Names of the music clips: calm menus and the match.</summary>
    public static readonly string[] MusicNames = { "bgm", "bgm_game" };

    private static readonly Lazy<AudioClip[]> EffectClips = new(() => new[] { Button(), Hit(), Bull(), TurnChange(), Round(), TurnEnd(), Result(), AwardNod(), AwardBig(), TimeUp(), Reward() });
    private static readonly Lazy<AudioClip[]> MusicClips = new(() => new[]
    {
        ChordLoop("bgm", bpm: 84, rootMidi: 48, progression: new[] { new[] { 0, 4, 7, 11 }, new[] { -3, 0, 4, 7 }, new[] { -7, -3, 0, 4 }, new[] { -5, -1, 2, 5 } }),
        ChordLoop("bgm_game", bpm: 100, rootMidi: 50, progression: new[] { new[] { 0, 3, 7, 10 }, new[] { -4, 0, 3, 7 }, new[] { -2, 2, 5, 9 }, new[] { -5, -1, 2, 5 } }),
    });

    /// <summary>
    /// Starts making the clips on a worker thread, so the first screen's music is ready when it asks instead of
    /// being synthesised on the main loop (a third of a second). A screen that asks sooner waits for the same work.
    /// </summary>
    public static Task WarmUp() => Task.Run(() => { _ = MusicClips.Value; _ = EffectClips.Value; });

    /// <summary>Every effect clip, in <see cref="EffectNames"/> order (built once, shared).</summary>
    public static IReadOnlyList<AudioClip> Effects => EffectClips.Value;
    public static IReadOnlyList<AudioClip> Music => MusicClips.Value;

    private static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>Adds a tone of summed harmonics with an attack and an exponential decay.</summary>
    private static void Tone(Span<float> buf, float start, float freq, float dur, float amp, float[] harmonics, float attack = 0.005f, float decay = 4f) =>
        Tone(buf, 0, 0, new Note(start, freq, dur, amp, harmonics, attack, decay));

    /// <summary>
    /// Adds the part of a note that falls in <paramref name="buf"/>, which holds frames <paramref name="from"/>
    /// on of the clip. With a <paramref name="loopLength"/> the frames ringing past the loop's end land at its
    /// start; notes are shorter than their loop.
    /// </summary>
    private static void Tone(Span<float> buf, int from, int loopLength, in Note note)
    {
        int s0 = (int)(note.Start * Rate), n = (int)(note.Dur * Rate);
        if (loopLength <= 0) { Span(buf, from, s0, 0, n, note); return; }
        int beforeEnd = Math.Min(n, loopLength - s0);
        Span(buf, from, s0, 0, beforeEnd, note);
        if (n > beforeEnd) Span(buf, from, s0 - loopLength, beforeEnd, n, note);
    }

    /// <summary>Adds the note's frames <paramref name="i0"/>..<paramref name="i1"/>, frame i sounding at clip frame <paramref name="origin"/> + i.</summary>
    private static void Span(Span<float> buf, int from, int origin, int i0, int i1, in Note note)
    {
        i0 = Math.Max(i0, from - origin);
        i1 = Math.Min(i1, from + buf.Length - origin);
        if (i0 >= i1) return;
        var harmonics = note.Harmonics;
        float freq = note.Freq, dur = note.Dur, attack = note.Attack, amp = note.Amp;
        int hn = harmonics.Length;
        // Oscillators as rotating phasors and the decay as a running product: no sin/exp per sample. A stretch
        // that starts inside the note sets them to where the note has got to.
        Span<double> re = stackalloc double[hn], im = stackalloc double[hn], cr = stackalloc double[hn], ci = stackalloc double[hn];
        for (int h = 0; h < hn; h++)
        {
            double w = 2 * Math.PI * freq * (h + 1) / Rate;
            re[h] = i0 == 0 ? 1 : Math.Cos(w * i0); im[h] = i0 == 0 ? 0 : Math.Sin(w * i0);
            cr[h] = Math.Cos(w); ci[h] = Math.Sin(w);
        }
        double fall = Math.Exp(-note.Decay / Rate), env = i0 == 0 ? 1 : Math.Exp(-note.Decay / Rate * i0);
        float nyquist = Rate * 0.45f;
        for (int i = i0; i < i1; i++)
        {
            float t = i / (float)Rate;
            float shape = MathF.Min(1f, t / attack);
            // A short release so notes never end on a click.
            float tail = dur - t; if (tail < 0.02f) shape *= tail / 0.02f;
            double v = 0;
            for (int h = 0; h < hn; h++)
            {
                if (freq * (h + 1) < nyquist) v += harmonics[h] * im[h];
                double r2 = re[h] * cr[h] - im[h] * ci[h];
                im[h] = re[h] * ci[h] + im[h] * cr[h];
                re[h] = r2;
            }
            buf[origin + i - from] += (float)(amp * shape * env * v);
            env *= fall;
        }
    }

    /// <summary>A bell partial set (inharmonic ratios) so chimes ring rather than beep.</summary>
    private static void Bell(Span<float> buf, float start, float freq, float dur, float amp)
    {
        float[] ratios = { 1f, 2.0f, 2.76f, 4.07f, 5.4f };
        float[] amps = { 1f, 0.5f, 0.35f, 0.18f, 0.1f };
        float[] decays = { 2.2f, 3.2f, 4.5f, 6f, 8f };
        for (int p = 0; p < ratios.Length; p++)
            Tone(buf, start, freq * ratios[p], dur, amp * amps[p], new[] { 1f }, 0.002f, decays[p]);
    }

    private static void Noise(Span<float> buf, float start, float dur, float amp, float decay, int seed, float smoothing)
    {
        var rng = new System.Random(seed);
        int s0 = (int)(start * Rate), n = (int)(dur * Rate);
        float lp = 0f;
        for (int i = 0; i < n && s0 + i < buf.Length; i++)
        {
            float t = i / (float)Rate;
            // One-pole low-pass: higher smoothing gives a duller thud.
            lp += (1f - smoothing) * ((float)rng.NextDouble() * 2f - 1f - lp);
            buf[s0 + i] += amp * lp * MathF.Exp(-decay * t);
        }
    }

    /// <summary>A mono clip of <paramref name="seconds"/>: <paramref name="fill"/> adds the sound into silence, then it is normalised.</summary>
    private static AudioClip Make(string name, float seconds, AudioClip.Fill fill) => Make(name, (int)(seconds * Rate), fill);

    private static AudioClip Make(string name, int length, AudioClip.Fill fill) => AudioClip.Synthesize(name, length, Rate, 1, buf =>
    {
        fill(buf);
        float max = 0f;
        foreach (var v in buf) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0f) for (int i = 0; i < buf.Length; i++) buf[i] *= Peak / max;
    });

    /// <summary>"bo": a soft, short pop for buttons.</summary>
    private static AudioClip Button() => Make("bo", 0.09f, b =>
    {
        int n = b.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float f = 1400f - 700f * MathF.Min(1f, t / 0.03f);
            b[i] = MathF.Sin(MathF.Tau * f * t) * MathF.Exp(-55f * t) * MathF.Min(1f, t / 0.001f);
        }
        Noise(b, 0f, 0.01f, 0.25f, 300f, 7, 0.3f);
    });

    /// <summary>"s": the dart biting into the board, a low thump under a short tick.</summary>
    private static AudioClip Hit() => Make("s", 0.22f, b =>
    {
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Rate;
            float f = 55f + 110f * MathF.Exp(-30f * t);
            b[i] = 0.9f * MathF.Sin(MathF.Tau * f * t) * MathF.Exp(-18f * t) * MathF.Min(1f, t / 0.002f);
        }
        Noise(b, 0f, 0.04f, 0.7f, 90f, 11, 0.55f);
        Noise(b, 0f, 0.008f, 0.4f, 400f, 13, 0.05f);
    });

    /// <summary>"bull": a bright two-bell chime.</summary>
    private static AudioClip Bull() => Make("bull", 1.6f, b =>
    {
        Bell(b, 0f, Midi(84), 1.5f, 0.6f);
        Bell(b, 0.11f, Midi(91), 1.45f, 0.5f);
    });

    /// <summary>"tc": a gentle rising two-note chime for the change of thrower.</summary>
    private static AudioClip TurnChange() => Make("tc", 0.9f, b =>
    {
        float[] h = { 1f, 0.3f, 0.12f };
        Tone(b, 0f, Midi(76), 0.5f, 0.6f, h, 0.006f, 5f);
        Tone(b, 0.16f, Midi(81), 0.7f, 0.6f, h, 0.006f, 4f);
    });

    /// <summary>"r": a short brass-like fanfare for the start of a round.</summary>
    private static AudioClip Round() => Make("r", 1.3f, b =>
    {
        float[] brass = { 1f, 0.7f, 0.5f, 0.35f, 0.25f, 0.15f, 0.1f };
        float[] notes = { 72, 72, 76, 79 };
        float[] starts = { 0f, 0.12f, 0.24f, 0.38f };
        float[] lens = { 0.11f, 0.11f, 0.13f, 0.9f };
        for (int k = 0; k < notes.Length; k++)
        {
            Tone(b, starts[k], Midi(notes[k]), lens[k], 0.5f, brass, 0.02f, k == 3 ? 1.6f : 3f);
            Tone(b, starts[k], Midi(notes[k] - 12), lens[k], 0.2f, brass, 0.02f, k == 3 ? 1.6f : 3f);
        }
    });

    /// <summary>"award_nod": a quick bright pair for a low or high ton.</summary>
    private static AudioClip AwardNod() => Make("award_nod", 0.45f, b =>
    {
        float[] h = { 1f, 0.35f, 0.12f };
        Tone(b, 0f, Midi(79), 0.18f, 0.5f, h, 0.004f, 8f);
        Tone(b, 0.09f, Midi(84), 0.3f, 0.5f, h, 0.004f, 6f);
    });

    /// <summary>"award_big": a rising brass run into a bell for a ton 80, a hat trick or three in a bed.</summary>
    private static AudioClip AwardBig() => Make("award_big", 1.2f, b =>
    {
        float[] brass = { 1f, 0.7f, 0.5f, 0.35f, 0.25f, 0.15f };
        float[] notes = { 72, 76, 79, 84 };
        for (int k = 0; k < notes.Length; k++) Tone(b, k * 0.08f, Midi(notes[k]), k == 3 ? 0.8f : 0.1f, 0.45f, brass, 0.01f, k == 3 ? 2f : 4f);
        Bell(b, 0.32f, Midi(96), 0.85f, 0.3f);
    });

    /// <summary>"time_up": a low double buzz when a turn's time runs out.</summary>
    private static AudioClip TimeUp() => Make("time_up", 0.6f, b =>
    {
        float[] buzz = { 1f, 0.8f, 0.6f, 0.5f, 0.4f, 0.3f };
        Tone(b, 0f, Midi(50), 0.22f, 0.45f, buzz, 0.005f, 2f);
        Tone(b, 0.28f, Midi(45), 0.3f, 0.45f, buzz, 0.005f, 2f);
    });

    /// <summary>"reward": a sparkling run for a reward counted in (a rank-up's presents, an achievement claimed).</summary>
    private static AudioClip Reward() => Make("reward", 0.9f, b =>
    {
        float[] notes = { 84, 88, 91, 96 };
        for (int k = 0; k < notes.Length; k++) Bell(b, k * 0.07f, Midi(notes[k]), 0.6f, 0.28f);
    });

    /// <summary>"te": a soft falling marimba pair closing a turn.</summary>
    private static AudioClip TurnEnd() => Make("te", 0.7f, b =>
    {
        float[] marimba = { 1f, 0f, 0f, 0.25f };
        Tone(b, 0f, Midi(79), 0.35f, 0.6f, marimba, 0.002f, 9f);
        Tone(b, 0.13f, Midi(72), 0.55f, 0.6f, marimba, 0.002f, 7f);
    });

    /// <summary>"result2": an arpeggio resolving into a ringing chord for the result banner.</summary>
    private static AudioClip Result() => Make("result2", 2.6f, b =>
    {
        float[] h = { 1f, 0.45f, 0.2f, 0.1f };
        float[] arp = { 72, 76, 79, 84 };
        for (int k = 0; k < arp.Length; k++) Tone(b, k * 0.12f, Midi(arp[k]), 0.5f, 0.45f, h, 0.004f, 5f);
        foreach (var n in new float[] { 60, 67, 72, 76, 79 }) Tone(b, 0.5f, Midi(n), 2.0f, 0.25f, h, 0.01f, 1.4f);
        Bell(b, 0.5f, Midi(96), 1.8f, 0.25f);
    });

    /// <summary>One note of a loop: when (seconds into the loop), pitch, length, loudness and timbre.</summary>
    private readonly record struct Note(float Start, float Freq, float Dur, float Amp, float[] Harmonics, float Attack, float Decay);

    /// <summary>
    /// A music loop kept as its notes and rendered as it plays: a few kilobytes where the samples of the
    /// whole loop would take megabytes, in the game and again in the audio device's mixer. Frames are made a
    /// fixed block at a time, so any stretch reads exactly as the same frames of the loop rendered whole.
    /// </summary>
    private sealed class NoteLoop
    {
        private const int Block = 1024;
        private readonly Note[] _notes;
        private readonly int _length;
        private readonly float _gain = 1f;

        public NoteLoop(int length, Note[] notes)
        {
            _length = length;
            _notes = notes;
            // Normalised as the effects are: one pass over the loop finds its peak.
            Span<float> block = stackalloc float[Block];
            float max = 0f;
            for (int b = 0; b < length; b += Block)
            {
                var part = block[..Math.Min(Block, length - b)];
                Render(b, part);
                foreach (var v in part) max = MathF.Max(max, MathF.Abs(v));
            }
            if (max > 0f) _gain = Peak / max;
        }

        private void Render(int from, Span<float> buf)
        {
            buf.Clear();
            foreach (ref readonly var n in _notes.AsSpan()) Tone(buf, from, _length, n);
        }

        /// <summary>The <see cref="AudioClip.Reader"/>: frames <paramref name="offset"/> on, from whole blocks.</summary>
        public void Read(int offset, Span<short> samples)
        {
            Span<float> block = stackalloc float[Block];
            Span<short> pcm = stackalloc short[Block];
            while (samples.Length > 0)
            {
                int start = offset / Block * Block, skip = offset - start;
                var part = block[..Math.Min(Block, _length - start)];
                Render(start, part);
                foreach (ref var v in part) v *= _gain;
                AudioClip.ToPcm(part, pcm);
                int n = Math.Min(part.Length - skip, samples.Length);
                pcm.Slice(skip, n).CopyTo(samples);
                samples = samples[n..];
                offset += n;
            }
        }
    }

    /// <summary>
    /// A calm loop over four chords (one bar each, played twice): a soft pad, a plucked arpeggio and a bass.
    /// Notes that ring past the end wrap to the start, so the loop joins without a seam.
    /// </summary>
    private static AudioClip ChordLoop(string name, int bpm, int rootMidi, int[][] progression)
    {
        float beat = 60f / bpm, bar = beat * 4;
        int bars = progression.Length * 2;
        int length = (int)(bars * bar * Rate);
        float[] pad = { 1f, 0.2f, 0.08f };
        float[] pluck = { 1f, 0.5f, 0.12f, 0.05f };
        float[] bass = { 1f, 0.35f, 0.1f };
        int[] order = { 0, 1, 2, 3, 2, 1, 2, 3 };
        var notes = new List<Note>();
        for (int i = 0; i < bars; i++)
        {
            var chord = progression[i % progression.Length];
            float t0 = i * bar;
            foreach (var n in chord)
            {
                // Two slightly detuned voices make the pad breathe.
                notes.Add(new Note(t0, Midi(rootMidi + 12 + n) * 0.998f, bar * 1.1f, 0.07f, pad, bar * 0.35f, 0.6f));
                notes.Add(new Note(t0, Midi(rootMidi + 12 + n) * 1.002f, bar * 1.1f, 0.07f, pad, bar * 0.35f, 0.6f));
            }
            for (int e = 0; e < 8; e++)
            {
                int n = chord[order[e]] + (e >= 4 && i % 2 == 1 ? 12 : 0);
                notes.Add(new Note(t0 + e * beat / 2, Midi(rootMidi + 24 + n), beat * 1.2f, 0.12f, pluck, 0.004f, 4.5f));
            }
            notes.Add(new Note(t0, Midi(rootMidi - 12 + chord[0]), beat * 1.8f, 0.3f, bass, 0.01f, 1.8f));
            notes.Add(new Note(t0 + beat * 2, Midi(rootMidi - 12 + chord[0]), beat * 1.8f, 0.25f, bass, 0.01f, 1.8f));
        }
        var loop = new NoteLoop(length, notes.ToArray());
        return AudioClip.Stream(name, length, Rate, 1, loop.Read);
    }
}
