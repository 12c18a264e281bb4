using System.Diagnostics;

namespace Orvanta.EndToEnd.Tests;

/// <summary>The real program running a game whose scripts hang: each hanging call is stopped with
/// an error and a traceback, the lobby answers clicks afterwards, and a stop signal ends the
/// program cleanly while a script spins with no time limit at all.</summary>
[Collection(DisplayCollection.Name)]
public sealed class ScriptWatchdogTests(XvfbDisplay display) : IDisposable
{
    private const int Width = 1280, Height = 720;
    private const float Scale = Height / 2160f;
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(60);
    private readonly string _work = Directory.CreateTempSubdirectory("orvanta-watchdog-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_work, recursive: true);
        }
        catch (IOException)
        {
            // a file the stopped program still had open: the temp folder is cleaned later
        }
    }

    /// <summary>A copy of the content whose Game.Update spins, frame by frame, in the given ways.</summary>
    private string ContentSpinning(params (int Frame, string What, string Lua)[] spins)
    {
        var content = Path.Combine(_work, "content");
        ServerBuild.CopyTree(ServerBuild.ContentRoot(), content);
        var game = Path.Combine(content, "lua", "Logic", "Game.lua");
        var lines = new List<string> { "", "local spinUpdate, spinFrames = Game.Update, 0", "function Game.Update(deltaTime)", "    spinUpdate(deltaTime)", "    spinFrames = spinFrames + 1" };
        foreach (var (frame, what, lua) in spins)
            lines.Add($"    if spinFrames == {frame} then Varnex.Util.Log(\"spin: {what}\") {lua} end");
        lines.Add("end");
        File.AppendAllLines(game, lines);
        return content;
    }

    [Fact]
    public void Spinning_calls_are_stopped_with_a_traceback_and_the_lobby_still_answers_clicks()
    {
        var content = ContentSpinning(
            (120, "plain", "while true do end"),
            (130, "in pcall", "while true do pcall(function() while true do end end) end"),
            (140, "in a coroutine", "coroutine.wrap(function() while true do end end)()"));
        using var program = RunningDesktop.Start(display.Display, "--size", $"{Width}x{Height}", "--script-time-limit", "1",
            "--watch", content, "--data-dir", Path.Combine(_work, "data"));
        Assert.True(program.WaitFor("LobbyPanel: signed in", s_wait), program.Output);
        foreach (var what in new[] { "plain", "in pcall", "in a coroutine" })
            Assert.True(program.WaitFor("spin: " + what, s_wait), program.Output);
        var clock = Stopwatch.StartNew();
        Assert.True(program.WaitFor("script stopped: it ran longer than the 1 s limit", s_wait, times: 3), program.Output);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), program.Output);
        Assert.Contains("stack traceback:", program.Output);
        Assert.Contains("Logic/Game.lua:", program.Output);

        // the frames go on: the lobby's history button opens its panel
        var window = Xdotool.FindWindow(display.Display, "Orvanta");
        Thread.Sleep(500);
        Xdotool.Run(display.Display, "mousemove", "--window", window, "--sync",
            ((int)(Width / 2f)).ToString(System.Globalization.CultureInfo.InvariantCulture),
            ((int)(Height - (180 + 245 / 2f) * Scale)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Xdotool.Run(display.Display, "click", "--window", window, "1");
        Assert.True(program.WaitFor("HistoryPanel: open", TimeSpan.FromSeconds(20)), program.Output);
        Assert.Equal(0, program.Stop(signal: 15).ExitCode);
    }

    [Fact]
    public void A_stop_signal_ends_the_program_cleanly_while_a_script_spins_with_no_time_limit()
    {
        var content = ContentSpinning((120, "for ever", "while true do pcall(function() while true do end end) end"));
        using var program = RunningDesktop.Start(display.Display, "--size", $"{Width}x{Height}", "--script-time-limit", "0",
            "--watch", content, "--data-dir", Path.Combine(_work, "data"));
        Assert.True(program.WaitFor("spin: for ever", s_wait), program.Output);
        Thread.Sleep(1000);
        var result = program.Stop(signal: 15);
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("script stopped: the program is ending", result.Output);
        Assert.Contains("stopping: SIGTERM", result.Output);
        Assert.Contains("embedded server stopped", result.Output);
    }
}
