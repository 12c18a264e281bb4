/*
 * Answers a small Graph-style HTTP API in JSON under one versioned base path, and serves PNG
 * pictures beside it. Map ties paths to handlers: the "me" routes pass through WithUser, which
 * turns the access token into a test user first, debug_token wants the app's own token, and the
 * login, user list and pictures ask for none. A login issues a signed token carrying user, times
 * and scopes, so later calls read these back from it and no session is stored. JSON replies end in
 * WriteAsync, errors by way of ErrorAsync. Requests share the picture cache and the post counter,
 * so both must stay thread-safe.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Orvanta.Server.Game;

namespace Orvanta.Server.Graph;

/// <summary>The local social network's Graph API: the test users' profiles, friends and
/// pictures, the feed, the token check game servers use, and the stand-in's own login of a test
/// user. Answers in the real service's JSON shapes and checks the access token on every call.</summary>
internal sealed class GraphRoutes(ServerOptions options, GraphTokenSigner tokens, TimeProvider clock, ILogger log)
{
    public const string Version = "v19.0";
    public const string BasePath = "/graph/" + Version + "/";
    public const string PicturePath = "/graph/pictures/";

    /// <summary>How long a login lasts, as the real service's long-lived tokens do.</summary>
    public static readonly TimeSpan TokenLifetime = TimeSpan.FromDays(60);

    /// <summary>The longest "scope" a login takes, and the most permissions in it.</summary>
    public const int MaxScopeLength = 512;
    public const int MaxScopes = 32;

    /// <summary>The longest link a post takes (it goes to the log).</summary>
    public const int MaxLinkLength = 2048;

    /// <summary>
    /// Painted PNGs by user id, width and height. PictureAsync passes the same squared, clamped
    /// size for both sides, which bounds the entries per user; nothing is evicted.
    /// </summary>
    private readonly ConcurrentDictionary<(string, int, int), byte[]> _pictures = new();
    /// <summary>
    /// Without a configured secret, 16 random bytes make a new one for each instance, so a caller
    /// of debug_token must take AppAccessToken from this very instance.
    /// </summary>
    private readonly string _appSecret = options.GraphAppSecret ?? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
    /// <summary>
    /// Posts shared since this instance was made, counted over all users; changed only through
    /// Interlocked.
    /// </summary>
    private long _posts;

    /// <summary>The app's own token, "app id|app secret", which only the game server holds.</summary>
    public string AppAccessToken => options.GraphAppId + "|" + _appSecret;

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet(BasePath + "test_login/users", ListTestUsersAsync);
        routes.MapPost(BasePath + "test_login", TestLoginAsync);
        routes.MapGet(BasePath + "me", context => WithUser(context, MeAsync));
        routes.MapGet(BasePath + "me/friends", context => WithUser(context, FriendsAsync));
        routes.MapGet(BasePath + "me/invitable_friends", context => WithUser(context, RetiredAsync));
        routes.MapPost(BasePath + "me/feed", context => WithUser(context, PostAsync));
        routes.MapGet(BasePath + "debug_token", DebugTokenAsync);
        routes.MapGet(PicturePath + "{name}", PictureAsync);
        // Routing prefers the literal paths above whatever the order of registration, so this
        // takes what they leave: "abc" under the base path answers "Unknown path components: /abc"
        // as a JSON error instead of the platform's bare 404.
        routes.Map(BasePath + "{**rest}", context => ErrorAsync(context, 400, "Unknown path components: /" + context.Request.RouteValues["rest"], 2500));
    }

    private Task ListTestUsersAsync(HttpContext context)
    {
        var data = new JsonArray();
        foreach (var user in TestUser.All)
            data.Add(new JsonObject { ["id"] = user.Id, ["name"] = user.Name });
        return WriteAsync(context, 200, new JsonObject { ["data"] = data });
    }

    /// <summary>The stand-in's login dialog: the chosen test user gets a token for the scopes asked
    /// for; "expires_in" lets a test get one that has already run out.</summary>
    private async Task TestLoginAsync(HttpContext context)
    {
        // ReadFormAsync throws on a body that is not a form, so the content type is checked first.
        if (!context.Request.HasFormContentType)
        {
            await ErrorAsync(context, 400, "(#100) The parameter user_id is required", 100).ConfigureAwait(false);
            return;
        }
        var form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        if (TestUser.Find(form["user_id"].ToString()) is not { } user)
        {
            await ErrorAsync(context, 400, "(#100) Invalid user id", 100).ConfigureAwait(false);
            return;
        }
        var lifetime = TokenLifetime;
        if (form["expires_in"].Count > 0)
        {
            // NumberStyles.None takes digits alone, so a sign, a space or an empty field is
            // refused and seconds cannot be negative. The ceiling is 60 days, 5,184,000 seconds.
            // Zero is accepted and yields a token that has already expired.
            if (!long.TryParse(form["expires_in"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) || seconds > (long)TokenLifetime.TotalSeconds)
            {
                await ErrorAsync(context, 400, "(#100) expires_in must be a whole number of seconds up to " + (long)TokenLifetime.TotalSeconds, 100).ConfigureAwait(false);
                return;
            }
            lifetime = TimeSpan.FromSeconds(seconds);
        }
        var scopeText = form["scope"].ToString();
        // Empty entries are dropped and names trimmed, so "email, user_friends,," gives two
        // scopes. The length limit below is still measured on the raw text.
        var scopes = scopeText.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (scopeText.Length > MaxScopeLength || scopes.Length > MaxScopes || !scopes.All(IsScopeName))
        {
            await ErrorAsync(context, 400, "(#100) scope must be up to " + MaxScopes + " permission names, at most " + MaxScopeLength + " characters in all", 100).ConfigureAwait(false);
            return;
        }
        var now = clock.GetUtcNow();
        // One reading of the clock sets both times, so the token's lifetime matches the
        // "expires_in" in the reply. A login that names no scope gets "public_profile".
        var token = tokens.Issue(new GraphToken(user.Id, now, now + lifetime, scopes.Length == 0 ? ["public_profile"] : scopes));
        // Only the user id is logged; the token must stay out of the log.
        log.LogInformation("graph: test user {User} logged in", user.Id);
        await WriteAsync(context, 200, new JsonObject
        {
            ["access_token"] = token,
            ["token_type"] = "bearer",
            ["expires_in"] = (long)lifetime.TotalSeconds,
            ["user_id"] = user.Id,
        }).ConfigureAwait(false);
    }

    /// <summary>Runs the handler for the user the request's access token belongs to; refuses
    /// a missing, unknown or expired token with the real service's errors.</summary>
    private Task WithUser(HttpContext context, Func<HttpContext, TestUser, GraphToken, Task> handler)
    {
        var token = AccessTokenOf(context.Request);
        if (string.IsNullOrEmpty(token))
            return ErrorAsync(context, 400, "An active access token must be used to query information about the current user.", 2500);
        // Read returns null for a bad seal or a malformed token. A well-sealed token whose user id
        // is not among the test users gets the same answer.
        if (tokens.Read(token) is not { } issued || TestUser.Find(issued.UserId) is not { } user)
            return ErrorAsync(context, 400, "Invalid OAuth access token - Cannot parse access token", 190);
        // Read does not look at the expiry, so it is tested here, after the seal. A token is dead
        // from the exact moment of ExpiresAt; subcode 463 tells this case from an unreadable
        // token, which shares code 190.
        if (issued.ExpiresAt <= clock.GetUtcNow())
            return ErrorAsync(context, 400, "Error validating access token: Session has expired on " + issued.ExpiresAt.ToString("dddd, dd-MMM-yy HH:mm:ss", CultureInfo.InvariantCulture) + " UTC.", 190, 463);
        return handler(context, user, issued);
    }

    /// <summary>
    /// Commas must stay excluded: the signer joins the scopes with commas and splits them again on
    /// reading, so a name holding one would come back as two permissions. "user_friends" passes,
    /// "Email" does not.
    /// </summary>
    private static bool IsScopeName(string scope) => scope.Length <= 64 && scope.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '_');

    private static string? AccessTokenOf(HttpRequest request)
    {
        // The query parameter wins over the Authorization header when both are sent. Null means
        // that neither held a token; the 7 below is the length of "Bearer ".
        var query = request.Query["access_token"].ToString();
        if (query.Length > 0)
            return query;
        var header = request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header[7..].Trim() : null;
    }

    private Task MeAsync(HttpContext context, TestUser user, GraphToken token)
    {
        var fields = GraphFields.Parse(context.Request.Query["fields"], ["id", "name"], out var problem);
        if (fields is null)
            return ErrorAsync(context, 400, problem, 2500);
        // The token's own scopes go along because Profile gives the email only to a token that
        // holds that permission.
        return WriteAsync(context, 200, Profile(context, user, fields, token.Scopes));
    }

    private Task FriendsAsync(HttpContext context, TestUser user, GraphToken token)
    {
        var fields = GraphFields.Parse(context.Request.Query["fields"], ["id", "name"], out var problem);
        if (fields is null)
            return ErrorAsync(context, 400, problem, 2500);
        var data = new JsonArray();
        // The pattern drops friends who do not use the app and also ids that Find does not know,
        // which is why the null-forgiving marks below hold. With five friends of whom two play,
        // "data" has two entries and "total_count" is 5.
        var playing = user.FriendIds.Select(TestUser.Find).Where(f => f is { UsesApp: true }).ToList();
        // Friends are shown with "public_profile" alone, so asking for their email yields nothing,
        // whatever the caller's token allows.
        foreach (var friend in playing)
            data.Add(Profile(context, friend!, fields, ["public_profile"]));
        var reply = new JsonObject { ["data"] = data };
        // The cursors encode the first and last ids listed; with nobody listed there is no first
        // element to index, so "paging" is left out.
        if (playing.Count > 0)
        {
            reply["paging"] = new JsonObject
            {
                ["cursors"] = new JsonObject
                {
                    ["before"] = Base64Url(Encoding.ASCII.GetBytes(playing[0]!.Id)),
                    ["after"] = Base64Url(Encoding.ASCII.GetBytes(playing[^1]!.Id)),
                },
            };
        }
        // the count is of all the user's friends, as the real service gives it
        reply["summary"] = new JsonObject { ["total_count"] = user.FriendIds.Count };
        return WriteAsync(context, 200, reply);
    }

    /// <summary>
    /// Mapped through WithUser like its neighbours, so a missing or expired token is reported
    /// before the deprecation error.
    /// </summary>
    private static Task RetiredAsync(HttpContext context, TestUser user, GraphToken token)
        => ErrorAsync(context, 400, "(#12) invitable_friends API is deprecated for versions v3.0 and higher", 12);

    private async Task PostAsync(HttpContext context, TestUser user, GraphToken token)
    {
        // A body that is not a form, or has no link, becomes an empty link, which fails the
        // absolute-URL test below and needs no check of its own.
        var form = context.Request.HasFormContentType ? await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false) : null;
        var link = form?["link"].ToString() ?? "";
        if (link.Length > MaxLinkLength || !Uri.TryCreate(link, UriKind.Absolute, out _))
        {
            await ErrorAsync(context, 400, "(#100) The parameter link must be an absolute URL of at most " + MaxLinkLength + " characters", 100).ConfigureAwait(false);
            return;
        }
        // The counter is shared by all users: if the third post since the start is user U's, its
        // id is "U_3". The post itself is only logged, not kept.
        var id = user.Id + "_" + Interlocked.Increment(ref _posts).ToString(CultureInfo.InvariantCulture);
        log.LogInformation("graph: {User} shared {Link} as post {Id}", user.Id, link, id);
        await WriteAsync(context, 200, new JsonObject { ["id"] = id }).ConfigureAwait(false);
    }

    private Task DebugTokenAsync(HttpContext context)
    {
        // A missing token comes back as null, which never equals the app token, so it is refused
        // here as well. User tokens are refused too.
        if (!string.Equals(AccessTokenOf(context.Request), AppAccessToken, StringComparison.Ordinal))
            return ErrorAsync(context, 400, "(#100) You must provide an app access token, or a user access token that is an owner or developer of the app", 100);
        var input = context.Request.Query["input_token"].ToString();
        var now = clock.GetUtcNow();
        JsonObject data;
        // An unreadable input token is still an HTTP 200 answer; the caller must look at
        // "is_valid", not at the status.
        if (tokens.Read(input) is not { } issued)
        {
            data = new JsonObject
            {
                ["error"] = new JsonObject { ["code"] = 190, ["message"] = "Invalid OAuth access token." },
                ["is_valid"] = false,
                ["scopes"] = new JsonArray(),
            };
        }
        else
        {
            // An expired token still reports its user, times and scopes, with "is_valid" false and
            // an error added. The app id comes from the options because the token carries none;
            // SocialTokenCheck compares it with its own.
            data = new JsonObject
            {
                ["app_id"] = options.GraphAppId,
                ["type"] = "USER",
                ["application"] = "Orvanta",
                ["data_access_expires_at"] = issued.ExpiresAt.ToUnixTimeSeconds(),
                ["expires_at"] = issued.ExpiresAt.ToUnixTimeSeconds(),
                ["is_valid"] = issued.ExpiresAt > now,
                ["issued_at"] = issued.IssuedAt.ToUnixTimeSeconds(),
                ["scopes"] = new JsonArray([.. issued.Scopes.Select(s => (JsonNode)s)]),
                ["user_id"] = issued.UserId,
            };
            if (issued.ExpiresAt <= now)
                data["error"] = new JsonObject { ["code"] = 190, ["message"] = "Error validating access token: Session has expired.", ["subcode"] = 463 };
        }
        return WriteAsync(context, 200, new JsonObject { ["data"] = data });
    }

    private Task PictureAsync(HttpContext context)
    {
        // The name must be a user id followed by ".png" in lower case; the last four characters
        // are cut off before the lookup. Anything else gets a 404 without a body.
        var name = context.Request.RouteValues["name"]?.ToString() ?? "";
        var user = name.EndsWith(".png", StringComparison.Ordinal) ? TestUser.Find(name[..^4]) : null;
        if (user is null)
        {
            context.Response.StatusCode = 404;
            return Task.CompletedTask;
        }
        // Each side falls back on the other, then on the default: width=100 alone gives 100 by
        // 100, and width=100 with height=300 gives 300 by 300.
        var w = SizeOf(context.Request.Query["width"].ToString());
        var h = SizeOf(context.Request.Query["height"].ToString());
        // the picture is square; the larger side asked for wins
        var size = Math.Max(w ?? h ?? GraphFields.DefaultPictureSize, h ?? w ?? GraphFields.DefaultPictureSize);
        // Two simultaneous first requests may both paint, but one result is kept, and Paint
        // depends only on the user and the size.
        var png = _pictures.GetOrAdd((user.Id, size, size), key => ProfilePicture.Paint(user, key.Item2));
        context.Response.ContentType = "image/png";
        context.Response.ContentLength = png.Length;
        // Clients may keep a picture for a day, so a change to the painting can take that long to
        // show.
        context.Response.Headers.CacheControl = "public, max-age=86400";
        return context.Response.Body.WriteAsync(png, context.RequestAborted).AsTask();
    }

    /// <summary>
    /// Null means "not given" and covers empty text, zero, signs and numbers too big for an int.
    /// Others are clamped: 5 becomes 16 and 9999 becomes 512.
    /// </summary>
    private static int? SizeOf(string text)
        => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0
            ? Math.Clamp(n, ProfilePicture.MinSize, ProfilePicture.MaxSize)
            : null;

    /// <summary>
    /// Builds the fields in the order asked for. A name without a matching case, or an email
    /// without its permission, is left out silently rather than refused.
    /// </summary>
    private static JsonObject Profile(HttpContext context, TestUser user, GraphFields fields, IReadOnlyList<string> scopes)
    {
        var o = new JsonObject();
        foreach (var name in fields.Names)
        {
            switch (name)
            {
                case "id":
                    o["id"] = user.Id;
                    break;
                case "name":
                    o["name"] = user.Name;
                    break;
                case "first_name":
                    o["first_name"] = user.Name.Split(' ')[0];
                    break;
                case "email" when scopes.Contains("email"):
                    o["email"] = user.Email;
                    break;
                case "picture":
                    var size = Math.Max(fields.PictureWidth, fields.PictureHeight);
                    // The address uses the scheme and host of this request, so it points where the
                    // client already reached the server. Width alone is enough, as PictureAsync
                    // makes the picture square.
                    var url = context.Request.Scheme + "://" + context.Request.Host + PicturePath + user.Id + ".png?width=" + size.ToString(CultureInfo.InvariantCulture);
                    o["picture"] = new JsonObject
                    {
                        ["data"] = new JsonObject { ["height"] = size, ["is_silhouette"] = false, ["url"] = url, ["width"] = size },
                    };
                    break;
            }
        }
        // the id always comes back, as the real service adds it
        o["id"] ??= user.Id;
        return o;
    }

    /// <summary>
    /// Codes 190 and 2500 are reported as "OAuthException", others such as 100 and 12 as
    /// "GraphMethodException"; "error_subcode" appears only when one is given.
    /// </summary>
    private static Task ErrorAsync(HttpContext context, int status, string message, int code, int? subcode = null)
    {
        var error = new JsonObject { ["message"] = message, ["type"] = code == 190 ? "OAuthException" : code == 2500 ? "OAuthException" : "GraphMethodException", ["code"] = code };
        if (subcode is { } s)
            error["error_subcode"] = s;
        error["fbtrace_id"] = Base64Url(RandomNumberGenerator.GetBytes(8));
        return WriteAsync(context, status, new JsonObject { ["error"] = error });
    }

    private static Task WriteAsync(HttpContext context, int status, JsonObject body)
    {
        // Status and content type must be set before the body is written, since headers cannot
        // change once the response has started.
        context.Response.StatusCode = status;
        context.Response.ContentType = Replies.JsonType;
        return context.Response.WriteAsync(body.ToJsonString(Replies.Writing), context.RequestAborted);
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
