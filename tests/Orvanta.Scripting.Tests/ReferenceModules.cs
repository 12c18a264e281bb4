/*
 * Runs outside programs as the yardstick for the runtime's own modules. ReferenceModules passes a
 * file of Lua cases to lua5.4 and to a LuaRuntime, and returns the output of each as lines to
 * compare. ReferenceProtobuf compiles the test schemas once with protoc, then calls a Python tool
 * for each encode or comparison. Each program runs in the Oracle folder, gets 60 seconds, and
 * raises an exception on a non-zero exit code.
 */
using System.Diagnostics;

namespace Orvanta.Scripting.Tests;

/// <summary>Runs a file of Lua cases under Debian's lua5.4 with its C modules and under our
/// runtime, each giving one line per case.</summary>
internal static class ReferenceModules
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Oracle");

    public static string[] RunReference(string cases)
    {
        var start = new ProcessStartInfo("lua5.4", ["oracle.lua", "compare.lua", cases])
        {
            WorkingDirectory = Folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)
            ?? throw new InvalidOperationException("lua5.4 did not start (apt-get install lua5.4 lua-lpeg)");
        // Both streams are read while the process runs; a child that fills an unread pipe would
        // block and not exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            throw new TimeoutException("lua5.4 did not finish the cases");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException("lua5.4 failed: " + errors.Result);
        // Nothing is trimmed here or in RunOurs, so a final newline gives an empty last element
        // that counts in the comparison.
        return output.Result.Split('\n');
    }

    public static string[] RunOurs(string cases)
    {
        using var lua = new LuaRuntime();
        var compare = File.ReadAllText(Path.Combine(Folder, "compare.lua"));
        var list = File.ReadAllText(Path.Combine(Folder, cases));
        // Each file becomes the body of a function: compare.lua returns the run function and the
        // case file returns what run takes. The end stands on a new line so that a comment on a
        // file's last line cannot swallow it.
        var r = lua.DoString(
            "local run = (function() " + compare + "\nend)()\nreturn run((function() " + list + "\nend)())", "compare");
        return ((string)r[0]!).Split('\n');
    }
}

/// <summary>protoc and python3-protobuf (Debian's protobuf-compiler and python3-protobuf) on the
/// test messages in Oracle/*.proto.</summary>
internal static class ReferenceProtobuf
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "Oracle");
    /// <summary>
    /// Lazy runs protoc once per process, on first use, even when tests run in parallel. The path
    /// is kept beside the bytes because the Python tool reads the set from disk.
    /// </summary>
    private static readonly Lazy<(string Path, byte[] Bytes)> Set = new(Compile);

    /// <summary>The FileDescriptorSet protoc makes of the test messages.</summary>
    public static byte[] DescriptorSet => Set.Value.Bytes;

    private static (string, byte[]) Compile()
    {
        // The process id keeps test runs that go on at the same time from overwriting each other's
        // file.
        var path = Path.Combine(Path.GetTempPath(), $"orvanta-pb-{Environment.ProcessId}.pb");
        // --include_imports adds the files that the schemas import, so the set is complete on its
        // own. The relative paths work because Run starts in the Oracle folder.
        Run("protoc", ["--descriptor_set_out=" + path, "--include_imports", "-I.", "game.proto", "config.proto"], "");
        return (path, File.ReadAllBytes(path));
    }

    /// <summary>pbtool.py's encode: JSON in, the message's bytes as hex out.</summary>
    public static string Encode(string type, string json) => Run("/usr/bin/python3", ["pbtool.py", "encode", Set.Value.Path, type], json);

    /// <summary>"same" when the bytes parse to the message the JSON describes.</summary>
    public static string Same(string type, string hex, string json) =>
        Run("/usr/bin/python3", ["pbtool.py", "same", Set.Value.Path, type, hex], json);

    private static string Run(string program, string[] args, string input)
    {
        var start = new ProcessStartInfo(program, args)
        {
            WorkingDirectory = Folder,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start) ?? throw new InvalidOperationException(program + " did not start");
        process.StandardInput.Write(input);
        // Closing the input marks its end, which a program that reads all of it waits for.
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill();
            throw new TimeoutException(program + " did not finish");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException(program + " failed: " + errors.Result);
        // Returned as printed: callers compare it with "same" exactly, so even a final newline
        // would count.
        return output.Result;
    }
}
