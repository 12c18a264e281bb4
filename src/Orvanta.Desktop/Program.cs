namespace Orvanta.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.WriteLine("Orvanta desktop host: the window arrives with the UI toolkit.");
        _ = args;
        return 0;
    }
}
