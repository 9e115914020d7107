namespace Clinic.Engine;

/// <summary>Java type signatures of bridged calls, for error messages that read like the device's.</summary>
public static class HostSignature
{
    public static string Of(object?[] args, Type returns) =>
        "(" + string.Concat(args.Select(a => Code(a?.GetType()))) + ")" + Code(returns);

    public static string Code(Type? t)
    {
        if (t is null) return "Ljava/lang/Object;";
        if (t == typeof(void)) return "V";
        if (t == typeof(bool)) return "Z";
        if (t == typeof(int)) return "I";
        if (t == typeof(long)) return "J";
        if (t == typeof(float)) return "F";
        if (t == typeof(double)) return "D";
        if (t == typeof(short)) return "S";
        if (t == typeof(byte)) return "B";
        if (t == typeof(char)) return "C";
        if (t == typeof(string)) return "Ljava/lang/String;";
        return "Ljava/lang/Object;";
    }

    /// <summary>The kinds a bridged value may have: primitives, texts, objects.</summary>
    public static bool IsPrimitive(Type t) =>
        t == typeof(bool) || t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double)
        || t == typeof(short) || t == typeof(byte) || t == typeof(char);
}
