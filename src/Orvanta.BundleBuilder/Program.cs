namespace Orvanta.BundleBuilder;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Orvanta bundle builder: content -> bundles.");
        _ = args;
        return 0;
    }
}
