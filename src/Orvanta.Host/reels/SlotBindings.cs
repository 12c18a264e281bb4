/*
 * Exposes the slot reel's spin controller to scripts as a global; ReelBindings.Register calls it
 * with its own binder.
 */
using Orvanta.Scripting.Binding;

namespace Slots;

/// <summary>What scripts reach of the slot reel: the spin controller, as a global.</summary>
public static class SlotBindings
{
    public static void Register(LuaBinder binder)
    {
        // Names come from nameof, so renaming a member renames it for scripts. Assigning mSprit
        // leaves the controller's symbol count unchanged, which ResetContent updates; RunGame
        // overwrites gezi.
        binder.Global<SetSlotsPosition>(nameof(SetSlotsPosition))
            .Methods(nameof(SetSlotsPosition.ResetContent), nameof(SetSlotsPosition.RunGame), nameof(SetSlotsPosition.StopGame), nameof(SetSlotsPosition.SlamStop))
            .Properties(LuaAccess.ReadWrite, nameof(SetSlotsPosition.mScroll), nameof(SetSlotsPosition.loopScrollRect),
                nameof(SetSlotsPosition.mSprit), nameof(SetSlotsPosition.Size), nameof(SetSlotsPosition.gezi),
                nameof(SetSlotsPosition.initPos), nameof(SetSlotsPosition.endPos));
    }
}
