using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Orvanta.Contracts;

namespace Orvanta.Server.Update;

/// <summary>Static files of one folder under the update path; nothing outside the folder is reachable.</summary>
internal static class UpdateSite
{
    public static readonly string BasePath = PackageLayout.UpdatePath.TrimEnd('/');

    public static void Map(WebApplication app, string updateDirectory)
    {
        // the provider refuses paths that climb above its root; dot files stay private
        var files = new PhysicalFileProvider(Path.GetFullPath(updateDirectory), ExclusionFilters.Sensitive);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            RequestPath = BasePath,
            // bundles have an extension no content-type table knows
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
        });
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
    }
}
