using System.Numerics;

namespace Sightrix.Engine;

/// <summary>
/// The transcendental functions of everything that decides a run, the same bits on every processor and operating
/// system. <see cref="MathF"/> hands Sin, Atan2, Pow and the rest to the platform's C library, whose results differ by
/// an ulp between x64 and Arm and again between Linux, Windows and macOS; a replay recorded on one would diverge on
/// another. Here every function works in double precision with IEEE-exact operations only (+ − × ÷, square root,
/// rounding to a whole number; never a fused multiply-add) and rounds once to float at the end, so its result is
/// within an ulp of the correctly rounded one, and the very same everywhere.
/// </summary>
public static class SimMath
{
    public const float PI = MathF.PI;
    public const float Tau = MathF.Tau;

    // π/2 in three 33-bit parts and a tail: a whole number k below 2^20 times a part is exact in a double.
    private static readonly double PIO2_1 = BitConverter.Int64BitsToDouble(0x3FF921FB54400000);
    private static readonly double PIO2_2 = BitConverter.Int64BitsToDouble(0x3DD0B4611A600000);
    private static readonly double PIO2_3 = BitConverter.Int64BitsToDouble(0x3BA3198A2E000000);
    private static readonly double PIO2_3T = BitConverter.Int64BitsToDouble(0x397B839A252049C1);
    private const double INV_PIO2 = 0.63661977236758134308;
    private const double PIO2 = 1.57079632679489661923;
    private const double PI_D = 3.14159265358979323846;
    private const double MEDIUM = 1 << 20;

    // ln 2 in a 32-bit head (exact when times a whole number below 2^20) and its tail.
    private const double LN2_HI = 6.93147180369123816490e-01;
    private const double LN2_LO = 1.90821492927058770002e-10;
    private const double LN2 = 0.69314718055994530942;
    private const double INV_LN2 = 1.44269504088896338700;
    private const double LN10 = 2.30258509299404568402;
    private const double SQRT2 = 1.41421356237309504880;

    public static float Sin(float x)
    {
        if (x == 0f) return x;
        if (!float.IsFinite(x)) return float.NaN;
        int n = Reduce(x, out double y);
        return (float)((n & 1) == 0 ? ((n & 2) == 0 ? SinKernel(y) : -SinKernel(y)) : ((n & 2) == 0 ? CosKernel(y) : -CosKernel(y)));
    }

    public static float Cos(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        int n = Reduce(x, out double y);
        return (float)((n & 1) == 0 ? ((n & 2) == 0 ? CosKernel(y) : -CosKernel(y)) : ((n & 2) == 0 ? -SinKernel(y) : SinKernel(y)));
    }

    public static float Tan(float x)
    {
        if (x == 0f) return x;
        if (!float.IsFinite(x)) return float.NaN;
        int n = Reduce(x, out double y);
        double s = SinKernel(y), c = CosKernel(y);
        return (float)((n & 1) == 0 ? s / c : -c / s);
    }

    public static float Asin(float x)
    {
        double d = x;
        if (!(Math.Abs(d) <= 1)) return float.NaN;
        if (d == 0) return x;
        return (float)AtanOfRatio(d, Math.Sqrt((1 - d) * (1 + d)));
    }

    public static float Acos(float x)
    {
        double d = x;
        if (!(Math.Abs(d) <= 1)) return float.NaN;
        double s = Math.Sqrt((1 - d) * (1 + d));
        if (d == 0) return (float)PIO2;
        double a = AtanD(s / Math.Abs(d));
        return (float)(d > 0 ? a : PI_D - a);
    }

    public static float Atan(float x)
    {
        if (float.IsNaN(x)) return x;
        return (float)AtanD(x);
    }

    /// <summary>The angle of (x, y) from +x, in (−π, π], with the C library's answers for zeros and infinities.</summary>
    public static float Atan2(float y, float x)
    {
        if (float.IsNaN(x) || float.IsNaN(y)) return float.NaN;
        bool negY = float.IsNegative(y);
        double r;
        if (y == 0f)
            r = float.IsNegative(x) ? PI_D : 0;
        else if (x == 0f)
            r = PIO2;
        else if (float.IsInfinity(x))
        {
            if (float.IsInfinity(y)) r = x > 0 ? PI_D / 4 : 3 * PI_D / 4;
            else r = x > 0 ? 0 : PI_D;
        }
        else if (float.IsInfinity(y))
            r = PIO2;
        else
        {
            double a = AtanD(Math.Abs((double)y / x));
            r = x > 0 ? a : PI_D - a;
        }
        return (float)(negY ? -r : r);
    }

