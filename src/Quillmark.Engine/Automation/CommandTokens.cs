using System.Text;

namespace Quillmark.Engine.Automation;

/// <summary>
/// Splits one automation line into tokens: separated by spaces or tabs; a double-quoted stretch keeps its
/// spaces, and inside it a backslash takes the next character literally ("\n" is a newline).
/// </summary>
internal static class CommandTokens
{
    public static IReadOnlyList<string> Split(string line)
    {
        var tokens = new List<string>();
        var token = new StringBuilder();
        var inToken = false;
        var quoted = false;
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (quoted)
            {
                if (c == '"')
                    quoted = false;
                else if (c == '\\' && i + 1 < line.Length)
                {
                    var next = line[++i];
                    token.Append(next == 'n' ? '\n' : next);
                }
                else
                    token.Append(c);
            }
            else if (c is ' ' or '\t')
            {
                if (inToken)
                    tokens.Add(token.ToString());
                token.Clear();
                inToken = false;
            }
            else
            {
                inToken = true;
                if (c == '"')
                    quoted = true;
                else
                    token.Append(c);
            }
        }
        if (quoted)
            throw new FormatException("unterminated quote");
        if (inToken)
            tokens.Add(token.ToString());
        return tokens;
    }
}
