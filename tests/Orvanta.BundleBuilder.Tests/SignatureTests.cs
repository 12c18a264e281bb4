/*
 * Checks which key signs files.txt and that the signature verifies against the public key the
 * build reports. One test leaves the choice to the builder, which makes a development key in the
 * fixture's key folder; the other names a key file. BuildResult tells the two cases apart through
 * DevelopmentKey.
 */
using System.Security.Cryptography;
using Orvanta.Contracts;

namespace Orvanta.BundleBuilder.Tests;

public sealed class SignatureTests
{
    [Fact]
    public void The_list_is_signed_by_the_development_key_made_outside_the_output_and_reused()
    {
        using var fx = new ContentFixture();
        fx.Write("lua/Main.lua", "function Main() end");
        var first = fx.Build();
        // The output folder differs but the key folder is the same, so equal public keys below
        // mean that the stored key was read again.
        var second = fx.Build(Path.Combine(fx.Root, "again"));

        Assert.True(first.DevelopmentKey);
        Assert.True(File.Exists(Path.Combine(fx.KeyDir, SigningKeys.DevelopmentKeyFile)));
        Assert.Equal(first.PublicKey, File.ReadAllText(Path.Combine(fx.KeyDir, SigningKeys.DevelopmentPublicKeyFile)).Trim());
        Assert.Equal(first.PublicKey, second.PublicKey);
        Assert.DoesNotContain(Directory.EnumerateFiles(fx.Out, "*", SearchOption.AllDirectories), f => f.EndsWith(".pem", StringComparison.Ordinal));
        // Unix file modes do not exist on Windows. Elsewhere the private key must be readable and
        // writable by its owner and by nobody else.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(fx.KeyDir, SigningKeys.DevelopmentKeyFile)));

        var list = fx.ReadOut("files.txt");
        var sig = fx.ReadOut("files.txt.sig");
        Assert.True(ResourceListSignature.Verify(list, sig, first.PublicKey));
    }

    [Fact]
    public void A_key_file_given_by_option_signs_instead()
    {
        using var fx = new ContentFixture();
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var keyFile = Path.Combine(fx.Root, "release.pem");
        File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());

        // The options are built here because the fixture's Build has no parameter for a key file.
        // The development folder is still passed, so its absence afterwards shows that no
        // development key was made.
        var result = ContentBuilder.Build(new BuildOptions { ContentDir = fx.Content, OutputDir = fx.Out, SigningKeyFile = keyFile, DevelopmentKeyDir = fx.KeyDir, Out = TextWriter.Null });

        Assert.False(result.DevelopmentKey);
        Assert.Equal(ResourceListSignature.PublicKeyOf(key), result.PublicKey);
        Assert.False(Directory.Exists(fx.KeyDir));
        Assert.True(ResourceListSignature.Verify(fx.ReadOut("files.txt"), fx.ReadOut("files.txt.sig"), result.PublicKey));
    }
}
