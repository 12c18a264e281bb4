/*
 * Checks GFormat, which writes doubles in the style of C's %g, in two ways. Random values compare
 * its short path with the runtime's own formatter, and fixed cases pin the text that Write
 * produces at 14 digits.
 */
using System.Buffers;
using System.Buffers.Text;
using System.Text;
using Orvanta.Scripting.Modules;

namespace Orvanta.Scripting.Tests;

public sealed class GFormatTests
{
    /// <summary>
    /// The runtime writes an upper-case exponent mark, so it is lowered to match.
    /// </summary>
    private static string Reference(double d, int precision)
    {
        var buf = new byte[64];
        Utf8Formatter.TryFormat(d, buf, out var n, new StandardFormat('G', (byte)precision));
        return Encoding.ASCII.GetString(buf, 0, n).Replace('E', 'e');
    }

    [Theory]
    [InlineData(14)]
    [InlineData(10)]
    [InlineData(3)]
    [InlineData(1)]
    public void Short_path_writes_what_the_runtime_formatter_writes(int precision)
    {
        // Seeding with the precision makes each case repeatable.
        var rnd = new Random(precision);
        var buf = new byte[64];
        var shortPath = 0;
        for (var i = 0; i < 20000; i++)
        {
            // magnitudes across both forms, and values at rounding boundaries (x.5 in the last place)
            var d = i % 4 == 3
                ? (rnd.Next(1, 1 << 20) + 0.5) * Math.Pow(10, rnd.Next(-12, 4))
                : (rnd.NextDouble() - 0.5) * Math.Pow(10, rnd.Next(-25, 25));
            // A false result means the short path declined the value, which is then neither
            // compared nor counted.
            if (GFormat.TryFast(d, precision, buf, out var n))
            {
                shortPath++;
                Assert.Equal(Reference(d, precision), Encoding.ASCII.GetString(buf, 0, n));
            }
        }
        // most values are decided on the short path, so the comparison above is not empty
        Assert.InRange(shortPath, 20000 / 2, 20000);
    }

    /// <summary>
    /// Exponents from -4 up to 13 stay in plain form at 14 digits. 99999999999999.5 rounds up to
    /// 1e14, whose exponent of 14 tips it into exponent form; 0.00001234 has exponent -5 and does
    /// so too.
    /// </summary>
    [Theory]
    [InlineData(0.1, "0.1")]
    [InlineData(-0.0001, "-0.0001")]
    [InlineData(0.00001234, "1.234e-05")]
    [InlineData(99999999999999.5, "1e+14")]
    [InlineData(12345678901234.0, "12345678901234")]
    [InlineData(1e100, "1e+100")]
    [InlineData(5e-324, "4.9406564584125e-324")]
    [InlineData(100.0, "100")]
    public void Writes_C_g_format(double d, string expected)
    {
        var buf = new byte[64];
        var n = GFormat.Write(d, 14, buf);
        Assert.Equal(expected, Encoding.ASCII.GetString(buf, 0, n));
    }
}
