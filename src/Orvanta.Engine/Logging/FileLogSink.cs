using System.Text;

namespace Orvanta.Engine;

/// <summary>Appends log lines with their time to a file, flushed line by line so a crash keeps them.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly Lock _gate = new();

    public FileLogSink(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    private bool _failed;

    public void Write(in LogEntry entry)
    {
        lock (_gate)
        {
            if (_failed)
                return;
            try
            {
                _writer.WriteLine($"{entry.Utc:yyyy-MM-dd HH:mm:ss.fff} [{ConsoleLogSink.Prefix(entry.Level)}] {entry.Message}");
            }
            catch (IOException e)
            {
                // a full disk: the other sinks still say what happens, and the program is told
                _failed = true;
                StorageFault.Note(e);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _writer.Dispose();
            }
            catch (IOException e)
            {
                // the last buffered bytes had nowhere to go
                StorageFault.Note(e);
            }
        }
    }
}
