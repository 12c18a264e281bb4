/*
 * Times the signing helper on three fixed spin parameters against hashing a ready-made text with
 * the library's MD5, so the difference is the cost of assembling the text and whatever else the
 * helper does.
 */
using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Orvanta.Contracts;
using Orvanta.Host.Net;

namespace Orvanta.Benchmarks.Server;

/// <summary>The "si" signature of a typical spin request beside a plain MD5 in hexadecimal of the same text.</summary>
[MemoryDiagnoser]
public class SigningBenchmarks
{
    private static readonly (string Key, string Value)[] Parameters = [("reqId", "1234"), ("token", "Qm9vdHN0cmFwVG9rZW5Gb3JCZW5jaG1hcmtzMDEyMzQ"), ("bet", "10")];

    /// <summary>
    /// Joined once per instance, outside the timing. It repeats the values of Parameters with the
    /// keys in alphabetical order, so a change to one must be made in both.
    /// </summary>
    private readonly string _text = "bet=10&reqId=1234&token=Qm9vdHN0cmFwVG9rZW5Gb3JCZW5jaG1hcmtzMDEyMzQ&sk=" + SigningSettings.Current.Key;

    [Benchmark(Baseline = true)]
    public string PlainMd5Hex() => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(_text)));

    [Benchmark]
    public string SignByMD5()
    {
        // The list is built inside the benchmark, so its allocation counts towards the helper's
        // figures.
        var pairs = new List<KeyValuePair<string, string?>>(Parameters.Length);
        foreach (var (key, value) in Parameters)
            pairs.Add(new(key, value));
        return SignUtil.SignByMD5(pairs);
    }
}
