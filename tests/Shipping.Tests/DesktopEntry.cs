using System.Text;

namespace Clinic.Shipping.Tests;

/// <summary>A menu entry read the way a desktop reads it, by the Desktop Entry rules.</summary>
public static class DesktopEntry
{
    /// <summary>The keys of the [Desktop Entry] group, their values unescaped as strings.</summary>
    public static Dictionary<string, string> Read(string text)
    {
        var keys = new Dictionary<string, string>();
        string? group = null;
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            if (line[0] == '[') { group = line.TrimEnd(); continue; }
            var eq = line.IndexOf('=');
            Assert.True(eq > 0, $"not a key: '{line}'");
            if (group != "[Desktop Entry]") continue;
            var key = line[..eq].TrimEnd();
            Assert.False(keys.ContainsKey(key), $"{key} is written twice");
            keys[key] = Unescape(line[(eq + 1)..].TrimStart());
        }
        return keys;
    }

    /// <summary>The escapes of a string value: \s \n \t \r and \\.</summary>
    public static string Unescape(string value)
    {
        var s = new StringBuilder();
        for (var i = 0; i < value.Length; i++)
        {
            if (value[i] != '\\' || i + 1 == value.Length) { s.Append(value[i]); continue; }
            s.Append(value[++i] switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', '\\' => '\\', var c => throw new FormatException($"unknown escape \\{c}") });
        }
        return s.ToString();
    }

    /// <summary>
    /// The program and arguments of an Exec value (already unescaped as a string): arguments
    /// split at spaces, double-quoted ones with \" \` \$ \\ inside, %% a percent sign; a
    /// reserved character outside quotes or a field code is a fault.
    /// </summary>
    public static List<string> ExecArguments(string exec)
    {
        var args = new List<string>();
        var arg = new StringBuilder();
        bool quoted = false, any = false;
        for (var i = 0; i < exec.Length; i++)
        {
            var c = exec[i];
            if (c == '%')
            {
                Assert.True(i + 1 < exec.Length && exec[i + 1] == '%', $"a field code in '{exec}'");
                arg.Append('%');
                i++;
                any = true;
            }
            else if (quoted)
            {
                if (c == '"') quoted = false;
                else if (c == '\\')
                {
                    Assert.True(i + 1 < exec.Length && "\"`$\\".Contains(exec[i + 1]), $"a backslash before a character that needs none in '{exec}'");
                    arg.Append(exec[++i]);
                }
                else arg.Append(c);
            }
            else if (c == ' ')
            {
                if (any) args.Add(arg.ToString());
                arg.Clear();
                any = false;
            }
            else if (c == '"') quoted = any = true;
            else
            {
                Assert.False("\t\n'\\><~|&;$*?#()`".Contains(c), $"'{c}' outside quotes in '{exec}'");
                arg.Append(c);
                any = true;
            }
        }
        Assert.False(quoted, $"an unclosed quote in '{exec}'");
        if (any) args.Add(arg.ToString());
        return args;
    }
}
