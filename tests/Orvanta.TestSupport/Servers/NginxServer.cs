using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Orvanta.TestSupport;

/// <summary>
/// Debian's nginx run in the foreground on loopback with a configuration of its own in a private
/// folder (pid, logs and temporary files there too): no system service, nothing outside the
/// folder written. The site's part of the configuration is the caller's, placed in the http block.
/// </summary>
public sealed class NginxServer : IAsyncDisposable
{
    private readonly Process _process;

    private NginxServer(Process process, string folder)
    {
        _process = process;
        Folder = folder;
    }

    public string Folder { get; }

    public string ErrorLog => Path.Combine(Folder, "error.log");

    /// <summary>Starts nginx with the site in its http block and waits until every given port takes connections.</summary>
    public static async Task<NginxServer> StartAsync(string site, string folder, params int[] ports)
    {
        var nginx = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("no nginx for the tests: install Debian's nginx package");
        Directory.CreateDirectory(Path.Combine(folder, "temp"));
        File.WriteAllText(Path.Combine(folder, "site.conf"), site);
        // as root the workers would drop to an account that cannot read the test's private folders
        var user = Environment.UserName == "root" ? "user root;\n" : "";
        File.WriteAllText(Path.Combine(folder, "nginx.conf"), user + $$"""
            worker_processes 2;
            pid {{folder}}/nginx.pid;
            error_log {{folder}}/error.log info;
            events { worker_connections 1024; }
            http {
                include /etc/nginx/mime.types;
                default_type application/octet-stream;
                access_log {{folder}}/access.log;
                client_body_temp_path {{folder}}/temp/body;
                proxy_temp_path {{folder}}/temp/proxy;
                fastcgi_temp_path {{folder}}/temp/fastcgi;
                uwsgi_temp_path {{folder}}/temp/uwsgi;
                scgi_temp_path {{folder}}/temp/scgi;
                include {{folder}}/site.conf;
            }
            """);
        var start = new ProcessStartInfo(nginx) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "-p", folder, "-c", Path.Combine(folder, "nginx.conf"), "-e", Path.Combine(folder, "error.log"), "-g", "daemon off;" })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new NginxServer(process, folder);
        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            foreach (var port in ports)
            {
                while (!await TakesConnectionsAsync(port).ConfigureAwait(false))
                {
                    if (process.HasExited || DateTime.UtcNow > deadline)
                        throw new InvalidOperationException("nginx did not start:\n" + server.ReadErrorLog());
                    await Task.Delay(50).ConfigureAwait(false);
                }
            }
        }
        catch
        {
            await server.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return server;
    }

    public string ReadErrorLog() => File.Exists(ErrorLog) ? File.ReadAllText(ErrorLog) : "";

    public ValueTask DisposeAsync()
    {
        // the workers are the master's children: they go with it
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
        return ValueTask.CompletedTask;
    }

    private static async Task<bool> TakesConnectionsAsync(int port)
    {
        using var client = new TcpClient();
        try
        {
            await client.ConnectAsync(IPAddress.Loopback, port).ConfigureAwait(false);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
