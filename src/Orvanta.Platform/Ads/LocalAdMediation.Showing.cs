/*
 * Puts interstitials and rewarded videos on screen one at a time, counts them down and takes them
 * off again. A show call needs a Ready slot and an empty _onScreen; Present then fills _onScreen,
 * and the component's Update passes it to Step each frame. Closing clears _onScreen and empties
 * the slot, so the unit must load again before its next show. Shown and failed-to-play events go
 * through the Post queue to a later Update, while click and close events are raised directly.
 */
using System.Globalization;
using Orvanta.Engine;

namespace Orvanta.Platform.Ads;

public sealed partial class LocalAdMediation
{
    /// <summary>The interstitial or video on screen and how far it has played.</summary>
    private sealed class OnScreenAd(AdSlot slot, FullScreenAdView view, double shownAt, double duration)
    {
        public AdSlot Slot { get; } = slot;
        public FullScreenAdView View { get; } = view;
        public double ShownAt { get; } = shownAt;
        /// <summary>
        /// Seconds until the close button appears (interstitial) or the reward is earned (video).
        /// It is fixed when the ad is shown, so changing Settings does not affect an ad already on
        /// screen.
        /// </summary>
        public double Duration { get; } = duration;
        public bool Rewarded { get; set; }

        /// <summary>The whole second the status line shows, so it is only rewritten when it changes.</summary>
        public int ShownSecond { get; set; } = -1;
    }

    public void ShowInterstitial(string adUnitId)
    {
        var slot = ReadySlot(adUnitId, AdFormat.Interstitial);
        if (slot is null)
        {
            Log.Warning("local ad mediation: no interstitial of unit " + adUnitId + " is loaded");
            return;
        }
        // A refusal here leaves the slot Ready, so a later call can still show the same ad until
        // it expires; nothing is queued.
        if (_onScreen is not null)
        {
            Log.Warning("local ad mediation: the interstitial of unit " + adUnitId + " waits: another ad is on screen");
            return;
        }
        Present(slot);
        Post(() => Raise(InterstitialShown, slot.UnitId));
    }

    public void ShowRewardedVideo(string adUnitId, string? customData)
    {
        var slot = ReadySlot(adUnitId, AdFormat.RewardedVideo);
        // Stays null only if all three checks pass, which is why slot can be used as non-null
        // below. Only the forced failure uses up the loaded ad.
        string? failure = null;
        if (slot is null)
            failure = "no rewarded video of this unit is loaded";
        else if (_onScreen is not null)
            failure = "another ad is on screen";
        else if (Settings.PlayFailure is { } forced)
        {
            // a video that failed to play is spent, as a broken creative would be
            slot.State = AdSlot.Phase.Empty;
            slot.Ad = null;
            failure = forced;
        }
        if (failure is not null)
        {
            Log.Warning("local ad mediation: rewarded video of unit " + adUnitId + " failed to play: " + failure);
            // Reports the caller's id, since slot may be null here.
            Post(() => Raise(RewardedVideoFailedToPlay, adUnitId, failure));
            return;
        }
        Present(slot!);
        Post(() => Raise(RewardedVideoShown, slot!.UnitId));
    }

    private void Present(AdSlot slot)
    {
        // Leaving Ready keeps Update from expiring the ad while it is on screen.
        slot.State = AdSlot.Phase.Showing;
        var view = new FullScreenAdView(_overlay, slot, () => OnFullScreenClicked(slot), () => OnFullScreenClosed(slot));
        var video = slot.Format == AdFormat.RewardedVideo;
        // the player can close a video at any time (without its reward), an interstitial after a short wait
        view.ShowClose(video);
        // A VideoSeconds of 0 counts as set; only null falls back to the ad's own length.
        _onScreen = new OnScreenAd(slot, view, Now, video ? Settings.VideoSeconds ?? slot.Ad!.Duration : Settings.CloseDelay);
        // the game under a full-screen ad hears no key until it closes
        World.Current?.Input.HoldKeyboard(this);
        Beacon(slot.Ad!.ImpressionPath);
        Log.Info("local ad mediation: showing " + FormatName(slot.Format) + " " + slot.Ad.Id + " of unit " + slot.UnitId);
        // Draws the first countdown text now instead of a frame later.
        Step(_onScreen, Now);
    }

