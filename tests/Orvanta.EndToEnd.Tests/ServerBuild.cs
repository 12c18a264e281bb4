/*
 * Prepares a folder of update files that differs from the packed resources by a changed script and
 * optional extra bundles. The content tree is copied into the work folder and edited there, so the
 * checked-out sources stay untouched. The packed files are then copied to the output folder, and
 * the builder runs over them last.
 */
using Orvanta.BundleBuilder;
using Orvanta.Desktop;
using Orvanta.Engine.Templates;

namespace Orvanta.EndToEnd.Tests;

/// <summary>The program's content with one line of Game.lua changed (scripts build 2) and, when
/// asked, extra asset bundles, built by the bundle builder with the same signing key as the
/// program's own build into a folder the update server can serve.</summary>
internal static class ServerBuild
{
    public static string Packed => Path.Combine(Path.GetDirectoryName(typeof(DesktopOptions).Assembly.Location)!, "StreamingAssets");

    /// <param name="extraBundles">bundles of one 100 KiB text asset each, named extra/bNN</param>
    public static string Make(string workDir, int extraBundles = 0)
    {
        var content = Path.Combine(workDir, "content");
        CopyTree(ContentRoot(), content);
        var game = Path.Combine(content, "lua", "Logic", "Game.lua");
        var source = File.ReadAllText(game);
        // Replace returns the text unchanged when nothing matches, so without this check a
        // reworded script would quietly give build 1 again.
        Assert.Contains("Game.build = \"1\"", source, StringComparison.Ordinal);
        File.WriteAllText(game, source.Replace("Game.build = \"1\"", "Game.build = \"2\"", StringComparison.Ordinal));
        // The fixed seed gives the same bytes on each call; for i = 3 they land in
        // extra/b03/blob.bytes.
        var random = new Random(20);
        for (var i = 0; i < extraBundles; i++)
        {
            var folder = Path.Combine(content, "extra", "b" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture));
            Directory.CreateDirectory(folder);
            var bytes = new byte[100 * 1024];
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(folder, "blob.bytes"), bytes);
        }

        var server = Path.Combine(workDir, "server-files");
        CopyTree(Packed, server);
        TemplateComponents.RegisterFrom(typeof(Orvanta.Host.Core.LuaBehaviour).Assembly);
        ContentBuilder.Build(new BuildOptions { ContentDir = content, OutputDir = server, Out = TextWriter.Null });
        return server;
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the root and takes the nearest content folder that
    /// holds Game.lua, passing over others of that name.
    /// </summary>
    internal static string ContentRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "lua", "Logic", "Game.lua")))
                return candidate;
        }
        throw new DirectoryNotFoundException("the content folder was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Existing targets are overwritten, other files in the target stay, and empty folders are not
    /// carried over.
    /// </summary>
    internal static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
