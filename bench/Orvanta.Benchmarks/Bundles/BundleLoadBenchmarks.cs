/*
 * Times two ways of getting the same sprites into memory. Setup writes one set of PNGs to a temp
 * folder twice, as loose files and packed in one bundle, and leaves the paths and names in fields
 * that both benchmarks walk in the same order. Each benchmark returns the sum of the texture
 * widths, which keeps the work from being optimised away and gives 100 × 160 = 16,000 on both
 * sides.
 */
using BenchmarkDotNet.Attributes;
using Orvanta.Engine;
using Orvanta.Engine.Bundles;

namespace Orvanta.Benchmarks.Bundles;

/// <summary>Loading a bundle of 100 sprites (about 10 MB of PNG) from its file and taking every
/// sprite from it, against reading the same 100 PNG files and decoding them into sprites.</summary>
[MemoryDiagnoser]
public class BundleLoadBenchmarks
{
    private const int Count = 100;
    private string _dir = null!;
    private string _bundlePath = null!;
    private string[] _files = null!;
    private string[] _names = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The process id keeps benchmark processes that overlap out of each other's folder, which
        // Cleanup deletes whole.
        _dir = Path.Combine(Path.GetTempPath(), "orvanta-bench-bundles-" + Environment.ProcessId);
        Directory.CreateDirectory(_dir);
        // A fixed seed gives each process the same pixels, so runs compare equal input.
        var random = new Random(42);
        var writer = new BundleWriter("bench/sprites.unity3d");
        _files = new string[Count];
        _names = new string[Count];
        long total = 0;
        for (var i = 0; i < Count; i++)
        {
            // noise does not compress, so each PNG stays near 100 KB
            var texture = new Texture2D(160, 160, $"sprite{i:D3}");
            var pixels = texture.Pixels;
            for (var p = 0; p < pixels.Length; p++)
                pixels[p] = new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255);
            // The same encoded bytes go to the loose file and into the bundle, so neither side
            // gets an easier image.
            var png = texture.EncodeToPng();
            total += png.Length;
            _names[i] = texture.Name;
            _files[i] = Path.Combine(_dir, texture.Name + ".png");
            File.WriteAllBytes(_files[i], png);
            writer.AddImage(texture.Name, png, new Rect(0, 0, 160, 160), new System.Numerics.Vector2(0.5f, 0.5f), 100f);
        }
        _bundlePath = Path.Combine(_dir, "sprites.unity3d");
        File.WriteAllBytes(_bundlePath, writer.ToBytes());
        Console.WriteLine($"// {Count} images, {total / 1e6:0.0} MB of PNG, bundle {new FileInfo(_bundlePath).Length / 1e6:0.0} MB");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark(Baseline = true)]
    public int ReadFilesAndDecode()
    {
        var sum = 0;
        for (var i = 0; i < Count; i++)
        {
            var texture = Texture2D.Decode(File.ReadAllBytes(_files[i]), _names[i])!;
            sum += Sprite.Create(texture, _names[i]).Texture.Width;
        }
        return sum;
    }

    [Benchmark]
    public int LoadBundleAndTakeEverySprite()
    {
        // Loaded inside the measured method, so reading the file counts, as it does in the
        // baseline.
        var bundle = AssetBundle.LoadFromFile(_bundlePath)!;
        var sum = 0;
        for (var i = 0; i < Count; i++)
            sum += bundle.LoadAsset<Sprite>(_names[i])!.Texture.Width;
        bundle.Unload(true);
        return sum;
    }
}
