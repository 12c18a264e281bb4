using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Orvanta.Desktop;

/// <summary>Loads the system's trusted roots on the thread pool as the program starts: the embedded
/// update server's TLS listener and the client's certificate check both build a chain against them,
/// and their first load (the certificates folder read and parsed) is the slowest part of either.</summary>
internal static class TrustStoreWarmUp
{
    public static Task Start() => Task.Run(static () =>
    {
        try
        {
            using var roots = new X509Store(StoreName.Root, StoreLocation.LocalMachine);
            roots.Open(OpenFlags.ReadOnly);
            _ = roots.Certificates.Count;
        }
        catch (CryptographicException)
        {
            // the listener and the client load them themselves and say what is wrong
        }
    });
}
