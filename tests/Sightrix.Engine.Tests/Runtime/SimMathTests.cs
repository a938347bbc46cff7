/*
 * Checks the accuracy and the exact repeatability of SimMath, two things that need different
 * tests. For accuracy, Sweep generates arguments, Unary and Binary bring the functions to one
 * shape, and Ulps measures how far each result lies from MathF and Math. For repeatability,
 * outputs are compared bit by bit with the Pinned tables, with a list of edge cases and with one
 * hash, which also takes in SimVec and Rotations. A change of one bit can pass the first kind of
 * test, so only the second kind catches it. The hash rests on Sweep's constants, seeds and call
 * order, so editing Sweep breaks it even when the math is untouched.
 */
using System.Numerics;
using Sightrix.Engine;

namespace Sightrix.Engine.Tests;

/// <summary>
/// The simulation's own math: close to the C library everywhere, and bit for bit the same on every machine. The
/// pinned tables and the sweep's hash were taken once from this code; any change to a single output bit of any
/// function shows here (and would change every replay's result).
/// </summary>
public class SimMathTests
{
    /// <summary>
    /// Distance between two floats, counted in representable values. Two NaNs are 0 apart whatever
    /// their bits, and so are +0 and -0, so this measure can't see the sign of a zero; the bitwise
    /// tests do that.
    /// </summary>
    private static int Ulps(float a, float b)
    {
        if (float.IsNaN(a) || float.IsNaN(b)) return float.IsNaN(a) && float.IsNaN(b) ? 0 : int.MaxValue;
        if (a == b) return 0;
        // Without this case float.MaxValue and infinity would count as neighbours, 1 apart, and a
        // wrong overflow would pass.
        if (float.IsInfinity(a) || float.IsInfinity(b)) return int.MaxValue;
        // Held as long, because the distance between two large floats of opposite sign doesn't fit
        // in an int; the result is clamped to int.MaxValue at the end.
        long ia = BitConverter.SingleToInt32Bits(a), ib = BitConverter.SingleToInt32Bits(b);
        // The bits of negative floats grow as the value falls, so they are mirrored to put all
        // floats on one rising line. For example, -0 has the bits of int.MinValue and maps to 0,
        // and the negative float nearest zero maps to -1, which puts it 2 away from float.Epsilon.
        if (ia < 0) ia = int.MinValue - ia;
        if (ib < 0) ib = int.MinValue - ib;
        return (int)Math.Min(Math.Abs(ia - ib), int.MaxValue);
    }

    /// <summary>Arguments from every exponent the function takes: a whole-number generator, so no float operation makes them.</summary>
    private static IEnumerable<float> Sweep(int count, int minExp, int maxExp, bool signed, ulong seed)
    {
        // The state advances by wrapping 64-bit multiplication, so the same seed gives the same
        // arguments on every enumeration.
        ulong s = seed;
        for (int i = 0; i < count; i++)
        {
            s = s * 6364136223846793005UL + 1442695040888963407UL;
            // The top 23 bits of the state fill the whole mantissa.
            uint mantissa = (uint)(s >> 41) & 0x7FFFFF;
            // Both ends of the exponent range are included. The range must stay within -126 to
            // 127: beyond that the biased exponent below would no longer describe a normal number.
            int exp = minExp + (int)((s >> 20) % (ulong)(maxExp - minExp + 1));
            uint sign = signed && (s & 0x8000) != 0 ? 0x80000000u : 0u;
            // The shift binds tighter than the or. Exponent 0 with mantissa 0 and no sign gives
            // 127 << 23 = 0x3F800000, which is 1. As each value is a normal number, the sweep
            // never yields zero, a subnormal, an infinity or NaN; Named covers those.
            yield return BitConverter.UInt32BitsToSingle(sign | (uint)(exp + 127) << 23 | mantissa);
        }
    }

    /// <summary>
    /// Each name must have an arm in the switch of the test below, which throws ArgumentException
    /// for an unknown one.
    /// </summary>
    public static TheoryData<string> Functions => new() { "Sin", "Cos", "Tan", "Asin", "Acos", "Atan", "Exp", "Log", "Log2", "Log10", "Tanh", "Atan2", "Pow" };

