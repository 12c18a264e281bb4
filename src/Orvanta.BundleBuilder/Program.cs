/*
 * Turns the command line into one BuildOptions and the outcome of the build into an exit code.
 * Main reads the arguments in a single pass, registers the component assemblies, then hands over
 * to ContentBuilder and sorts its exceptions into content faults and other failures. Errors go to
 * standard error, and the usage text joins them only when Fail rejects the command line.
 */
namespace Orvanta.BundleBuilder;

/// <summary>
/// Orvanta.BundleBuilder --content DIR --out DIR [--resources-out DIR] [--key FILE]
///                       [--public-key-out FILE] [--components ASSEMBLY]...
/// Exit codes: 0 built, 1 faulty content (each fault printed with its file), 2 bad command line or key.
/// </summary>
internal static class Program
{
    private const string Usage =
        "usage: Orvanta.BundleBuilder --content DIR --out DIR [--resources-out DIR] [--key FILE] [--public-key-out FILE] [--components ASSEMBLY]...\n" +
        "  --content DIR         the content folder (lua/, panels/, art/, audio/, fonts/, resources/)\n" +
        "  --out DIR             the packed-resources folder to fill\n" +
        "  --resources-out DIR   where content/resources/ is copied as built-in resources\n" +
        "  --key FILE            PEM private key (ECDSA P-256) that signs files.txt; default $" + SigningKeys.KeyFileVariable + ",\n" +
        "                        else a development key made in the user's data folder\n" +
        "  --public-key-out FILE write the public key (base64 SubjectPublicKeyInfo) to FILE\n" +
        "  --components ASSEMBLY load an assembly whose template component kinds templates may name";

    private static int Main(string[] args)
    {
        string? content = null, output = null, resources = null, key = null, publicKeyOut = null;
        var components = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // Looks one argument ahead without moving; the options that take a value step over it
            // themselves.
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--content": content = value; i++; break;
                case "--out": output = value; i++; break;
                case "--resources-out": resources = value; i++; break;
                case "--key": key = value; i++; break;
                case "--public-key-out": publicKeyOut = value; i++; break;
                // Repeatable: each use adds an assembly, while for the other options with a value
                // the last use wins.
                case "--components": if (value is not null) components.Add(value); i++; break;
                // Returns at once, so arguments after it are not looked at and the required ones
                // may be absent.
                case "--help" or "-h": Console.WriteLine(Usage); return 0;
                default: return Fail($"unknown argument '{args[i]}'");
            }
            if (value is null)
                return Fail($"{args[i]} needs a value");
        }
        if (content is null || output is null)
            return Fail("--content and --out are required");

        try
        {
            // Must come before the build, which compiles templates that may name component kinds
            // from these assemblies. Relative paths count from the current directory.
            foreach (var assembly in components)
                Engine.Templates.TemplateComponents.RegisterFrom(System.Reflection.Assembly.LoadFrom(Path.GetFullPath(assembly)));
            // The development key folder and the message writer keep their defaults, so build
            // messages go to standard output.
            ContentBuilder.Build(new BuildOptions
            {
                ContentDir = content,
                OutputDir = output,
                ResourcesOutputDir = resources,
                SigningKeyFile = key,
                PublicKeyOutputFile = publicKeyOut,
            });
            return 0;
        }
        catch (ContentException e)
        {
            foreach (var error in e.Errors)
                Console.Error.WriteLine(error);
            Console.Error.WriteLine($"bundle build failed: {e.Errors.Count} fault(s) in the content");
            return 1;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"error OBB2: {e.Message}");
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException)
        {
            // A missing assembly lands here as FileNotFoundException, which is an IOException, and
            // a file that is no .NET assembly as BadImageFormatException. Exceptions of other
            // types are not caught.
            Console.Error.WriteLine($"error OBB2: {e.Message}");
            return 2;
        }
    }

    /// <summary>
    /// Hands back the exit code so that Main can report and leave in one statement.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine($"error OBB2: {message}");
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
