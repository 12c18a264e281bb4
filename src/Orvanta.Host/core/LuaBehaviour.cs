using Orvanta.Engine;
using Orvanta.Engine.UI;
using Orvanta.Host.Services;
using Orvanta.Scripting;

namespace Orvanta.Host.Core;

/// <summary>The script-driven panel component: forwards button clicks, through the shared click
/// gate, and end-of-edit events of input fields to script functions.</summary>
public class LuaBehaviour : View
{
    private readonly Dictionary<string, ScriptFunction> buttons = new(StringComparer.Ordinal);

    internal IReadOnlyDictionary<string, ScriptFunction> Buttons => buttons;

    /// <summary>Binds the button on <paramref name="go"/> to the function; one function per object name.</summary>
    public void AddClick(GameObject? go, ScriptFunction? luafunc)
    {
        if (go is null || luafunc is null)
            return;
        var name = go.Name;
        if (buttons.ContainsKey(name))
            throw new ArgumentException("AddClick: a button named '" + name + "' is already bound on " + Name);
        var button = go.GetComponent<Button>()
            ?? throw new ArgumentException("AddClick: '" + name + "' has no button");
        buttons.Add(name, luafunc);
        button.OnClick.AddListener(() => OnClick(go, name, luafunc));
    }

    /// <summary>Calls the function with the object and the field's text whenever editing ends.</summary>
    public void AddEndEdit(GameObject? go, ScriptFunction? luafunc)
    {
        if (go is null || luafunc is null)
            return;
        var input = go.GetComponent<InputField>()
            ?? throw new ArgumentException("AddEndEdit: '" + go.Name + "' has no input field");
        input.OnEndEdit.AddListener(text =>
        {
            if (!luafunc.IsReleased)
                luafunc.Invoke(go, text);
        });
    }

    public void RemoveClick(GameObject? go)
    {
        if (go is null || !buttons.Remove(go.Name, out var luafunc))
            return;
        luafunc.Release();
    }

    public void ClearClick()
    {
        foreach (var luafunc in buttons.Values)
            luafunc.Release();
        buttons.Clear();
    }

    protected override void OnDestroy()
    {
        ClearClick();
        Util.ClearMemory();
    }

    private void OnClick(GameObject go, string name, ScriptFunction luafunc)
    {
        // a listener left behind by RemoveClick, or replaced since, calls nothing
        if (!buttons.TryGetValue(name, out var bound) || !ReferenceEquals(bound, luafunc))
            return;
        if (HostSpecial.curInterval <= HostSpecial.BtInterval)
            return;
        // closed before the call, so a click the script itself causes cannot slip through
        HostSpecial.curInterval = 0f;
        luafunc.Invoke(go);
    }
}
