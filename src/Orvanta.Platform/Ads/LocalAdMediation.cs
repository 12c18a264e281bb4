using System.Diagnostics;
using Orvanta.Engine;

namespace Orvanta.Platform.Ads;

/// <summary>The ad-mediation SDK on a desktop: a component of the start scene that initialises
/// itself from its <see cref="Settings"/>, fetches each ad from the ad service over HTTP,
/// and draws the ads on its own canvas above the game. Every outcome arrives as an event on the
/// main thread, never inside the call that caused it.</summary>
public sealed partial class LocalAdMediation : Behaviour, IAdMediationSdk
{
    private readonly Dictionary<string, AdFormat> _registered = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AdSlot> _slots = new(StringComparer.Ordinal);
    private readonly List<AdSlot> _slotList = [];
    private readonly Dictionary<string, Sprite> _pictures = new(StringComparer.Ordinal);
    private readonly Queue<Action> _posted = new();
    private readonly AdOverlay _overlay = new();
    private LocalAdSettings _settings = new();
    private Random _fillDraws = new();
    private OnScreenAd? _onScreen;

    /// <summary>Set before the component's first frame; later changes apply to later requests.</summary>
    public LocalAdSettings Settings
    {
        get => _settings;
        set
        {
            _settings = value ?? throw new ArgumentNullException(nameof(value));
            _fillDraws = value.Seed is { } seed ? new Random(seed) : new Random();
        }
    }

    public bool IsSdkInitialized { get; private set; }

    /// <summary>The full-screen ad on screen, if any: its unit and view (for tests and logs).</summary>
    internal (string UnitId, FullScreenAdView View)? FullScreen => _onScreen is { } s ? (s.Slot.UnitId, s.View) : null;

    internal BannerView? BannerOf(string adUnitId) => _slots.GetValueOrDefault(adUnitId)?.Banner;

    private static double Now => Time.UnscaledSinceStart;

    protected override void Awake() => AdMediation.Sdk = this;

    protected override void Start() => StartTask(Initialise());

    protected override void OnDestroy()
    {
        if (ReferenceEquals(AdMediation.Sdk, this))
            AdMediation.Sdk = null;
        World.Current?.Input.ReleaseKeyboard(this);
        _overlay.Destroy();
    }

    private System.Collections.IEnumerator Initialise()
    {
        var until = Now + Settings.InitDelay;
        while (Now < until)
            yield return null;
        IsSdkInitialized = true;
        Log.Info("local ad mediation initialised with ad unit " + Settings.InitAdUnit + ", ads from " + (Settings.ServiceUrl?.ToString() ?? "nowhere"));
        Raise(SdkInitialized, Settings.InitAdUnit);
    }

    protected override void Update()
    {
        while (_posted.Count > 0)
            _posted.Dequeue()();
        var now = Now;
        for (var i = 0; i < _slotList.Count; i++)
        {
            var slot = _slotList[i];
            if (slot.State == AdSlot.Phase.Ready && slot.Format != AdFormat.Banner && now >= slot.ExpiresAt)
                Expire(slot);
        }
        if (_onScreen is not null)
        {
            Step(_onScreen, now);
            // Escape is the desktop's back button: it closes what the close button closes, and
            // an ad on screen keeps it from the game under it even before it can be closed
            if (World.Current?.Input.TakeKeyDown(KeyCode.Escape) == true)
                Close();
        }
    }

    public void RegisterAdUnits(AdFormat format, IReadOnlyList<string> adUnitIds)
    {
        ArgumentNullException.ThrowIfNull(adUnitIds);
        foreach (var id in adUnitIds)
        {
            if (string.IsNullOrEmpty(id))
            {
                Log.Warning("local ad mediation: an empty ad unit id is not registered");
                continue;
            }
            _registered[id] = format;
        }
        Log.Info("local ad mediation: " + adUnitIds.Count + " " + FormatName(format) + " unit(s) registered");
    }

    private void Expire(AdSlot slot)
    {
        slot.State = AdSlot.Phase.Empty;
        slot.Ad = null;
        Log.Info("local ad mediation: the " + FormatName(slot.Format) + " of unit " + slot.UnitId + " expired");
        Raise(slot.Format == AdFormat.Interstitial ? InterstitialExpired : RewardedVideoExpired, slot.UnitId);
    }

    /// <summary>The unit's slot, or null with the error text when the SDK cannot serve it.</summary>
    private AdSlot? SlotFor(string adUnitId, AdFormat format, out string refusal)
    {
        refusal = "";
        if (!IsSdkInitialized)
        {
            refusal = "NOT_INITIALIZED: the ad SDK has not finished initialising";
            return null;
        }
        if (!_registered.TryGetValue(adUnitId ?? "", out var registered) || registered != format)
        {
            refusal = "UNKNOWN_AD_UNIT: " + adUnitId + " is not registered as a " + FormatName(format) + " unit";
            return null;
        }
        if (!_slots.TryGetValue(adUnitId!, out var slot))
        {
            slot = new AdSlot(adUnitId!, format);
            _slots.Add(adUnitId!, slot);
            _slotList.Add(slot);
        }
        return slot;
    }

    private AdSlot? ReadySlot(string adUnitId, AdFormat format)
        => _slots.TryGetValue(adUnitId ?? "", out var slot) && slot.Format == format && slot.State == AdSlot.Phase.Ready ? slot : null;

    internal static string FormatName(AdFormat format) => format switch
    {
        AdFormat.Banner => "banner",
        AdFormat.Interstitial => "interstitial",
        _ => "rewarded",
    };

    /// <summary>Delivers an outcome of a call on the next frame, as an SDK's callback would.</summary>
    private void Post(Action action) => _posted.Enqueue(action);

    private void Beacon(string path)
    {
        if (Settings.ServiceUrl is { } service && IsAlive && GameObject.ActiveInHierarchy)
            StartTask(SendBeacon(new Uri(service, path).AbsoluteUri));
    }

    private static System.Collections.IEnumerator SendBeacon(string url)
    {
        using var request = Engine.Web.WebRequest.Get(url).Send();
        yield return request;
        if (request.Result != Engine.Web.WebRequestResult.Success)
            Log.Warning("local ad mediation: beacon " + url + " failed: " + (request.Error.Length > 0 ? request.Error : "HTTP " + request.ResponseCode));
    }

    private void OpenAdvertiser(AdSlot slot)
    {
        if (!Settings.OpenLinks || Settings.ServiceUrl is not { } service || slot.Ad is not { } ad)
            return;
        var url = new Uri(service, ad.ClickPath);
        try
        {
            using var browser = Process.Start(new ProcessStartInfo(url.AbsoluteUri) { UseShellExecute = true });
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException)
        {
            Log.Warning("local ad mediation: the advertiser's page could not be opened: " + e.Message);
        }
    }

    private static void Raise(Action<string>? handler, string unit)
    {
        try
        {
            handler?.Invoke(unit);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ad event handler");
        }
    }

    private static void Raise<T>(Action<string, T>? handler, string unit, T value)
    {
        try
        {
            handler?.Invoke(unit, value);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ad event handler");
        }
    }

    private static void Raise(Action<string, string, float>? handler, string unit, string label, float amount)
    {
        try
        {
            handler?.Invoke(unit, label, amount);
        }
        catch (Exception e)
        {
            Log.Exception(e, "ad event handler");
        }
    }
}