    private void Step(OnScreenAd ad, double now)
    {
        var elapsed = now - ad.ShownAt;
        // Rounding up means 0 is reached only once the full time has passed: with a duration of
        // 2.5, left is 3 at the start, 2 after 0.5 s, 1 after 1.5 s and 0 at 2.5 s.
        var left = (int)Math.Ceiling(ad.Duration - elapsed);
        if (ad.Slot.Format == AdFormat.Interstitial)
        {
            // The visible button doubles as the mark that the countdown is over.
            if (ad.View.CloseShown)
                return;
            if (left <= 0)
            {
                ad.View.ShowClose(true);
                ad.View.SetStatus("");
            }
            else if (left != ad.ShownSecond)
            {
                ad.ShownSecond = left;
                ad.View.SetStatus("Close in " + left.ToString(CultureInfo.InvariantCulture));
            }
            return;
        }
        if (ad.Rewarded)
            return;
        // A zero duration counts as fully played, which avoids dividing by zero.
        ad.View.SetProgress(ad.Duration <= 0 ? 1f : (float)Math.Clamp(elapsed / ad.Duration, 0, 1));
        if (left <= 0)
        {
            // Set before the event so that later frames return early and the reward is paid once
            // per showing.
            ad.Rewarded = true;
            var fill = ad.Slot.Ad!;
            ad.View.SetStatus("Reward earned: " + fill.RewardAmount.ToString(CultureInfo.InvariantCulture) + " " + fill.RewardLabel);
            Log.Info("local ad mediation: rewarded video of unit " + ad.Slot.UnitId + " played to the end");
            Raise(RewardedVideoReceivedReward, ad.Slot.UnitId, fill.RewardLabel, fill.RewardAmount);
        }
        else if (left != ad.ShownSecond)
        {
            ad.ShownSecond = left;
            ad.View.SetStatus("Reward in " + left.ToString(CultureInfo.InvariantCulture) + " s");
        }
    }

    private void OnFullScreenClicked(AdSlot slot)
    {
        if (slot.Ad is { } ad)
            Beacon(ad.ClickPath);
        if (slot.Format == AdFormat.Interstitial)
        {
            Raise(InterstitialClicked, slot.UnitId);
        }
        else
        {
            Raise(RewardedVideoClicked, slot.UnitId);
            Raise(RewardedVideoLeavingApplication, slot.UnitId);
        }
        OpenAdvertiser(slot);
    }

    private void OnFullScreenClosed(AdSlot slot)
    {
        // Ignores a close for a slot that is no longer on screen, or one that comes before the
        // button is shown.
        if (_onScreen is not { } ad || !ReferenceEquals(ad.Slot, slot) || !ad.View.CloseShown)
            return;
        ad.View.Destroy();
        // All state is reset before the closing event, so its handler can show another loaded ad
        // straight away.
        _onScreen = null;
        World.Current?.Input.ReleaseKeyboard(this);
        slot.State = AdSlot.Phase.Empty;
        slot.Ad = null;
        Log.Info("local ad mediation: " + FormatName(slot.Format) + " of unit " + slot.UnitId + " closed" + (slot.Format == AdFormat.RewardedVideo && !ad.Rewarded ? " before its end, no reward" : ""));
        Raise(slot.Format == AdFormat.Interstitial ? InterstitialDismissed : RewardedVideoClosed, slot.UnitId);
    }

    /// <summary>Presses the close button of the ad on screen, as the player would; false when it is not shown yet.</summary>
    internal bool Close()
    {
        // Also false when no ad is on screen. A video passes from its first frame, because Present
        // shows its button at once.
        if (_onScreen is not { } ad || !ad.View.CloseShown)
            return false;
        OnFullScreenClosed(ad.Slot);
        return true;
    }
}
