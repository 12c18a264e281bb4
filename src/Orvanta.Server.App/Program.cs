using System.Runtime.InteropServices;
using Orvanta.Server.Hosting;

namespace Orvanta.Server;

internal static class Program
{
    private static async Task<int> Main(string[] args)
    {
        CommandLine commandLine;
        try
        {
            commandLine = CommandLine.Parse(args);
        }
        catch (ArgumentException e)
        {
            await Console.Error.WriteLineAsync("Orvanta.Server.App: " + e.Message).ConfigureAwait(false);
            return 2;
        }
        if (commandLine.ShowHelp)
        {
            Console.WriteLine(CommandLine.Help);
            return 0;
        }

        var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.TrySetResult();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        RunningServer server;
        try
        {
            server = await OrvantaServer.StartAsync(commandLine.Options).ConfigureAwait(false);
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            await Console.Error.WriteLineAsync("Orvanta.Server.App: cannot start: " + e.Message).ConfigureAwait(false);
            return 1;
        }
        await using (server.ConfigureAwait(false))
        {
            Console.WriteLine("game server  " + server.GameUrl);
            if (server.UpdateUrl is not null)
                Console.WriteLine("update server " + server.UpdateUrl + "  certificate SHA-256 " + server.CertificateSha256);
            Console.WriteLine("Ctrl+C stops the server.");
            await stop.Task.ConfigureAwait(false);
        }
        return 0;
    }
}
