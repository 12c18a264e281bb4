/*
 * Checks how StartBindings keeps a list of names in a text file, inside a temporary folder that is
 * deleted again on Dispose. The one test goes through a missing file, a merge of old and new
 * names, the size limit and files written by hand; the steps share one path, so their order
 * matters.
 */
using Orvanta.Host.Core;

namespace Orvanta.Host.Tests.Core;

public sealed class StartBindingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-start-bindings-").FullName;

    /// <summary>
    /// This property hides System.IO.File inside the class, which is why the static class is called
    /// by its full name below.
    /// </summary>
    private string File => Path.Combine(_dir, "start-bindings.txt");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task TheNamesReadComeFirstThenTheNewOnesOnceEachAndTheFileStaysBounded()
    {
        Assert.Empty(StartBindings.Read(File));

        await StartBindings.SaveAsync(File, [], ["GameObject.Find", "Varnex.Util.Log"]);
        var first = StartBindings.Read(File);
        Assert.Equal(["GameObject.Find", "Varnex.Util.Log"], first);

        await StartBindings.SaveAsync(File, first, ["Varnex.Util.Log", "Text.Value"]);
        Assert.Equal(["GameObject.Find", "Varnex.Util.Log", "Text.Value"], StartBindings.Read(File));
        Assert.False(System.IO.File.Exists(File + ".tmp"));

        // Fifty names above the limit: the first MaxNames are kept in order and the last 50 are
        // dropped.
        var many = Enumerable.Range(0, StartBindings.MaxNames + 50).Select(i => "C.M" + i).ToArray();
        await StartBindings.SaveAsync(File, [], many);
        Assert.Equal(many.Take(StartBindings.MaxNames), StartBindings.Read(File));

        // blank lines and spaces are no names; a file far too long for a list of names is not one
        System.IO.File.WriteAllText(File, "  A.B \n\n C.D\n");
        Assert.Equal(["A.B", "C.D"], StartBindings.Read(File));
        System.IO.File.WriteAllText(File, new string('x', 200_000));
        Assert.Empty(StartBindings.Read(File));
    }
}
