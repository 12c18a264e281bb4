using System.Buffers;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Orvanta.Engine.Bundles;

namespace Orvanta.Engine.Web;

/// <summary>One web request on the shared HTTP client: GET with headers, form POST, texture
/// download, bundle download, or download straight to a file. The transfer runs off the main
/// thread; a frame task yields the request and reads the results on the main thread once
/// <see cref="IsDone"/>. Dispose releases it, cancelling a transfer still in flight.
/// file:// addresses are read from the file system.</summary>
public sealed class WebRequest : IFrameAwaitable, IDisposable
{
    private enum Kind { Data, Texture, Bundle, File }

    private readonly Kind _kind;
    private readonly HttpMethod _method;
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private readonly IReadOnlyList<KeyValuePair<string, string>>? _form;
    private readonly string? _filePath;
    private readonly Action<DownloadProgress>? _progress;
    private readonly Hash128 _bundleHash;
    private readonly uint _bundleCrc;
    // requests sent and not yet finished, across the process
    private static int s_inFlight;

    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;
    private bool _started;
    private bool _disposed;
    private long _received;
    // the answer's status, for a refusal that comes while its body is read
    private int _status = 200;
    private long _total = -1;
    private byte[] _data = [];
    private Texture2D? _texture;
    private AssetBundle? _bundle;
    private bool _bundleTaken;

    private WebRequest(string url, Kind kind, HttpMethod method, IReadOnlyList<KeyValuePair<string, string>>? form = null,
        string? filePath = null, Action<DownloadProgress>? progress = null, Hash128 hash = default, uint crc = 0)
    {
        Url = url;
        _kind = kind;
        _method = method;
        _form = form;
        _filePath = filePath;
        _progress = progress;
        _bundleHash = hash;
        _bundleCrc = crc;
        Timeout = WebRequestSettings.DefaultTimeout;
    }

    public static WebRequest Get(string url) => new(url, Kind.Data, HttpMethod.Get);

    public static WebRequest Get(string url, IEnumerable<KeyValuePair<string, string>> headers)
    {
        var request = Get(url);
        foreach (var (name, value) in headers)
            request.SetRequestHeader(name, value);
        return request;
    }

    /// <summary>A POST whose body is the fields, URL-encoded as a form in UTF-8, in the order given.</summary>
    public static WebRequest Post(string url, IEnumerable<KeyValuePair<string, string>> form)
        => new(url, Kind.Data, HttpMethod.Post, form.ToArray());

    /// <summary>A GET whose body is decoded into <see cref="Texture"/>.</summary>
    public static WebRequest GetTexture(string url) => new(url, Kind.Texture, HttpMethod.Get);

    /// <summary>A GET whose body is loaded as a bundle, refused when its content hash or CRC-32 differ
    /// from the ones given (default hash and 0 skip those checks).</summary>
    public static WebRequest GetAssetBundle(string url, Hash128 version = default, uint crc = 0)
        => new(url, Kind.Bundle, HttpMethod.Get, hash: version, crc: crc);

    /// <summary>A GET whose body goes straight to <paramref name="path"/> (replacing it once complete; a
    /// failed transfer leaves no file there). Progress reports arrive on the transfer's thread, never the
    /// main thread; the last one, at 100 percent, comes after the file is complete and closed.</summary>
    public static WebRequest DownloadToFile(string url, string path, Action<DownloadProgress>? progress = null)
        => new(url, Kind.File, HttpMethod.Get, filePath: path, progress: progress);

    public string Url { get; }

    /// <summary>Longest time without progress before the request fails as timed out; null waits forever.</summary>
    public TimeSpan? Timeout { get; set; }

    /// <summary>Longest time the whole request may take, however steadily bytes arrive; null has no limit.
    /// A server that trickles a byte now and then cannot hold a request for ever.</summary>
    public TimeSpan? TotalTimeout { get; set; }

    /// <summary>Most body bytes taken; a server that announces more, or sends more, fails the request
    /// as soon as it does. Null takes any length.</summary>
    public long? MaxBytes { get; set; }

    /// <summary>For a download to a file: the MD5 (hexadecimal, either case) the body must have. It is
    /// computed while the bytes are written, and a body with another digest never reaches the path.</summary>
    public string? ExpectedMd5 { get; set; }

    public bool IsDone => _done;

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    public bool IsNetworkError => _done && Result == WebRequestResult.ConnectionError;

    public bool IsHttpError => _done && Result == WebRequestResult.ProtocolError;

