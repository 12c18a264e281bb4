/*
 * Creates a canvas that outlives scene changes when Root is first read, and hands out the same one
 * while it is alive; the login and share dialogs build their trees beneath it. After Destroy, the
 * next read builds a new one.
 */
using Orvanta.Engine;
using Orvanta.Engine.UI;

namespace Orvanta.Platform.Social;

/// <summary>The stand-in's own canvas for its dialogs, drawn over the game and its ads.</summary>
internal sealed class SocialOverlay
{
    public const int SortingOrder = 30100;

    private GameObject? _root;

    public RectTransform Root
    {
        get
        {
            // The object can be destroyed elsewhere while the field still points to it, so null
            // alone is not tested.
            if (_root is { IsAlive: true })
                return _root.RectTransform!;
            _root = new GameObject("SocialOverlay", rect: true);
            GameObject.DontDestroyOnLoad(_root);
            _root.AddComponent<Canvas>().SortingOrder = SortingOrder;
            return _root.RectTransform!;
        }
    }

    public void Destroy()
    {
        if (_root is { IsAlive: true })
            EngineObject.Destroy(_root);
        _root = null;
    }
}
