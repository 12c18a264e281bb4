namespace Orvanta.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopCommandLine.Parse(args);
        }
        catch (DesktopUsageException e)
        {
            Console.Error.WriteLine($"Orvanta.Desktop: {e.Message}");
            Console.Error.WriteLine(DesktopCommandLine.Usage());
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopCommandLine.Usage());
            return 0;
        }

        // the host attaches its start-up component to the GameManager object here
        var app = new DesktopApp(options, attachStartUp: null);
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            app.RequestStop();
        };
        return app.Run();
    }
}
