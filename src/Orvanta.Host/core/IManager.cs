namespace Orvanta.Host.Core;

/// <summary>Marks a manager component.</summary>
public interface IManager;
