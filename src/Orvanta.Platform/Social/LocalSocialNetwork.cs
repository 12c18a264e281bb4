/*
 * Runs log-in, sharing, Graph calls and app-link lookups for the game, one dialog at a time. A
 * public call either queues its answer with Post, which Update delivers on a later pass, or starts
 * a task that waits for a web request and then calls back directly. CurrentAccessToken is the
 * state they share: Init or LogIn sets it, requests are signed with it, and LogOut clears it along
 * with the saved session. An open dialog is held in _login or _share, with its cancel action in
 * _cancelDialog and the keyboard held; CloseLogin and CloseShare undo all of that before they call
 * back.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Orvanta.Engine;
using Orvanta.Engine.Web;

namespace Orvanta.Platform.Social;

/// <summary>The social-network SDK on a desktop: a component of the start scene that draws the
/// login and share dialogs in the game window and sends every Graph API call as an HTTP request
/// to the Graph service of its <see cref="Settings"/>. Answers arrive on the main thread, never
/// inside the call that asked.</summary>
public sealed class LocalSocialNetwork : Behaviour, ISocialSdk
{
    private readonly SocialOverlay _overlay = new();
    /// <summary>
    /// Answers that need no request wait here until Update runs them. The queue has no lock, so
    /// Post belongs on the thread that runs Update.
    /// </summary>
    private readonly Queue<Action> _posted = new();
    private LoginDialog? _login;
    private ShareDialog? _share;
    // what the open dialog's Cancel does, for the back key
    private Action? _cancelDialog;

    /// <summary>Set before the first call; later changes apply to later calls.</summary>
    public LocalSocialSettings Settings { get; set; } = new();

    public bool IsInitialised { get; private set; }

    /// <summary>
    /// Tests for a token, not for a live one: a token past its expiry still counts as logged in
    /// until it is dropped. LogInWithReadPermissions checks the expiry itself.
    /// </summary>
    public bool IsLoggedIn => CurrentAccessToken is not null;

    public AccessToken? CurrentAccessToken { get; private set; }

    /// <summary>Whether a dialog is on screen (for tests and logs).</summary>
    internal bool DialogOpen => _login is not null || _share is not null;

    protected override void Awake() => SocialNetwork.Sdk = this;

    protected override void OnDestroy()
    {
        // A second instance may have registered itself in the meantime, so the registration is
        // cleared just when it still points here.
        if (ReferenceEquals(SocialNetwork.Sdk, this))
            SocialNetwork.Sdk = null;
        World.Current?.Input.ReleaseKeyboard(this);
        _overlay.Destroy();
    }

    protected override void Update()
    {
        // Each action leaves the queue before it runs, so one that throws is not run again. An
        // action posted by a callback is run in this same loop, not in the next frame.
        while (_posted.Count > 0)
            _posted.Dequeue()();
        // Escape is the desktop's back button: a dialog on screen takes it as its Cancel
        if (_cancelDialog is { } cancel && World.Current?.Input.TakeKeyDown(KeyCode.Escape) == true)
            cancel();
    }

    /// <summary>Starts the network and, as a phone SDK does, takes up the login kept from an earlier run.</summary>
    public void Init()
    {
        IsInitialised = true;
        Log.Info("local social network initialised, Graph API at " + (Settings.GraphUrl?.ToString() ?? "nowhere"));
        // A token already in memory wins over the file, so a repeated Init does not replace it.
        // Load returns null for a missing, spent or damaged file, and the player then starts
        // logged out.
        if (CurrentAccessToken is null && Settings.SessionFile is { } file && SavedSession.Load(file, DateTimeOffset.UtcNow) is { } saved)
        {
            CurrentAccessToken = saved;
            Log.Info("local social network: still logged in as test user " + saved.UserId + " from an earlier run");
        }
    }

    public void LogOut()
    {
        if (CurrentAccessToken is { } token)
            Log.Info("local social network: test user " + token.UserId + " logged out");
        // The token is dropped and the file removed even when nobody is logged in, so a saved
        // login that was not loaded is forgotten too.
        CurrentAccessToken = null;
        if (Settings.SessionFile is { } file)
            SavedSession.Forget(file);
    }

    /// <summary>
    /// The checks run in order: open dialog, staged failure, live token, missing address, and last
    /// the dialog. An answer found by the checks is posted, so done does not run inside this call.
    /// Null arguments throw at once.
    /// </summary>
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialResult> done)
    {
        ArgumentNullException.ThrowIfNull(permissions);
        ArgumentNullException.ThrowIfNull(done);
        if (_login is not null || _share is not null)
        {
            Post(() => done(new SocialResult(false, "a dialog of the social network is already open", "")));
            return;
        }
        // ExpiredToken has no case here on purpose of the flow: it goes on to a real login, and
        // LogIn then asks for a token without lifetime.
        switch (Settings.Failure)
        {
            case SocialFailure.Cancel:
                Post(() => done(Cancelled()));
                return;
            case SocialFailure.Network:
                Post(() => done(NetworkFailure()));
                return;
        }
        // already logged in with these permissions: the network answers without a dialog
        if (CurrentAccessToken is { } current && current.ExpirationTime > DateTimeOffset.UtcNow && permissions.All(current.Permissions.Contains))
        {
            // With "email" and "user_friends" granted, a request for "email" ends here, while one
            // for "email" and "user_photos" opens the dialog. An empty list is met by any live
            // token.
            Post(() => done(new SocialResult(false, "", RawOf(current))));
            return;
        }
        if (Settings.GraphUrl is not { } graph)
        {
            Post(() => done(NetworkFailure()));
            return;
        }
        // The comma-joined text is both the form field and, split again in LogIn, the permission
        // list of the new token.
        var scope = string.Join(",", permissions);
        // The same delegate goes to the dialog's Cancel and to _cancelDialog, so button and Escape
        // act alike. The address and scope are captured now; changing Settings while the dialog is
        // open does not affect this login.
        _login = new LoginDialog(_overlay, id => StartTask(LogIn(graph, id, scope, done)), _cancelDialog = () => CloseLogin(done, Cancelled()));
        // the game under a dialog hears no key until it closes
        World.Current?.Input.HoldKeyboard(this);
        StartTask(FetchTestUsers(graph, _login));
    }

    /// <summary>
    /// Fills the dialog opened by LogInWithReadPermissions. A failure is shown in the dialog and
    /// does not call back; the game gets its answer when the player cancels.
    /// </summary>
    private IEnumerator FetchTestUsers(Uri graph, LoginDialog dialog)
    {
        // The relative path replaces whatever follows the last slash of the address, so the
        // address must end with one: ".../v19.0/" keeps its version, ".../v19.0" would lose it.
        using var request = WebRequest.Get(new Uri(graph, "test_login/users").AbsoluteUri).Send();
        yield return request;
        // The dialog may have been closed, or closed and opened anew, while the request ran; this
        // list belongs to the one that asked.
        if (_login != dialog)
            yield break;
        var users = new List<(string, string)>();
        try
        {
            // The request's result needs no check of its own: an empty or non-JSON text, or an
            // error reply without "data", throws one of the exceptions caught below.
            using var json = JsonDocument.Parse(request.Text);
            foreach (var user in json.RootElement.GetProperty("data").EnumerateArray())
                users.Add((user.GetProperty("id").GetString()!, user.GetProperty("name").GetString()!));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Warning("local social network: the test users could not be read from " + request.Url + ": " + (request.Error.Length > 0 ? request.Error : e.Message));
            dialog.ShowStatus("The network cannot be reached. Cancel and try again later.");
            yield break;
        }
        dialog.ShowUsers(users);
        Log.Info("local social network: the login dialog lists " + users.Count + " test users");
    }

    /// <summary>
    /// Started when the player picks a user in the dialog. It trades the user id and scope for a
    /// token, stores it in memory and on disk, and ends in CloseLogin on success and failure alike.
    /// </summary>
    private IEnumerator LogIn(Uri graph, string userId, string scope, Action<SocialResult> done)
    {
        var form = new List<KeyValuePair<string, string>> { new("user_id", userId), new("scope", scope) };
        // Asks for a lifetime of 0 seconds. If the reply repeats that 0, the token expires the
        // moment it is stored, and the next login opens the dialog again.
        if (Settings.Failure == SocialFailure.ExpiredToken)
            form.Add(new("expires_in", "0"));
        _login?.ShowStatus("Logging in…");
        using var request = WebRequest.Post(new Uri(graph, "test_login").AbsoluteUri, form).Send();
        yield return request;
        if (request.Result != WebRequestResult.Success)
        {
            CloseLogin(done, new SocialResult(false, ErrorOf(request), request.Text));
            yield break;
        }
        try
        {
            // A missing field gives null and so a NullReferenceException, and a field of the wrong
            // type an InvalidOperationException; both are caught below and reported as an
            // unreadable answer.
            var reply = JsonNode.Parse(request.Text)!.AsObject();
            var seconds = reply["expires_in"]!.GetValue<long>();
            // The lifetime counts from the arrival of the reply: 3600 means one hour from now. The
            // permissions are those asked for in this login and replace the earlier token's list
            // instead of adding to it.
            CurrentAccessToken = new AccessToken(reply["access_token"]!.GetValue<string>(), reply["user_id"]!.GetValue<string>(),
                DateTimeOffset.UtcNow.AddSeconds(seconds), scope.Split(',', StringSplitOptions.RemoveEmptyEntries));
        }
        catch (Exception e) when (e is JsonException or NullReferenceException or InvalidOperationException or FormatException)
        {
            CloseLogin(done, new SocialResult(false, "the login answer could not be read: " + e.Message, ""));
            yield break;
        }
        Log.Info("local social network: logged in as test user " + CurrentAccessToken.UserId);
        // Saved before the callback runs, so a callback that logs out also removes the file. A
        // failed write is logged by Save and the login still succeeds.
        if (Settings.SessionFile is { } file)
            SavedSession.Save(file, CurrentAccessToken);
        CloseLogin(done, new SocialResult(false, "", RawOf(CurrentAccessToken)));
    }

    // what the phone SDK's login result holds, less the token itself
    private static string RawOf(AccessToken token) => new JsonObject
    {
        ["user_id"] = token.UserId,
        ["permissions"] = string.Join(",", token.Permissions),
        ["expiration_timestamp"] = token.ExpirationTime.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture),
        ["granted_permissions"] = new JsonArray([.. token.Permissions.Select(p => (JsonNode)p)]),
    }.ToJsonString();

    /// <summary>
    /// Clears the dialog state before calling back, so that done may open the next dialog at once.
    /// Were done called first, a ShareLink inside it would be turned away as "already open", and
    /// the release would take the keyboard from a new dialog.
    /// </summary>
    private void CloseLogin(Action<SocialResult> done, SocialResult result)
    {
        _login?.Destroy();
        _login = null;
        _cancelDialog = null;
        World.Current?.Input.ReleaseKeyboard(this);
        done(result);
    }

    /// <summary>
    /// Checks in the same order as the login, posts early answers, and otherwise opens the dialog.
    /// No login is needed here; Publish looks for the token when the player confirms.
    /// </summary>
    public void ShareLink(Uri? contentUrl, string contentTitle, string contentDescription, Uri? photoUrl, Action<ShareResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (_login is not null || _share is not null)
        {
            Post(() => done(new ShareResult(false, "a dialog of the social network is already open", "", "")));
            return;
        }
        switch (Settings.Failure)
        {
            case SocialFailure.Cancel:
                Post(() => done(new ShareResult(true, "", "{\"cancelled\":true}", "")));
                return;
            case SocialFailure.Network:
                Post(() => done(new ShareResult(false, NetworkError, "", "")));
                return;
        }
        // A relative link is refused because AbsoluteUri, which Publish sends, throws for one.
        if (contentUrl is null || !contentUrl.IsAbsoluteUri)
        {
            Post(() => done(new ShareResult(false, "the link to share must be an absolute address", "", "")));
            return;
        }
        var dialog = new ShareDialog(_overlay, contentUrl, contentTitle ?? "", contentDescription ?? "",
            () => StartTask(Publish(contentUrl, done)), _cancelDialog = () => CloseShare(done, new ShareResult(true, "", "{\"cancelled\":true}", "")));
        _share = dialog;
        World.Current?.Input.HoldKeyboard(this);
        // The picture is optional: a missing or relative address leaves the dialog without a
        // preview, and the dialog is usable while the picture loads.
        if (photoUrl is { IsAbsoluteUri: true })
            StartTask(FetchPreview(photoUrl, dialog));
    }

    private IEnumerator FetchPreview(Uri photo, ShareDialog dialog)
    {
        using var request = WebRequest.GetTexture(photo.AbsoluteUri).Send();
        yield return request;
        // A picture that arrives after its dialog has closed is dropped silently; a picture that
        // could not be loaded is logged either way.
        if (_share == dialog && request.Texture is { } texture)
            dialog.ShowPicture(Sprite.Create(texture, "share preview"));
        else if (request.Texture is null)
            Log.Warning("local social network: the share picture " + photo + " could not be shown: " + (request.Error.Length > 0 ? request.Error : "HTTP " + request.ResponseCode));
    }

    /// <summary>Posts the link to the player's feed. Without a login the dialog shares as the
    /// network's own page would, and the game learns no post id.</summary>
    private IEnumerator Publish(Uri link, Action<ShareResult> done)
    {
        if (CurrentAccessToken is not { } token || Settings.GraphUrl is not { } graph)
        {
            CloseShare(done, new ShareResult(false, "", "{\"didComplete\":true}", ""));
            yield break;
        }
        using var request = Authorised(WebRequest.Post(GraphAddress(graph, "me/feed"), [new("link", link.AbsoluteUri)]), token).Send();
        yield return request;
        if (request.Result != WebRequestResult.Success)
        {
            CloseShare(done, new ShareResult(false, ErrorOf(request), request.Text, ""));
            yield break;
        }
        string postId;
        try
        {
            // The link is already posted at this point, so a reply without a readable "id" still
            // counts as shared and just gives an empty post id.
            postId = JsonNode.Parse(request.Text)?["id"]?.GetValue<string>() ?? "";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            postId = "";
        }
        CloseShare(done, new ShareResult(false, "", request.Text, postId));
    }

    /// <summary>
    /// The counterpart of CloseLogin, with the same order: state and keyboard first, callback last,
    /// so that done can open another dialog.
    /// </summary>
    private void CloseShare(Action<ShareResult> done, ShareResult result)
    {
        _share?.Destroy();
        _share = null;
        _cancelDialog = null;
        World.Current?.Input.ReleaseKeyboard(this);
        done(result);
    }

    public void GraphApi(string query, HttpMethod method, Action<SocialResult> done)
    {
        ArgumentNullException.ThrowIfNull(query);
        ArgumentNullException.ThrowIfNull(done);
        if (Settings.Failure == SocialFailure.Network || Settings.GraphUrl is not { } graph)
        {
            Post(() => done(NetworkFailure()));
            return;
        }
        // The token is taken at the time of the call and may be null, in which case the request
        // goes out without one. A login or logout during the request does not change what is sent.
        StartTask(CallGraph(GraphAddress(graph, query), method, CurrentAccessToken, done));
    }

    private IEnumerator CallGraph(string url, HttpMethod method, AccessToken? token, Action<SocialResult> done)
    {
        // POST is sent with an empty form; any other method goes out as a GET.
        using var request = Authorised(method == HttpMethod.Post ? WebRequest.Post(url, []) : WebRequest.Get(url), token).Send();
        yield return request;
        // as the phone SDKs do, a token the network calls invalid or expired is dropped, so that
        // the next login asks the player again instead of answering with the dead token
        if (token is not null && ReferenceEquals(token, CurrentAccessToken) && ErrorCodeOf(request) == InvalidTokenCode)
        {
            Log.Warning("local social network: the network no longer takes the token of test user " + token.UserId + "; log in again");
            // Runs before done, so the callback already sees IsLoggedIn as false and can start a
            // new login. The reference check above keeps a late reply about an old token from
            // ending a newer login.
            LogOut();
        }
        done(new SocialResult(false, request.Result == WebRequestResult.Success ? "" : ErrorOf(request), request.Text));
    }

    private const int InvalidTokenCode = 190;

    /// <summary>
    /// Reads error.code from a failed reply: {"error":{"code":190}} gives 190. Success, a
    /// connection error, a missing code or one that is not an integer gives null, which matches no
    /// code and so leaves the login alone.
    /// </summary>
    private static int? ErrorCodeOf(WebRequest request)
    {
        if (request.Result == WebRequestResult.Success || request.Result == WebRequestResult.ConnectionError)
            return null;
        try
        {
            return JsonNode.Parse(request.Text)?["error"]?["code"]?.GetValue<int>();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    public void GetAppLink(Action<AppLinkResult> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        // The link is read from Settings when Update runs this action, not at the time of the
        // call.
        Post(() => done(AppLinkOf(Settings.AppLink)));
    }

    /// <summary>
    /// A query of "ref=summer+sale&amp;target_url=shop%2F1" gives the reference "summer sale" and
    /// the target "shop/1". A missing or non-absolute link gives empty texts, and of a repeated key
    /// the last value counts.
    /// </summary>
    internal static AppLinkResult AppLinkOf(string? link)
    {
        if (link is null || !Uri.TryCreate(link, UriKind.Absolute, out var uri))
            return new AppLinkResult("{\"did_complete\":true}", "", "", "");
        string reference = "", target = "";
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=', StringComparison.Ordinal);
            var key = Uri.UnescapeDataString(eq < 0 ? pair : pair[..eq]);
            // The plus signs become spaces before unescaping, so an escaped plus (%2B) survives as
            // a plus.
            var value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
            if (key == "ref")
                reference = value;
            else if (key == "target_url")
                target = value;
        }
        // A link that names no target is its own target.
        if (target.Length == 0)
            target = link;
        var raw = new JsonObject { ["url"] = link, ["ref"] = reference, ["target_url"] = target, ["did_complete"] = true }.ToJsonString();
        return new AppLinkResult(raw, reference, target, link);
    }

    /// <summary>A Graph path under the service's address; a path may start with a slash.</summary>
    private static string GraphAddress(Uri graph, string query) => new Uri(graph, query.TrimStart('/')).AbsoluteUri;

    // the token goes in a header, never in an address that a log line may quote
    private static WebRequest Authorised(WebRequest request, AccessToken? token)
    {
        // Without a login the request is returned unchanged. Callers apply this before Send, so
        // that the header is part of the request.
        if (token is not null)
            request.SetRequestHeader("Authorization", "Bearer " + token.TokenString);
        return request;
    }

    private const string NetworkError = "NETWORK_ERROR: the social network cannot be reached";

    private static SocialResult Cancelled() => new(true, "", "{\"cancelled\":true}");

    private static SocialResult NetworkFailure() => new(false, NetworkError, "");

    /// <summary>The Graph service's own error message when it gave one, else what the transfer says.</summary>
    private static string ErrorOf(WebRequest request)
    {
        // A connection error is reported from the transfer alone, without looking for a service
        // message in the text.
        if (request.Result == WebRequestResult.ConnectionError)
            return "NETWORK_ERROR: " + request.Error;
        try
        {
            if (JsonNode.Parse(request.Text)?["error"]?["message"]?.GetValue<string>() is { Length: > 0 } message)
                return message;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
        }
        // Reached when the body is not JSON or holds no message, for example "HTTP 500: " followed
        // by the transfer's error, or plain "HTTP 500" when that is empty.
        return "HTTP " + request.ResponseCode + (request.Error.Length > 0 ? ": " + request.Error : "");
    }

    /// <summary>
    /// Puts off an answer that is known at once, keeping the promise that callbacks do not run
    /// inside the call that asked.
    /// </summary>
    private void Post(Action action) => _posted.Enqueue(action);
}
