/*
 * Feeds fixed token-check answers to SocialTokenCheck through a fake HTTP handler, then compares
 * the user and problem text it returns and the address it asked. The handler replaces the network,
 * so the loopback address in Graph is never contacted.
 */
using System.Net;
using System.Text;
using Orvanta.Server.Graph;

namespace Orvanta.Server.Tests;

/// <summary>What the game server takes from the network's token check: a user only for a valid
/// token issued to this app, whatever else the answer says.</summary>
public sealed class SocialTokenCheckTests
{
    private const string AppId = "880000000000001";

    /// <summary>The network's side: one fixed answer to the token check, and the address asked.</summary>
    private sealed class Network(string answer) : HttpMessageHandler
    {
        /// <summary>
        /// Null until a request arrives, then the address of the latest one.
        /// </summary>
        public Uri? Asked { get; private set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Asked = request.RequestUri;
            // The status is 200 even for a refused token, so the verdict has to come from the JSON
            // body.
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(answer, Encoding.UTF8, "application/json") });
        }
    }

    /// <summary>
    /// Each row holds the answer, the expected user (null when refused) and the problem text (empty
    /// on success). A missing app_id counts as another app, the network's own error message is
    /// passed on, and a valid token without a user_id still names nobody.
    /// </summary>
    public static TheoryData<string, string?, string> Answers() => new()
    {
        { """{"data":{"app_id":"880000000000001","type":"USER","is_valid":true,"user_id":"10001"}}""", "10001", "" },
        { """{"data":{"app_id":"770000000000009","type":"USER","is_valid":true,"user_id":"10001"}}""", null, "the token was issued to another app" },
        { """{"data":{"type":"USER","is_valid":true,"user_id":"10001"}}""", null, "the token was issued to another app" },
        { """{"data":{"app_id":"880000000000001","is_valid":false,"user_id":"10001","error":{"code":190,"message":"Session has expired."}}}""", null, "Session has expired." },
        { """{"data":{"app_id":"880000000000001","is_valid":true}}""", null, "the token is not valid" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task OnlyAValidTokenOfThisAppNamesAUser(string answer, string? user, string problem)
    {
        var network = new Network(answer);
        using var check = new SocialTokenCheck(AppId, AppId + "|secret", network) { Graph = new Uri("http://127.0.0.1:9/graph/v19.0/") };

        Assert.Equal((user, problem), await check.CheckAsync("EAAOplayer", CancellationToken.None));
        Assert.Equal("/graph/v19.0/debug_token", network.Asked!.AbsolutePath);
        // The | inside the app's own token must travel percent-encoded, as %7C.
        Assert.Equal("?input_token=EAAOplayer&access_token=880000000000001%7Csecret", network.Asked.Query);
    }
}
