/*
 * Names the desktop platforms Application.Platform reports, LinuxPlayer when neither Windows nor
 * macOS matches.
 */
namespace Orvanta.Engine;

public enum RuntimePlatform
{
    LinuxPlayer = 0,
    WindowsPlayer = 1,
    OSXPlayer = 2,
}
