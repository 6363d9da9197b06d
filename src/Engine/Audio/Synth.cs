namespace Engine.Audio;

/// <summary>
/// Sounds made from code: tones, chords, noise bursts, plucked strings, soft pops and a looping music bed,
/// all mono at 44100 Hz. Every clip is kept under full scale (no sample beyond ±1) and every note starts and
/// ends at silence, so nothing clicks.
/// </summary>
public static class Synth
{
    public const int SampleRate = AudioClip.DefaultSampleRate;

    /// <summary>The loudest sample a clip may hold, a little under full scale (about −1 dB).</summary>
    public const float Headroom = 0.89f;

    /// <summary>Frequency in Hz of a MIDI note number (69 is A4 = 440 Hz, 60 is middle C).</summary>
    public static float NoteFrequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    public static AudioClip Tone(string name, float frequency, float seconds, Adsr envelope, Waveform wave = Waveform.Sine, float gain = 0.5f) =>
        Chord(name, [frequency], seconds, envelope, wave, gain);

    /// <summary>Several tones at once; the voices share the gain so a chord is no louder than a tone.</summary>
    public static AudioClip Chord(string name, ReadOnlySpan<float> frequencies, float seconds, Adsr envelope, Waveform wave = Waveform.Sine, float gain = 0.5f)
    {
        var voices = frequencies.ToArray();
        return Made(name, seconds, buffer =>
        {
            var amplitude = Gain(gain) / MathF.Max(1f, voices.Length);
            foreach (var f in voices)
            {
                AddNote(buffer, 0, f, seconds, envelope, wave, amplitude, wrap: false);
            }
        });
    }

    /// <summary>A burst of noise; low <paramref name="brightness"/> (toward 0) makes it a soft hiss or rumble, 1 leaves it white.</summary>
    public static AudioClip Noise(string name, float seconds, Adsr envelope, float brightness = 0.5f, int seed = 1, float gain = 0.4f)
    {
        return Made(name, seconds, buffer =>
        {
            var rng = new Noise(seed);
            var smoothing = SmoothingOf(brightness);
            var low = 0f;
            var amplitude = Gain(gain);
            var length = buffer.Length / (float)SampleRate;
            for (var i = 0; i < buffer.Length; i++)
            {
                low += (rng.Next() - low) * smoothing;
                buffer[i] = low * amplitude * envelope.Evaluate(i / (float)SampleRate, length);
            }

            // The one-pole filter takes loudness away from darker noise; bring it back to the asked gain.
            Normalize(buffer, amplitude);
        });
    }

    /// <summary>A plucked string (a delay line averaged as it rings), warm and quickly fading.</summary>
    public static AudioClip Pluck(string name, float frequency, float seconds = 0.6f, float brightness = 0.5f, int seed = 1, float gain = 0.5f)
    {
        return Made(name, seconds, buffer =>
        {
            var period = Math.Max(2, (int)MathF.Round(SampleRate / Math.Clamp(frequency, 20f, 8000f)));
            var line = new float[period];
            var rng = new Noise(seed);
            var smoothing = SmoothingOf(brightness);
            var low = 0f;
            for (var i = 0; i < period; i++)
            {
                low += (rng.Next() - low) * smoothing;
                line[i] = low;
            }

            Normalize(line, 1f);
            var amplitude = Gain(gain);
            var fadeSamples = Math.Min(buffer.Length, SampleRate / 100);
            for (var i = 0; i < buffer.Length; i++)
            {
                var j = i % period;
                var next = line[(j + 1) % period];
                var s = line[j];
                line[j] = 0.996f * 0.5f * (s + next);
                var tail = buffer.Length - i < fadeSamples ? (buffer.Length - i) / (float)fadeSamples : 1f;
                var attack = Math.Min(1f, i / (SampleRate * 0.002f));
                buffer[i] = s * amplitude * tail * attack;
            }
        });
    }