    public static float Exp(float x)
    {
        if (float.IsNaN(x)) return x;
        if (x > 100f) return float.PositiveInfinity;
        if (x < -110f) return 0f;
        return (float)ExpD(x);
    }

    /// <summary>The natural logarithm.</summary>
    public static float Log(float x)
    {
        if (LogSpecial(x, out float special)) return special;
        double m = Split(x, out int e);
        return (float)(e * LN2 + Log1pOfMantissa(m));
    }

    public static float Log2(float x)
    {
        if (LogSpecial(x, out float special)) return special;
        double m = Split(x, out int e);
        return (float)(e + Log1pOfMantissa(m) / LN2);
    }

    public static float Log10(float x)
    {
        if (LogSpecial(x, out float special)) return special;
        double m = Split(x, out int e);
        return (float)((e * LN2 + Log1pOfMantissa(m)) / LN10);
    }

    /// <summary>x to the power y, with the C library's answers for zeros, ones, infinities and negative bases.</summary>
    public static float Pow(float x, float y)
    {
        if (y == 0f || x == 1f) return 1f;
        if (float.IsNaN(x) || float.IsNaN(y)) return float.NaN;
        bool yInteger = MathF.Truncate(y) == y;
        bool yOdd = yInteger && MathF.Abs(y) < 16777216f && ((long)y & 1) != 0;
        if (float.IsInfinity(y))
        {
            float ax = MathF.Abs(x);
            if (ax == 1f) return 1f;
            return (ax > 1f) == (y > 0f) ? float.PositiveInfinity : 0f;
        }
        if (x == 0f || float.IsInfinity(x))
        {
            // 0^y and ∞^y: a zero or an infinity, negative only for a negative base and an odd power.
            bool big = (x == 0f) == (y < 0f);
            float mag = big ? float.PositiveInfinity : 0f;
            return yOdd && float.IsNegative(x) ? -mag : mag;
        }
        if (x < 0f && !yInteger) return float.NaN;
        double l = (double)y * LogD(Math.Abs((double)x));
        double r = l > 200 ? double.PositiveInfinity : l < -200 ? 0 : ExpD(l);
        return (float)(x < 0f && yOdd ? -r : r);
    }

    public static float Tanh(float x)
    {
        if (float.IsNaN(x)) return x;
        double a = Math.Abs((double)x);
        if (a > 20) return x > 0 ? 1f : -1f;
        if (a < 1e-10) return x;
        double t = ExpM1D(-2 * a);
        double r = -t / (t + 2);
        return (float)(x < 0 ? -r : r);
    }

    /// <summary>
    /// x = n·π/2 + y with |y| ≤ π/4 (a little over at the rounding edge); returns n mod 4. Arguments below 2^20
    /// use π/2 in parts; larger ones the exact product of the argument's mantissa with the bits of 2/π.
    /// </summary>
    private static int Reduce(float x, out double y)
    {
        double d = x;
        if (Math.Abs(d) <= PIO2 / 2) { y = d; return 0; }
        if (Math.Abs(d) < MEDIUM)
        {
            double k = Math.Round(d * INV_PIO2);
            double r = d - k * PIO2_1;
            r -= k * PIO2_2;
            r -= k * PIO2_3;
            r -= k * PIO2_3T;
            y = r;
            return (int)((long)k & 3);
        }
        return ReduceLarge(x, out y);
    }

    private static int ReduceLarge(float x, out double y)
    {
        // |x| = m · 2^e exactly, m a whole number below 2^24; x·2/π = m · bits · 2^(e − FRACTION_BITS).
        int bits = BitConverter.SingleToInt32Bits(x);
        int exponent = (bits >> 23) & 0xFF;
        long m = (bits & 0x7FFFFF) | 0x800000;
        int e = exponent - 150;
        var product = m * TwoOverPi.Value;
        int shift = TwoOverPi.FRACTION_BITS - e;
        var whole = product >> shift;
        var fraction = product - (whole << shift);
        var half = BigInteger.One << (shift - 1);
        int n = (int)(whole & 3);
        if (fraction >= half) { fraction -= BigInteger.One << shift; n = (n + 1) & 3; }
        double f = Math.ScaleB((double)fraction, -shift);
        y = f * PIO2;
        if (x < 0) { y = -y; n = (4 - n) & 3; }
        return n;
    }

