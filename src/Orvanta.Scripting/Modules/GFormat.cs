using System.Buffers;
using System.Buffers.Text;

namespace Orvanta.Scripting.Modules;

/// <summary>C's "%.<i>p</i>g" for doubles, as cjson writes numbers: <i>p</i> significant digits,
/// trailing zeros dropped, exponent form below 1e-4 and from 10^p on, the exponent with a sign and
/// at least two digits. Most numbers take a short exact path; those too close to a rounding
/// boundary to decide that way go through the runtime's formatter.</summary>
internal static class GFormat
{
    private static readonly double[] Pow10 =
    [
        1e0, 1e1, 1e2, 1e3, 1e4, 1e5, 1e6, 1e7, 1e8, 1e9, 1e10, 1e11, 1e12, 1e13, 1e14, 1e15, 1e16,
        1e17, 1e18, 1e19, 1e20, 1e21, 1e22,
    ];

    private static readonly ulong[] IntPow10 =
    [
        1, 10, 100, 1000, 10000, 100000, 1000000, 10000000, 100000000, 1000000000, 10000000000,
        100000000000, 1000000000000, 10000000000000, 100000000000000, 1000000000000000,
    ];

    /// <summary>Writes <paramref name="d"/> (finite) with <paramref name="precision"/> (1 to 14)
    /// significant digits; <paramref name="dest"/> holds at least 32 bytes.</summary>
    public static int Write(double d, int precision, Span<byte> dest)
    {
        if (!TryFast(d, precision, dest, out var n))
        {
            Utf8Formatter.TryFormat(d, dest, out n, new StandardFormat('G', (byte)precision));
            var e = dest[..n].IndexOf((byte)'E');
            if (e >= 0)
                dest[e] = (byte)'e';
        }
        return n;
    }

    internal static bool TryFast(double d, int precision, Span<byte> dest, out int n)
    {
        n = 0;
        var a = Math.Abs(d);
        if (a == 0 || !double.IsNormal(a))
            return false;
        // decimal exponent from the binary one, corrected below when off by one
        var e = (int)Math.Floor((Math.ILogB(a) + 1) * 0.30102999566398120) - 1;
        for (var attempt = 0; attempt < 2; attempt++)
        {
            var k = precision - 1 - e;
            if (k is < -22 or > 22)
                return false;
            // one correctly rounded operation on exact operands: off by far less than 0.02 of a unit
            var m = k >= 0 ? a * Pow10[k] : a / Pow10[-k];
            if (m >= IntPow10[precision])
            {
                e++;
                continue;
            }
            if (m < IntPow10[precision - 1])
            {
                e--;
                continue;
            }
            var fl = Math.Floor(m);
            var frac = m - fl;
            if (Math.Abs(frac - 0.5) < 0.02)
                return false;
            var digits = (ulong)fl + (frac > 0.5 ? 1UL : 0UL);
            if (digits == IntPow10[precision])
            {
                digits = IntPow10[precision - 1];
                e++;
            }
            n = Emit(d < 0, digits, precision, e, dest);
            return true;
        }
        return false;
    }

    private static int Emit(bool negative, ulong digits, int precision, int e, Span<byte> dest)
    {
        Span<byte> ds = stackalloc byte[16];
        for (var i = precision - 1; i >= 0; i--, digits /= 10)
            ds[i] = (byte)('0' + (int)(digits % 10));
        var count = precision;
        while (count > 1 && ds[count - 1] == '0')
            count--;
        var n = 0;
        if (negative)
            dest[n++] = (byte)'-';
        if (e < -4 || e >= precision)
        {
            dest[n++] = ds[0];
            if (count > 1)
            {
                dest[n++] = (byte)'.';
                for (var i = 1; i < count; i++)
                    dest[n++] = ds[i];
            }
            dest[n++] = (byte)'e';
            dest[n++] = e < 0 ? (byte)'-' : (byte)'+';
            var ae = Math.Abs(e);
            if (ae >= 100)
                dest[n++] = (byte)('0' + ae / 100);
            dest[n++] = (byte)('0' + ae / 10 % 10);
            dest[n++] = (byte)('0' + ae % 10);
            return n;
        }
        if (e >= 0)
        {
            for (var i = 0; i <= e; i++)
                dest[n++] = i < count ? ds[i] : (byte)'0';
            if (count > e + 1)
            {
                dest[n++] = (byte)'.';
                for (var i = e + 1; i < count; i++)
                    dest[n++] = ds[i];
            }
            return n;
        }
        dest[n++] = (byte)'0';
        dest[n++] = (byte)'.';
        for (var i = -1; i > e; i--)
            dest[n++] = (byte)'0';
        for (var i = 0; i < count; i++)
            dest[n++] = ds[i];
        return n;
    }
}
