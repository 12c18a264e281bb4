using Orvanta.Engine;
using Orvanta.Host.Bridges;
using Orvanta.Host.Core;

namespace Orvanta.Host.Services;

/// <summary>Services for the slot screens: saved strings, layout sizes, text styling, shader
/// re-binding, shuffled lists, the click gate's two floats and the live bridge components.</summary>
public static partial class HostSpecial
{
    // the values live in the host state, the process's (or the running test's)

    /// <summary>How far <see cref="curInterval"/> must get before a gated click goes through.</summary>
    public static float BtInterval
    {
        get => ServiceState.Current.BtInterval;
        set => ServiceState.Current.BtInterval = value;
    }

    /// <summary>Advanced by the scripts, reset to 0 by each forwarded click.</summary>
    public static float curInterval
    {
        get => ServiceState.Current.CurInterval;
        set => ServiceState.Current.CurInterval = value;
    }

    /// <summary>The ads bridge, set by that component when it is created.</summary>
    public static AdsManager? AdsManager
    {
        get => BridgeState.Current.AdsBridge;
        set => BridgeState.Current.AdsBridge = value;
    }

    /// <summary>The social bridge, set by that component when it is created.</summary>
    public static ShareManager? ShareManager
    {
        get => BridgeState.Current.ShareBridge;
        set => BridgeState.Current.ShareBridge = value;
    }

    /// <summary>The analytics bridge, set by that component when it is created.</summary>
    public static StatisticManager? StatisticManager
    {
        get => BridgeState.Current.StatisticBridge;
        set => BridgeState.Current.StatisticBridge = value;
    }

    public static void SaveGame(string key, string value) => Preferences.Store.SetString(AppConst.AppName + key, value);

    public static string LoadGame(string key, string def)
    {
        var store = Preferences.Store;
        var full = AppConst.AppName + key;
        return store.HasKey(full) ? store.GetString(full, def) : def;
    }

    public static void SetRectSize(RectTransform rt, float width, float height)
    {
        rt.SetSizeWithCurrentAnchors(Axis.Horizontal, width);
        rt.SetSizeWithCurrentAnchors(Axis.Vertical, height);
    }
}
