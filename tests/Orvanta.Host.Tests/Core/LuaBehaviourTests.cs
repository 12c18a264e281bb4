/*
 * Exercises how a LuaBehaviour panel forwards button clicks and end-of-edit events to script
 * functions, and when it releases those functions. The constructor boots the host, makes one panel
 * and defines a Lua `onClick` that appends the clicked object's name to `clicks`; tests then
 * invoke the events directly and read that table back. A click passes only while the static
 * HostSpecial.curInterval is strictly above BtInterval, so tests open the gate by assigning it.
 * That static outlives a test, hence its reset before and after.
 */
using Orvanta.Engine;
using Orvanta.Engine.UI;
using Orvanta.Host.Core;
using Orvanta.Host.Services;
using Orvanta.Scripting;

namespace Orvanta.Host.Tests.Core;

public sealed class LuaBehaviourTests : HostFixture
{
    private readonly LuaBehaviour _panel;

    public LuaBehaviourTests()
    {
        Boot();
        _panel = new GameObject("Panel", rect: true).AddComponent<LuaBehaviour>();
        Lua.SafeStr("clicks = {} function onClick(go) table.insert(clicks, go.Name) end");
        HostSpecial.curInterval = 0f;
        HostSpecial.BtInterval = 0.5f;
    }

    public override void Dispose()
    {
        HostSpecial.curInterval = 0f;
        base.Dispose();
    }

    private Button NewButton(string name) => new GameObject(name, rect: true, _panel.Transform).AddComponent<Button>();

    private ScriptFunction Fn(string name) => Lua.Runtime!.GetFunction(name)!;

    /// <summary>
    /// Unpacking gives one result per recorded click, in click order, so an empty table comes back
    /// as an empty array.
    /// </summary>
    private object?[] Clicks() => Lua.SafeStr("return table.unpack(clicks)");

    [Fact]
    public void OneClickGetsThroughPerGateOpening()
    {
        var play = NewButton("Play");
        var shop = NewButton("Shop");
        _panel.AddClick(play.GameObject, Fn("onClick"));
        _panel.AddClick(shop.GameObject, Fn("onClick"));

        play.OnClick.Invoke(); // the gate starts closed: the scripts have not advanced it yet
        HostSpecial.curInterval = 0.5f;
        play.OnClick.Invoke(); // not strictly past the interval
        Assert.Empty(Clicks());

        // 0.51 is past the 0.5 interval, so Play goes through and puts curInterval back to 0; the
        // Shop click right behind it meets a closed gate and is dropped.
        HostSpecial.curInterval = 0.51f;
        play.OnClick.Invoke();
        shop.OnClick.Invoke();
        Assert.Equal(["Play"], Clicks());
        Assert.Equal(0f, HostSpecial.curInterval);

        HostSpecial.curInterval = 1f;
        shop.OnClick.Invoke();
        Assert.Equal(["Play", "Shop"], Clicks());
    }

    [Fact]
    public void ASecondObjectWithATakenNameFailsAndGetsNoListener()
    {
        var first = NewButton("Ok");
        // It has no panel as its parent, yet it clashes with the first: clicks are registered by
        // object name alone. A refused object is left without a listener, and a null object or
        // null function adds nothing.
        var second = new GameObject("Ok", rect: true).AddComponent<Button>();
        _panel.AddClick(first.GameObject, Fn("onClick"));
        Assert.Throws<ArgumentException>(() => _panel.AddClick(second.GameObject, Fn("onClick")));
        Assert.Equal(0, second.OnClick.ListenerCount);
        _panel.AddClick(null, Fn("onClick"));
        _panel.AddClick(first.GameObject, null);
        Assert.Single(_panel.Buttons);
    }

    [Fact]
    public void RemovedOrClearedClicksCallNothing()
    {
        var play = NewButton("Play");
        var fn = Fn("onClick");
        _panel.AddClick(play.GameObject, fn);
        _panel.RemoveClick(play.GameObject);
        Assert.True(fn.IsReleased);
        HostSpecial.curInterval = 1f;
        play.OnClick.Invoke();
        Assert.Empty(Clicks());
        Assert.Equal(1f, HostSpecial.curInterval); // nothing forwarded, the gate stays open

        var again = Fn("onClick");
        _panel.AddClick(play.GameObject, again); // the name is free again
        _panel.ClearClick();
        Assert.True(again.IsReleased);
        play.OnClick.Invoke();
        Assert.Empty(Clicks());
    }

    [Fact]
    public void EndOfEditSkipsTheGateAndPassesTheText()
    {
        // curInterval is still 0 here, which would stop a click, so the text arriving shows that
        // edits do not pass the gate.
        var field = new GameObject("Name", rect: true, _panel.Transform).AddComponent<InputField>();
        Lua.SafeStr("function onEdit(go, text) edited = go.Name .. '=' .. text end");
        _panel.AddEndEdit(field.GameObject, Fn("onEdit"));
        field.OnEndEdit.Invoke("Ada");
        Assert.Equal("Name=Ada", Lua.SafeStr("return edited")[0]);
        Assert.Empty(_panel.Buttons);
    }

    [Fact]
    public void ScriptsBindTheirOwnClicks()
    {
        var play = NewButton("Play");
        // The handler is an anonymous Lua function with no global name, so the panel's own
        // reference has to keep it callable.
        Lua.SafeStr("function bind(panel, go) panel:AddClick(go, function(o) table.insert(clicks, 'lua:' .. o.Name) end) end");
        Lua.CallFunction("bind", _panel, play.GameObject);
        HostSpecial.curInterval = 1f;
        play.OnClick.Invoke();
        Assert.Equal(["lua:Play"], Clicks());
    }

    [Fact]
    public void DestroyingThePanelReleasesItsFunctions()
    {
        var play = NewButton("Play");
        var fn = Fn("onClick");
        _panel.AddClick(play.GameObject, fn);
        EngineObject.Destroy(_panel.GameObject);
        // The frame lets the requested destruction take place before the release is checked.
        Runner.Frame();
        Assert.True(fn.IsReleased);
    }
}
