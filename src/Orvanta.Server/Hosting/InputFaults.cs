using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Orvanta.Server.Hosting;

/// <summary>What a client sent that the framework could not read (a body over the limit, a form
/// that is not one) answers as the client's fault, never as a server failure.</summary>
internal static class InputFaults
{
    /// <summary>The largest request body the game port takes, before any unpacking.</summary>
    public const int MaxBodyBytes = 1024 * 1024;

    public static void Use(WebApplication app, ILogger log)
    {
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context).ConfigureAwait(false);
            }
            catch (Exception e) when (StatusOf(e) is { } status && !context.Response.HasStarted)
            {
                log.LogInformation("refused {Method} {Path}: {Status}, {Reason}", context.Request.Method, context.Request.Path.Value, status, e.Message);
                context.Response.Clear();
                context.Response.StatusCode = status;
            }
        });
    }

    private static int? StatusOf(Exception e) => e switch
    {
        BadHttpRequestException bad => bad.StatusCode,
        InvalidDataException => StatusCodes.Status400BadRequest,
        _ => null,
    };
}
