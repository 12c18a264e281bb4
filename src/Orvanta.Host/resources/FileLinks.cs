using System.Runtime.InteropServices;

namespace Orvanta.Host.Resources;

/// <summary>Puts an unchanged cache file into the next version without copying its bytes: a hard
/// link where the file system has them, a copy where it does not. Cached files are never written
/// in place (a new copy always arrives under a new name), so two versions can share one.</summary>
internal static partial class FileLinks
{
    public static void LinkOrCopy(string existing, string target)
    {
        if (File.Exists(target))
            File.Delete(target);
        if (!TryLink(existing, target))
            File.Copy(existing, target);
    }

    private static bool TryLink(string existing, string target)
    {
        try
        {
            if (OperatingSystem.IsWindows())
                return CreateHardLinkW(target, existing, IntPtr.Zero);
            return link(existing, target) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int link(string existing, string target);

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16, SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool CreateHardLinkW(string target, string existing, IntPtr reserved);
}
