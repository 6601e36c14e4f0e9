/*
 * Synthesises the sound effects in memory as mono sample buffers at the rate the WAV writer uses.
 * Each clip method allocates a silent buffer and lets the voices (Bell, Brass, Swish, Thump) add
 * themselves at a start time in seconds, so overlapping voices mix by summing. Finish then scales
 * the whole mix, which means gains inside a clip only set the balance between its voices. All
 * yields lazily, building a clip when the caller reaches it. Noise uses fixed seeds, so the random
 * parts repeat from run to run.
 */
using Quorvi.Catalog;

namespace Quorvi.AssetGen;

/// <summary>Synthesised sound effects. Every clip is built from enveloped voices (no hard starts or
/// stops, so no clicks), then brought to a common RMS loudness with the peak kept under −1 dBFS.</summary>
internal static class Sounds
{
    private const int Rate = Wav.SampleRate;

    /// <summary>Target loudness, about −20 dBFS RMS.</summary>
    private const double TargetRms = 0.1;

    /// <summary>−1.5 dBFS: leaves room below the −1 dBFS ceiling after 16-bit rounding.</summary>
    private const double PeakCeiling = 0.84;

    public static IEnumerable<(string Path, float[] Samples)> All()
    {
        yield return (AssetPaths.Sounds.ScanSuccess, Finish(ScanSuccess()));
        yield return (AssetPaths.Sounds.ScanError, Finish(ScanError()));
        yield return (AssetPaths.Sounds.Celebration, Finish(Celebration()));
        yield return (AssetPaths.Sounds.Confetti, Finish(Confetti()));
        yield return (AssetPaths.Sounds.BookOpen, Finish(BookOpen()));
        yield return (AssetPaths.Sounds.Jingle, Finish(Jingle()));
        yield return (AssetPaths.Sounds.PageFlip, Finish(PageFlip()));
        yield return (AssetPaths.Sounds.VictoryFanfare, Finish(VictoryFanfare()));
        yield return (AssetPaths.Sounds.Pulse, Finish(Pulse()));
        yield return (AssetPaths.Sounds.Typing, Finish(Typing()));
    }

    /// <summary>
    /// Starts as zeros, which the voices rely on because they only add; 0.45 s gives 19845 samples.
    /// </summary>
    private static double[] Buffer(double seconds) => new double[(int)Math.Round(seconds * Rate)];

    /// <summary>
    /// Equal temperament: 12 semitones up doubles the pitch to 880 Hz, and -5 gives about 329.6 Hz.
    /// </summary>
    private static double Note(int semitonesFromA4) => 440.0 * Math.Pow(2, semitonesFromA4 / 12.0);

    /// <summary>Attack then exponential decay, with a short release so the tail ends at zero.</summary>
    private static double Env(double t, double length, double attack, double decay)
    {
        // Guards the ramps below, whose Smooth argument must stay between 0 and 1.
        if (t < 0 || t >= length)
        {
            return 0;
        }

        var a = t < attack ? Smooth(t / attack) : 1.0;
        // The exponent is zero throughout the attack, so decay starts from full level exactly when
        // the attack ends.
        var d = Math.Exp(-(t - Math.Min(t, attack)) / decay);
        // Capped at a quarter of the voice so short sounds keep a body: a 0.05 s voice releases
        // over 0.0125 s, not 0.02 s.
        var release = Math.Min(0.02, length / 4);
        var r = t > length - release ? Smooth((length - t) / release) : 1.0;
        return a * d * r;
    }

    /// <summary>
    /// Smoothstep: maps 0 to 0 and 1 to 1 with zero slope at both ends, so a fade joins its
    /// neighbours without a corner. Valid only for x from 0 to 1.
    /// </summary>
    private static double Smooth(double x) => x * x * (3 - 2 * x);