    /// <summary>
    /// The exponent ranges keep the arguments where a comparison means something. Asin and Acos
    /// stop at exponent -1, so |x| &lt; 1; the logarithms and the base of Pow are positive only;
    /// Exp drops arguments outside -103 to 88, where its result would leave the float range. Sin,
    /// Cos and Tan go up to just under 2^31, so very large angles are judged too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Functions))]
    public void Every_function_is_within_two_ulp_of_the_C_library_and_one_of_the_rounded_double_result(string name)
    {
        // The double functions round to within an ulp of the float's correct result; the float ones of this
        // platform's C library within two (its Tanh and Log10 are the least exact).
        var (sim, libF, libD, args) = name switch
        {
            "Sin" => Unary(SimMath.Sin, MathF.Sin, Math.Sin, Sweep(60000, -20, 30, true, 1)),
            "Cos" => Unary(SimMath.Cos, MathF.Cos, Math.Cos, Sweep(60000, -20, 30, true, 2)),
            "Tan" => Unary(SimMath.Tan, MathF.Tan, Math.Tan, Sweep(60000, -20, 30, true, 3)),
            "Asin" => Unary(SimMath.Asin, MathF.Asin, Math.Asin, Sweep(60000, -30, -1, true, 4)),
            "Acos" => Unary(SimMath.Acos, MathF.Acos, Math.Acos, Sweep(60000, -30, -1, true, 5)),
            "Atan" => Unary(SimMath.Atan, MathF.Atan, Math.Atan, Sweep(60000, -30, 40, true, 6)),
            "Exp" => Unary(SimMath.Exp, MathF.Exp, Math.Exp, Sweep(60000, -20, 6, true, 7).Where(x => x > -103f && x < 88f)),
            "Log" => Unary(SimMath.Log, MathF.Log, Math.Log, Sweep(60000, -126, 127, false, 8)),
            "Log2" => Unary(SimMath.Log2, MathF.Log2, Math.Log2, Sweep(60000, -126, 127, false, 9)),
            "Log10" => Unary(SimMath.Log10, MathF.Log10, Math.Log10, Sweep(60000, -126, 127, false, 10)),
            "Tanh" => Unary(SimMath.Tanh, MathF.Tanh, Math.Tanh, Sweep(60000, -20, 4, true, 11)),
            "Atan2" => Binary(SimMath.Atan2, MathF.Atan2, Math.Atan2, Sweep(60000, -20, 20, true, 12), Sweep(60000, -20, 20, true, 13)),
            "Pow" => Binary(SimMath.Pow, MathF.Pow, Math.Pow, Sweep(60000, -6, 6, false, 14), Sweep(60000, -8, 3, true, 15)),
            _ => throw new ArgumentException(name),
        };
        // The two maxima are kept apart because they have different limits and may come from
        // different arguments.
        int worstF = 0, worstD = 0;
        string where = "";
        foreach (var (x, y) in args)
        {
            float mine = sim(x, y);
            // The double result is rounded to float first, so both distances are counted in float
            // steps.
            int uf = Ulps(mine, libF(x, y)), ud = Ulps(mine, (float)libD(x, y));
            // This runs before the maxima are updated, so it records the last argument pair that
            // raised either of them.
            if (uf > worstF || ud > worstD) where = $"({x:R}, {y:R}): {mine:R}, C library {libF(x, y):R}, double {(float)libD(x, y):R}";
            worstF = Math.Max(worstF, uf);
            worstD = Math.Max(worstD, ud);
        }
        Assert.True(worstF <= 2 && worstD <= 1, $"{name}: {worstF} ulp from the float function, {worstD} from the double one, worst at {where}");
    }

    /// <summary>
    /// Gives a one-argument function the two-argument shape of Atan2 and Pow, so that one loop
    /// serves them all. The second argument is always 0 and is ignored.
    /// </summary>
    private static (Func<float, float, float>, Func<float, float, float>, Func<double, double, double>, IEnumerable<(float, float)>) Unary(
        Func<float, float> sim, Func<float, float> libF, Func<double, double> libD, IEnumerable<float> xs) =>
        ((x, _) => sim(x), (x, _) => libF(x), (x, _) => libD(x), xs.Select(x => (x, 0f)));

