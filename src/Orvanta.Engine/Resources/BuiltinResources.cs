namespace Orvanta.Engine.Resources;

/// <summary>The program's built-in resources: the "Resources" folder shipped beside the program
/// (the bundle builder copies content/resources/ there), loaded by path without extension.</summary>
public static class BuiltinResources
{
    public const string FolderName = "Resources";

    private sealed class Folder
    {
        public ResourceFolder Current = new(Path.Combine(AppContext.BaseDirectory, FolderName));
    }

    private static ResourceFolder Current => ProcessState.Part<Folder>().Current;

    /// <summary>The folder loads read from; a setting so a program or test can point elsewhere.</summary>
    public static string Root
    {
        get => Current.Root;
        set => ProcessState.Part<Folder>().Current = new ResourceFolder(value);
    }

    public static EngineObject? Load(string path) => Current.Load(path);

    /// <summary>See <see cref="ResourceFolder.Load{T}"/>: null when absent, an error when of another kind.</summary>
    public static T? Load<T>(string path) where T : EngineObject => Current.Load<T>(path);

    public static EngineObject? Load(string path, Type type) => Current.Load(path, type);
}
