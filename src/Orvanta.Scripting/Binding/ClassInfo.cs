namespace Orvanta.Scripting.Binding;

/// <summary>Copies a by-value struct out of its userdata into a box.</summary>
internal unsafe delegate object ValueBoxer(byte* data);

/// <summary>A registered class's Lua side: the instance metatable with its member tables, and
/// the class table scripts reach by name with its static members.</summary>
internal sealed class ClassInfo
{
    public ClassInfo(Type type, string name)
    {
        Type = type;
        Name = name;
    }

    public Type Type { get; }
    public int Id { get; set; }

    /// <summary>A struct without references, held in its userdata by value.</summary>
    public bool ByValue { get; set; }
    public int ValueSize { get; set; }
    public ValueBoxer? BoxValue { get; set; }
    public Action<IntPtr, ClassInfo, object>? PushBoxed { get; set; }
    /// <summary>The name scripts see, "Varnex.Util" or a global's own name.</summary>
    public string Name { get; }
    /// <summary>The nearest registered base class, whose members instances also answer.</summary>
    public ClassInfo? Parent { get; set; }

    public int MetatableRef { get; set; }
    public int MethodsRef { get; set; }
    public int GettersRef { get; set; }
    public int SettersRef { get; set; }

    public int ClassTableRef { get; set; }
    public int StaticGettersRef { get; set; }
    public int StaticSettersRef { get; set; }
    public int ConstantsRef { get; set; }
    public int ConstructorRef { get; set; }

    /// <summary>Every member granted, in the order of the grants.</summary>
    public List<ScriptMember> Granted { get; } = [];

    public Dictionary<string, BoundCall> InstanceCalls { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, BoundCall> StaticCalls { get; } = new(StringComparer.Ordinal);
}

/// <summary>How scripts reach a granted member.</summary>
public enum ScriptMemberKind { Method, Getter, Setter, Constructor, Constant }

/// <summary>One member of the script surface: <c>Class.Member</c> as scripts write it.</summary>
public sealed record ScriptMember(string Class, Type Type, string Member, ScriptMemberKind Kind, bool IsStatic);
