using Orvanta.Engine;

namespace Orvanta.Engine.Tests;

/// <summary>A world system that writes its tag into a journal each time it runs.</summary>
internal sealed class PhaseNote(List<string> journal, string tag) : IWorldSystem
{
    public Action? OnRun;

    public void Run()
    {
        journal.Add(tag);
        OnRun?.Invoke();
    }
}
