using System.Security.Cryptography;

namespace LocalCloud.Database;

/// <summary>
/// Push keys in the real service's form: 8 characters of milliseconds then 12 of randomness, all from an alphabet in
/// ASCII order, so keys sort by creation. Within one millisecond the random part counts up by one.
/// </summary>
internal sealed class PushIds
{
    const string Alphabet = "-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz";
    readonly object _lock = new();
    readonly int[] _random = new int[12];
    long _lastMs = -1;

    public string Next(long nowMs)
    {
        lock (_lock)
        {
            // A clock that steps back must not break the order.
            if (nowMs < _lastMs) nowMs = _lastMs;
            if (nowMs == _lastMs)
            {
                var i = 11;
                for (; i >= 0 && _random[i] == 63; i--) _random[i] = 0;
                if (i < 0) { nowMs = ++_lastMs; Reseed(); }
                else _random[i]++;
            }
            else
            {
                _lastMs = nowMs;
                Reseed();
            }

            Span<char> id = stackalloc char[20];
            var t = nowMs;
            for (var i = 7; i >= 0; i--) { id[i] = Alphabet[(int)(t % 64)]; t /= 64; }
            for (var i = 0; i < 12; i++) id[8 + i] = Alphabet[_random[i]];
            return new string(id);
        }
    }

    void Reseed()
    {
        Span<byte> bytes = stackalloc byte[12];
        RandomNumberGenerator.Fill(bytes);
        // Leave headroom in the top digit so the count-up within a millisecond rarely carries into the time part.
        for (var i = 0; i < 12; i++) _random[i] = bytes[i] % 64;
        _random[0] %= 32;
    }
}
