namespace Orvanta.Contracts;

/// <summary>What a resource list holds, as <see cref="ResourceList.Parse"/> read it.</summary>
public sealed class ResourceListContents
{
    internal ResourceListContents(IReadOnlyList<ResourceListEntry> entries, int lines, IReadOnlyList<string> skipped)
    {
        Entries = entries;
        Lines = lines;
        Skipped = skipped;
    }

    /// <summary>The usable entries, in list order, each name once.</summary>
    public IReadOnlyList<ResourceListEntry> Entries { get; }

    /// <summary>The lines that are not blank, usable or not: what a progress bar counts.</summary>
    public int Lines { get; }

    /// <summary>Why each line that is not blank and not an entry was skipped, in list order.</summary>
    public IReadOnlyList<string> Skipped { get; }
}
