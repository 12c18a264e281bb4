/*
 * Turns engine callbacks into journal entries of the form "tag.step", so tests can assert their
 * order across several objects that share one list. With no journal set, nothing is recorded, but
 * the OnUpdate hook still runs. TaskOwner adds no behaviour and merely gives tasks a component to
 * belong to.
 */
using Orvanta.Engine;

namespace Orvanta.Engine.Tests;

/// <summary>Records every lifecycle callback it receives into a shared journal.</summary>
internal class Probe : Behaviour
{
    [NotCopied] public List<string>? Journal;
    public string Tag = "p";
    public Action<Probe>? OnUpdate;

    private void Note(string step) => Journal?.Add($"{Tag}.{step}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update()
    {
        // The entry is written before the hook runs, so it is present even when the hook throws.
        Note("Update");
        OnUpdate?.Invoke(this);
    }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnFocus(bool hasFocus) => Note($"OnFocus({hasFocus})");
    protected internal override void OnBackground(bool paused) => Note($"OnBackground({paused})");
}

/// <summary>A behaviour with nothing of its own, to own tasks.</summary>
internal sealed class TaskOwner : Behaviour;
