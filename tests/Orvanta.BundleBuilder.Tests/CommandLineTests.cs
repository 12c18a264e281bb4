/*
 * Starts the builder as a separate dotnet process and judges it by what a caller of the program
 * sees: the exit code, the console text and the files on disk. Each test lays out content through
 * ContentFixture, passes the paths as arguments to Run and asserts on the tuple that comes back.
 * Run owns the process, so the environment, the reading of both streams and the time limit are
 * settled there and not in the tests.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Orvanta.Contracts;

namespace Orvanta.BundleBuilder.Tests;

/// <summary>The builder as a program: its exit codes, its messages and the key from the environment.</summary>
public sealed class CommandLineTests
{
    private static (int Code, string Out, string Err) Run(IDictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Orvanta.BundleBuilder.dll"));
        foreach (var a in args)
            start.ArgumentList.Add(a);
        // The child inherits the environment of the test run, so a key file set on the machine is
        // removed first. A test that wants one passes it in, and the loop below puts it back.
        start.Environment.Remove(SigningKeys.KeyFileVariable);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
            start.Environment[k] = v;
        using var process = Process.Start(start)!;
        // Both streams are read while the process runs. Waiting first could hang, because a child
        // that fills one pipe stops until somebody reads it.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the builder did not finish");
        return (process.ExitCode, stdout.GetAwaiter().GetResult(), stderr.GetAwaiter().GetResult());
    }

    [Fact]
    public void The_key_file_from_the_environment_signs_and_the_public_key_is_written_out()
    {
        using var fx = new ContentFixture();
        fx.Write("lua/Main.lua", "function Main() end");
        fx.Write("resources/audio/click.wav", ContentFixture.Wav(10));
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var keyFile = Path.Combine(fx.Root, "ci.pem");
        File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());
        var pubFile = Path.Combine(fx.Root, "public.txt");
        var resources = Path.Combine(fx.Root, "Resources");

        var (code, stdout, stderr) = Run(new Dictionary<string, string> { [SigningKeys.KeyFileVariable] = keyFile },
            "--content", fx.Content, "--out", fx.Out, "--resources-out", resources, "--public-key-out", pubFile);

        Assert.True(code == 0, stderr);
        var publicKey = ResourceListSignature.PublicKeyOf(key);
        Assert.Equal(publicKey, File.ReadAllText(pubFile).Trim());
        Assert.Contains(publicKey, stdout, StringComparison.Ordinal);
        Assert.True(ResourceListSignature.Verify(fx.ReadOut("files.txt"), fx.ReadOut("files.txt.sig"), publicKey));
        Assert.Equal(ContentFixture.Wav(10), File.ReadAllBytes(Path.Combine(resources, "audio", "click.wav")));
    }

    [Fact]
    public void Bad_content_exits_with_1_and_names_the_file_and_a_bad_command_line_with_2()
    {
        using var fx = new ContentFixture();
        // The panel has no "name", so the 'ShopPanel' in the expected message comes from the file
        // name.
        fx.Write("panels/shop/ShopPanel.json", """{ "components": [ { "type": "NoSuchThing" } ] }""");

        var bad = Run(null, "--content", fx.Content, "--out", fx.Out);
        var usage = Run(null, "--content", fx.Content);
        var unknown = Run(null, "--frobnicate");

        Assert.Equal(1, bad.Code);
        Assert.Contains("content/panels/shop/ShopPanel.json: error OBB1: object 'ShopPanel': unknown component 'NoSuchThing'", bad.Err, StringComparison.Ordinal);
        Assert.Equal(2, usage.Code);
        Assert.Contains("--content and --out are required", usage.Err, StringComparison.Ordinal);
        Assert.Equal(2, unknown.Code);
        // The first run was given this output folder and failed on its content, so the folder must
        // not even have been created.
        Assert.False(Directory.Exists(fx.Out));
    }
}
