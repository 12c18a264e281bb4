using System.Collections.Concurrent;
using System.Reflection;

namespace Orvanta.Engine.Templates;

/// <summary>The open registry of component kinds a template may name. Each part of the program
/// registers its own kinds with a reader of their settings.</summary>
public static class TemplateComponents
{
    private static readonly ConcurrentDictionary<string, TemplateComponentReader> s_readers = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Assembly, bool> s_scanned = new();
    private static readonly HashSet<Assembly> s_scanning = [];
    private static readonly Lock s_scanGate = new();

    public static void Register(string kind, TemplateComponentReader reader)
    {
        if (string.IsNullOrWhiteSpace(kind))
            throw new ArgumentException("a component kind needs a name", nameof(kind));
        s_readers[kind] = reader;
    }

    /// <summary>Registers a kind that is added with no settings of its own.</summary>
    public static void Register<T>(string kind) where T : Component, new()
        => Register(kind, static (go, _, _) => go.AddComponent<T>());

    public static bool IsRegistered(string kind) => TryGet(kind, out _);

    public static IReadOnlyCollection<string> Kinds
    {
        get
        {
            ScanLoadedAssemblies();
            return s_readers.Keys.Order(StringComparer.Ordinal).ToArray();
        }
    }

    public static bool TryGet(string kind, out TemplateComponentReader reader)
    {
        if (s_readers.TryGetValue(kind, out reader!))
            return true;
        ScanLoadedAssemblies();
        return s_readers.TryGetValue(kind, out reader!);
    }

    /// <summary>Runs the registrations of the assembly's component sources (once per assembly).
    /// A caller on another thread waits until they have all run, so it never finds a kind missing
    /// that is only being registered.</summary>
    public static void RegisterFrom(Assembly assembly)
    {
        if (s_scanned.ContainsKey(assembly))
            return;
        lock (s_scanGate)
        {
            // a registration that looks a kind up comes back here on this thread: it goes on
            if (s_scanned.ContainsKey(assembly) || !s_scanning.Add(assembly))
                return;
            try
            {
                RunSources(assembly);
            }
            finally
            {
                s_scanning.Remove(assembly);
                s_scanned[assembly] = true;
            }
        }
    }

    private static void RunSources(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types.Where(t => t is not null).ToArray()!;
        }
        foreach (var type in types)
        {
            if (type.GetCustomAttribute<TemplateComponentSourceAttribute>() is null)
                continue;
            var register = type.GetMethod("Register", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes)
                ?? throw new InvalidOperationException($"{type.FullName} is a template component source without a public static Register()");
            register.Invoke(null, null);
        }
    }

    private static void ScanLoadedAssemblies()
    {
        var engine = typeof(TemplateComponents).Assembly;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly == engine || assembly.GetReferencedAssemblies().Any(r => r.Name == engine.GetName().Name))
                RegisterFrom(assembly);
        }
    }
}
