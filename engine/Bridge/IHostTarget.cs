namespace Clinic.Engine;

/// <summary>
/// The host side of one bridged class or object. Static members of a class and instance members
/// of an object both come here. Implementations raise <see cref="HostException"/> for a member
/// they do not have or arguments that do not fit, as the Java side would.
/// </summary>
public interface IHostTarget
{
    /// <summary>The value of a field, which must be of the wanted kind (a primitive, a text, or an object).</summary>
    object? GetField(string name, Type wanted);

    /// <summary>Calls a method with these arguments (primitives, texts, the targets of host objects, nulls). <paramref name="returns"/> is typeof(void) for a call without result.</summary>
    object? Invoke(string method, object?[] args, Type returns);

    /// <summary>The Java-style class name, for messages.</summary>
    string ClassName { get; }
}
