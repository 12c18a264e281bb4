using Orvanta.BundleBuilder;
using Orvanta.Contracts;
using Orvanta.Engine;
using Orvanta.Engine.Templates;
using Orvanta.Host.Boot;
using Orvanta.Host.Core;

namespace Orvanta.Desktop;

/// <summary>--watch DIR: the content folder is built at start into the data folder, and the
/// embedded update server serves that build, so the game starts on the content being edited.
/// While the game runs, a change under DIR (settled for a moment) rebuilds it off the main
/// thread, and the rebuilt files go into the running game through <see cref="LiveReload"/>.</summary>
public sealed class ContentWatch : IDisposable
{
    private static readonly TimeSpan s_settle = TimeSpan.FromMilliseconds(150);

    private readonly string _contentDir;
    private readonly string _keys;
    private readonly FileSystemWatcher _watcher;
    private Dictionary<string, byte[]> _scripts;
    private long _lastChangeTicks;
    private volatile bool _dirty;
    private Task<Rebuild?>? _building;

    private sealed record Rebuild(Dictionary<string, byte[]> Files, Dictionary<string, byte[]> Scripts, List<string> ChangedScripts);

    private ContentWatch(string contentDir, string outputDir, string resourcesDir, string publicKey, string keys)
    {
        _contentDir = contentDir;
        _keys = keys;
        OutputDir = outputDir;
        ResourcesDir = resourcesDir;
        PublicKey = publicKey;
        _scripts = ReadScripts(contentDir);
        _watcher = new FileSystemWatcher(contentDir)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        _watcher.Changed += OnChange;
        _watcher.Created += OnChange;
        _watcher.Deleted += OnChange;
        _watcher.Renamed += OnChange;
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>The packed-resources folder the build writes and the update server serves.</summary>
    public string OutputDir { get; }

    /// <summary>The built-in resources of the content folder.</summary>
    public string ResourcesDir { get; }

    /// <summary>The key the build's resource list is signed with.</summary>
    public string PublicKey { get; }

    /// <summary>Builds the content folder into the data folder and starts watching it; a
    /// content fault stops the start with the builder's messages.</summary>
    public static ContentWatch Start(string contentDir, DataFolder data)
    {
        if (!Directory.Exists(Path.Combine(contentDir, "lua")))
            throw new DesktopUsageException("--watch needs a content folder with a lua/ folder: " + contentDir);
        var root = data.Watch;
        var output = Path.Combine(root, "StreamingAssets");
        var resources = Path.Combine(root, "Resources");
        BuildResult result;
        try
        {
            result = Build(contentDir, output, resources, data.Keys);
        }
        catch (ContentException e)
        {
            throw new DesktopUsageException("--watch: the content folder has faults:\n" + e.Message);
        }
        return new ContentWatch(contentDir, output, resources, result.PublicKey, data.Keys);
    }

    /// <summary>Adds the component that applies rebuilds to the running game.</summary>
    public void Attach(GameObject gameManager)
    {
        gameManager.AddComponent<ContentWatcher>().Watch = this;
        Log.Info("watching " + _contentDir + ": the game runs on its build in " + OutputDir + " and reloads what changes there");
    }

    private void OnChange(object sender, FileSystemEventArgs e)
    {
        Interlocked.Exchange(ref _lastChangeTicks, DateTime.UtcNow.Ticks);
        _dirty = true;
    }

    /// <summary>Once per frame on the main thread: starts a rebuild when changes have settled,
    /// and applies a finished one.</summary>
    internal void Poll()
    {
        if (_building is { IsCompleted: true } done)
        {
            _building = null;
            // finished: reading the result does not wait
            if (done.IsCompletedSuccessfully && done.GetAwaiter().GetResult() is { } rebuild)
                Apply(rebuild);
        }
        if (_building is not null || !_dirty)
            return;
        if (DateTime.UtcNow.Ticks - Interlocked.Read(ref _lastChangeTicks) < s_settle.Ticks)
            return;
        _dirty = false;
        var before = _scripts;
        _building = Task.Run(() => RebuildNow(before));
    }

    private Rebuild? RebuildNow(Dictionary<string, byte[]> before)
    {
        try
        {
            Build(_contentDir, OutputDir, ResourcesDir, _keys);
        }
        catch (ContentException e)
        {
            Log.Error("watch: the content folder has faults, nothing is reloaded:\n" + e.Message);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // an editor still writing the file: the next change event builds again
            Log.Warning("watch: the content could not be read yet: " + e.Message);
            _dirty = true;
            return null;
        }
        var scripts = ReadScripts(_contentDir);
        var changed = scripts
            .Where(s => !before.TryGetValue(s.Key, out var old) || !old.AsSpan().SequenceEqual(s.Value))
            .Select(s => s.Key)
            .Order(StringComparer.Ordinal)
            .ToList();
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(OutputDir, "*", SearchOption.AllDirectories))
            files[Path.GetRelativePath(OutputDir, file).Replace('\\', '/')] = File.ReadAllBytes(file);
        return new Rebuild(files, scripts, changed);
    }

    private void Apply(Rebuild rebuild)
    {
        var reloaded = LiveReload.Apply(rebuild.Files, rebuild.ChangedScripts);
        // a refused script counts as unchanged, so fixing it later reloads it
        var kept = new Dictionary<string, byte[]>(rebuild.Scripts, StringComparer.Ordinal);
        foreach (var script in rebuild.ChangedScripts.Where(s => !reloaded.Contains(s)))
        {
            if (_scripts.TryGetValue(script, out var old))
                kept[script] = old;
            else
                kept.Remove(script);
        }
        _scripts = kept;
    }

    private static BuildResult Build(string contentDir, string output, string resources, string keys)
    {
        // templates may name the host's component kinds
        TemplateComponents.RegisterFrom(typeof(HostBoot).Assembly);
        return ContentBuilder.Build(new BuildOptions
        {
            ContentDir = contentDir,
            OutputDir = output,
            ResourcesOutputDir = resources,
            // the development key stays in this data folder too
            DevelopmentKeyDir = keys,
            // the builder's warnings (a link it skipped) reach the log; its progress lines do not
            Out = new WarningsToLog(),
        });
    }

    /// <summary>The scripts under lua/ by the name scripts use ("Logic/Game"), with their bytes.</summary>
    private static Dictionary<string, byte[]> ReadScripts(string contentDir)
    {
        var lua = Path.Combine(contentDir, "lua");
        var scripts = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in ContentFiles.Under(contentDir, lua, TextWriter.Null).Where(static f => f.EndsWith(".lua", StringComparison.Ordinal)))
        {
            var name = Path.GetRelativePath(lua, file).Replace('\\', '/')[..^4];
            try
            {
                scripts[name] = File.ReadAllBytes(file);
            }
            catch (IOException)
            {
                // being written: it counts as changed at the next rebuild
            }
        }
        return scripts;
    }

    public void Dispose()
    {
        _watcher.Dispose();
        try
        {
            _building?.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
            // the build's own failure was logged
        }
    }
}

/// <summary>The builder's output as the log takes it: its warnings as warnings, the rest left out.</summary>
internal sealed class WarningsToLog : TextWriter
{
    public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

    public override void WriteLine(string? value)
    {
        if (value is not null && value.Contains(": warning: ", StringComparison.Ordinal))
            Log.Warning("live reload: " + value);
    }
}
