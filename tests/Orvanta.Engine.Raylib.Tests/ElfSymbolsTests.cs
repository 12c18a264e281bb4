namespace Orvanta.Engine.Raylib.Tests;

/// <summary>The symbol table reader behind the window's event callbacks: it finds the windowing
/// functions in the real native library, and a file that is not a whole ELF library gives
/// nothing, never an exception, so the window falls back to sampling.</summary>
public sealed class ElfSymbolsTests : IDisposable
{
    private static readonly string[] Names = ["InitWindow", "glfwSetMouseButtonCallback", "glfwSetScrollCallback", "MouseButtonCallback"];
    private readonly string _dir = Directory.CreateTempSubdirectory("orvanta-elf-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // the window library as the package puts it beside the tests
    private static string Library()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        Assert.True(File.Exists(path), path);
        return path;
    }

    [Fact]
    public void TheNativeLibraryListsTheWindowingFunctionsItDoesNotExport()
    {
        var found = ElfSymbols.Find(Library(), Names);
        Assert.Equal(Names.Order(), found.Keys.Order());
        Assert.Equal(4, found.Values.Distinct().Count());
        Assert.DoesNotContain(0UL, found.Values);
    }

    [Theory]
    [InlineData("text")]
    [InlineData("header only")]
    [InlineData("first half")]
    [InlineData("sections cut off")]
    public void AFileThatIsNotAWholeLibraryGivesNothing(string damage)
    {
        var library = File.ReadAllBytes(Library());
        var bytes = damage switch
        {
            "text" => "not a library at all, just some text long enough to be read as a header"u8.ToArray(),
            "header only" => library[..64],
            "first half" => library[..(library.Length / 2)],
            _ => library[..(library.Length - 64)],
        };
        var path = Path.Combine(_dir, "damaged.so");
        File.WriteAllBytes(path, bytes);
        Assert.Empty(ElfSymbols.Find(path, Names));
    }
}
