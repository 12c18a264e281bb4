namespace Orvanta.EndToEnd.Tests;

/// <summary>The real program with --watch on a copy of the content: edits on disk reach the
/// running game; a script that does not compile is refused and the game goes on with the old one.</summary>
public sealed class LiveReloadTests : IDisposable
{
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(60);
    private readonly string _work = Directory.CreateTempSubdirectory("orvanta-watch-").FullName;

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

    [Fact]
    public void Script_and_panel_edits_reach_the_running_game_and_a_broken_script_is_refused()
    {
        var content = Path.Combine(_work, "content");
        ServerBuild.CopyTree(ServerBuild.ContentRoot(), content);
        var game = Path.Combine(content, "lua", "Logic", "Game.lua");
        var original = File.ReadAllText(game);
        using var program = RunningDesktop.Start(":0", "--headless", "--watch", content, "--data-dir", Path.Combine(_work, "data"));
        Assert.True(program.WaitFor("Game: started, scripts build 1", s_wait), program.Output);
        Assert.True(program.WaitFor("LobbyPanel: open", s_wait), program.Output);

        File.WriteAllText(game, original.Replace("Game.build = \"1\"", """
            Game.build = "2"
            Varnex.Util.Log("Game: running build " .. Game.build)
            """, StringComparison.Ordinal));
        Assert.True(program.WaitFor("Game: running build 2", s_wait), program.Output);
        // the game is told, through its own Game.OnReload
        Assert.True(program.WaitFor("Game: reloaded Logic/Game, scripts build 2", s_wait), program.Output);

        // a module the game required is required again
        var lobby = Path.Combine(content, "lua", "View", "LobbyPanel.lua");
        File.AppendAllText(lobby, "\nVarnex.Util.Log(\"LobbyPanel: module loaded again\")\n");
        Assert.True(program.WaitFor("LobbyPanel: module loaded again", s_wait), program.Output);
        Assert.True(program.WaitFor("live reload: View/LobbyPanel reloaded", s_wait), program.Output);

        // a broken edit: refused with the compiler's message, the running copy stays
        File.WriteAllText(game, original + "\nfunction Game.Broken(\n");
        Assert.True(program.WaitFor("live reload: Logic/Game refused, the game keeps the copy it runs: Logic/Game.lua:", s_wait), program.Output);

        // a changed panel is opened again
        var panel = Path.Combine(content, "panels", "lobby", "LobbyPanel.json");
        var template = File.ReadAllText(panel);
        Assert.Contains("#5a1e04", template, StringComparison.Ordinal);
        File.WriteAllText(panel, template.Replace("#5a1e04", "#7a2e14", StringComparison.Ordinal));
        Assert.True(program.WaitFor("live reload: panel Lobby reopened", s_wait), program.Output);
        Assert.True(program.WaitFor("LobbyPanel: open", s_wait, times: 2), program.Output);

        // the game ran on: fixing the script reloads it
        File.WriteAllText(game, original.Replace("Game.build = \"1\"", "Game.build = \"3\"\nVarnex.Util.Log(\"Game: running build \" .. Game.build)", StringComparison.Ordinal));
        Assert.True(program.WaitFor("Game: running build 3", s_wait), program.Output);

        var result = program.Stop();
        Assert.Equal(0, result.ExitCode);
    }
}