    /// <summary>A soft pop or bloop: a sine gliding from one pitch to another and dying away fast.</summary>
    public static AudioClip Pop(string name, float startFrequency = 520f, float endFrequency = 180f, float seconds = 0.09f, float gain = 0.5f)
    {
        return Made(name, seconds, buffer =>
        {
            var amplitude = Gain(gain);
            var length = buffer.Length / (float)SampleRate;
            var phase = 0.0;
            var from = Math.Clamp(startFrequency, 20f, 8000f);
            var to = Math.Clamp(endFrequency, 20f, 8000f);
            for (var i = 0; i < buffer.Length; i++)
            {
                var t = i / (float)SampleRate;
                var p = length > 0 ? t / length : 1f;
                var f = from * MathF.Pow(to / from, p);
                phase += f / SampleRate;
                var attack = Math.Min(1f, t / 0.003f);
                var decay = MathF.Exp(-5f * p) * (1f - p);
                buffer[i] = (float)Math.Sin(2 * Math.PI * phase) * amplitude * attack * decay;
            }
        });
    }

    /// <summary>
    /// A calm four-bar bed (I–vi–IV–V in C: pads, a soft bass and a bell arpeggio) that loops without a
    /// seam: notes ringing past the end wrap round onto the start. <paramref name="seed"/> varies the arpeggio.
    /// </summary>
    public static AudioClip MusicBed(string name, float beatsPerMinute = 76f, int seed = 1, float gain = 0.35f)
    {
        int[][] chords =
        [
            [48, 52, 55, 60],
            [45, 52, 57, 60],
            [41, 48, 53, 57],
            [43, 50, 55, 59],
        ];

        var beat = 60f / Math.Clamp(beatsPerMinute, 30f, 240f);
        var bar = beat * 4f;
        return Made(name, bar * chords.Length, buffer =>
        {
            var rng = new Noise(seed);
            var pad = new Adsr(0.6f, 0.8f, 0.7f, 0.9f);
            var bass = new Adsr(0.02f, 0.3f, 0.6f, 0.3f);
            var bell = new Adsr(0.004f, 0.9f, 0f, 0.1f);
            int[] pattern = [0, 1, 2, 3, 2, 1, 3, 2];
            for (var c = 0; c < chords.Length; c++)
            {
                var chord = chords[c];
                var barStart = (int)(c * bar * SampleRate);
                foreach (var note in chord)
                {
                    AddNote(buffer, barStart, NoteFrequency(note), bar + 0.6f, pad, Waveform.Triangle, 0.05f, wrap: true);
                    AddNote(buffer, barStart, NoteFrequency(note) * 1.003f, bar + 0.6f, pad, Waveform.Sine, 0.06f, wrap: true);
                }

                for (var b = 0; b < 4; b += 2)
                {
                    AddNote(buffer, barStart + (int)(b * beat * SampleRate), NoteFrequency(chord[0] - 12), beat * 1.8f, bass, Waveform.Sine, 0.22f, wrap: true);
                }

                for (var e = 0; e < 8; e++)
                {
                    // Now and then leave a step out so the bed breathes.
                    if (e > 0 && rng.Next() > 0.6f)
                    {
                        continue;
                    }

                    var start = barStart + (int)(e * beat * 0.5f * SampleRate);
                    var frequency = NoteFrequency(chord[pattern[e]] + 12);
                    AddNote(buffer, start, frequency, 1.0f, bell, Waveform.Sine, 0.07f, wrap: true);
                    AddNote(buffer, start, frequency * 2f, 0.5f, bell, Waveform.Sine, 0.015f, wrap: true);
                }
            }

            Normalize(buffer, Gain(gain));
        });
    }

    /// <summary>Silence of a given length (a stand-in clip, or a gap).</summary>
    public static AudioClip Silence(string name, float seconds) => new(name, NewBuffer(seconds));

    private static float[] NewBuffer(float seconds) => new float[Count(seconds)];

