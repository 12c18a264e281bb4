using System.Security.Cryptography;
using Orvanta.Engine.Bundles;

namespace Orvanta.BundleBuilder.Tests;

public sealed class SignatureTests
{
    [Fact]
    public void The_list_is_signed_by_the_development_key_made_outside_the_output_and_reused()
    {
        using var fx = new ContentFixture();
        fx.Write("lua/Main.lua", "function Main() end");
        var first = fx.Build();
        var second = fx.Build(Path.Combine(fx.Root, "again"));

        Assert.True(first.DevelopmentKey);
        Assert.True(File.Exists(Path.Combine(fx.KeyDir, SigningKeys.DevelopmentKeyFile)));
        Assert.Equal(first.PublicKey, File.ReadAllText(Path.Combine(fx.KeyDir, SigningKeys.DevelopmentPublicKeyFile)).Trim());
        Assert.Equal(first.PublicKey, second.PublicKey);
        Assert.DoesNotContain(Directory.EnumerateFiles(fx.Out, "*", SearchOption.AllDirectories), f => f.EndsWith(".pem", StringComparison.Ordinal));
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

        var result = ContentBuilder.Build(new BuildOptions { ContentDir = fx.Content, OutputDir = fx.Out, SigningKeyFile = keyFile, DevelopmentKeyDir = fx.KeyDir, Out = TextWriter.Null });

        Assert.False(result.DevelopmentKey);
        Assert.Equal(ResourceListSignature.PublicKeyOf(key), result.PublicKey);
        Assert.False(Directory.Exists(fx.KeyDir));
        Assert.True(ResourceListSignature.Verify(fx.ReadOut("files.txt"), fx.ReadOut("files.txt.sig"), result.PublicKey));
    }

    [Fact]
    public void Verification_refuses_a_changed_list_a_foreign_key_and_garbage()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        var list = "lua/lua.unity3d|0123456789abcdef0123456789abcdef\n"u8.ToArray();
        var sig = ResourceListSignature.Sign(list, key);
        var publicKey = ResourceListSignature.PublicKeyOf(key);

        Assert.True(ResourceListSignature.Verify(list, sig, publicKey));
        var changed = (byte[])list.Clone();
        changed[^2] ^= 1;
        Assert.False(ResourceListSignature.Verify(changed, sig, publicKey));
        Assert.False(ResourceListSignature.Verify([.. list, (byte)'\n'], sig, publicKey));
        Assert.False(ResourceListSignature.Verify(list, sig, ResourceListSignature.PublicKeyOf(other)));
        Assert.False(ResourceListSignature.Verify(list, ResourceListSignature.Sign(list, p384), ResourceListSignature.PublicKeyOf(p384)));
        Assert.False(ResourceListSignature.Verify(list, "not base64!"u8, publicKey));
        Assert.False(ResourceListSignature.Verify(list, sig, "AAAA"));
        Assert.False(ResourceListSignature.Verify(list, [], publicKey));
    }
}
