namespace Orvanta.Host.Core;

/// <summary>Base of the components registered in the facade under a manager name.</summary>
public class Manager : Base, IManager
{
}