    /// <summary>
    /// Zip pairs the two sweeps by position and stops at the shorter. They need different seeds, or
    /// the random bits of x and y would be the same.
    /// </summary>
    private static (Func<float, float, float>, Func<float, float, float>, Func<double, double, double>, IEnumerable<(float, float)>) Binary(
        Func<float, float, float> sim, Func<float, float, float> libF, Func<double, double, double> libD, IEnumerable<float> xs, IEnumerable<float> ys) =>
        (sim, libF, libD, xs.Zip(ys));

    /// <summary>
    /// The order matters: entry i here belongs to entry i of each bits array in Pinned. Inserting,
    /// removing or moving an input means changing every table. For example, input 2 is 1f, and
    /// entry 2 of Exp is 0x402DF854, the float nearest e.
    /// </summary>
    private static readonly float[] Named =
    {
        0f, -0f, 1f, -1f, MathF.PI / 2, -MathF.PI / 2, MathF.PI, 0.5f, 2f, 100f, -100f, 1e6f, -3e7f, 1e30f, float.MaxValue,
        float.NaN, float.PositiveInfinity, float.NegativeInfinity, float.Epsilon, 1e-40f, -1e-40f, 1.17549435e-38f, 0.999f,
    };

    /// <summary>Output bits for each of <see cref="Named"/>: zeros, ±π/2, ±1, NaN, infinities, large angles, subnormals.</summary>
    private static readonly (string name, Func<float, float> f, uint[] bits)[] Pinned =
    {
        ("Sin", SimMath.Sin, new uint[] {
            0x00000000, 0x80000000, 0x3F576AA4, 0xBF576AA4, 0x3F800000, 0xBF800000, 0xB3BBBD2E, 0x3EF57744,
            0x3F68C7B7, 0xBF01A12E, 0x3F01A12E, 0xBEB33259, 0xBF76D13E, 0xBF4A89B0, 0xBF0599B3, 0xFFC00000,
            0xFFC00000, 0xFFC00000, 0x00000001, 0x000116C2, 0x800116C2, 0x00800000, 0x3F574735,
        }),
        ("Cos", SimMath.Cos, new uint[] {
            0x3F800000, 0x3F800000, 0x3F0A5140, 0x3F0A5140, 0xB33BBD2E, 0xB33BBD2E, 0xBF800000, 0x3F60A940,
            0xBED51133, 0x3F5CC0EE, 0x3F5CC0EE, 0x3F6FCEFD, 0xBE87E65D, 0xBF1C9222, 0x3F5A5F96, 0xFFC00000,
            0xFFC00000, 0xFFC00000, 0x3F800000, 0x3F800000, 0x3F800000, 0x3F800000, 0x3F0A8861,
        }),
        ("Tan", SimMath.Tan, new uint[] {
            0x00000000, 0x80000000, 0x3FC75923, 0xBFC75923, 0xCBAE8A4A, 0x4BAE8A4A, 0x33BBBD2E, 0x3F0BDA7B,
            0xC00BD7B1, 0xBF1653A7, 0x3F1653A7, 0xBEBF4BB4, 0x40687849, 0x3FA5943B, 0xBF1C9ECA, 0xFFC00000,
            0xFFC00000, 0xFFC00000, 0x00000001, 0x000116C2, 0x800116C2, 0x00800000, 0x3FC6E911,
        }),
        ("Asin", SimMath.Asin, new uint[] {
            0x00000000, 0x80000000, 0x3FC90FDB, 0xBFC90FDB, 0xFFC00000, 0xFFC00000, 0xFFC00000, 0x3F060A92,
            0xFFC00000, 0xFFC00000, 0xFFC00000, 0xFFC00000, 0xFFC00000, 0xFFC00000, 0xFFC00000, 0xFFC00000,
            0xFFC00000, 0xFFC00000, 0x00000001, 0x000116C2, 0x800116C2, 0x00800000, 0x3FC35650,
        }),
        ("Acos", SimMath.Acos, new uint[] {
            0x3FC90FDB, 0x3FC90FDB, 0x00000000, 0x40490FDB, 0xFFC00000, 0xFFC00000, 0xFFC00000, 0x3F860A92,
            0xFFC00000, 0xFFC00000, 0xFFC00000, 0xFFC00000, 0xFFC00000, 0xFFC00000, 0xFFC00000, 0xFFC00000,
            0xFFC00000, 0xFFC00000, 0x3FC90FDB, 0x3FC90FDB, 0x3FC90FDB, 0x3FC90FDB, 0x3D37315A,
        }),
        ("Atan", SimMath.Atan, new uint[] {
            0x00000000, 0x80000000, 0x3F490FDB, 0xBF490FDB, 0x3F807F4C, 0xBF807F4C, 0x3FA19DC5, 0x3EED6338,
            0x3F8DB70D, 0x3FC7C82F, 0xBFC7C82F, 0x3FC90FD2, 0xBFC90FDA, 0x3FC90FDB, 0x3FC90FDB, 0xFFC00000,
            0x3FC90FDB, 0xBFC90FDB, 0x00000001, 0x000116C2, 0x800116C2, 0x00800000, 0x3F48EF12,
        }),
        ("Exp", SimMath.Exp, new uint[] {
            0x3F800000, 0x3F800000, 0x402DF854, 0x3EBC5AB2, 0x4099EF6F, 0x3E54DE62, 0x41B92025, 0x3FD3094C,
            0x40EC7326, 0x7F800000, 0x0000001B, 0x7F800000, 0x00000000, 0x7F800000, 0x7F800000, 0xFFC00000,
            0x7F800000, 0x00000000, 0x3F800000, 0x3F800000, 0x3F800000, 0x3F800000, 0x402DCBD1,
        }),
        ("Log", SimMath.Log, new uint[] {
            0xFF800000, 0xFF800000, 0x00000000, 0xFFC00000, 0x3EE735DA, 0xFFC00000, 0x3F928683, 0xBF317218,
            0x3F317218, 0x40935D8E, 0xFFC00000, 0x415D0C55, 0xFFC00000, 0x428A27B5, 0x42B17218, 0xFFC00000,
            0x7F800000, 0xFFC00000, 0xC2CE8ED0, 0xC2B834F2, 0xFFC00000, 0xC2AEAC50, 0xBA8322CA,
        }),
        ("Log2", SimMath.Log2, new uint[] {
            0xFF800000, 0xFF800000, 0x00000000, 0xFFC00000, 0x3F26C874, 0xFFC00000, 0x3FD3643A, 0xBF800000,
            0x3F800000, 0x40D49A78, 0xFFC00000, 0x419F73DA, 0xFFC00000, 0x42C750D1, 0x43000000, 0xFFC00000,
            0x7F800000, 0xFFC00000, 0xC3150000, 0xC304E08C, 0xFFC00000, 0xC2FC0000, 0xBABD3069,
        }),
        ("Log10", SimMath.Log10, new uint[] {
            0xFF800000, 0xFF800000, 0x00000000, 0xFFC00000, 0x3E48D3A7, 0xFFC00000, 0x3EFE8A6E, 0xBE9A209B,
            0x3E9A209B, 0x40000000, 0xFFC00000, 0x40C00000, 0xFFC00000, 0x41F00000, 0x421A209B, 0xFFC00000,
            0x7F800000, 0xFFC00000, 0xC23369F4, 0xC2200001, 0xFFC00000, 0xC217B818, 0xB9E3CE6F,
        }),
        ("Tanh", SimMath.Tanh, new uint[] {
            0x00000000, 0x80000000, 0x3F42F7D6, 0xBF42F7D6, 0x3F6ACA7F, 0xBF6ACA7F, 0x3F7F0BB0, 0x3EEC9A9F,
            0x3F76CA83, 0x3F800000, 0xBF800000, 0x3F800000, 0xBF800000, 0x3F800000, 0x3F800000, 0xFFC00000,
            0x3F800000, 0xBF800000, 0x00000001, 0x000116C2, 0x800116C2, 0x00800000, 0x3F42DC4A,
        }),
    };

