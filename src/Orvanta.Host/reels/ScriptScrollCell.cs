using Orvanta.Engine;
using Orvanta.Host.Core;

namespace Slots;

/// <summary>A recycling view's cell whose content a script gives: the index message calls the
/// script function <c>Module.OnIndex(cell, index)</c>, and the return to the pool
/// <c>Module.OnReturn(cell)</c> when one is named. The view needs nothing else of a script list.</summary>
public sealed class ScriptScrollCell : Behaviour
{
    private string _module = "";
    private string _onIndex = "";
    private string _onReturn = "";
    private string? _indexCall;
    private string? _returnCall;

    /// <summary>The script table the functions are found in ("HistoryPanel").</summary>
    public string Module
    {
        get => _module;
        set
        {
            _module = value ?? "";
            Compose();
        }
    }

    /// <summary>The function that fills the cell for an index.</summary>
    public string OnIndex
    {
        get => _onIndex;
        set
        {
            _onIndex = value ?? "";
            Compose();
        }
    }

    /// <summary>The function told that the cell went back to its pool; empty for none.</summary>
    public string OnReturn
    {
        get => _onReturn;
        set
        {
            _onReturn = value ?? "";
            Compose();
        }
    }

    // the dotted names are made once, not on every message
    private void Compose()
    {
        _indexCall = _module.Length > 0 && _onIndex.Length > 0 ? _module + "." + _onIndex : null;
        _returnCall = _module.Length > 0 && _onReturn.Length > 0 ? _module + "." + _onReturn : null;
    }

    private void ScrollCellIndex(int index)
    {
        if (_indexCall is null)
        {
            Log.Warning("ScriptScrollCell: " + GameObject.Name + " names no script function for its index");
            return;
        }
        Runtime()?.Call(_indexCall, GameObject, index);
    }

    private void ScrollCellReturn()
    {
        if (_returnCall is not null)
            Runtime()?.Call(_returnCall, GameObject);
    }

    private static Orvanta.Scripting.LuaRuntime? Runtime()
        => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.Runtime;
}
