namespace TableauDuel.Match;

/// <summary>
/// A generator that can be seeded again: after <see cref="Reseed"/> with s, <see cref="Next()"/>,
/// <see cref="Next(int)"/>, <see cref="Next(int, int)"/>, <see cref="NextDouble"/> and <see cref="NextBytes(Span{byte})"/>
/// give exactly what <c>new Random(s)</c> gives (its subtractive generator), so a simulation worker deals
/// and plays every match from its seed as before without a generator (and its 56-entry table) per match.
/// </summary>
public sealed class ReseededRandom : Random
{
    const int Seed = 161803398;
    readonly int[] _table = new int[56];
    int _next, _nextp;

    public ReseededRandom(int seed) : base(0) => Reseed(seed);

    public ReseededRandom Reseed(int seed)
    {
        var t = _table;
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = Seed - subtraction;
        t[55] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            t[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = t[ii];
        }
        for (int k = 1; k < 5; k++)
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55) n -= 55;
                t[i] -= t[1 + n];
                if (t[i] < 0) t[i] += int.MaxValue;
            }
        _next = 0;
        _nextp = 21;
        return this;
    }

    int InternalSample()
    {
        int next = _next, nextp = _nextp;
        if (++next >= 56) next = 1;
        if (++nextp >= 56) nextp = 1;
        int r = _table[next] - _table[nextp];
        if (r == int.MaxValue) r--;
        if (r < 0) r += int.MaxValue;
        _table[next] = r;
        _next = next;
        _nextp = nextp;
        return r;
    }

    protected override double Sample() => InternalSample() * (1.0 / int.MaxValue);

    public override int Next() => InternalSample();

    public override int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return (int)(Sample() * maxValue);
    }

    public override int Next(int minValue, int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(minValue, maxValue);
        long range = (long)maxValue - minValue;
        return range <= int.MaxValue ? (int)(Sample() * range) + minValue : (int)((long)(LargeRangeSample() * range) + minValue);
    }

    double LargeRangeSample()
    {
        int result = InternalSample();
        if (InternalSample() % 2 == 0) result = -result;
        double d = result;
        d += int.MaxValue - 1;
        d /= 2.0 * int.MaxValue - 1;
        return d;
    }

    public override double NextDouble() => Sample();

    public override void NextBytes(byte[] buffer) => NextBytes(buffer.AsSpan());

    public override void NextBytes(Span<byte> buffer)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] = (byte)InternalSample();
    }
}
