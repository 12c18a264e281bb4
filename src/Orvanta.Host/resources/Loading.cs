using System.Collections;
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.UI;
using Orvanta.Host.Core;
using Orvanta.Host.Services;

namespace Orvanta.Host.Resources;

/// <summary>The loading screen: takes over the start scene's "LoadPanel" under "Canvas", lays it
/// over the top of the screen at the reference height, and shows a fill bar and a status line
/// until the scripts take the panel down.</summary>
public sealed class Loading
{
    private const float ReferenceHeight = 2160f;

    private GameObject? go;
    private Transform? trans;
    private RectTransform? rt;
    private Image? slider;
    private Text? tSlider;
    private readonly Action? action;

    public Loading(Action? action)
    {
        this.action = action;
    }

    /// <summary>The panel, once <see cref="Init"/> has run.</summary>
    public GameObject? Panel => go;

    /// <summary>Finds the panel and prepares it in its first step, so the completion action has
    /// run before the call that started the task returns.</summary>
    public IEnumerator ShowLoading()
    {
        var canvas = GameObject.Find("Canvas")
            ?? throw new InvalidOperationException("the loading screen needs a \"Canvas\" in the start scene");
        var panel = canvas.Transform.Find("LoadPanel")
            ?? throw new InvalidOperationException("the loading screen needs \"Canvas/LoadPanel\" in the start scene");
        Init(panel.GameObject);
        yield break;
    }

    public void Init(GameObject panel)
    {
        ArgumentNullException.ThrowIfNull(panel);
        go = panel;
        if (go.GetComponent<LuaBehaviour>() is null)
            go.AddComponent<LuaBehaviour>();
        go.Name = "LoadPanel";
        trans = go.Transform;
        var canvas = GameObject.Find("Canvas")
            ?? throw new InvalidOperationException("the loading screen needs a \"Canvas\" in the start scene");
        trans.SetParent(canvas.Transform, worldPositionStays: true);
        trans.LocalPosition = Vector3.Zero;

        rt = go.RectTransform ?? throw new InvalidOperationException("\"LoadPanel\" is not a UI node");
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        rt.AnchoredPosition = new Vector2(0, -ReferenceHeight / 2);
        HostSpecial.SetRectSize(rt, Screen.Width / (float)Screen.Height * ReferenceHeight, ReferenceHeight);
        trans.LocalRotation = Quaternion.Identity;
        trans.LocalScale = Vector3.One;

        slider = Find<Image>("bg/slider/Image");
        tSlider = Find<Text>("bg/slider/Text");
        action?.Invoke();
    }

    /// <summary>How full the bar is now.</summary>
    public float Progress => slider?.FillAmount ?? 0;

    public void SetProgress(float fraction)
    {
        if (slider is not null)
            slider.FillAmount = fraction;
    }

    public void SetDes(string text)
    {
        if (tSlider is not null)
            tSlider.Value = text;
    }

    public void Clear()
    {
        SetProgress(0);
        SetDes("");
    }

    private T Find<T>(string path) where T : Component
        => trans!.Find(path)?.GameObject.GetComponent<T>()
            ?? throw new InvalidOperationException($"\"LoadPanel/{path}\" with a {typeof(T).Name} is missing from the start scene");
}
