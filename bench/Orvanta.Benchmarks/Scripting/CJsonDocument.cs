using System.Globalization;
using System.Text;

namespace Orvanta.Benchmarks.Scripting;

/// <summary>A JSON document of about 1 MB of records: strings with escapes, integers, floats,
/// booleans, nulls, small arrays and objects. Made from a fixed seed, so every run reads the same bytes.</summary>
public static class CJsonDocument
{
    public static byte[] Make(int targetBytes = 1 << 20)
    {
        var rnd = new Random(24);
        var sb = new StringBuilder(targetBytes + 512);
        sb.Append('[');
        for (var i = 0; sb.Length < targetBytes; i++)
        {
            if (i > 0)
                sb.Append(',');
            sb.Append("{\"id\":").Append(100000 + i)
              .Append(",\"name\":\"player \\\"").Append(i).Append("\\\" caf\\u00e9\\n\\/slots\"")
              .Append(",\"balance\":").Append((rnd.NextDouble() * 100000).ToString("R", CultureInfo.InvariantCulture))
              .Append(",\"ratio\":").Append((rnd.NextDouble() - 0.5).ToString("R", CultureInfo.InvariantCulture))
              .Append(",\"vip\":").Append(rnd.Next(2) == 0 ? "true" : "false")
              .Append(",\"referrer\":null")
              .Append(",\"reels\":[").Append(rnd.Next(9)).Append(',').Append(rnd.Next(9)).Append(',').Append(rnd.Next(9)).Append(',').Append(rnd.Next(9)).Append(',').Append(rnd.Next(9)).Append(']')
              .Append(",\"last\":{\"bet\":").Append(rnd.Next(1, 500)).Append(",\"win\":").Append(rnd.Next(0, 5000))
              .Append(",\"line\":\"L").Append(rnd.Next(20)).Append("\\t\"}}");
        }
        sb.Append(']');
        return Encoding.UTF8.GetBytes(sb.ToString());
    }
}
