/*
 * Turns ad requests into loaded ads. A request gets its slot from SlotFor or is refused; BeginLoad
 * then marks the slot as loading and starts the Load coroutine, which fetches the ad and its
 * picture and ends in RaiseLoaded or RaiseFailed. A slot's Generation ties each running load to
 * the request that started it, so an outdated load ends without touching the slot. Pictures are
 * shared by all slots through a cache keyed by image path.
 */
using System.Collections;
using Orvanta.Engine;
using Orvanta.Engine.Web;

namespace Orvanta.Platform.Ads;

public sealed partial class LocalAdMediation
{
    /// <summary>
    /// Unlike a full-screen request, this one is accepted in any slot state: a load still running
    /// is outdated by the new generation.
    /// </summary>
    public void RequestBanner(string adUnitId, BannerPosition position, BannerMaxSize maxSize)
    {
        var slot = SlotFor(adUnitId, AdFormat.Banner, out var refusal);
        if (slot is null)
        {
            Refuse(AdFormat.Banner, adUnitId, refusal);
            return;
        }
        // a new request replaces the banner on screen, as a refresh would
        slot.Banner?.Destroy();
        slot.Banner = null;
        // Position and size must be in the slot before the load starts, because AdAddress reads
        // the size from it and the banner view is built from the slot.
        slot.Position = position;
        slot.MaxSize = maxSize;
        BeginLoad(slot);
    }

    public void ShowBanner(string adUnitId, bool show)
    {
        // A null id is looked up as an empty string, since a dictionary throws on a null key.
        // Hiding keeps the banner, so it can be shown again without a new request.
        if (_slots.GetValueOrDefault(adUnitId ?? "")?.Banner is { } banner)
            banner.SetVisible(show);
        else
            Log.Warning("local ad mediation: no banner of unit " + adUnitId + " to " + (show ? "show" : "hide"));
    }

    public void DestroyBanner(string adUnitId)
    {
        if (!_slots.TryGetValue(adUnitId ?? "", out var slot) || slot.Format != AdFormat.Banner)
            return;
        slot.Banner?.Destroy();
        slot.Banner = null;
        slot.Ad = null;
        slot.State = AdSlot.Phase.Empty;
        // Outdates a load in progress: one started as generation 3 finds 4 when it resumes and
        // stops without raising an event.
        slot.Generation++;
    }

    public void RequestInterstitial(string adUnitId, string keywords, string userDataKeywords)
        => RequestFullScreen(adUnitId, AdFormat.Interstitial);

    public void RequestRewardedVideo(string adUnitId, IReadOnlyList<MediationSetting>? mediationSettings, string? keywords,
        string? userDataKeywords, double latitude, double longitude, string? customerId)
        => RequestFullScreen(adUnitId, AdFormat.RewardedVideo);

    private void RequestFullScreen(string adUnitId, AdFormat format)
    {
        var slot = SlotFor(adUnitId, format, out var refusal);
        if (slot is null)
        {
            Refuse(format, adUnitId, refusal);
            return;
        }
        // Only an empty slot goes on to BeginLoad, so a loaded or visible ad is not thrown away by
        // a repeated request.
        switch (slot.State)
        {
            case AdSlot.Phase.Loading:
                Log.Info("local ad mediation: the " + FormatName(format) + " of unit " + adUnitId + " is already loading");
                return;
            // Goes through the queue so that the event comes after this call returns. The expiry
            // time is not extended.
            case AdSlot.Phase.Ready:
                // already loaded: said again, as mediation SDKs do
                Post(() => RaiseLoaded(slot));
                return;
            case AdSlot.Phase.Showing:
                Log.Warning("local ad mediation: the " + FormatName(format) + " of unit " + adUnitId + " is on screen; request again once it is closed");
                return;
        }
        BeginLoad(slot);
    }

    private void Refuse(AdFormat format, string adUnitId, string refusal)
    {
        Log.Warning("local ad mediation: " + FormatName(format) + " request for " + adUnitId + " refused: " + refusal);
        // The caller's own id is reported, as a refused request has no slot.
        Post(() => RaiseFailed(format, adUnitId, refusal));
    }

    private void BeginLoad(AdSlot slot)
    {
        slot.State = AdSlot.Phase.Loading;
        slot.Ad = null;
        slot.Generation++;
        StartTask(Load(slot, slot.Generation));
    }