    /// <summary>
    /// Compares raw bits, so unlike Ulps it tells +0 from -0 and one NaN from another: a NaN result
    /// must be exactly 0xFFC00000.
    /// </summary>
    [Fact]
    public void Each_function_gives_its_pinned_bits_on_the_named_inputs()
    {
        // Mismatches are collected instead of failing at the first, so one run shows every
        // function and input that changed.
        var wrong = new List<string>();
        // A bits array shorter than Named would throw here, while extra entries at its end would
        // go unnoticed.
        foreach (var (name, f, bits) in Pinned)
            for (int i = 0; i < Named.Length; i++)
            {
                uint got = BitConverter.SingleToUInt32Bits(f(Named[i]));
                if (got != bits[i]) wrong.Add($"{name}({Named[i]:R}) = 0x{got:X8} ({f(Named[i]):R}), pinned 0x{bits[i]:X8}");
            }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Theory]
    // The C library's answers for the edges (the same in every C library): signed zeros, infinities, NaN, negative
    // bases, exact powers.
    [InlineData("Atan2", 0f, -1f, 0x40490FDB)]      // π
    [InlineData("Atan2", -0f, -1f, 0xC0490FDB)]     // −π
    [InlineData("Atan2", 0f, -0f, 0x40490FDB)]      // π
    [InlineData("Atan2", -0f, 0f, 0x80000000)]      // −0
    [InlineData("Atan2", 1f, 0f, 0x3FC90FDB)]       // π/2
    [InlineData("Atan2", -1f, -0f, 0xBFC90FDB)]     // −π/2
    [InlineData("Atan2", 1f, 1f, 0x3F490FDB)]       // π/4
    [InlineData("Atan2", -1f, -1f, 0xC016CBE4)]     // −3π/4
    [InlineData("Atan2", float.PositiveInfinity, float.PositiveInfinity, 0x3F490FDB)]
    [InlineData("Atan2", float.PositiveInfinity, float.NegativeInfinity, 0x4016CBE4)]
    [InlineData("Atan2", -1f, float.NegativeInfinity, 0xC0490FDB)]
    [InlineData("Atan2", 3e-39f, 1e30f, 0x00000000)]
    [InlineData("Pow", 2f, 10f, 0x44800000)]        // 1024
    [InlineData("Pow", 2f, -149f, 0x00000001)]      // the smallest subnormal
    [InlineData("Pow", 2f, 128f, 0x7F800000)]       // overflow
    [InlineData("Pow", -2f, 3f, 0xC1000000)]        // −8
    [InlineData("Pow", -0f, -3f, 0xFF800000)]       // −∞
    [InlineData("Pow", -0f, 2f, 0x00000000)]
    [InlineData("Pow", 0f, -2f, 0x7F800000)]
    [InlineData("Pow", -1f, float.PositiveInfinity, 0x3F800000)]
    [InlineData("Pow", 0.5f, float.NegativeInfinity, 0x7F800000)]
    [InlineData("Pow", float.NegativeInfinity, 3f, 0xFF800000)]
    [InlineData("Pow", float.NegativeInfinity, -2f, 0x00000000)]
    [InlineData("Pow", float.NaN, 0f, 0x3F800000)]
    [InlineData("Pow", 1f, float.NaN, 0x3F800000)]
    public void Edges_give_the_C_library_answers(string name, float a, float b, uint bits)
    {
        // Any name other than Atan2 is run as Pow, so a case for a third function needs a branch
        // here and in the next line.
        float got = name == "Atan2" ? SimMath.Atan2(a, b) : SimMath.Pow(a, b);
        float lib = name == "Atan2" ? MathF.Atan2(a, b) : MathF.Pow(a, b);
        // Bits are compared because a float comparison takes 0 and -0 as equal, and several cases
        // differ in nothing but that sign.
        Assert.Equal(bits, BitConverter.SingleToUInt32Bits(got));
        // The platform's own library must agree as well, which ties the literal in each case to a
        // real answer.
        Assert.Equal(BitConverter.SingleToUInt32Bits(lib), BitConverter.SingleToUInt32Bits(got));
    }

