/*
 * Passes the scripts' login, share and Graph API requests to the installed social SDK and hands
 * the results back. Each operation first looks for the SDK, and the Graph API calls also need a
 * logged-in player, which LoggedInSdk checks. Results arrive later in lambdas given to the SDK,
 * which then call either the caller's delegate or a function of the script module. Awake
 * initialises the SDK and publishes this instance through HostSpecial; the picture cache declared
 * here is filled by the class's download code.
 */
using Orvanta.Engine;
using Orvanta.Engine.UI;
using Orvanta.Host.Core;
using Orvanta.Host.Services;
using Orvanta.Platform.Social;

namespace Orvanta.Host.Bridges;

/// <summary>The social bridge: login, link sharing, the player's and friends' Graph API data
/// and their profile pictures. Login and share started without callbacks report to the fixed
/// functions of the script module "ShareMgr"; the others report to the callbacks scripts pass.</summary>
public sealed partial class ShareManager : Manager
{
    /// <summary>The script module that hears logins and shares started without callbacks.</summary>
    public const string LuaModule = "ShareMgr";

    public delegate void OnFBLoginSucced(AccessToken token);

    /// <summary>
    /// isCancel tells a login the player gave up from one that failed; with no SDK installed it is
    /// false and errorInfo holds the reason.
    /// </summary>
    public delegate void OnFBLoginFaild(bool isCancel, string errorInfo);

    public delegate void OnFBShareLinkSucced(string postId);

    public delegate void OnFBShareLinkFaild(bool isCancel, string errorInfo);

    /// <summary>
    /// Receives the response text as the SDK gave it, not parsed.
    /// </summary>
    public delegate void OnGotFBMyInfo(string resultJsonStr);

    public delegate void OnGotFBFriendInGame(string resultJsonStr);

    private static readonly string[] ReadPermissions = ["public_profile", "email"];

    /// <summary>Picture cache: download address to the sprite made from it; never emptied.</summary>
    private readonly Dictionary<string, Sprite> icons = new(StringComparer.Ordinal);

    /// <summary>
    /// Looked up afresh at each use, so the methods copy it into a local and their callbacks keep
    /// working with the SDK the request was sent to.
    /// </summary>
    private static ISocialSdk? Sdk => SocialNetwork.Sdk;

    protected override void Awake()
    {
        base.Awake();
        if (Sdk is { } sdk)
            sdk.Init();
        else
            Log.Warning("ShareManager: no social SDK is installed; logins and shares fail");
        HostSpecial.ShareManager = this;
    }

    /// <summary>Logs in, then fetches the player's profile, and reports to "OnFBLoginSucess" or "OnFBLoginFail".</summary>
    public void FacebookLogin()
    {
        Log.Info("ShareManager: FacebookLogin");
        // Two requests in a row: the login's token is ignored here, and GetMyInfo then fetches the
        // profile, so "OnFBLoginSucess" receives the profile's JSON text and not the token. On
        // failure the cancel flag is dropped and an empty error text is passed as null.
        FBLogin(
            _ => GetMyInfo(result => Util.CallMethod(LuaModule, "OnFBLoginSucess", result)),
            (_, errorInfo) => Util.CallMethod(LuaModule, "OnFBLoginFail", errorInfo.Length > 0 ? errorInfo : null));
    }

    /// <summary>
    /// Either callback may be null; the outcome is then only logged.
    /// </summary>
    public static void FBLogin(OnFBLoginSucced? onFBLoginSucced, OnFBLoginFaild? onFBLoginFaild)
    {
        if (Sdk is not { } sdk)
        {
            Log.Info("FB登录失败");
            Log.Info("no social SDK is installed");
            onFBLoginFaild?.Invoke(false, "no social SDK is installed");
            return;
        }
        sdk.LogInWithReadPermissions(ReadPermissions, result =>
        {
            // Success is judged by the SDK's own login state and token; the result's Cancelled,
            // Error and RawResult are read only in the failure branch.
            if (sdk.IsLoggedIn && sdk.CurrentAccessToken is { } token)
            {
                Log.Info("FB登录成功");
                onFBLoginSucced?.Invoke(token);
            }
            else
            {
                Log.Info("FB登录失败");
                Log.Info(result.RawResult);
                onFBLoginFaild?.Invoke(result.Cancelled, result.Error);
            }
        });
    }

    /// <summary>Forgets the network's login, kept between runs, so that the next login asks the player again.</summary>
    public static void FBLogOut()
    {
        if (Sdk is not { } sdk)
        {
            Log.Warning("ShareManager: no social SDK is installed; nothing to log out of");
            return;
        }
        Log.Info("ShareManager: FBLogOut");
        sdk.LogOut();
    }

