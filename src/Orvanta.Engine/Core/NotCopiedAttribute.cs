namespace Orvanta.Engine;

/// <summary>Fields with this mark are runtime state and are not copied from a template.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute;
