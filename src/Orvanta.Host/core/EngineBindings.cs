/*
 * Builds the scripts' view of the engine by naming, type by type, what they may read, write or
 * call. Register takes the binder from the runtime and passes it through one private method per
 * subject, then to MotionBindings; the methods keep no state, so their whole effect is in the
 * binder. A null module makes a type a global, where CoreBindings passes HostBindings.Module.
 * Lambdas fix one overload or argument list where a bare name would not. Since nearly all names
 * come from nameof, renaming an engine member also changes the name handed to the binder, and
 * scripts must follow.
 */
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.Resources;
using Orvanta.Engine.UI;
using Orvanta.Scripting;
using Orvanta.Scripting.Binding;

namespace Orvanta.Host.Core;

/// <summary>The engine types scripts use to work on scenes directly, registered as globals
/// under their own names.</summary>
public static class EngineBindings
{
    public static void Register(LuaRuntime runtime)
    {
        var binder = runtime.Binder;
        RegisterScene(binder);
        RegisterAssets(binder);
        RegisterValues(binder);
        RegisterUi(binder);
        RegisterPlatform(binder);
        MotionBindings.Register(binder);
    }

    /// <summary>
    /// Covers input, screen, camera, sound, 2D physics, application state and built-in resources.
    /// BuiltinResources is registered under the literal "Resources", so renaming that class does
    /// not change the name scripts use, unlike its neighbours here.
    /// </summary>
    private static void RegisterPlatform(LuaBinder binder)
    {
        binder.Enum<KeyCode>(null, nameof(KeyCode));
        // Input state is read-only for scripts, and the key and button queries are granted as
        // methods beside it.
        binder.Class(typeof(Input), null, nameof(Input))
            .Properties(LuaAccess.Read, nameof(Input.MousePosition), nameof(Input.MouseScrollDelta), nameof(Input.TouchCount))
            .Methods(nameof(Input.GetMouseButton), nameof(Input.GetMouseButtonDown), nameof(Input.GetMouseButtonUp),
                nameof(Input.GetKey), nameof(Input.GetKeyDown), nameof(Input.GetKeyUp), nameof(Input.TakeKeyDown));
        binder.Class(typeof(Screen), null, nameof(Screen))
            .Properties(LuaAccess.Read, nameof(Screen.Width), nameof(Screen.Height), nameof(Screen.Dpi));
        // Main is granted apart from the other properties because it is read-only: a script can
        // fetch the main camera and change its settings, but cannot assign another one.
        binder.Global<Camera>(nameof(Camera))
            .Properties(LuaAccess.ReadWrite, nameof(Camera.OrthographicSize), nameof(Camera.Depth), nameof(Camera.CullingMask),
                nameof(Camera.BackgroundColor), nameof(Camera.WindowPixels))
            .Property(nameof(Camera.Main), LuaAccess.Read)
            .Methods(nameof(Camera.ScreenToWorldPoint), nameof(Camera.WorldToScreenPoint));
        // IsPlaying can only be read; a script changes playback through Play, Stop, Pause and
        // UnPause. The two lambdas settle the argument lists: PlayOneShot takes just a clip, and
        // PlayClipAtPoint a clip and a position, with no volume argument from the script.
        binder.Global<AudioSource>(nameof(AudioSource))
            .Properties(LuaAccess.ReadWrite, nameof(AudioSource.Clip), nameof(AudioSource.Loop), nameof(AudioSource.Volume),
                nameof(AudioSource.Mute), nameof(AudioSource.Pitch))
            .Properties(LuaAccess.Read, nameof(AudioSource.IsPlaying))
            .Methods(nameof(AudioSource.Play), nameof(AudioSource.Stop), nameof(AudioSource.Pause), nameof(AudioSource.UnPause))
            .Method(nameof(AudioSource.PlayOneShot), static (AudioSource s, AudioClip clip) => s.PlayOneShot(clip))
            .Static(nameof(AudioSource.PlayClipAtPoint), static (AudioClip clip, Vector3 position) => AudioSource.PlayClipAtPoint(clip, position));
        binder.Global<Collider2D>(nameof(Collider2D))
            .Property(nameof(Collider2D.Offset))
            .Method(nameof(Collider2D.OverlapPoint));
        binder.Global<BoxCollider2D>(nameof(BoxCollider2D))
            .Property(nameof(BoxCollider2D.Size));
        // OverlapPoint is registered twice under one name, once with a layer mask and once
        // without, so a script may leave the mask out and the engine's own one-argument call
        // applies.
        binder.Class(typeof(Physics2D), null, nameof(Physics2D))
            .Static(nameof(Physics2D.OverlapPoint), static (Vector2 point, int layerMask) => Physics2D.OverlapPoint(point, layerMask))
            .Static(nameof(Physics2D.OverlapPoint), static (Vector2 point) => Physics2D.OverlapPoint(point));

        binder.Enum<RuntimePlatform>(null, nameof(RuntimePlatform));
        binder.Enum<NetworkReachability>(null, nameof(NetworkReachability));
        // Platform, paths and reachability are facts to read. TargetFrameRate stands outside that
        // read-only list, as a property of its own.
        binder.Class(typeof(Application), null, nameof(Application))
            .Properties(LuaAccess.Read, nameof(Application.Platform), nameof(Application.IsPlaying), nameof(Application.IsMobilePlatform),
                nameof(Application.IsFocused), nameof(Application.InBackground), nameof(Application.PersistentDataPath),
                nameof(Application.InternetReachability))
            .Property(nameof(Application.TargetFrameRate))
            .Method(nameof(Application.Quit));
        // the built-in resources shipped beside the program, by path without extension
        binder.Class(typeof(BuiltinResources), null, "Resources")
            .Static(nameof(BuiltinResources.Load), static (string path) => BuiltinResources.Load(path))
            .Static(nameof(BuiltinResources.Load), static (string path, Type type) => BuiltinResources.Load(path, type));
    }

