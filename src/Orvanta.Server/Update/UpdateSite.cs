using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Orvanta.Contracts;

namespace Orvanta.Server.Update;

/// <summary>The files of one folder under the update path, by GET or HEAD (with lengths, dates,
/// entity tags and byte ranges); only what <see cref="UpdateFolder"/> resolves is reachable.
/// Every other method is answered 405, every other path 404.</summary>
internal static class UpdateSite
{
    public static readonly string BasePath = PackageLayout.UpdatePath.TrimEnd('/');

    public static void Map(IApplicationBuilder app, string updateDirectory)
    {
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new UpdateFileProvider(new UpdateFolder(updateDirectory)),
            RequestPath = BasePath,
            // bundles have an extension no content-type table knows
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        app.Run(context =>
        {
            var method = context.Request.Method;
            if (HttpMethods.IsGet(method) || HttpMethods.IsHead(method))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
            }
            else
            {
                context.Response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                context.Response.Headers.Allow = "GET, HEAD";
            }
            return Task.CompletedTask;
        });
    }
}
