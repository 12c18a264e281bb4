/*
 * Signs a one-line list with a fresh P-256 key and checks that Verify accepts exactly that list,
 * signature and key. Each further case changes one thing and expects false, so malformed input
 * must give a plain refusal and not an exception.
 */
using System.Security.Cryptography;

namespace Orvanta.Contracts.Tests;

public sealed class ResourceListSignatureTests
{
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
        // The last byte is the newline, so this is the final digit of the digest: flipping its
        // lowest bit turns 'f' into 'g'.
        changed[^2] ^= 1;
        Assert.False(ResourceListSignature.Verify(changed, sig, publicKey));
        Assert.False(ResourceListSignature.Verify([.. list, (byte)'\n'], sig, publicKey));
        Assert.False(ResourceListSignature.Verify(list, sig, ResourceListSignature.PublicKeyOf(other)));
        // This signature does match its key and list. It is refused because the key lies on
        // another curve, P-384.
        Assert.False(ResourceListSignature.Verify(list, ResourceListSignature.Sign(list, p384), ResourceListSignature.PublicKeyOf(p384)));
        Assert.False(ResourceListSignature.Verify(list, "not base64!"u8, publicKey));
        Assert.False(ResourceListSignature.Verify(list, sig, "AAAA"));
        Assert.False(ResourceListSignature.Verify(list, [], publicKey));
    }
}