    /// <summary>
    /// Names differ between the two text types: a label's string is Text.Value, while an input
    /// field's is InputField.Text. Moving script code from one to the other means changing the
    /// property name as well.
    /// </summary>
    private static void RegisterUi(LuaBinder binder)
    {
        binder.Global<Graphic>(nameof(Graphic))
            .Properties(LuaAccess.ReadWrite, nameof(Graphic.Color), nameof(Graphic.Material), nameof(Graphic.RaycastTarget));
        binder.Global<Image>(nameof(Image))
            .Properties(LuaAccess.ReadWrite, nameof(Image.Sprite), nameof(Image.FillAmount), nameof(Image.PreserveAspect));
        binder.Global<Text>(nameof(Text))
            .Properties(LuaAccess.ReadWrite, nameof(Text.Value), nameof(Text.Font), nameof(Text.FontSize), nameof(Text.LineSpacing));
        binder.Global<Outline>(nameof(Outline))
            .Properties(LuaAccess.ReadWrite, nameof(Outline.EffectColor), nameof(Outline.EffectDistance));
        binder.Global<Selectable>(nameof(Selectable))
            .Property(nameof(Selectable.Interactable));
        // Registered with no members of its own; Interactable is granted on Selectable, and
        // AddClick and RemoveClick on LuaBehaviour in CoreBindings.
        binder.Global<Button>(nameof(Button));
        binder.Global<InputField>(nameof(InputField))
            .Property(nameof(InputField.Text))
            .Properties(LuaAccess.Read, nameof(InputField.IsFocused));
        binder.Global<Font>(nameof(Font))
            .Methods(nameof(Font.Find));
        binder.Global<Material>(nameof(Material))
            .Properties(LuaAccess.ReadWrite, nameof(Material.Shader), nameof(Material.Color), nameof(Material.MainTexture));
        binder.Global<Shader>(nameof(Shader))
            .Methods(nameof(Shader.Find));
        binder.Global<Renderer>(nameof(Renderer))
            .Properties(LuaAccess.ReadWrite, nameof(Renderer.Material), nameof(Renderer.SortingOrder));
    }

