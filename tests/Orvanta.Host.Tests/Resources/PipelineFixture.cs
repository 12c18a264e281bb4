using System.Security.Cryptography;
using Orvanta.Contracts;
using Orvanta.Engine;
using Orvanta.Engine.Bundles;
using Orvanta.Engine.UI;
using Orvanta.Host.Boot;
using Orvanta.Host.Core;
using Orvanta.Host.Resources;
using Orvanta.Host.Services;

namespace Orvanta.Host.Tests.Resources;

/// <summary>A host with the start scene's loading panel, packed resources, an empty cache and the
/// real update server; each test puts the builds it needs in place, then boots.</summary>
public class PipelineFixture : HostFixture, IClassFixture<UpdateServerFixture>
{
    public PipelineFixture(UpdateServerFixture server)
    {
        Server = server;
        // The server is shared by the tests of a class, so files served for the previous test are
        // removed first.
        server.Clear();
        Packed = Path.Combine(DataDir, "app", "StreamingAssets");
        Directory.CreateDirectory(Packed);
        Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // SettingsFor reads Server, Packed and Key, so it can only be called once those three are
        // set.
        Pipeline = SettingsFor(server.ServerAddress);
        HostSettings.Current = Pipeline;
        BuildStartScene();
    }

    public UpdateServerFixture Server { get; }

    public string Packed { get; }

    public ECDsa Key { get; }

    /// <summary>
    /// A test that needs other settings must replace this before BootUntilStarted, which hands it
    /// to HostBoot.
    /// </summary>
    public HostSettings Pipeline { get; set; }

    public string Cache => Util.DataPath;

    public Image Bar { get; private set; } = null!;

    public Text Status { get; private set; } = null!;

    /// <param name="stall">how long a download may make no progress: short only where a test
    /// waits for a stall, so the others do not fail on a machine busy with the rest</param>
    public HostSettings SettingsFor(string updateServer, string? publicKey = "", double stall = 15) => new()
    {
        DataDirectory = DataDir,
        PackedResourcesDirectory = Packed,
        ApplicationDataPath = Path.Combine(DataDir, "app"),
        UpdateServer = updateServer,
        ResourceListPublicKey = publicKey == "" ? ResourceListSignature.PublicKeyOf(Key) : publicKey,
        UpdateCertificateSha256 = Server.Fingerprint,
        DownloadTimeout = TimeSpan.FromSeconds(stall),
    };

    /// <summary>Boots and runs frames until the scripts have started (or the limit passes).</summary>
    public bool BootUntilStarted()
    {
        HostBoot.Attach(HostObject, Pipeline);
        Runner.Frame();
        return Runner.Pump(() => GameManager.initialize);
    }

    /// <summary>
    /// Reads the global table named calls from the running scripts, joined by commas in the order
    /// of its entries, so it needs a boot whose scripts have created that table.
    /// </summary>
    public string Calls() => (string)Lua.SafeStr("return table.concat(calls, ',')")[0]!;

    public string GameVersion() => (string)Lua.SafeStr("return Game.version")[0]!;

    /// <summary>The file addresses the update fetched, without their stamp.</summary>
    public string[] Downloaded() => Log.Messages(LogLevel.Info)
        .Where(m => m.StartsWith(Server.BaseUrl, StringComparison.Ordinal))
        .Select(m => m[Server.BaseUrl.Length..m.IndexOf('?', StringComparison.Ordinal)])
        .Order(StringComparer.Ordinal).ToArray();

    private void BuildStartScene()
    {
        var canvas = new GameObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var panel = new GameObject("LoadPanel", rect: true, canvas.Transform);
        var bg = new GameObject("bg", rect: true, panel.Transform);
        var slider = new GameObject("slider", rect: true, bg.Transform);
        Bar = new GameObject("Image", rect: true, slider.Transform).AddComponent<Image>();
        Status = new GameObject("Text", rect: true, slider.Transform).AddComponent<Text>();
    }

    public override void Dispose()
    {
        // A new key is made for each test instance, so it is released here before the base class
        // tears down the host.
        Key.Dispose();
        base.Dispose();
        GC.SuppressFinalize(this);
    }
}
