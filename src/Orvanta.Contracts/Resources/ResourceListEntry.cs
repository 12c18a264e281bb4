namespace Orvanta.Contracts;

/// <summary>One usable line of the resource list.</summary>
/// <param name="Name">the name with the white space around it removed: where the file goes in a folder</param>
/// <param name="Listed">the name exactly as the line has it, for the file's address on the server</param>
/// <param name="Md5">the digest, white space around it removed, its letters as listed</param>
/// <param name="Size">the third field, the file's length in bytes; null when there is none or it is not plain digits</param>
public sealed record ResourceListEntry(string Name, string Listed, string Md5, long? Size);
