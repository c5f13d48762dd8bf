/*
 * Turns stereo 16-bit PCM into loudness and peak figures. ReadWav gives the samples and rate that
 * Measure takes; Measure splits them into two channels, reads the peaks from the plain channels
 * and hands K-weighted copies to Integrated and Range. Those two share Blocks for their windows
 * and differ in window length, gate and final statistic. No state is kept between calls.
 */
namespace Skyfist.Bench;

/// <summary>
/// A small loudness meter after ITU-R BS.1770-4 and EBU Tech 3342: K-weighting (the high shelf and
/// the high-pass, designed for the file's rate), gated integrated loudness over 400 ms blocks,
/// loudness range over 3 s blocks, and true peak from 4× oversampling.
/// </summary>
public static class Loudness
{
    public readonly record struct Report(double Integrated, double Range, double TruePeak, double SamplePeak, double Seconds)
    {
        public override string ToString() =>
            $"{Integrated:0.0} LUFS integrated, {Range:0.0} LU range, {TruePeak:0.00} dBTP true peak ({SamplePeak:0.00} dBFS sample peak), {Seconds:0.0} s";
    }

    /// <summary>Interleaved stereo 16-bit samples, measured from <paramref name="from"/> to <paramref name="to"/> seconds.</summary>
    public static Report Measure(ReadOnlySpan<short> pcm, int rate, double from = 0, double to = double.MaxValue)
    {
        int total = pcm.Length / 2;
        // Clamping lets the default end, or any time past the data, mean the last frame. The end
        // is held at or after the start, so the length can be zero but not negative; zero frames
        // report negative infinity for loudness and peaks, and a range of 0.
        int first = (int)Math.Clamp(from * rate, 0, total), last = (int)Math.Clamp(to * rate, first, total);
        int n = last - first;
        var l = new double[n];
        var r = new double[n];
        for (int i = 0; i < n; i++)
        {
            l[i] = pcm[2 * (first + i)] / 32768.0;
            r[i] = pcm[2 * (first + i) + 1] / 32768.0;
        }
        double peak = 0;
        for (int i = 0; i < n; i++) peak = Math.Max(peak, Math.Max(Math.Abs(l[i]), Math.Abs(r[i])));
        double truePeak = Math.Max(TruePeak(l), TruePeak(r));
        var kl = KWeight(l, rate);
        var kr = KWeight(r, rate);
        return new Report(Integrated(kl, kr, rate), Range(kl, kr, rate), Db(truePeak), Db(peak), n / (double)rate);
    }

    private static double Db(double amplitude) => amplitude > 0 ? 20 * Math.Log10(amplitude) : double.NegativeInfinity;

    /// <summary>
    /// Takes the sum of both channels' mean squares: 0.5 in each adds up to 1, which gives -0.691.
    /// Silence becomes negative infinity, which falls below the gates.
    /// </summary>
    private static double Lufs(double meanSquare) => meanSquare > 0 ? -0.691 + 10 * Math.Log10(meanSquare) : double.NegativeInfinity;