    /// <summary>The HTTP status code, 0 when no answer came (200 for a file read).</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, empty on success.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The response body (also for an error status); empty for a download to a file.</summary>
    public byte[] Data => _done ? _data : [];

    public string Text => Encoding.UTF8.GetString(Data);

    public Texture2D? Texture => _done ? _texture : null;

    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>Body length the server announced, -1 when unknown.</summary>
    public long TotalBytes => Interlocked.Read(ref _total);

    /// <summary>The loaded bundle of a bundle request, null when the download failed or was not a bundle
    /// (the reason is logged here, on the main thread). Taking it makes it the caller's to unload.</summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            if (!_done || _kind != Kind.Bundle)
                return null;
            if (_bundle is not null && !_bundleTaken)
            {
                _bundleTaken = true;
                AssetBundle.Register(_bundle);
            }
            else if (_bundle is null && Result == WebRequestResult.DataProcessingError && !_bundleTaken)
            {
                _bundleTaken = true;
                Log.Error($"bundle from '{Url}' could not be loaded: {Error}");
            }
            return _bundle;
        }
    }

    public void SetRequestHeader(string name, string value)
    {
        if (_started)
            throw new InvalidOperationException("headers must be set before the request is sent");
        _headers.Add(new(name, value));
    }

    /// <summary>Starts the transfer and returns at once; yield the request to wait for it.</summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_started)
            throw new InvalidOperationException("a request is sent once");
        _started = true;
        if (TryReadLocalNow())
            return this;
        // a lone data request over HTTP goes out on the caller's thread up to its first wait (on an
        // open connection, the write to the socket), which spares it a hand-over to the pool; the
        // answer is read off this thread. A request sent while others are under way, a file, and a
        // body that is decoded start on the pool, so a burst is not written out one by one here.
        var alone = Interlocked.Increment(ref s_inFlight) == 1;
        if (alone && _kind == Kind.Data && Url.StartsWith("http", StringComparison.OrdinalIgnoreCase))
            _ = RunAsync();
        else
            _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>Releases the request: a transfer in flight is cancelled, a bundle nobody took is unloaded.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _cancel.Cancel();
        if (_done && _bundle is not null && !_bundleTaken)
            _bundle.Unload(true);
        if (!_started)
            Finish(WebRequestResult.ConnectionError, 0, "the request was released before it was sent");
    }

    private async Task RunAsync()
    {
        using var stall = new StallTimer(Timeout, TotalTimeout, _cancel.Token);
        try
        {
            await TransferAsync(stall).ConfigureAwait(false);
        }
        finally
        {
            Interlocked.Decrement(ref s_inFlight);
        }
    }

    private async Task TransferAsync(StallTimer stall)
    {
        try
        {
            if (Uri.TryCreate(Url, UriKind.Absolute, out var uri) && uri.IsFile)
                await ReadFileAsync(uri.LocalPath, stall).ConfigureAwait(false);
            else
                await SendHttpAsync(uri, stall).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stall.TimedOutInTotal)
        {
            Finish(WebRequestResult.ConnectionError, 0, $"Request timeout: not finished within {TotalTimeout!.Value.TotalSeconds:0.###} s");
        }
        catch (OperationCanceledException) when (stall.TimedOut)
        {
            Finish(WebRequestResult.ConnectionError, 0, $"Request timeout: no data for {Timeout!.Value.TotalSeconds:0.###} s");
        }
        catch (BodyRefusedException e)
        {
            Finish(WebRequestResult.DataProcessingError, e.Status, e.Message);
        }
        catch (OperationCanceledException)
        {
            Finish(WebRequestResult.ConnectionError, 0, "Request aborted: the request was released");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UriFormatException or InvalidOperationException
                                      or NotSupportedException or UnauthorizedAccessException or ArgumentException)
        {
            Finish(WebRequestResult.ConnectionError, 0, "Cannot connect to destination host: " + Describe(e));
        }
        catch (Exception e)
        {
            // whatever went wrong, the request ends: nobody waits for it forever
            Finish(WebRequestResult.ConnectionError, 0, "Request failed: " + Describe(e));
        }
    }

    private async Task SendHttpAsync(Uri? uri, StallTimer stall)
    {
        // an address that did not parse fails here with the reason the message gives
        using var message = uri is null ? new HttpRequestMessage(_method, Url) : new HttpRequestMessage(_method, uri);
        foreach (var (name, value) in _headers)
        {
            if (!message.Headers.TryAddWithoutValidation(name, value))
                throw new InvalidOperationException($"header '{name}' cannot be set on a request");
        }
        if (_form is not null)
            message.Content = new FormUrlEncodedContent(_form);

        using var response = await WebRequestSettings.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
        stall.Progress();
        var status = (int)response.StatusCode;
        _status = status;
        Interlocked.Exchange(ref _total, response.Content.Headers.ContentLength ?? -1);
        CheckSize(TotalBytes, status);
        await using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
        if (status >= 400)
        {
            var errorBody = await ReadAllAsync(body, stall).ConfigureAwait(false);
            _data = errorBody;
            Finish(WebRequestResult.ProtocolError, status, $"HTTP/{response.Version} {status} {response.ReasonPhrase ?? ((HttpStatusCode)status).ToString()}");
            return;
        }
        if (_kind == Kind.File)
        {
            await CopyToFileAsync(body, stall).ConfigureAwait(false);
            Complete(status, []);
            return;
        }
        Complete(status, await ReadAllAsync(body, stall).ConfigureAwait(false));
    }

    // a local file this small is in the page cache: reading it here costs less than the hand-over to
    // the pool and the frame a task would wait for it (a bundle the game opens, a text next to it)
    internal const long ReadAtOnceMaxBytes = 1024 * 1024;

    /// <summary>A small local file for data or a bundle is read on the caller's thread, so the request
    /// is done when <see cref="Send"/> returns; anything else, and any doubt, goes the usual way.</summary>
    private bool TryReadLocalNow()
    {
        if (_kind is not (Kind.Data or Kind.Bundle) || !Uri.TryCreate(Url, UriKind.Absolute, out var uri) || !uri.IsFile)
            return false;
        var path = uri.LocalPath;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > ReadAtOnceMaxBytes)
                return false;
            Interlocked.Exchange(ref _total, info.Length);
            CheckSize(info.Length, 200);
            var bytes = System.IO.File.ReadAllBytes(path);
            CheckSize(bytes.Length, 200);
            Complete(200, bytes);
        }
        catch (BodyRefusedException e)
        {
            Finish(WebRequestResult.DataProcessingError, e.Status, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Finish(WebRequestResult.ConnectionError, 0, "Cannot connect to destination host: " + Describe(e));
        }
        return true;
    }

    private async Task ReadFileAsync(string path, StallTimer stall)
    {
        if (!System.IO.File.Exists(path))
        {
            Finish(WebRequestResult.ConnectionError, 0, $"Cannot connect to destination host: file '{path}' does not exist");
            return;
        }
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        Interlocked.Exchange(ref _total, stream.Length);
        CheckSize(stream.Length, 200);
        if (_kind == Kind.File)
        {
            await CopyToFileAsync(stream, stall).ConfigureAwait(false);
            Complete(200, []);
            return;
        }
        Complete(200, await ReadAllAsync(stream, stall).ConfigureAwait(false));
    }

    private void Complete(int status, byte[] body)
    {
        switch (_kind)
        {
            case Kind.Texture:
                _data = body;
                _texture = Texture2D.Decode(body, Url);
                if (_texture is null)
                {
                    Finish(WebRequestResult.DataProcessingError, status, "the response is not a PNG or JPEG image");
                    return;
                }
                break;
            case Kind.Bundle:
                _data = body;
                if (!AssetBundle.TryLoadFromMemory(body, out _bundle, out var error, _bundleHash, _bundleCrc, register: false))
                {
                    Finish(WebRequestResult.DataProcessingError, status, error);
                    return;
                }
                break;
            default:
                _data = body;
                break;
        }
        Finish(WebRequestResult.Success, status, "");
    }

    // read chunks come from the shared pool: a request per frame must not cost 80 KB of garbage
    private const int ChunkSize = 81920;

    private async Task<byte[]> ReadAllAsync(Stream body, StallTimer stall)
    {
        var total = TotalBytes;
        using var buffer = total > 0 && total < int.MaxValue ? new MemoryStream((int)total) : new MemoryStream();
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            int read;
            while ((read = await body.ReadAsync(chunk.AsMemory(0, ChunkSize), stall.Token).ConfigureAwait(false)) > 0)
            {
                stall.Progress();
                CheckSize(Interlocked.Add(ref _received, read), _status);
                buffer.Write(chunk, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        CheckLength();
        return buffer.ToArray();
    }

    private string PartialPath => _filePath + ".download";

    private async Task CopyToFileAsync(Stream body, StallTimer stall)
    {
        var target = Path.GetFullPath(_filePath!);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        using var digest = ExpectedMd5 is null ? null : IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        // unbuffered: the chunks are already large, and a buffer per file would be 80 KB of garbage per download
        await using (var file = new FileStream(PartialPath, FileMode.Create, FileAccess.Write, FileShare.None, 1, useAsync: true))
        {
            var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
            try
            {
                int read;
                while ((read = await body.ReadAsync(chunk.AsMemory(0, ChunkSize), stall.Token).ConfigureAwait(false)) > 0)
                {
                    stall.Progress();
                    var received = Interlocked.Add(ref _received, read);
                    CheckSize(received, 200);
                    digest?.AppendData(chunk, 0, read);
                    await file.WriteAsync(chunk.AsMemory(0, read), stall.Token).ConfigureAwait(false);
                    var total = TotalBytes;
                    // the 100 percent report waits until the file is complete and in place
                    if (total < 0 || received < total)
                        Report(new DownloadProgress(received, total, total > 0 ? (int)(received * 100 / total) : 0));
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(chunk);
            }
            CheckLength();
        }
        if (digest is not null)
        {
            var actual = Convert.ToHexStringLower(digest.GetHashAndReset());
            if (!string.Equals(actual, ExpectedMd5!.Trim(), StringComparison.OrdinalIgnoreCase))
                throw new BodyRefusedException(200, $"the body has the digest {actual}, not {ExpectedMd5.Trim()}");
        }
        System.IO.File.Move(PartialPath, target, overwrite: true);
        var done = DownloadedBytes;
        Report(new DownloadProgress(done, done, 100));
    }

    private void Report(DownloadProgress progress)
    {
        if (_progress is null)
            return;
        try
        {
            _progress(progress);
        }
        catch (Exception e)
        {
            // a failing listener must not break the transfer it listens to
            Log.Exception(e, $"progress listener of '{Url}'");
        }
    }

    /// <summary>Refuses a body announced or grown past <see cref="MaxBytes"/>.</summary>
    private void CheckSize(long bytes, int status)
    {
        if (MaxBytes is { } max && bytes > max)
            throw new BodyRefusedException(status, $"the body is larger than the {max} bytes allowed");
    }

    /// <summary>A body that is not what was asked for: longer than allowed, or with another digest.</summary>
    private sealed class BodyRefusedException(int status, string message) : Exception(message)
    {
        public int Status { get; } = status;
    }

    private void CheckLength()
    {
        var total = TotalBytes;
        if (total >= 0 && DownloadedBytes != total)
            throw new IOException($"the connection closed after {DownloadedBytes} of {total} bytes");
    }

    private void Finish(WebRequestResult result, int status, string error)
    {
        if (_done)
            return;
        // a failed download leaves nothing behind by the time anyone sees it done
        if (_kind == Kind.File && result != WebRequestResult.Success && _started)
            TryDelete(PartialPath);
        Result = result;
        ResponseCode = status;
        Error = error;
        _done = true;
        if (_disposed && _bundle is not null)
            _bundle.Unload(true);
    }

    private static string Describe(Exception e)
    {
        var text = e.Message;
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            text += " (" + inner.Message + ")";
        return text;
    }

    private static void TryDelete(string path)
    {
        try
        {
            System.IO.File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Cancels when no progress was made for the timeout, when the whole request took longer
    /// than its total limit, or when the request is released.</summary>
    private sealed class StallTimer : IDisposable
    {
        private readonly CancellationTokenSource _source;
        private readonly CancellationTokenSource? _total;
        private readonly TimeSpan? _timeout;

        public StallTimer(TimeSpan? timeout, TimeSpan? total, CancellationToken released)
        {
            _timeout = timeout;
            _total = total is { } limit ? new CancellationTokenSource(limit) : null;
            _source = _total is null
                ? CancellationTokenSource.CreateLinkedTokenSource(released)
                : CancellationTokenSource.CreateLinkedTokenSource(released, _total.Token);
            // the timer fired when the token was cancelled without the request being released
            _source.Token.Register(() =>
            {
                TimedOutInTotal = _total?.IsCancellationRequested == true && !released.IsCancellationRequested;
                TimedOut = !released.IsCancellationRequested;
            });
            Progress();
        }

        public CancellationToken Token => _source.Token;

        public volatile bool TimedOut;

        public volatile bool TimedOutInTotal;

        public void Progress()
        {
            if (_timeout is { } t)
                _source.CancelAfter(t);
        }

        public void Dispose()
        {
            _source.Dispose();
            _total?.Dispose();
        }
    }
}
