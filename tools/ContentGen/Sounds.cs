/*
 * Synthesises two short effects and two music loops as 16-bit samples, and wraps samples in a WAV
 * file. Each entry of All pairs a name with the method that makes its sound. The effects are
 * computed sample by sample, faded at the end and scaled by ToPcm. Song mixes both loops through
 * Note into a buffer of exactly LoopSeconds, then scales it the same way. Noise and melody start
 * from fixed seeds, so the tunes are repeatable.
 */
using System.Buffers.Binary;
using Meadow.ContentGen.Art;

namespace Meadow.ContentGen;

/// <summary>
/// A tiny synthesiser for the interface sounds and two gentle music loops. The loops are mixed into a circular
/// buffer, so a note ringing past the end continues at the start and the loop joins without a click.
/// </summary>
public static class Sounds
{
    public const int SampleRate = 22050;
    public const double LoopSeconds = 32;

    /// <summary>
    /// A new short sound also needs a case in ExpectedSamples, since any name not listed there gets
    /// the loop length of 705600 samples.
    /// </summary>
    public static readonly (string name, Func<short[]> make)[] All =
    [
        ("click", Click),
        ("shutter", Shutter),
        ("menu-loop", MenuLoop),
        ("paint-loop", PaintLoop),
    ];

    /// <summary>Expected lengths in samples, for checks.</summary>
    public static int ExpectedSamples(string name) => name switch
    {
        "click" => (int)(SampleRate * 0.06),
        "shutter" => (int)(SampleRate * 0.3),
        _ => (int)(SampleRate * LoopSeconds),
    };

    private static short[] ToPcm(double[] x, double peak)
    {
        // The tiny starting value keeps the division below from failing on silence.
        double max = 1e-9;
        foreach (double v in x)
        {
            max = Math.Max(max, Math.Abs(v));
        }

        var pcm = new short[x.Length];
        for (int i = 0; i < x.Length; i++)
        {
            // The loudest sample lands on peak * 32767, about 19660 for a peak of 0.6. Peak must
            // not exceed 1, or the cast would overflow.
            pcm[i] = (short)Math.Round(x[i] / max * peak * 32767);
        }

        return pcm;
    }

    private static double Noise(ref uint state)
    {
        // The state must not start at 0, because shifts and XOR would leave it there; any other
        // seed gives values between -1 and 1.
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (double)uint.MaxValue * 2 - 1;
    }

    private static short[] Click()
    {
        var x = new double[ExpectedSamples("click")];
        uint s = 12345;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / SampleRate;
            double env = FMath.Exp(-t * 90);
            // The two tones ring out over the whole click, while the noise dies away within a few
            // milliseconds and gives only the initial tick.
            x[i] = env * (FMath.Sin(2 * Math.PI * 1500 * t) * 0.7 + FMath.Sin(2 * Math.PI * 3100 * t) * 0.2) + Noise(ref s) * FMath.Exp(-t * 600) * 0.3;
        }