    /// <summary>Opens the share dialog for the link alone and reports to "OnFBShareSuccess" or "OnFBShareFail".</summary>
    public static void FBShare(string url)
    {
        if (Sdk is not { } sdk)
        {
            Log.Info("ShareLink Faild  no social SDK is installed");
            Util.CallMethod(LuaModule, "OnFBShareFail", "no social SDK is installed");
            return;
        }
        // Empty title and description and a null picture leave just the link. ToUri runs before
        // the dialog opens, so text that is no address throws to the caller and "OnFBShareFail" is
        // not called.
        sdk.ShareLink(ToUri(url), "", "", null, result =>
        {
            // Both conditions must hold: a cancelled share with an empty error still counts as a
            // failure, and the script function then gets null in place of a text.
            if (!result.Cancelled && result.Error.Length == 0)
            {
                Log.Info("ShareLink success!");
                Util.CallMethod(LuaModule, "OnFBShareSuccess");
            }
            else
            {
                Log.Info("ShareLink Faild  " + result.Error);
                Util.CallMethod(LuaModule, "OnFBShareFail", result.Error.Length > 0 ? result.Error : null);
            }
        });
    }

    /// <summary>
    /// Both addresses are converted before the SDK is looked for, so a malformed one throws
    /// ArgumentException to the caller instead of reaching onFBShareLinkFaild. An empty picUri
    /// becomes null, meaning no picture.
    /// </summary>
    public void FBShareLink(string uri, string contentTitle, string contentDesc, string picUri,
        OnFBShareLinkSucced? onFBShareLinkSucced, OnFBShareLinkFaild? onFBShareLinkFaild)
        => FBShareLink(ToUri(uri), contentTitle, contentDesc, ToUri(picUri), onFBShareLinkSucced, onFBShareLinkFaild);

    internal void FBShareLink(Uri? uri, string contentTitle, string contentDesc, Uri? picUri,
        OnFBShareLinkSucced? onFBShareLinkSucced, OnFBShareLinkFaild? onFBShareLinkFaild)
    {
        if (Sdk is not { } sdk)
        {
            Log.Info("ShareLink Faild");
            onFBShareLinkFaild?.Invoke(false, "no social SDK is installed");
            return;
        }
        // A null title or description is sent as an empty text.
        sdk.ShareLink(uri, contentTitle ?? "", contentDesc ?? "", picUri, result =>
        {
            if (result.Cancelled || result.Error.Length > 0)
            {
                Log.Info("ShareLink Faild");
                onFBShareLinkFaild?.Invoke(result.Cancelled, result.Error);
            }
            else
            {
                Log.Info("ShareLink success!");
                onFBShareLinkSucced?.Invoke(result.PostId);
            }
        });
    }

    /// <summary>
    /// With no login, LoggedInSdk logs the error and the callback is not invoked, so a caller must
    /// not count on an answer.
    /// </summary>
    public void GetMyInfo(OnGotFBMyInfo? onGotFBMyInfo)
    {
        if (LoggedInSdk() is not { } sdk)
            return;
        sdk.GraphApi("me?fields=id,name,picture.width(130)", HttpMethod.Get, result =>
        {
            Log.Info("获取到用户信息1  " + result.RawResult);
            onGotFBMyInfo?.Invoke(result.RawResult);
        });
    }

    public void GetFBFriendInGame(OnGotFBFriendInGame? onGotFBFriendInGame)
    {
        Log.Info("GetFBFriendInGame");
        if (LoggedInSdk() is not { } sdk)
            return;
        sdk.GraphApi("me/friends?fields=id,name,picture", HttpMethod.Get, result =>
        {
            Log.Info(result.RawResult);
            onGotFBFriendInGame?.Invoke(result.RawResult);
        });
    }

    /// <summary>
    /// Takes no callback: the answer goes to the log only.
    /// </summary>
    public void GetFBFriendInvitable()
    {
        if (LoggedInSdk() is not { } sdk)
            return;
        sdk.GraphApi("/me/invitable_friends?fields=id,name,picture", HttpMethod.Get, result =>
        {
            Log.Info("result: ");
            Log.Info(result.RawResult);
        });
    }

    /// <summary>
    /// Needs an installed SDK but no login, so it tests Sdk directly and not through LoggedInSdk;
    /// the link's parts are only logged.
    /// </summary>
    public void FBGetAPPLinkUrl()
    {
        if (Sdk is not { } sdk)
        {
            Log.Warning("ShareManager: no social SDK is installed; no app link");
            return;
        }
        sdk.GetAppLink(result =>
        {
            Log.Info(result.RawResult);
            Log.Info("Ref: " + result.Ref);
            Log.Info("TargetUrl: " + result.TargetUrl);
            Log.Info("Url: " + result.Url);
        });
    }

    private static ISocialSdk? LoggedInSdk()
    {
        // The pattern fails both for a missing SDK and for a player not logged in, so the two
        // cases share one log line and one null result.
        if (Sdk is { IsLoggedIn: true } sdk)
            return sdk;
        Log.Error("Not Login in");
        return null;
    }

    /// <summary>The address as a URI; null for an empty text, which the SDK takes as none.</summary>
    private static Uri? ToUri(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        // Relative text is accepted too: "pics/a.png" gives a relative Uri. Only text that parses
        // neither as an absolute nor as a relative address throws.
        return Uri.TryCreate(text, UriKind.RelativeOrAbsolute, out var uri)
            ? uri
            : throw new ArgumentException("'" + text + "' is not an address", nameof(text));
    }
}