    private static int Count(float seconds)
    {
        var s = float.IsFinite(seconds) ? Math.Clamp(seconds, 0f, 600f) : 0f;
        return (int)MathF.Round(s * SampleRate);
    }

    // A clip whose samples are filled in when first read (see AudioClip.Render), kept under the headroom.
    private static AudioClip Made(string name, float seconds, Action<float[]> fill)
    {
        var count = Count(seconds);
        return AudioClip.Render(name, count, () =>
        {
            var buffer = new float[count];
            fill(buffer);
            return Finished(buffer);
        });
    }

    private static float Gain(float gain) => float.IsFinite(gain) ? Math.Clamp(gain, 0f, Headroom) : 0.5f;

    private static float SmoothingOf(float brightness) => 0.02f + (0.98f * Math.Clamp(brightness, 0f, 1f));

    private static void AddNote(float[] buffer, int startSample, float frequency, float seconds, Adsr envelope, Waveform wave, float amplitude, bool wrap)
    {
        if (buffer.Length == 0 || seconds <= 0f)
        {
            return;
        }

        var count = (int)MathF.Round(seconds * SampleRate);
        var step = Math.Clamp(frequency, 0f, SampleRate / 2f) / SampleRate;

        // The envelope's pieces, worked out once per note rather than per sample.
        var attack = Math.Max(0f, envelope.Attack);
        var decay = Math.Max(0f, envelope.Decay);
        var sustain = Math.Clamp(envelope.Sustain, 0f, 1f);
        var release = Math.Clamp(envelope.Release, 0f, seconds);
        var releaseStart = seconds - release;

        // A sine by the two-term recurrence y[n] = 2 cos(w) y[n-1] - y[n-2]: no sine call per sample.
        var w = 2 * Math.PI * step;
        var k = 2 * Math.Cos(w);
        var y1 = Math.Sin(-w);
        var y2 = Math.Sin(-2 * w);
        var phase = 0.0;
        for (var i = 0; i < count; i++)
        {
            var index = startSample + i;
            if (index >= buffer.Length)
            {
                if (!wrap)
                {
                    break;
                }

                index %= buffer.Length;
            }

            var t = i / (float)SampleRate;
            var held = Math.Min(t, releaseStart);
            var level = held < attack ? held / attack : (held - attack < decay ? 1f - ((1f - sustain) * ((held - attack) / decay)) : sustain);
            if (t > releaseStart && release > 0f)
            {
                level *= (seconds - t) / release;
            }

            float sample;
            if (wave == Waveform.Sine)
            {
                var y = (k * y1) - y2;
                y2 = y1;
                y1 = y;
                sample = (float)y;
            }
            else
            {
                sample = Oscillator(wave, phase);
                phase += step;
                if (phase >= 1.0)
                {
                    phase -= 1.0;
                }
            }

            buffer[index] += sample * amplitude * level;
        }
    }

    private static float Oscillator(Waveform wave, double phase) => wave switch
    {
        Waveform.Triangle => (float)((4.0 * Math.Abs(phase - 0.5)) - 1.0),
        Waveform.SoftSquare => MathF.Tanh(2.5f * MathF.Sin((float)(2 * Math.PI * phase))) / MathF.Tanh(2.5f),
        _ => (float)Math.Sin(2 * Math.PI * phase),
    };

    private static void Normalize(float[] buffer, float peak)
    {
        var max = 0f;
        foreach (var s in buffer)
        {
            max = Math.Max(max, Math.Abs(s));
        }

        if (max > 1e-9f)
        {
            var k = peak / max;
            for (var i = 0; i < buffer.Length; i++)
            {
                buffer[i] *= k;
            }
        }
    }

    private static float[] Finished(float[] buffer)
    {
        var max = 0f;
        foreach (var s in buffer)
        {
            max = Math.Max(max, Math.Abs(s));
        }

        if (max > Headroom)
        {
            Normalize(buffer, Headroom);
        }

        return buffer;
    }
}
