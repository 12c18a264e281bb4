namespace Orvanta.Engine;

/// <summary>A field value that needs its own copy when a template is copied (for example a
/// listener list that must start empty on the copy).</summary>
public interface ITemplateCopyable
{
    object CopyForTemplate(CopyContext context);
}
