/*
 * Checks DefaultRootFor with the system, the given folder and the home folder all passed in, so
 * the rows for Windows, macOS and Linux do not depend on the system running the tests.
 */
using static Orvanta.Contracts.DataFolder;

namespace Orvanta.Contracts.Tests;

public sealed class DataFolderTests
{
    /// <summary>
    /// A usable given folder gets Orvanta appended without doubling a trailing separator; an
    /// absent, empty or relative one gives way to a path under home. The separator follows the
    /// system argument: the Windows row written with forward slashes still ends in \Orvanta.
    /// </summary>
    [Theory]
    [InlineData(HostSystem.Windows, @"C:\Users\ana\AppData\Local", @"C:\Users\ana", @"C:\Users\ana\AppData\Local\Orvanta")]
    [InlineData(HostSystem.Windows, @"D:\Profiles\ana\AppData\Local\", @"D:\Profiles\ana", @"D:\Profiles\ana\AppData\Local\Orvanta")]
    [InlineData(HostSystem.Windows, @"\\fs01\users\ana\Local", @"C:\Users\ana", @"\\fs01\users\ana\Local\Orvanta")]
    [InlineData(HostSystem.Windows, "C:/Users/ana/AppData/Local", @"C:\Users\ana", @"C:/Users/ana/AppData/Local\Orvanta")]
    [InlineData(HostSystem.Windows, "", @"C:\Users\ana", @"C:\Users\ana\AppData\Local\Orvanta")]          // no known folder
    [InlineData(HostSystem.Windows, "C:relative", @"C:\Users\ana\", @"C:\Users\ana\AppData\Local\Orvanta")] // drive-relative: not a place
    [InlineData(HostSystem.MacOS, null, "/Users/ana", "/Users/ana/Library/Application Support/Orvanta")]
    [InlineData(HostSystem.MacOS, null, "/Users/ana/", "/Users/ana/Library/Application Support/Orvanta")]
    [InlineData(HostSystem.Linux, "/data/ana", "/home/ana", "/data/ana/Orvanta")]
    [InlineData(HostSystem.Linux, "/data/ana/", "/home/ana", "/data/ana/Orvanta")]
    [InlineData(HostSystem.Linux, null, "/home/ana", "/home/ana/.local/share/Orvanta")]
    [InlineData(HostSystem.Linux, "", "/home/ana", "/home/ana/.local/share/Orvanta")]
    [InlineData(HostSystem.Linux, "relative/share", "/home/ana", "/home/ana/.local/share/Orvanta")]         // XDG: a relative value is ignored
    public void Each_system_keeps_the_data_folder_where_its_convention_says(HostSystem system, string? given, string home, string expected)
        => Assert.Equal(expected, DefaultRootFor(system, given, home));
}
