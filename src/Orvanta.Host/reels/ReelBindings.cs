using Orvanta.Engine;
using Orvanta.Scripting.Binding;

namespace Orvanta.Host.Slots;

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
                nameof(DrawPicture.ResetPixel))
            .Properties(LuaAccess.ReadWrite, nameof(DrawPicture.DrawCam), nameof(DrawPicture.ClearRatio), nameof(DrawPicture.Pen_Colour),
                nameof(DrawPicture.Pen_Width), nameof(DrawPicture.Drawing_Layers));
    }
}
