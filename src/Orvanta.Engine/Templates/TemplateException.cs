namespace Orvanta.Engine.Templates;

/// <summary>A template whose text is not a valid object tree (unknown component, bad setting).</summary>
public sealed class TemplateException : Exception
{
    public TemplateException(string message) : base(message) { }

    public TemplateException(string message, Exception inner) : base(message, inner) { }

    public TemplateException() { }
}