    /// <summary>
    /// Accepts any NaN, since only the kind of result matters here. 1f / 3 is not exactly a third,
    /// and in any case not a whole number, so -8 to that power is NaN and not -2.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0.5f)]
    [InlineData(-8f, 1f / 3)]
    [InlineData(float.NaN, 1f)]
    public void Pow_of_a_negative_base_to_a_fraction_and_of_NaN_is_NaN(float a, float b) => Assert.True(float.IsNaN(SimMath.Pow(a, b)));

    /// <summary>
    /// One hash over every function on a fixed sweep of arguments (all exponents, both signs) and over the vector,
    /// matrix and quaternion operations on fixed values: a change anywhere in the math changes it.
    /// </summary>
    [Fact]
    public void A_fixed_sweep_hashes_to_its_pinned_value()
    {
        // Each value is mixed in by xor and then a wrapping multiplication, so the result depends
        // on the order as well as on the values. Adding, dropping or swapping calls below changes
        // the hash just as a changed output bit does.
        ulong h = 14695981039346656037UL;
        void Add(float v) { h ^= BitConverter.SingleToUInt32Bits(v); h *= 1099511628211UL; }
        void AddV(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        void AddQ(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }
        foreach (var x in Sweep(4096, -24, 24, true, 100))
        {
            Add(SimMath.Sin(x)); Add(SimMath.Cos(x)); Add(SimMath.Tan(x)); Add(SimMath.Atan(x)); Add(SimMath.Tanh(x));
            // The logarithms take the absolute value, as half the sweep is negative and would
            // yield only NaN. Exp takes the arguments as they are, up to 2^25 in size, so its
            // overflow to infinity and its fall to zero are hashed too.
            Add(SimMath.Exp(x)); Add(SimMath.Log(MathF.Abs(x))); Add(SimMath.Log2(MathF.Abs(x))); Add(SimMath.Log10(MathF.Abs(x)));
        }
        // A sweep of its own, with exponents up to -1, keeps |x| below 1, the domain of both
        // functions.
        foreach (var x in Sweep(4096, -24, -1, true, 101)) { Add(SimMath.Asin(x)); Add(SimMath.Acos(x)); }
        foreach (var (y, x) in Sweep(4096, -12, 12, true, 102).Zip(Sweep(4096, -12, 12, true, 103))) { Add(SimMath.Atan2(y, x)); Add(SimMath.Pow(MathF.Abs(x), y)); }
        // Each round of the loop uses eight values, so this gives 4096 rounds. Exponents from -4
        // to 0 mean that every value has a size from 1/16 to just under 2.
        var u = Sweep(4096 * 8, -4, 0, true, 104).ToArray();
        for (int i = 0; i + 8 <= u.Length; i += 8)
        {
            var v = new Vector3(u[i], u[i + 1], u[i + 2]);
            var w = new Vector3(u[i + 3], u[i + 4], u[i + 5]);
            var q = Rotations.Euler(u[i] * 360f, u[i + 1] * 360f, u[i + 2] * 360f);
            // No component of w can be zero, so normalizing it is well defined.
            var r = SimVec.FromAxisAngle(Vector3.Normalize(w), u[i + 6] * 10f);
            // The eighth value is the interpolation factor. It can be negative or above 1, so
            // results beyond the two ends are part of the hash.
            AddV(SimVec.Rotate(v, q)); AddV(SimVec.Cross(v, w)); AddV(SimVec.Lerp(v, w, u[i + 7]));
            AddQ(SimVec.Multiply(q, r)); AddQ(SimVec.Slerp(q, r, u[i + 7])); AddQ(SimVec.Inverse(r));
            AddV(Rotations.ToEuler(SimVec.Multiply(q, r)));
            // As |u| is below 2, the x scale stays above 0, so the matrix doesn't collapse and has
            // an inverse to hash.
            var m = SimVec.ScaleRotationTranslation(new Vector3(1f + u[i + 5] * 0.5f, 2f, 0.75f), q, w * 100f);
            AddV(SimVec.Transform(v, m)); AddV(SimVec.TransformNormal(v, m));
            // The success flag is ignored; whatever the inverse holds goes into the hash through
            // the transformed point.
            SimVec.Invert(m, out var inv);
            AddV(SimVec.Transform(v, inv)); AddQ(SimVec.FromRotationMatrix(SimVec.RotationMatrix(q)));
            SimVec.InvertAffine(SimVec.MultiplyAffine(m, SimVec.RotationMatrix(r)), out var affine);
            AddV(SimVec.Transform(v, affine));
        }
        // A mismatch says only that something changed. The pinned tables help to find which scalar
        // function it was; for the vector operations there is no such table.
        Assert.Equal(10815327902748538456UL, h);
    }
}
