/*
 * Registers the host's panel, sound, utility and sprite types with the script binder, naming the
 * members to expose for each. Register makes one chained call per type, and nothing is kept here
 * afterwards. Most members go in by name alone; a few Util functions go in as lambdas that check
 * or fix their arguments before calling the C# method.
 */
using Orvanta.Host.Core;
using Orvanta.Scripting.Binding;

namespace Orvanta.Host.Services;

/// <summary>What scripts reach of the presentation services: panels, sound, the utility
/// libraries and the small scene components.</summary>
public static class ServiceBindings
{
    private const string Module = CoreBindings.Module;

    /// <summary>
    /// Names come from nameof, so renaming a C# member still compiles but changes the name handed
    /// to the binder, and scripts using the old one must change with it.
    /// </summary>
    public static void Register(LuaBinder binder)
    {
        binder.Class<PanelManager>(Module, nameof(PanelManager))
            .Methods(nameof(PanelManager.CreatePanel), nameof(PanelManager.ClosePanel));
        // Add, Get and the Audio source are not listed here; clips are named through
        // LoadAudioClip, which fills the cache itself.
        binder.Class<SoundManager>(Module, nameof(SoundManager))
            .Methods(nameof(SoundManager.LoadAudioClip), nameof(SoundManager.OpenBGM), nameof(SoundManager.OpenSE),
                nameof(SoundManager.CanPlayBGM), nameof(SoundManager.CanPlaySoundEffect), nameof(SoundManager.PlayBGM),
                nameof(SoundManager.PlaySE), nameof(SoundManager.PlayBacksound), nameof(SoundManager.Play));

        // GetFileText and md5file stay out of the name list because ForReading must resolve the
        // path first; a refused path throws ScriptArgumentException before any file is opened.
        // CallMethod has three overloads, and the lambda's object?[]? parameter picks the params
        // one, so a list of two values reaches the script function as two arguments.
        binder.Class<Util>(Module, nameof(Util))
            .Constructor()
            .Methods(nameof(Util.Int), nameof(Util.Float), nameof(Util.Long), nameof(Util.Random), nameof(Util.Uid),
                nameof(Util.GetTime), nameof(Util.Child), nameof(Util.Peer), nameof(Util.md5), nameof(Util.ClearChild),
                nameof(Util.Log), nameof(Util.LogWarning), nameof(Util.LogError),
                nameof(Util.GetRelativePath), nameof(Util.AppContentPath),
                nameof(Util.CheckRuntimeFile), nameof(Util.CheckEnvironment), nameof(Util.ClearMemory))
            // the files scripts name are the ones their io functions may read
            .Static(nameof(Util.GetFileText), static (string path) => Util.GetFileText(ScriptFiles.ForReading(path)))
            .Static(nameof(Util.md5file), static (string file) => Util.md5file(ScriptFiles.ForReading(file)))
            // one form only: scripts pass their arguments as a list
            .Static(nameof(Util.CallMethod), static (string module, string func, object?[]? args) => Util.CallMethod(module, func, args))
            .Properties(LuaAccess.Read, nameof(Util.NetAvailable), nameof(Util.IsWifi), nameof(Util.DataPath));

        binder.Class(typeof(HostSpecial), null, nameof(HostSpecial))
            .Methods(nameof(HostSpecial.SaveGame), nameof(HostSpecial.LoadGame), nameof(HostSpecial.SetRectSize),
                nameof(HostSpecial.getCardIds), nameof(HostSpecial.GetRandomArray), nameof(HostSpecial.getSprites),
                nameof(HostSpecial.SetText), nameof(HostSpecial.ResteParticalShader), nameof(HostSpecial.ResetImageShader),
                nameof(HostSpecial.ResetGOShader))
            .Properties(LuaAccess.ReadWrite, nameof(HostSpecial.BtInterval), nameof(HostSpecial.curInterval),
                nameof(HostSpecial.AdsManager), nameof(HostSpecial.ShareManager), nameof(HostSpecial.StatisticManager),
                nameof(HostSpecial.ResList));

        // Exposes only the mSprite field, which the "SlotSprites" template component fills from
        // its settings.
        binder.Global<SlotSprites>(nameof(SlotSprites)).Field(nameof(SlotSprites.mSprite));
    }
}
