using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Orvanta.Contracts;
using Orvanta.Engine;
using Orvanta.Engine.UI;
using Orvanta.Host.Boot;
using Orvanta.Host.Core;
using Orvanta.Host.Services;

namespace Orvanta.Benchmarks.Resources;

/// <summary>Runs the host's real loading stages in a headless world paced like the window (30
/// frames per second, each frame waiting for its slot), until a log line says the stage is done.</summary>
internal static class PassHarness
{
    public const int FileCount = 2000;
    public const int FileSize = 100 * 1024;

    /// <summary>2,000 files of 100 KiB in a few dozen folders, like a real build, and their list.</summary>
    public static string WriteFiles(string folder, int seed, ECDsa? key = null)
    {
        var random = new Random(seed);
        var bytes = new byte[FileSize];
        var entries = new List<(string, string, long)>();
        Directory.CreateDirectory(Path.Combine(folder, "lua"));
        for (var i = 0; i < FileCount; i++)
        {
            var name = $"bundles/group{i % 40:D2}/asset{i:D4}.unity3d";
            var path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            random.NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
            entries.Add((name, ResourceList.Md5Hex(bytes), bytes.Length));
        }
        var list = ResourceList.Write(entries);
        File.WriteAllBytes(Path.Combine(folder, ResourceList.FileName), list);
        if (key is not null)
            File.WriteAllBytes(Path.Combine(folder, ResourceList.SignatureFileName), ResourceListSignature.Sign(list, key));
        return Encoding.UTF8.GetString(list);
    }

    /// <summary>A host booted on a fresh world: its first frame has run (the script host and the
    /// managers are made, and the loading stage has taken its first step).</summary>
    public sealed class Booted : IDisposable
    {
        private readonly HeadlessRunner _runner = new();
        private readonly LogCapture _log;
        private readonly Stopwatch _clock = new();
        private int _frames;

        public Booted(HostSettings settings)
        {
            HostState.ResetForTests();
            _log = LogCapture.AttachTo(_runner.World);
            HostBoot.Attach(StartScene(), settings);
            Step();
        }

        /// <summary>Steps frames at 30 per second, each waiting for its slot as the window's loop
        /// does, until <paramref name="doneLine"/> is logged; returns the frames it took.</summary>
        public int RunUntil(string doneLine)
        {
            _clock.Restart();
            var first = _frames;
            while (!_log.Contains(doneLine))
            {
                if (_log.Contains("更新失败") || _clock.Elapsed > TimeSpan.FromMinutes(2))
                    throw new InvalidOperationException("the pass did not finish: " + string.Join(" | ", _log.Messages(LogLevel.Error)));
                Step();
                var wait = Frame * (_frames - first) - _clock.Elapsed;
                if (wait > TimeSpan.Zero)
                    Thread.Sleep(wait);
            }
            return _frames - first;
        }

        private void Step()
        {
            _runner.Frame((float)Frame.TotalSeconds);
            _frames++;
        }

        public void Dispose()
        {
            AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Close();
            _runner.Dispose();
            HostState.ResetForTests();
        }
    }

    private static readonly TimeSpan Frame = TimeSpan.FromSeconds(1.0 / 30);

    private static GameObject StartScene()
    {
        var canvas = new GameObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var panel = new GameObject("LoadPanel", rect: true, canvas.Transform);
        var bg = new GameObject("bg", rect: true, panel.Transform);
        var slider = new GameObject("slider", rect: true, bg.Transform);
        new GameObject("Image", rect: true, slider.Transform).AddComponent<Image>();
        new GameObject("Text", rect: true, slider.Transform).AddComponent<Text>();
        return new GameObject(ManagerName.Game);
    }

    public static void Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{file} failed ({process.ExitCode}): {error} {output.GetAwaiter().GetResult()}");
    }

    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