    /// <summary>The two stages of the K filter, as biquads made for this rate.</summary>
    private static double[] KWeight(double[] x, int rate)
    {
        // Stage 1: a high shelf of about +4 dB above 1.5 kHz.
        double f0 = 1681.974450955533, g = 3.999843853973347, q = 0.7071752369554196;
        // The tangent maps the corner frequency onto this sample rate, so the coefficients must be
        // worked out again for each rate. Dividing by a0 below lets Biquad assume a leading
        // feedback coefficient of 1.
        double k = Math.Tan(Math.PI * f0 / rate), vh = Math.Pow(10, g / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var y = Biquad(x, (vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        // Stage 2: the RLB high-pass near 38 Hz.
        f0 = 38.13547087602444;
        q = 0.5003270373238773;
        k = Math.Tan(Math.PI * f0 / rate);
        a0 = 1 + k / q + k * k;
        // The feed-forward terms 1, -2, 1 sum to zero, so a constant offset in the signal adds
        // nothing to the loudness.
        return Biquad(y, 1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
    }

    private static double[] Biquad(double[] x, double b0, double b1, double b2, double a1, double a2)
    {
        var y = new double[x.Length];
        double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            // The history starts at zero, as if silence came before the measured stretch. The
            // feedback terms are subtracted, so a1 and a2 must be passed with that sign.
            double v = b0 * x[i] + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1;
            x1 = x[i];
            y2 = y1;
            y1 = v;
            y[i] = v;
        }
        return y;
    }

    /// <summary>Mean square of both channels over blocks of <paramref name="seconds"/>, one every 100 ms.</summary>
    private static List<double> Blocks(double[] l, double[] r, int rate, double seconds)
    {
        // At 44,100 Hz a 0.4 s block is 17,640 frames and the hop 4,410, so neighbours overlap by
        // three quarters. A tail too short for a full block is left out.
        int size = (int)(seconds * rate), hop = rate / 10;
        var blocks = new List<double>();
        if (l.Length < size) return blocks;
        // Running sums of squares make each block O(1).
        var sum = new double[l.Length + 1];
        for (int i = 0; i < l.Length; i++) sum[i + 1] = sum[i] + l[i] * l[i] + r[i] * r[i];
        for (int at = 0; at + size <= l.Length; at += hop) blocks.Add((sum[at + size] - sum[at]) / size);
        return blocks;
    }

    private static double Integrated(double[] l, double[] r, int rate)
    {
        var blocks = Blocks(l, r, rate, 0.4).Where(z => Lufs(z) > -70).ToList();
        if (blocks.Count == 0) return double.NegativeInfinity;
        // The average is taken over mean squares, not decibels. Equal numbers of blocks at -20 and
        // -60 LUFS average about -23, so the gate sits near -33, the quiet ones drop out and the
        // result is -20.
        double gate = Lufs(blocks.Average()) - 10;
        var kept = blocks.Where(z => Lufs(z) > gate).ToList();
        return kept.Count == 0 ? double.NegativeInfinity : Lufs(kept.Average());
    }

    private static double Range(double[] l, double[] r, int rate)
    {
        var blocks = Blocks(l, r, rate, 3).Where(z => Lufs(z) > -70).ToList();
        if (blocks.Count < 2) return 0;
        double gate = Lufs(blocks.Average()) - 20;
        var levels = blocks.Where(z => Lufs(z) > gate).Select(Lufs).Order().ToList();
        if (levels.Count < 2) return 0;
        // Picks the nearest rank from the ascending list without interpolating: with 21 levels,
        // indexes 19 and 2.
        double At(double p) => levels[(int)Math.Round(p * (levels.Count - 1))];
        return At(0.95) - At(0.10);
    }

    /// <summary>The largest magnitude of the signal between its samples too: 4× oversampled through a windowed sinc.</summary>
    private static double TruePeak(double[] x)
    {
        const int factor = 4, half = 12;
        var taps = new double[factor][];
        for (int p = 0; p < factor; p++)
        {
            taps[p] = new double[2 * half];
            double offset = p / (double)factor;
            for (int k = 0; k < 2 * half; k++)
            {
                // Distance from the tap's sample to the point p/4 of the way from sample i to the
                // next; the index j below must use the same shift.
                double t = k - half + 1 - offset;
                double sinc = Math.Abs(t) < 1e-12 ? 1 : Math.Sin(Math.PI * t) / (Math.PI * t);
                double w = 0.5 + 0.5 * Math.Cos(Math.PI * t / half);
                taps[p][k] = sinc * w;
            }
        }
        double peak = 0;
        for (int i = 0; i < x.Length; i++)
        {
            peak = Math.Max(peak, Math.Abs(x[i]));
            // Phase 0 would only give back the sample itself, already counted above. Neighbours
            // beyond either end count as silence.
            for (int p = 1; p < factor; p++)
            {
                double v = 0;
                for (int k = 0; k < 2 * half; k++)
                {
                    int j = i + k - half + 1;
                    if (j >= 0 && j < x.Length) v += x[j] * taps[p][k];
                }
                peak = Math.Max(peak, Math.Abs(v));
            }
        }
        return peak;
    }

    /// <summary>Reads a 16-bit stereo PCM WAV file: its samples and rate.</summary>
    public static (short[] Pcm, int Rate) ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int at = 12, rate = 0, channels = 0;
        while (at + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            int size = BitConverter.ToInt32(bytes, at + 4);
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(bytes, at + 10);
                rate = BitConverter.ToInt32(bytes, at + 12);
            }
            else if (id == "data")
            {
                if (channels != 2) throw new InvalidDataException($"{path}: {channels} channels, not 2");
                // A declared size larger than what the file holds is cut to the bytes present.
                size = Math.Min(size, bytes.Length - at - 8);
                var pcm = new short[size / 2];
                Buffer.BlockCopy(bytes, at + 8, pcm, 0, size / 2 * 2);
                return (pcm, rate);
            }
            // Chunks are padded to an even length: a 5-byte body moves on by 8 + 5 + 1 = 14.
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }
}
