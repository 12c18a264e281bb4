using Orvanta.Contracts;
using Orvanta.Engine;
using Orvanta.Engine.Bundles;
using Orvanta.Engine.Web;
using Orvanta.Host.Core;

namespace Orvanta.Host.Resources;

/// <summary>What makes the update trustworthy: the update server's certificate pinned by its
/// fingerprint (validation stays on), and the resource list accepted only with a valid signature,
/// so downloaded scripts never run unchecked.</summary>
internal static class UpdateTrust
{
    public static void Apply(HostSettings settings)
    {
        if (string.IsNullOrWhiteSpace(settings.UpdateCertificateSha256))
            return;
        try
        {
            WebRequestSettings.CertificatePins.Add(settings.UpdateCertificateSha256);
        }
        catch (ArgumentException e)
        {
            Log.Error("update certificate pin ignored: " + e.Message);
        }
    }

    /// <summary>Whether the signature request brought a signature of exactly these list bytes.</summary>
    public static bool ListIsSigned(byte[] list, WebRequest signature, out string problem)
    {
        if (signature.IsNetworkError || signature.IsHttpError)
        {
            problem = ResourceList.SignatureFileName + " could not be fetched (" + signature.Error + "): the resource list is not used";
            return false;
        }
        var key = HostSettings.Current.ResourceListPublicKey;
        if (string.IsNullOrWhiteSpace(key))
        {
            problem = "no resource-list public key is set: the downloaded resource list cannot be checked and is not used";
            return false;
        }
        if (!ResourceListSignature.Verify(list, signature.Data, key))
        {
            problem = ResourceList.FileName + " does not match its signature " + ResourceList.SignatureFileName + ": the resource list is refused";
            return false;
        }
        problem = "";
        return true;
    }
}