    /// <summary>
    /// Covers the object model: objects, components, transforms and time. EngineObject goes in
    /// under the literal "Object", so scripts do not see its C# name.
    /// </summary>
    private static void RegisterScene(LuaBinder binder)
    {
        binder.Global<EngineObject>("Object")
            .Property(nameof(EngineObject.Name))
            .Properties(LuaAccess.Read, nameof(EngineObject.IsAlive))
            .Static(nameof(EngineObject.Destroy), static (EngineObject? o) => EngineObject.Destroy(o));

        // Destroy is repeated here, so GameObject.Destroy(x) and Object.Destroy(x) reach the same
        // engine call. GetComponent and AddComponent are bound in the form that takes a Type,
        // since host code such as Facade uses the generic form, whose type argument is fixed when
        // the C# is compiled. Instantiate accepts a null parent.
        binder.Global<GameObject>(nameof(GameObject))
            .Constructor(static (string name) => new GameObject(name))
            .Properties(LuaAccess.Read, nameof(GameObject.Transform), nameof(GameObject.RectTransform),
                nameof(GameObject.ActiveSelf), nameof(GameObject.ActiveInHierarchy))
            .Property(nameof(GameObject.Layer))
            .Methods(nameof(GameObject.SetActive), nameof(GameObject.Find))
            .Method(nameof(GameObject.GetComponent), static (GameObject go, Type type) => go.GetComponent(type))
            .Method(nameof(GameObject.AddComponent), static (GameObject go, Type type) => go.AddComponent(type))
            .Static(nameof(EngineObject.Destroy), static (EngineObject? o) => EngineObject.Destroy(o))
            .Static(nameof(EngineObject.Instantiate), static (GameObject template, Transform? parent) => EngineObject.Instantiate(template, parent))
            .Static(nameof(GameObject.DontDestroyOnLoad), static (GameObject go) => GameObject.DontDestroyOnLoad(go));

        binder.Global<Component>(nameof(Component))
            .Properties(LuaAccess.Read, nameof(Component.GameObject), nameof(Component.Transform));

        binder.Global<Behaviour>(nameof(Behaviour))
            .Property(nameof(Behaviour.Enabled))
            .Properties(LuaAccess.Read, nameof(Behaviour.IsActiveAndEnabled));

        // Parent is read-only, so a script moves an object in the tree through SetParent, where a
        // null parent is accepted. The two SetParent forms differ in worldPositionStays; without
        // it the engine's default applies. LossyScale can only be read, and LocalScale is the one
        // to write.
        binder.Global<Transform>(nameof(Transform))
            .Properties(LuaAccess.Read, nameof(Transform.Parent), nameof(Transform.Root), nameof(Transform.ChildCount),
                nameof(Transform.LossyScale))
            .Properties(LuaAccess.ReadWrite, nameof(Transform.LocalPosition), nameof(Transform.LocalScale),
                nameof(Transform.LocalEulerAngles), nameof(Transform.EulerAngles), nameof(Transform.Position))
            .Methods(nameof(Transform.GetChild), nameof(Transform.Find), nameof(Transform.GetSiblingIndex),
                nameof(Transform.SetSiblingIndex), nameof(Transform.SetAsFirstSibling), nameof(Transform.SetAsLastSibling),
                nameof(Transform.IsChildOf), nameof(Transform.TransformPoint), nameof(Transform.InverseTransformPoint))
            .Method(nameof(Transform.SetParent), static (Transform t, Transform? parent, bool worldPositionStays) => t.SetParent(parent, worldPositionStays))
            .Method(nameof(Transform.SetParent), static (Transform t, Transform? parent) => t.SetParent(parent));

        // Size is for reading; scripts resize through SizeDelta, the offsets or
        // SetSizeWithCurrentAnchors.
        binder.Global<RectTransform>(nameof(RectTransform))
            .Properties(LuaAccess.ReadWrite, nameof(RectTransform.AnchorMin), nameof(RectTransform.AnchorMax),
                nameof(RectTransform.Pivot), nameof(RectTransform.AnchoredPosition), nameof(RectTransform.SizeDelta),
                nameof(RectTransform.OffsetMin), nameof(RectTransform.OffsetMax))
            .Properties(LuaAccess.Read, nameof(RectTransform.Size))
            .Method(nameof(RectTransform.SetSizeWithCurrentAnchors));

        // The clocks and the frame count cannot be set from scripts; TimeScale is kept out of that
        // read-only list.
        binder.Class(typeof(Time), null, nameof(Time))
            .Properties(LuaAccess.Read, nameof(Time.DeltaTime), nameof(Time.UnscaledDeltaTime), nameof(Time.FixedDeltaTime),
                nameof(Time.SinceStart), nameof(Time.UnscaledSinceStart), nameof(Time.FrameCount))
            .Property(nameof(Time.TimeScale));
    }

    /// <summary>
    /// Asset properties are all read-only here. Texture2D is the type whose content scripts can
    /// alter, through SetPixel and Apply.
    /// </summary>
    private static void RegisterAssets(LuaBinder binder)
    {
        binder.Global<Sprite>(nameof(Sprite))
            .Properties(LuaAccess.Read, nameof(Sprite.Texture), nameof(Sprite.PixelsPerUnit), nameof(Sprite.Pivot));
        binder.Global<Texture2D>(nameof(Texture2D))
            .Properties(LuaAccess.Read, nameof(Texture2D.Width), nameof(Texture2D.Height))
            .Methods(nameof(Texture2D.GetPixel), nameof(Texture2D.SetPixel), nameof(Texture2D.Apply));
        binder.Global<TextAsset>(nameof(TextAsset))
            .Properties(LuaAccess.Read, nameof(TextAsset.Text));
        binder.Global<AudioClip>(nameof(AudioClip))
            .Properties(LuaAccess.Read, nameof(AudioClip.Channels), nameof(AudioClip.Frequency));
    }

    /// <summary>
    /// The lambdas choose the constructor that takes separate components, as the System.Numerics
    /// vectors have others too. Vector3(1, 2, 3) therefore gives X 1, Y 2 and Z 3. Those members
    /// are public fields, yet are granted through the same Properties call as real properties.
    /// </summary>
    private static void RegisterValues(LuaBinder binder)
    {
        binder.Global<Vector2>(nameof(Vector2))
            .Constructor(static (float x, float y) => new Vector2(x, y))
            .Properties(LuaAccess.ReadWrite, nameof(Vector2.X), nameof(Vector2.Y));
        binder.Global<Vector3>(nameof(Vector3))
            .Constructor(static (float x, float y, float z) => new Vector3(x, y, z))
            .Properties(LuaAccess.ReadWrite, nameof(Vector3.X), nameof(Vector3.Y), nameof(Vector3.Z));
        // Unlike the vectors, a Color's components are read-only. To change one, a script builds a
        // new Color and passes the other three along; all four arguments are part of the
        // constructor.
        binder.Global<Color>(nameof(Color))
            .Constructor(static (float r, float g, float b, float a) => new Color(r, g, b, a))
            .Properties(LuaAccess.Read, nameof(Color.R), nameof(Color.G), nameof(Color.B), nameof(Color.A));
    }
}
