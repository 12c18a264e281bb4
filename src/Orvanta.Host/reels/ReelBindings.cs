using Orvanta.Engine;
using Orvanta.Scripting.Binding;

namespace Slots;

/// <summary>What scripts reach of the reel and canvas components, as globals.</summary>
public static class ReelBindings
{
    public static void Register(LuaBinder binder)
    {
        binder.Global<LayerMask>(nameof(LayerMask))
            .Constructor(static (int value) => new LayerMask(value))
            .Property(nameof(LayerMask.Value), LuaAccess.Read);
        binder.Global<DrawPicture>(nameof(DrawPicture))
            .Methods(nameof(DrawPicture.ChangeColourAtPoint), nameof(DrawPicture.ColourBetween), nameof(DrawPicture.MarkPixelsToColour),
                nameof(DrawPicture.MarkPixelToChange), nameof(DrawPicture.ApplyMarkedPixelChanges), nameof(DrawPicture.ColourPixels),
                nameof(DrawPicture.ResetPixel), nameof(DrawPicture.PaintedBlocks), nameof(DrawPicture.PaintBlocks))
            .Properties(LuaAccess.ReadWrite, nameof(DrawPicture.DrawCam), nameof(DrawPicture.ClearRatio), nameof(DrawPicture.Pen_Colour),
                nameof(DrawPicture.Pen_Width), nameof(DrawPicture.Drawing_Layers));
        // a panel drives its list through the view it finds on its template: the strip's length,
        // refills, a scroll to a cell and the place in the whole strip
        binder.Global<LoopScroll>(nameof(LoopScroll))
            .Field(nameof(LoopScroll.totalCount))
            .Properties(LuaAccess.ReadWrite, nameof(LoopScroll.normalizedPosition), nameof(LoopScroll.verticalNormalizedPosition),
                nameof(LoopScroll.horizontalNormalizedPosition), nameof(LoopScroll.velocity))
            .Properties(LuaAccess.Read, nameof(LoopScroll.ItemTypeStart), nameof(LoopScroll.ItemTypeEnd), nameof(LoopScroll.content))
            .Methods(nameof(LoopScroll.RefillCells), nameof(LoopScroll.RefillCellsFromEnd), nameof(LoopScroll.RefreshCells),
                nameof(LoopScroll.ClearCells), nameof(LoopScroll.SrollToCell), nameof(LoopScroll.StopMovement));
        binder.Global<SlotsWheel>(nameof(SlotsWheel));
        SlotBindings.Register(binder);
    }
}
