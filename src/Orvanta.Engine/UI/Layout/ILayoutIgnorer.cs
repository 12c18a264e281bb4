namespace Orvanta.Engine.UI;

/// <summary>A child that layout groups leave out.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}
