using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Orvanta.Server.Update;

/// <summary>The served folder as the static-file middleware sees it: a file is found only where
/// <see cref="UpdateFolder"/> resolves it, and is described by its resolved path, so the length,
/// date and bytes sent are the file's own, never a link's. No folder is listed.</summary>
internal sealed class UpdateFileProvider(UpdateFolder folder) : IFileProvider
{
    public IFileInfo GetFileInfo(string subpath)
    {
        var path = folder.Resolve(subpath.TrimStart('/'));
        if (path is null)
            return new NotFoundFileInfo(subpath);
        var file = new FileInfo(path);
        // only regular files have a length: anything else (a pipe, a device) is sent as nothing and never opened
        return file.Length == 0 ? new EmptyFile(file) : new PhysicalFileInfo(file);
    }

    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    private sealed class EmptyFile(FileInfo file) : IFileInfo
    {
        public bool Exists => true;

        public long Length => 0;

        public string? PhysicalPath => null;

        public string Name => file.Name;

        public DateTimeOffset LastModified => file.LastWriteTimeUtc;

        public bool IsDirectory => false;

        public Stream CreateReadStream() => Stream.Null;
    }
}