        Fade(x, 0.004);
        return ToPcm(x, 0.6);
    }

    private static short[] Shutter()
    {
        var x = new double[ExpectedSamples("shutter")];
        uint s = 777;
        double low = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / SampleRate;
            // Two bursts make the shutter's double clack: one at the start and a softer one 0.12 s
            // later, whose envelope is 0 until then.
            double e1 = t < 0.0 ? 0 : FMath.Exp(-t * 70);
            double t2 = t - 0.12;
            double e2 = t2 < 0 ? 0 : FMath.Exp(-t2 * 55);
            double n = Noise(ref s);
            // A simple low-pass filter: low moves 35% of the way towards each new noise value,
            // which dulls the hiss.
            low += (n - low) * 0.35;
            x[i] = low * (e1 + 0.8 * e2) + FMath.Sin(2 * Math.PI * 420 * t) * (0.4 * e1 + 0.3 * e2);
        }

        Fade(x, 0.01);
        return ToPcm(x, 0.7);
    }

    private static void Fade(double[] x, double seconds)
    {
        int n = Math.Min(x.Length, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++)
        {
            // Works back from the end: the last sample becomes 0 and the gain rises in steps of 1
            // / n, so the sound doesn't stop with a click. For 0.004 s, n is 88.
            x[x.Length - 1 - i] *= (double)i / n;
        }
    }

    /// <summary>
    /// Twelve steps double the frequency: note 69 is 440 Hz, 81 is 880 Hz and 60 about 261.6 Hz.
    /// </summary>
    private static double Freq(int midi) => 440 * FMath.Pow(2, (midi - 69) / 12.0);

    /// <summary>Adds one note, wrapping its tail round to the start of the loop.</summary>
    private static void Note(double[] loop, double start, double length, int midi, double gain, double decay, double[] harmonics)
    {
        int n = loop.Length;
        int s0 = (int)Math.Round(start * SampleRate);
        // The extra 1.5 s holds the release, which has faded to e^-6, about 0.25%, when it is cut
        // off.
        int count = (int)((length + 1.5) * SampleRate);
        double f = Freq(midi);
        double attack = 0.012 * SampleRate;
        double release = length * SampleRate;
        for (int i = 0; i < count; i++)
        {
            double t = (double)i / SampleRate;
            double env = Math.Min(1, i / attack) * FMath.Exp(-t * decay);
            if (i > release)
            {
                env *= FMath.Exp(-(i - release) / (0.25 * SampleRate));
            }

            double v = 0;
            for (int h = 0; h < harmonics.Length; h++)
            {
                // Entry h scales the overtone at h + 1 times the base frequency, so [1, 0, 0.3]
                // sounds the first and third.
                v += harmonics[h] * FMath.Sin(2 * Math.PI * f * (h + 1) * t);
            }

            // The start must not be negative, since % would then give a negative index.
            loop[(s0 + i) % n] += gain * env * v;
        }
    }

    private static short[] Song(double bpm, int[][] chords, int[] scale, int root, ulong seed, double[] lead, double leadDecay, int stepsPerBeat)
    {
        int n = (int)(SampleRate * LoopSeconds);
        var loop = new double[n];
        double beat = 60 / bpm;
        // The tempo must fit whole beats into the loop, and the chords must divide them evenly. At
        // 90 bpm there are 48 beats, 6 for each of 8 chords; with 50 beats the melody's last steps
        // would look up a ninth chord and fail.
        int beats = (int)Math.Round(LoopSeconds / beat);
        int beatsPerChord = beats / chords.Length;
        var rng = new Rng(seed);
        for (int c = 0; c < chords.Length; c++)
        {
            double t0 = c * beatsPerChord * beat;
            foreach (int note in chords[c])
            {
                // Soft pad: two notes per chord tone, long and quiet.
                Note(loop, t0, beatsPerChord * beat * 0.9, root + note - 12, 0.10, 0.25, [1, 0.15]);
            }

            Note(loop, t0, beat * 2, root + chords[c][0] - 24, 0.22, 1.2, [1, 0.3, 0.1]);
            // The bass note returns halfway through the chord; the integer division keeps it on a
            // beat, the fourth of 6 or the fifth of 8.
            Note(loop, t0 + beatsPerChord / 2 * beat, beat * 2, root + chords[c][0] - 24, 0.18, 1.2, [1, 0.3, 0.1]);
        }

        // A wandering melody that leans on the chord tones and rests now and then.
        int degree = 4;
        int steps = beats * stepsPerBeat;
        double step = beat / stepsPerBeat;
        for (int i = 0; i < steps; i++)
        {
            bool strong = i % (stepsPerBeat * 2) == 0;
            // Strong steps skip the random draw altogether, so reordering this test would shift
            // the number sequence and change the tune.
            if (!strong && rng.NextFloat() < 0.45f)
            {
                continue;
            }

            int move = rng.Int(5) - 2;
            degree = Math.Clamp(degree + move, 0, scale.Length * 2 - 1);
            int[] chord = chords[i / stepsPerBeat / beatsPerChord];
            // The degree climbs through two octaves of the scale: in a five-note scale, degree 7
            // is entry 2 an octave up, so 4 + 12 = 16.
            int pitch = scale[degree % scale.Length] + 12 * (degree / scale.Length);
            if (strong)
            {
                // Snap strong steps to the nearest chord tone so the tune sits on the harmony.
                int best = pitch, bestDist = 99;
                foreach (int ct in chord)
                {
                    for (int oct = 0; oct <= 24; oct += 12)
                    {
                        int cand = ct + oct;
                        // The strict comparison keeps the first of two equally near tones: pitch 2
                        // over the chord 0, 4, 7 becomes 0, not 4.
                        if (Math.Abs(cand - pitch) < bestDist)
                        {
                            bestDist = Math.Abs(cand - pitch);
                            best = cand;
                        }
                    }
                }

                // Only the sounding pitch is snapped; degree keeps its place, and the melody
                // wanders on from there.
                pitch = best;
            }

            // Notes last one and a half steps, so neighbours overlap and the line sounds joined.
            Note(loop, i * step, step * 1.5, root + 12 + pitch, strong ? 0.3 : 0.22, leadDecay, lead);
        }

        return ToPcm(loop, 0.45);
    }

    private static short[] MenuLoop() =>
        Song(90, [[0, 4, 7], [9, 12, 16], [5, 9, 12], [7, 11, 14], [0, 4, 7], [9, 12, 16], [5, 9, 12], [7, 11, 14]], [0, 2, 4, 7, 9], 60, 0x4D454E55UL, [1, 0.25, 0.08], 2.2, 1);

    private static short[] PaintLoop() =>
        Song(120, [[0, 4, 7], [5, 9, 12], [9, 12, 16], [7, 11, 14], [0, 4, 7], [5, 9, 12], [2, 5, 9], [7, 11, 14]], [0, 2, 4, 7, 9], 53, 0x5041494EUL, [1, 0, 0.3, 0, 0.1], 3.5, 2);

    /// <summary>16-bit mono PCM in a RIFF/WAVE file.</summary>
    public static byte[] Wav(short[] samples)
    {
        int dataBytes = samples.Length * 2;
        byte[] b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // The RIFF size counts everything after its own first 8 bytes: the other 36 header bytes
        // plus the data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataBytes);
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), SampleRate);
        // Bytes per second: one channel of 2-byte samples, so 44100. This, the block size of 2 and
        // the 16 bits below must change together with the sample format.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), samples[i]);
        }

        return b;
    }
}
