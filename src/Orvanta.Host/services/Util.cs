/*
 * Gives scripts conversions, random numbers, hashing, file text, network state and logging through
 * static methods that keep no state here. Int and Long share one path: ToWhole picks a case by the
 * runtime type, ParseWhole handles text, and the RoundWhole overloads round fractions and check
 * the range. A value that does not fit ends in an OverflowException naming the public method,
 * never in a wrapped number. Float has its own, shorter conversion.
 */
using System.Globalization;
using System.Net.NetworkInformation;
using System.Security.Cryptography;
using System.Text;
using Orvanta.Engine;

namespace Orvanta.Host.Services;

/// <summary>Small services for scripts: conversions, random numbers, time, hashing, file text,
/// network state and logging. Only static members; scripts may still construct it.</summary>
public sealed partial class Util
{
    /// <summary>
    /// The cast cannot lose bits, because ToWhole has already held the result to the int range.
    /// </summary>
    public static int Int(object? o) => (int)ToWhole(o, int.MinValue, int.MaxValue, nameof(Int));

    public static long Long(object? o) => ToWhole(o, long.MinValue, long.MaxValue, nameof(Long));

    /// <summary>The value as a float, rounded to two decimals (halves to the even digit).</summary>
    public static float Float(object? o)
    {
        // Text is read with the invariant culture, so "1.5" means the same on every machine; text
        // that is not a number throws FormatException.
        var f = o switch
        {
            null => 0f,
            string s => float.Parse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture),
            bool b => b ? 1f : 0f,
            IConvertible c => c.ToSingle(CultureInfo.InvariantCulture),
            _ => throw new InvalidCastException("Float: cannot convert " + o.GetType().Name),
        };
        // Rounding is done in double and then narrowed: 0.125 gives 0.12 and 0.375 gives 0.38.
        return (float)Math.Round((double)f, 2, MidpointRounding.ToEven);
    }

    public static int Random(int min, int max) => EngineRandom.Range(min, max);

    public static float Random(float min, float max) => EngineRandom.Range(min, max);

    /// <summary>The part after the last "_".</summary>
    public static string Uid(string uid)
    {
        var at = uid.LastIndexOf('_');
        // "a_b_7" gives "7" and "a_" gives an empty string; without "_" the whole text comes back.
        return at < 0 ? uid : uid[(at + 1)..];
    }

    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    public static long GetTime() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    public static string GetFileText(string path) => File.ReadAllText(path);

    public static bool NetAvailable => NetworkInterface.GetIsNetworkAvailable();

    /// <summary>True when a wired or wireless local network interface is up (the desktop's
    /// counterpart of "reachable over a local-area network").</summary>
    public static bool IsWifi
    {
        get
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                // The or patterns belong to the is test, so the interface must be up for all four
                // types.
                if (nic.OperationalStatus == OperationalStatus.Up
                    && nic.NetworkInterfaceType is NetworkInterfaceType.Wireless80211 or NetworkInterfaceType.Ethernet
                        or NetworkInterfaceType.GigabitEthernet or NetworkInterfaceType.FastEthernetT)
                    return true;
            }
            return false;
        }
    }

    /// <summary>
    /// The full name is needed: inside this class, plain Log means this method.
    /// </summary>
    public static void Log(string str) => Orvanta.Engine.Log.Info(str);

    public static void LogWarning(string str) => Orvanta.Engine.Log.Warning(str);

    public static void LogError(string str) => Orvanta.Engine.Log.Error(str);

    private static long ToWhole(object? o, long min, long max, string what)
    {
        switch (o)
        {
            case null:
                return 0;
            case string s:
                return ParseWhole(s, min, max, what);
            case bool b:
                return b ? 1 : 0;
            case double d:
                return RoundWhole(d, min, max, what);
            case float f:
                return RoundWhole(f, min, max, what);
            case decimal m:
                return RoundWhole(m, min, max, what);
            // Must stand before the IConvertible case, where ToInt64 would throw its own overflow
            // error for values above long.MaxValue. No lower test is needed for an unsigned value.
            case ulong u:
                return u <= (ulong)max ? (long)u : throw OutOfRange(what, o);
            // Takes the remaining integer types and char ('A' gives 65). IsPrimitive keeps out
            // enums and DateTime, which are also IConvertible; they reach the InvalidCastException
            // below.
            case IConvertible c when o.GetType().IsPrimitive:
                var whole = c.ToInt64(CultureInfo.InvariantCulture);
                return whole >= min && whole <= max ? whole : throw OutOfRange(what, o);
            default:
                throw new InvalidCastException(what + ": cannot convert " + o.GetType().Name);
        }
    }

    private static long ParseWhole(string s, long min, long max, string what)
    {
        var text = s.Trim();
        // Whole numbers go first, so plain digits are never rounded.
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var whole))
            return whole >= min && whole <= max ? whole : throw OutOfRange(what, s);
        // Decimal keeps typed fractions exact: "2.5" gives 2, "3.5" gives 4 and "1e3" gives 1000.
        if (decimal.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var m))
            return RoundWhole(m, min, max, what);
        // Reached by text decimal cannot hold, such as "1e300" or "NaN". RoundWhole then reports
        // it as out of range, not as a bad format.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d))
            return RoundWhole(d, min, max, what);
        throw new FormatException(what + ": \"" + s + "\" is not a number");
    }

    private static long RoundWhole(double d, long min, long max, string what)
    {
        // The range is tested after rounding: for Int, 2147483647.4 passes, but 2147483647.5
        // rounds to 2147483648 and throws.
        var r = Math.Round(d, MidpointRounding.ToEven);
        // (double)max + 1 is exact for int and is 2^63 for long, so one test serves both
        if (double.IsNaN(r) || r < min || r >= (double)max + 1.0)
            throw OutOfRange(what, d);
        return (long)r;
    }

    private static long RoundWhole(decimal m, long min, long max, string what)
    {
        var r = Math.Round(m, MidpointRounding.ToEven);
        return r >= min && r <= max ? (long)r : throw OutOfRange(what, m);
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers can use it in a throw expression.
    /// </summary>
    private static OverflowException OutOfRange(string what, object value)
        => new(what + ": " + Convert.ToString(value, CultureInfo.InvariantCulture) + " is out of range");
}
