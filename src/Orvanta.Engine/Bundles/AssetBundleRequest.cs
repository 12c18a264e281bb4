namespace Orvanta.Engine.Bundles;

/// <summary>An asset load in progress. A frame task yields it; <see cref="Asset"/> is read on the
/// main thread once <see cref="IsDone"/> is true (null when the bundle holds no such asset).</summary>
public sealed class AssetBundleRequest : IFrameAwaitable
{
    private readonly Task<object>? _work;
    private readonly Func<object, EngineObject?>? _complete;
    private EngineObject? _asset;
    private bool _done;

    internal AssetBundleRequest(Task<object> work, Func<object, EngineObject?> complete)
    {
        _work = work;
        _complete = complete;
    }

    private AssetBundleRequest(EngineObject? asset)
    {
        _asset = asset;
        _done = true;
    }

    internal static AssetBundleRequest Completed(EngineObject? asset) => new(asset);

    /// <summary>Polled on the main thread; the hand-over (and any log line) happens here.</summary>
    public bool IsDone
    {
        get
        {
            if (_done)
                return true;
            if (!_work!.IsCompleted)
                return false;
            _done = true;
            _asset = _work.IsCompletedSuccessfully ? _complete!(_work.GetAwaiter().GetResult()) : Fail(_work.Exception);
            return true;
        }
    }

    public EngineObject? Asset => IsDone ? _asset : null;

    public T? GetAsset<T>() where T : EngineObject => Asset as T;

    private static EngineObject? Fail(AggregateException? e)
    {
        Log.Error($"asset load failed: {e?.InnerException?.Message ?? "unknown error"}");
        return null;
    }
}