    /// <summary>The bits of 2/π, made once from Machin's formula in whole-number arithmetic.</summary>
    private static class TwoOverPi
    {
        internal const int FRACTION_BITS = 400;
        internal static readonly BigInteger Value = Make();

        private static BigInteger Make()
        {
            const int guard = 64, precision = FRACTION_BITS + guard;
            var one = BigInteger.One << precision;
            // π = 16·atan(1/5) − 4·atan(1/239), each series summed in fixed point.
            var pi = 16 * AtanInverse(5, one) - 4 * AtanInverse(239, one);
            // 2/π · 2^FRACTION_BITS = 2 · 2^(FRACTION_BITS + precision) / (π · 2^precision).
            return (BigInteger.One << (FRACTION_BITS + precision + 1)) / pi;
        }

        private static BigInteger AtanInverse(int n, BigInteger one)
        {
            BigInteger n2 = n * n, power = one / n, sum = power;
            for (int k = 1; !power.IsZero; k++)
            {
                power /= n2;
                var term = power / (2 * k + 1);
                sum = (k & 1) == 1 ? sum - term : sum + term;
            }
            return sum;
        }
    }

    // Taylor series of sin and cos on |y| ≤ π/4: the first left-out term is below 2^-55 of the result.
    private static double SinKernel(double y)
    {
        double z = y * y;
        double p = -1.0 / 1307674368000;
        p = p * z + 1.0 / 6227020800;
        p = p * z - 1.0 / 39916800;
        p = p * z + 1.0 / 362880;
        p = p * z - 1.0 / 5040;
        p = p * z + 1.0 / 120;
        p = p * z - 1.0 / 6;
        return y + y * z * p;
    }

    private static double CosKernel(double y)
    {
        double z = y * y;
        double p = 1.0 / 20922789888000;
        p = p * z - 1.0 / 87178291200;
        p = p * z + 1.0 / 479001600;
        p = p * z - 1.0 / 3628800;
        p = p * z + 1.0 / 40320;
        p = p * z - 1.0 / 720;
        p = p * z + 1.0 / 24;
        return 1 - 0.5 * z + z * z * p;
    }

    // atan in double: the argument moved next to 0, ½, 1, 3/2 or ∞ and a minimax odd polynomial on what is left.
    private static readonly double[] AtanHi = { 4.63647609000806093515e-01, 7.85398163397448278999e-01, 9.82793723247329054082e-01, 1.57079632679489655800e+00 };
    private static readonly double[] AtanLo = { 2.26987774529616870924e-17, 3.06161699786838301793e-17, 1.39033110312309984516e-17, 6.12323399573676603587e-17 };

    private static double AtanD(double x)
    {
        double a = Math.Abs(x);
        if (a > 1e20) return x > 0 ? PIO2 : -PIO2;
        if (a < 1e-10) return x;
        int id;
        double t;
        if (a < 0.4375) { id = -1; t = a; }
        else if (a < 0.6875) { id = 0; t = (2 * a - 1) / (2 + a); }
        else if (a < 1.1875) { id = 1; t = (a - 1) / (a + 1); }
        else if (a < 2.4375) { id = 2; t = (a - 1.5) / (1 + 1.5 * a); }
        else { id = 3; t = -1 / a; }
        double z = t * t, w = z * z;
        double s1 = z * (3.33333333333329318027e-01 + w * (1.42857142725034663711e-01 + w * (9.09088713343650656196e-02 +
            w * (6.66107313738753120669e-02 + w * (4.97687799461593236017e-02 + w * 1.62858201153657823623e-02)))));
        double s2 = w * (-1.99999999998764832476e-01 + w * (-1.11111104054623557880e-01 + w * (-7.69187620504482999495e-02 +
            w * (-5.83357013379057348645e-02 + w * -3.65315727442169155270e-02))));
        double r = id < 0 ? t - t * (s1 + s2) : AtanHi[id] - ((t * (s1 + s2) - AtanLo[id]) - t);
        return x < 0 ? -r : r;
    }

