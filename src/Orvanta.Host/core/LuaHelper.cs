using Orvanta.Host.Net;
using Orvanta.Host.Resources;
using Orvanta.Host.Services;
using Orvanta.Scripting;

namespace Orvanta.Host.Core;

/// <summary>Look-ups and callback helpers for scripts.</summary>
public static class LuaHelper
{
    /// <summary>The host class with that full name ("Orvanta.Host.Services.Util"), or null.</summary>
    public static Type? GetType(string classname) => typeof(LuaHelper).Assembly.GetType(classname, throwOnError: false);

    public static PanelManager? GetPanelManager() => AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel);

    public static ResourceManager? GetResManager() => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    public static NetManager? GetNetManager() => AppFacade.Instance.GetManager<NetManager>(ManagerName.Network);

    public static SoundManager? GetSoundManager() => AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound);

    /// <summary>Calls the function with the byte buffer (a Lua string), then releases it.</summary>
    public static void OnCallLuaFunc(byte[] data, ScriptFunction? func)
    {
        if (func is null)
            return;
        try
        {
            func.Invoke(data);
        }
        finally
        {
            func.Release();
        }
    }

    /// <summary>Calls the function with the text, then releases it.</summary>
    public static void OnJsonCallFunc(string data, ScriptFunction? func)
    {
        if (func is null)
            return;
        try
        {
            func.Invoke(data);
        }
        finally
        {
            func.Release();
        }
    }
}
