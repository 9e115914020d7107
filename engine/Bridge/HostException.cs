namespace Clinic.Engine;

/// <summary>
/// An error raised on the host side of the bridge, as a Java exception reaches the caller on a
/// device: <see cref="JavaClass"/> names its kind ("java.lang.ClassNotFoundException",
/// "java.lang.NoSuchMethodError", "java.lang.NoSuchFieldError", "java.lang.RuntimeException"...).
/// </summary>
public sealed class HostException : Exception
{
    public string JavaClass { get; }

    public HostException(string javaClass, string message, Exception? inner = null)
        : base(javaClass + ": " + message, inner)
    {
        JavaClass = javaClass;
    }

    public const string ClassNotFound = "java.lang.ClassNotFoundException";
    public const string NoSuchMethod = "java.lang.NoSuchMethodError";
    public const string NoSuchField = "java.lang.NoSuchFieldError";
    public const string RuntimeError = "java.lang.RuntimeException";
    public const string NullPointer = "java.lang.NullPointerException";
}
