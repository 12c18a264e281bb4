/*
 * Prints one fixed line and exits with code 0, whatever the arguments.
 */
namespace Orvanta.Server;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Orvanta server: update and game routes arrive with their issues.");
        _ = args;
        return 0;
    }
}
