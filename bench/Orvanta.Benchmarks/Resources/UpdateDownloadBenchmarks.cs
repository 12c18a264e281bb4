using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using BenchmarkDotNet.Attributes;
using Microsoft.Extensions.Logging;
using Orvanta.Contracts;
using Orvanta.Host.Core;
using Orvanta.Server;

namespace Orvanta.Benchmarks.Resources;

/// <summary>The update of 2,000 changed files of 100 KiB from the embedded HTTPS server: the
/// program's real pass (list, signature, plan against the cached previous build, downloads checked
/// as they land, switch) at the window's 30 frames per second, from the frame after the host's boot, against curl fetching the same files one after another over one
/// connection and md5sum checking them, in the same run.
/// dotnet run -c Release --project bench/Orvanta.Benchmarks -- --filter '*UpdateDownload*' --job short</summary>
[MemoryDiagnoser]
public class UpdateDownloadBenchmarks
{
    private string _root = "";
    private string _old = "";
    private string _data = "";
    private string _curlOut = "";
    private string _curlConfig = "";
    private string _md5List = "";
    private string _ca = "";
    private ECDsa? _key;
    private RunningServer? _server;
    private HostSettings? _settings;
    private PassHarness.Booted? _host;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("orvanta-update-download-").FullName;
        _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var files = Path.Combine(_root, "files");
        var list = PassHarness.WriteFiles(files, seed: 2, _key);
        _old = Path.Combine(_root, "old");
        PassHarness.WriteFiles(_old, seed: 1);
        _server = OrvantaServer.StartAsync(new ServerOptions
        {
            DataDirectory = Path.Combine(_root, "server"),
            UpdateDirectory = files,
            ConfigureLogging = static logging => logging.ClearProviders(),
        }).GetAwaiter().GetResult();
        _data = Path.Combine(_root, "data");
        _settings = new HostSettings
        {
            DataDirectory = _data,
            PackedResourcesDirectory = Path.Combine(_root, "packed"),
            ApplicationDataPath = _root,
            UpdateServer = _server.UpdateUrl!.GetLeftPart(UriPartial.Authority),
            UpdateCertificateSha256 = _server.CertificateSha256,
            ResourceListPublicKey = ResourceListSignature.PublicKeyOf(_key),
        };

        using var certificate = X509CertificateLoader.LoadPkcs12FromFile(Path.Combine(_root, "server", "update-server.pfx"), null);
        _ca = Path.Combine(_root, "ca.pem");
        File.WriteAllText(_ca, certificate.ExportCertificatePem());
        _curlOut = Path.Combine(_root, "curl");
        var config = new StringBuilder();
        var md5 = new StringBuilder();
        foreach (var entry in ResourceList.Parse(list).Entries)
        {
            config.Append("url = \"").Append(_server.UpdateUrl).Append(entry.Listed).Append("?v=1\"\n");
            config.Append("output = \"").Append(Path.Combine(_curlOut, entry.Name)).Append("\"\n");
            md5.Append(entry.Md5).Append("  ").Append(Path.Combine(_curlOut, entry.Name)).Append('\n');
        }
        _curlConfig = Path.Combine(_root, "curl.cfg");
        File.WriteAllText(_curlConfig, config.ToString());
        _md5List = Path.Combine(_root, "curl.md5");
        File.WriteAllText(_md5List, md5.ToString());
    }

    [IterationSetup]
    public void Reset()
    {
        // the cache holds the previous build of every file; curl starts from nothing
        if (Directory.Exists(_data))
            Directory.Delete(_data, recursive: true);
        PassHarness.CopyTree(_old, Path.Combine(_data, "orvanta"));
        // a complete cache has its script folder
        Directory.CreateDirectory(Path.Combine(_data, "orvanta", "lua"));
        if (Directory.Exists(_curlOut))
            Directory.Delete(_curlOut, recursive: true);
        // the host's own boot (script host, managers) is not the update: it runs before the clock starts
        _host = new PassHarness.Booted(_settings!);
    }

    [IterationCleanup]
    public void Shutdown() => _host?.Dispose();

    [GlobalCleanup]
    public void Cleanup()
    {
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _key?.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Benchmark]
    public int UpdatePass() => _host!.RunUntil("Update Resource done: 2000 of 2000");

    [Benchmark(Baseline = true)]
    public int CurlThenMd5sum()
    {
        PassHarness.Run("curl", "--http1.1", "--silent", "--show-error", "--fail", "--create-dirs", "--cacert", _ca, "--config", _curlConfig);
        PassHarness.Run("md5sum", "--check", "--quiet", _md5List);
        return PassHarness.FileCount;
    }
}