    /// <summary>A bell-ish tone: a few decaying harmonics.</summary>
    private static void Bell(double[] buf, double start, double length, double freq, double gain, double decay = 0.25)
    {
        var s0 = (int)(start * Rate);
        var n = (int)(length * Rate);
        // The second condition cuts off a voice that would run past the buffer. There is no lower
        // check, so start must not be negative.
        for (var i = 0; i < n && s0 + i < buf.Length; i++)
        {
            var t = (double)i / Rate;
            var e = Env(t, length, 0.004, decay);
            // The upper partials have their own faster decays, so the strike is bright and the
            // tail nearly pure. The 3.01 ratio is slightly out of tune with the fundamental, which
            // adds a metallic shimmer.
            var v = Math.Sin(2 * Math.PI * freq * t)
                + 0.35 * Math.Sin(2 * Math.PI * freq * 2 * t) * Math.Exp(-t / (decay * 0.5))
                + 0.15 * Math.Sin(2 * Math.PI * freq * 3.01 * t) * Math.Exp(-t / (decay * 0.3));
            buf[s0 + i] += gain * e * v;
        }
    }

    /// <summary>A soft brass-like voice: band-limited sawtooth (first harmonics) with a swell.</summary>
    private static void Brass(double[] buf, double start, double length, double freq, double gain)
    {
        var s0 = (int)(start * Rate);
        var n = (int)(length * Rate);
        for (var i = 0; i < n && s0 + i < buf.Length; i++)
        {
            var t = (double)i / Rate;
            var e = Env(t, length, 0.03, 1.2);
            // The 5.5 Hz vibrato fades in, reaching full depth after a third of a second, so short
            // notes stay nearly steady.
            var vib = 1 + 0.004 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t * 3);
            var v = 0.0;
            for (var h = 1; h <= 7; h++)
            {
                // Harmonics above the first open from 40% to full strength over the first 1/12 s,
                // so the tone brightens as it swells.
                var bright = Math.Min(1, t * 12) * 0.6 + 0.4;
                v += Math.Sin(2 * Math.PI * freq * vib * h * t) / h * (h == 1 ? 1 : bright);
            }

            buf[s0 + i] += gain * e * v;
        }
    }

    /// <summary>Deterministic white noise.</summary>
    private sealed class Noise(uint seed)
    {
        /// <summary>
        /// The seed must not be zero: shifts and XORs of zero give zero, and the output would stick
        /// at -1.
        /// </summary>
        private uint state = seed;

        /// <summary>
        /// One xorshift step on 32 bits, then a linear map of the state to the range -1 to 1.
        /// </summary>
        public double Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (double)uint.MaxValue * 2 - 1;
        }
    }

    /// <summary>Noise through a swept one-pole band (low-pass minus a slower low-pass).</summary>
    private static void Swish(double[] buf, double start, double length, double fromHz, double toHz, double gain, uint seed, double attack = 0.03)
    {
        var noise = new Noise(seed);
        var s0 = (int)(start * Rate);
        var n = (int)(length * Rate);
        // Filter memory carried from sample to sample; resetting it inside the loop would remove
        // the filtering.
        double lp1 = 0, lp2 = 0;
        for (var i = 0; i < n && s0 + i < buf.Length; i++)
        {
            var t = (double)i / Rate;
            var f = fromHz + (toHz - fromHz) * (t / length);
            // Coefficients are recomputed per sample because the cutoff moves. The second filter
            // sits at 0.3 of the first, so their difference keeps roughly the band from 0.3f to f.
            var a1 = 1 - Math.Exp(-2 * Math.PI * f / Rate);
            var a2 = 1 - Math.Exp(-2 * Math.PI * f * 0.3 / Rate);
            var x = noise.Next();
            lp1 += a1 * (x - lp1);
            lp2 += a2 * (x - lp2);
            // The half sine is zero at both ends and peaks midway; the attack ramp only softens
            // its first moments further.
            var e = Math.Sin(Math.PI * Math.Min(1, t / length)) * (t < attack ? Smooth(t / attack) : 1);
            buf[s0 + i] += gain * e * (lp1 - lp2);
        }
    }

    private static void Thump(double[] buf, double start, double length, double freq, double gain)
    {
        var s0 = (int)(start * Rate);
        var n = (int)(length * Rate);
        var phase = 0.0;
        for (var i = 0; i < n && s0 + i < buf.Length; i++)
        {
            var t = (double)i / Rate;
            // Pitch starts at 2.5 times freq and drops with a 20 ms time constant, so a 90 Hz
            // thump begins at 225 Hz.
            var f = freq * (1 + 1.5 * Math.Exp(-t / 0.02));
            // Phase is accumulated because the frequency changes; multiplying the current f by t
            // would bend the pitch differently from the intended curve.
            phase += 2 * Math.PI * f / Rate;
            buf[s0 + i] += gain * Env(t, length, 0.003, length / 3) * Math.Sin(phase);
        }
    }

    private static double[] ScanSuccess()
    {
        var b = Buffer(0.45);
        Bell(b, 0.0, 0.2, Note(19), 0.6, 0.12);
        Bell(b, 0.09, 0.36, Note(24), 0.7, 0.16);
        return b;
    }

    private static double[] ScanError()
    {
        var b = Buffer(0.5);
        // Two falling notes, four semitones apart; the second enters at 0.2 s while the first
        // still sounds until 0.28 s.
        foreach (var (start, semis) in new[] { (0.0, -5), (0.2, -9) })
        {
            var s0 = (int)(start * Rate);
            var n = (int)(0.28 * Rate);
            var f = Note(semis);
            for (var i = 0; i < n && s0 + i < b.Length; i++)
            {
                var t = (double)i / Rate;
                var v = 0.0;
                // Odd harmonics at 1/h strength approximate a square wave, which gives the buzz.
                for (var h = 1; h <= 9; h += 2)
                {
                    v += Math.Sin(2 * Math.PI * f * h * t) / h;
                }

                b[s0 + i] += 0.5 * Env(t, 0.28, 0.008, 0.2) * v;
            }
        }

        return b;
    }

    private static double[] Celebration()
    {
        var b = Buffer(1.4);
        int[] arp = [3, 7, 10, 15, 19, 22, 27];
        for (var i = 0; i < arp.Length; i++)
        {
            // Each note enters 80 ms later and is 50 ms shorter: the seventh starts at 0.48 s,
            // lasts 0.6 s and ends at 1.08 s, inside the buffer.
            Bell(b, i * 0.08, 0.9 - i * 0.05, Note(arp[i]), 0.35, 0.3);
        }

        Bell(b, 0.6, 0.8, Note(15), 0.3, 0.45);
        Bell(b, 0.6, 0.8, Note(19), 0.3, 0.45);
        Bell(b, 0.6, 0.8, Note(22), 0.3, 0.45);
        var noise = new Noise(7);
        for (var k = 0; k < 14; k++)
        {
            // Noise of -1 to 1 places each sparkle between 0.55 and 1.25 s, so its 0.12 s fits in
            // the 1.4 s clip. Time is drawn before pitch from one generator, so reordering the
            // draws changes the sound.
            var at = 0.55 + (noise.Next() + 1) * 0.35;
            Bell(b, at, 0.12, Note(34 + (int)((noise.Next() + 1) * 4)), 0.08, 0.04);
        }

        return b;
    }

    private static double[] Confetti()
    {
        var b = Buffer(0.9);
        Swish(b, 0.0, 0.25, 4000, 1500, 1.2, 11, 0.004);
        var noise = new Noise(23);
        for (var k = 0; k < 22; k++)
        {
            var at = 0.05 + (noise.Next() + 1) * 0.36;
            // A separate seed per burst keeps the 22 crackles from being identical copies.
            Swish(b, at, 0.03, 6000, 3000, 0.6, 100u + (uint)k, 0.002);
            if (k % 3 == 0)
            {
                Bell(b, at, 0.08, Note(36 + k % 5), 0.05, 0.03);
            }
        }

        return b;
    }

    private static double[] BookOpen()
    {
        var b = Buffer(0.75);
        Swish(b, 0.0, 0.5, 600, 3500, 1.4, 31, 0.05);
        // The thump and the second swish land together at 0.42 s, before the opening swish has
        // faded at 0.5 s.
        Thump(b, 0.42, 0.25, 90, 0.5);
        Swish(b, 0.42, 0.2, 2500, 900, 0.5, 32, 0.005);
        return b;
    }

    private static double[] Jingle()
    {
        var b = Buffer(1.1);
        (double at, int semis)[] notes = [(0.0, 15), (0.12, 19), (0.24, 22), (0.36, 27), (0.56, 24), (0.68, 27)];
        foreach (var (at, semis) in notes)
        {
            Bell(b, at, 0.42, Note(semis), 0.45, 0.18);
            // A quiet, short copy two octaves up adds sparkle to the attack of each note.
            Bell(b, at, 0.2, Note(semis + 24), 0.06, 0.05);
        }

        return b;
    }

    private static double[] PageFlip()
    {
        var b = Buffer(0.38);
        Swish(b, 0.0, 0.3, 1200, 5000, 1.5, 41, 0.02);
        Swish(b, 0.24, 0.12, 3000, 1500, 0.6, 42, 0.004);
        return b;
    }

    private static double[] VictoryFanfare()
    {
        var b = Buffer(2.6);
        (double at, double len, int[] chord)[] parts =
        [
            (0.0, 0.16, [-2]), (0.18, 0.16, [-2]), (0.36, 0.16, [-2]),
            (0.54, 0.5, [3, -2]), (1.06, 0.22, [1, -4]), (1.3, 1.25, [3, 7, -2]),
        ];
        // Times are absolute, so moving one part does not shift the rest. The final chord starts
        // at 1.3 s, where the thump and bells below are also placed, and ends at 2.55 s of 2.6 s.
        foreach (var (at, len, chord) in parts)
        {
            foreach (var semis in chord)
            {
                Brass(b, at, len, Note(semis), 0.3);
            }
        }

        Thump(b, 1.3, 0.4, 70, 0.5);
        Bell(b, 1.3, 1.2, Note(27), 0.15, 0.5);
        Bell(b, 1.3, 1.2, Note(34), 0.1, 0.5);
        return b;
    }

    private static double[] Pulse()
    {
        var b = Buffer(0.13);
        var phase = 0.0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = (double)i / Rate;
            // Rises linearly from 520 to 900 Hz over the clip; the 0.13 here and in Env must match
            // the buffer length.
            var f = 520 + 380 * (t / 0.13);
            phase += 2 * Math.PI * f / Rate;
            b[i] = Env(t, 0.13, 0.006, 0.05) * Math.Sin(phase);
        }

        return b;
    }

    private static double[] Typing()
    {
        var b = Buffer(0.05);
        Swish(b, 0.0, 0.03, 7000, 3000, 1.0, 51, 0.001);
        Bell(b, 0.0, 0.05, 1800, 0.25, 0.01);
        return b;
    }

    /// <summary>Common loudness: scale to the RMS target, but never let the peak pass the ceiling.</summary>
    private static float[] Finish(double[] buf)
    {
        // Needs a buffer with some sound in it, as both peak and rms are divisors below.
        var peak = buf.Max(Math.Abs);
        var rms = Math.Sqrt(buf.Sum(x => x * x) / buf.Length);
        // The smaller gain wins. With rms 0.05 and peak 0.7 the choices are 2 and 1.2, so 1.2 is
        // used and the clip ends at rms 0.06, quieter than the target but under the ceiling.
        var gain = Math.Min(TargetRms / rms, PeakCeiling / peak);
        return buf.Select(x => (float)(x * gain)).ToArray();
    }
}
