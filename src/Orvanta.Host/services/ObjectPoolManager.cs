using Orvanta.Host.Core;

namespace Orvanta.Host.Services;

/// <summary>Pools of scene objects copied from templates. Not created at boot; registered as
/// "ObjectPoolManager" by whoever needs it.</summary>
public class ObjectPoolManager : Manager
{
}
