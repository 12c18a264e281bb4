using System.Runtime.InteropServices;

namespace Orvanta.Desktop;

/// <summary>Turns a stop signal into the same clean stop as closing the window. A second one
/// while the game is still stopping ends the process at once, as the signal would by default.</summary>
internal static class StopSignal
{
    public static PosixSignalRegistration Register(PosixSignal signal, DesktopApp app)
    {
        var name = signal == PosixSignal.SIGINT ? "SIGINT" : signal == PosixSignal.SIGTERM ? "SIGTERM" : signal.ToString();
        return PosixSignalRegistration.Create(signal, context =>
        {
            if (app.StopRequested)
                return;
            context.Cancel = true;
            app.RequestStop(name);
            // a script spinning in this frame would keep the frame from ever ending
            Orvanta.Host.Core.LuaManager.StopRunningScripts();
        });
    }
}