    /// <summary>atan(y / s) for s ≥ 0 and y ≠ 0.</summary>
    private static double AtanOfRatio(double y, double s) => s == 0 ? (y > 0 ? PIO2 : -PIO2) : AtanD(y / s);

    /// <summary>e^x for |x| ≤ 200: x = k·ln 2 + r, |r| ≤ ln 2 / 2, e^r by its Taylor series, times 2^k exactly.</summary>
    private static double ExpD(double x)
    {
        double k = Math.Round(x * INV_LN2);
        double r = x - k * LN2_HI;
        r -= k * LN2_LO;
        double p = 1.0 / 6227020800;
        p = p * r + 1.0 / 479001600;
        p = p * r + 1.0 / 39916800;
        p = p * r + 1.0 / 3628800;
        p = p * r + 1.0 / 362880;
        p = p * r + 1.0 / 40320;
        p = p * r + 1.0 / 5040;
        p = p * r + 1.0 / 720;
        p = p * r + 1.0 / 120;
        p = p * r + 1.0 / 24;
        p = p * r + 1.0 / 6;
        p = p * r + 0.5;
        p = p * r + 1;
        p = p * r + 1;
        // 2^k in two factors so that neither leaves the normal range of a double.
        int ki = (int)k;
        int k1 = ki / 2, k2 = ki - k1;
        return p * PowerOfTwo(k1) * PowerOfTwo(k2);
    }

    /// <summary>e^x − 1 without the loss of digits near 0.</summary>
    private static double ExpM1D(double x)
    {
        if (Math.Abs(x) >= 0.5) return ExpD(x) - 1;
        double p = 1.0 / 355687428096000;
        p = p * x + 1.0 / 20922789888000;
        p = p * x + 1.0 / 1307674368000;
        p = p * x + 1.0 / 87178291200;
        p = p * x + 1.0 / 6227020800;
        p = p * x + 1.0 / 479001600;
        p = p * x + 1.0 / 39916800;
        p = p * x + 1.0 / 3628800;
        p = p * x + 1.0 / 362880;
        p = p * x + 1.0 / 40320;
        p = p * x + 1.0 / 5040;
        p = p * x + 1.0 / 720;
        p = p * x + 1.0 / 120;
        p = p * x + 1.0 / 24;
        p = p * x + 1.0 / 6;
        p = p * x + 0.5;
        return x + x * x * p;
    }

    private static double PowerOfTwo(int k) => BitConverter.Int64BitsToDouble((long)(k + 1023) << 52);

    /// <summary>The natural logarithm of a positive finite double.</summary>
    private static double LogD(double x)
    {
        double m = Split(x, out int e);
        return e * LN2 + Log1pOfMantissa(m);
    }

    /// <summary>x = m · 2^e with m in [√2/2, √2); x positive, finite and a normal double.</summary>
    private static double Split(double x, out int e)
    {
        long bits = BitConverter.DoubleToInt64Bits(x);
        e = (int)((bits >> 52) & 0x7FF) - 1023;
        double m = BitConverter.Int64BitsToDouble((bits & 0x000FFFFFFFFFFFFF) | 0x3FF0000000000000);
        if (m > SQRT2) { m *= 0.5; e++; }
        return m;
    }

    /// <summary>ln m for m in [√2/2, √2): 2·atanh(s) with s = (m − 1)/(m + 1), |s| ≤ 0.172, by its series.</summary>
    private static double Log1pOfMantissa(double m)
    {
        double f = m - 1;
        double s = f / (2 + f);
        double z = s * s;
        double p = 1.0 / 21;
        p = p * z + 1.0 / 19;
        p = p * z + 1.0 / 17;
        p = p * z + 1.0 / 15;
        p = p * z + 1.0 / 13;
        p = p * z + 1.0 / 11;
        p = p * z + 1.0 / 9;
        p = p * z + 1.0 / 7;
        p = p * z + 1.0 / 5;
        p = p * z + 1.0 / 3;
        return 2 * s + 2 * s * z * p;
    }

    private static bool LogSpecial(float x, out float result)
    {
        if (float.IsNaN(x) || x < 0f) { result = float.NaN; return true; }
        if (x == 0f) { result = float.NegativeInfinity; return true; }
        if (float.IsPositiveInfinity(x)) { result = x; return true; }
        result = 0f;
        return false;
    }
}
