namespace Orvanta.Host.Resources;

/// <summary>One piece of work for the background worker: its kind and its arguments.</summary>
public sealed class ThreadEvent
{
    public string Key = "";

    public List<object?> evParams = [];
}