    private IEnumerator Load(AdSlot slot, int generation)
    {
        // The delay is measured from here and includes the network time: with a LoadDelay of 2, a
        // fetch that took 0.5 is followed by a wait of 1.5.
        var started = Now;
        // Held for the whole load, so replacing Settings meanwhile does not affect it.
        var settings = Settings;
        string? failure = null;
        AdFill? ad = null;
        Sprite? picture = null;
        // The checks run from forced failure to missing service to fill draw, and only then is the
        // network used. NextDouble is below 1, so a FillRate of 1 always passes and 0 never does;
        // at 0.75 a draw of 0.8 gives NO_FILL.
        if (settings.LoadFailure is { } forced)
            failure = forced;
        else if (settings.ServiceUrl is not { } service)
            failure = "NETWORK_ERROR: no ad service is set";
        else if (_fillDraws.NextDouble() >= settings.FillRate)
            failure = "NO_FILL";
        else
        {
            using (var request = WebRequest.Get(AdAddress(service, slot)).Send())
            {
                yield return request;
                if (request.Result != WebRequestResult.Success)
                    failure = FailureOf(request);
                else if ((ad = AdFill.Parse(request.Text, out var problem)) is null)
                    failure = "INVALID_RESPONSE: " + problem;
            }
            // A picture already cached under this path skips the download. Only successful
            // downloads are stored, so a failed one is tried again at the next request.
            if (ad is not null && !_pictures.TryGetValue(ad.ImagePath, out picture))
            {
                using var download = WebRequest.GetTexture(new Uri(service, ad.ImagePath).AbsoluteUri).Send();
                yield return download;
                if (download.Texture is { } texture)
                    _pictures[ad.ImagePath] = picture = Sprite.Create(texture, "ad " + ad.ImagePath);
                else
                    failure = download.Result == WebRequestResult.Success ? "INVALID_RESPONSE: the ad's picture is not an image" : FailureOf(download);
            }
        }
        // a waterfall never answers at once
        while (Now - started < settings.LoadDelay)
            yield return null;
        // The slot may have been requested again or destroyed during the waits above; the result
        // then belongs to nobody and is dropped silently.
        if (slot.Generation != generation || slot.State != AdSlot.Phase.Loading)
            yield break;
        if (failure is not null)
        {
            // Emptied before the event is raised, so a handler can request the unit again at once
            // instead of being told it is already loading.
            slot.State = AdSlot.Phase.Empty;
            Log.Warning("local ad mediation: " + FormatName(slot.Format) + " of unit " + slot.UnitId + " failed to load: " + failure);
            RaiseFailed(slot.Format, slot.UnitId, failure);
            yield break;
        }
        slot.Ad = ad;
        slot.Picture = picture;
        slot.State = AdSlot.Phase.Ready;
        // A set Expiry overrides the ad's own time to live. Update applies this limit to
        // full-screen ads but not to banners.
        slot.ExpiresAt = Now + (settings.Expiry ?? ad!.TimeToLive);
        Log.Info("local ad mediation: " + FormatName(slot.Format) + " " + ad!.Id + " loaded for unit " + slot.UnitId);
        RaiseLoaded(slot);
    }

    private static string AdAddress(Uri service, AdSlot slot)
    {
        // The leading slash makes this path replace any path in the service address. Escaping
        // keeps a unit id from splitting the query: "a&b" is sent as "a%26b".
        var query = "/ads/v1/ad?format=" + FormatName(slot.Format) + "&unit=" + Uri.EscapeDataString(slot.UnitId);
        if (slot.Format == AdFormat.Banner)
            query += "&size=" + (int)slot.MaxSize;
        return new Uri(service, query).AbsoluteUri;
    }

    /// <summary>
    /// Called only for requests that did not succeed; the prefix tells handlers the kind of
    /// failure.
    /// </summary>
    private static string FailureOf(WebRequest request) => request.Result switch
    {
        WebRequestResult.ConnectionError => "NETWORK_ERROR: " + request.Error,
        WebRequestResult.ProtocolError => "SERVER_ERROR: HTTP " + request.ResponseCode,
        _ => "INVALID_RESPONSE: " + request.Error,
    };

    private void RaiseLoaded(AdSlot slot)
    {
        switch (slot.Format)
        {
            case AdFormat.Banner:
                // a banner goes on screen as soon as it has loaded
                slot.Banner = new BannerView(_overlay, slot, () => OnBannerClicked(slot));
                // A banner's impression is counted here because it is visible from now on;
                // full-screen ads are counted in Present.
                Beacon(slot.Ad!.ImpressionPath);
                Raise(BannerLoaded, slot.UnitId, slot.Banner.Height);
                break;
            case AdFormat.Interstitial:
                Raise(InterstitialLoaded, slot.UnitId);
                break;
            default:
                Raise(RewardedVideoLoaded, slot.UnitId);
                break;
        }
    }

    private void RaiseFailed(AdFormat format, string unit, string error)
    {
        switch (format)
        {
            case AdFormat.Banner:
                Raise(BannerFailed, unit, error);
                break;
            case AdFormat.Interstitial:
                Raise(InterstitialFailed, unit, error);
                break;
            default:
                Raise(RewardedVideoFailed, unit, error);
                break;
        }
    }

    private void OnBannerClicked(AdSlot slot)
    {
        if (slot.Ad is { } ad)
            Beacon(ad.ClickPath);
        // A handler may destroy the banner here, which clears slot.Ad; OpenAdvertiser then opens
        // nothing.
        Raise(BannerClicked, slot.UnitId);
        OpenAdvertiser(slot);
    }
}
