namespace Orvanta.Host.Resources;

/// <summary>A notice from the background worker: its name and its value.</summary>
public sealed class NotiData(string name, object? param)
{
    public string evName = name;

    public object? evParam = param;
}
