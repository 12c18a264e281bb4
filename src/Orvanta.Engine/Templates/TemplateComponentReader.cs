using System.Text.Json;

namespace Orvanta.Engine.Templates;

/// <summary>Adds a component of one kind to a template object and applies its settings.</summary>
public delegate void TemplateComponentReader(GameObject target, JsonElement settings, TemplateContext context);
