namespace Orvanta.Scripting.Binding;

/// <summary>What scripts may do with a property or field.</summary>
[Flags]
public enum LuaAccess
{
    Read = 1,
    Write = 2,
    ReadWrite = Read | Write,
}
