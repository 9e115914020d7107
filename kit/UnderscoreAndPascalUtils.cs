using System.Text;

namespace Pelo.Hubkit;

public static class UnderscoreAndPascalUtils
{
    /// <summary>
    /// The kit's wire naming: lower case, with "_" before every capital after the first
    /// character. A run of capitals splits letter by letter, and a space before a capital stays
    /// ("Location Service" becomes "location _service"): the server expects exactly this.
    /// </summary>
    public static string PascalToUnderscoreCase(string name)
    {
        var sb = new StringBuilder(name.Length + 4);
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (i > 0 && char.IsUpper(c)) sb.Append('_');
            sb.Append(char.ToLowerInvariant(c));
        }
        return sb.ToString();
    }
}
