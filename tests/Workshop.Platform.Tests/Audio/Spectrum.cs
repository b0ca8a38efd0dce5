using System.Numerics;

namespace Workshop.Platform.Tests.Audio;

/// <summary>Spectral measures of rendered clips, for checks a listener's ear would make.</summary>
internal static class Spectrum
{
    /// <summary>
    /// Power of everything that is not a harmonic of <paramref name="fundamental"/>, against the
    /// power of the harmonics, in dB, over <paramref name="n"/> samples (a power of two) from
    /// <paramref name="offset"/>. A periodic tone has only harmonics; what an oscillator folds
    /// back past the Nyquist frequency lands between them. A Blackman-Harris window keeps the
    /// window's own leakage near -90 dB, below anything this measures.
    /// </summary>
    public static double InharmonicDb(float[] samples, int offset, int n, double fundamental, int sampleRate)
    {
        var a = new Complex[n];
        for (int i = 0; i < n; i++)
        {
            double t = 2 * Math.PI * i / (n - 1);
            double w = 0.35875 - 0.48829 * Math.Cos(t) + 0.14128 * Math.Cos(2 * t) - 0.01168 * Math.Cos(3 * t);
            a[i] = samples[offset + i] * w;
        }
        Fft(a);
        double bin = (double)sampleRate / n, harmonic = 0, other = 0;
        for (int k = 1; k < n / 2; k++)
        {
            double ratio = k * bin / fundamental;
            double nearest = Math.Round(ratio);
            double power = a[k].Magnitude * a[k].Magnitude;
            // The window's main lobe is four bins either side; six leaves room for rounding.
            if (nearest >= 1 && Math.Abs(ratio - nearest) * fundamental <= 6 * bin) harmonic += power;
            else other += power;
        }
        return 10 * Math.Log10(Math.Max(other, 1e-30) / harmonic);
    }

    static void Fft(Complex[] a)
    {
        int n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) (a[i], a[j]) = (a[j], a[i]);
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            var step = new Complex(Math.Cos(angle), Math.Sin(angle));
            for (int i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (int j = 0; j < len / 2; j++)
                {
                    var u = a[i + j];
                    var v = a[i + j + len / 2] * w;
                    a[i + j] = u + v;
                    a[i + j + len / 2] = u - v;
                    w *= step;
                }
            }
        }
    }
}
