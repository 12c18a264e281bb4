using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.UI;

namespace Orvanta.Desktop;

/// <summary>The scene the program starts in: the host scene object "GameManager" with the music
/// source, a camera whose world units are window pixels, and the camera-drawn "Canvas" holding "LoadPanel" with its fill bar "bg/slider/Image" and
/// status line "bg/slider/Text".</summary>
public static class StartScene
{
    public const float BarFillInset = 14f;

    /// <summary>Builds the scene into the world and returns the GameManager object, which the
    /// host gives its start-up component.</summary>
    public static GameObject Build(World world, DesktopOptions options, ContentFolder content)
    {
        world.MakeCurrent();
        var gameManager = new GameObject("GameManager");
        GameObject.DontDestroyOnLoad(gameManager);
        // the sound manager's music source: it loops whatever the scripts give it, nothing on its own
        gameManager.AddComponent<AudioSource>().PlayOnAwake = false;

        var cameraObject = new GameObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.05f, 0.04f, 0.09f);
        // world sprites among the UI (the scratch card's layer) show where their nodes are
        camera.WindowPixels = true;

        var canvasObject = new GameObject("Canvas", rect: true);
        // drawn by the camera, so world sprites of a higher sorting order go over it
        canvasObject.AddComponent<Canvas>().RenderMode = RenderMode.ScreenSpaceCamera;
        BuildLoadPanel(world, canvasObject.Transform, options, content);
        return gameManager;
    }

    private static void BuildLoadPanel(World world, Transform canvas, DesktopOptions options, ContentFolder content)
    {
        var screen = world.Screen;
        var panel = new GameObject("LoadPanel", rect: true, canvas).RectTransform!;
        // the same placement the loading screen gives it: the top edge, reference height tall
        panel.AnchorMin = new Vector2(0, 1);
        panel.AnchorMax = new Vector2(1, 1);
        panel.AnchoredPosition = new Vector2(0, -1080);
        panel.SetSizeWithCurrentAnchors(Axis.Horizontal, screen.Width / (float)screen.Height * Canvas.DefaultReferenceHeight);
        panel.SetSizeWithCurrentAnchors(Axis.Vertical, Canvas.DefaultReferenceHeight);

        var bg = Stretch(new GameObject("bg", rect: true, panel).RectTransform!, 0);
        var background = bg.GameObject.AddComponent<Image>();
        background.Sprite = content.Sprite("loading_bg");
        background.Color = background.Sprite is null ? new Color(0.2f, 0.08f, 0.3f) : Color.White;

        var title = new GameObject("title", rect: true, bg).RectTransform!;
        title.AnchorMin = new Vector2(0, 1);
        title.AnchorMax = new Vector2(1, 1);
        title.Pivot = new Vector2(0.5f, 1);
        title.AnchoredPosition = new Vector2(0, -520);
        title.SizeDelta = new Vector2(0, 360);
        var titleText = title.GameObject.AddComponent<Text>();
        titleText.Font = Font.Find("DejaVuSans-Bold") ?? Font.Default;
        titleText.FontSize = 280;
        titleText.Alignment = TextAnchor.MiddleCenter;
        titleText.Color = new Color(1f, 0.86f, 0.45f);
        titleText.Value = "ORVANTA";
        var titleShadow = title.GameObject.AddComponent<Shadow>();
        titleShadow.EffectDistance = new Vector2(8, -8);
        titleShadow.EffectColor = new Color(0.1f, 0.02f, 0.12f, 0.8f);

        var slider = new GameObject("slider", rect: true, bg).RectTransform!;
        slider.AnchorMin = new Vector2(0.15f, 0);
        slider.AnchorMax = new Vector2(0.85f, 0);
        slider.AnchoredPosition = new Vector2(0, 360);
        slider.SizeDelta = new Vector2(0, 96);
        var frame = slider.GameObject.AddComponent<Image>();
        frame.Sprite = content.Sprite("bar_frame");
        frame.Color = frame.Sprite is null ? new Color(0.1f, 0.05f, 0.15f) : Color.White;

        var fill = Stretch(new GameObject("Image", rect: true, slider).RectTransform!, BarFillInset);
        var bar = fill.GameObject.AddComponent<Image>();
        bar.Sprite = content.Sprite("bar_fill");
        bar.Color = bar.Sprite is null ? new Color(1f, 0.75f, 0.2f) : Color.White;
        bar.Type = Image.ImageType.Filled;
        bar.FillMethodKind = Image.FillMethod.Horizontal;
        bar.FillOrigin = Image.Origin.Start;
        bar.FillAmount = options.LoadingProgress;

        var status = new GameObject("Text", rect: true, slider).RectTransform!;
        status.AnchorMin = new Vector2(0, 1);
        status.AnchorMax = new Vector2(1, 1);
        status.Pivot = new Vector2(0.5f, 0);
        status.AnchoredPosition = new Vector2(0, 24);
        status.SizeDelta = new Vector2(0, 100);
        var statusText = status.GameObject.AddComponent<Text>();
        statusText.Font = Font.Default;
        statusText.FontSize = 64;
        statusText.Alignment = TextAnchor.MiddleCenter;
        statusText.Color = new Color(0.96f, 0.93f, 1f);
        statusText.Value = "Starting…";
        var outline = status.GameObject.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(3, -3);
        outline.EffectColor = new Color(0.08f, 0.02f, 0.12f, 0.9f);
    }

    private static RectTransform Stretch(RectTransform rect, float inset)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return rect;
    }
}
