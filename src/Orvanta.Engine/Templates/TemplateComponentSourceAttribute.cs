namespace Orvanta.Engine.Templates;

/// <summary>Marks a static class with a <c>public static void Register()</c> that registers template
/// component kinds; such classes are found in every loaded assembly the first time a kind is looked up.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class TemplateComponentSourceAttribute : Attribute;
