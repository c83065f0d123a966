/*
 * Turns JSON text into a tree of nodes by walking it once, character by character, without a
 * separate tokenizer. Parse gathers text in a token buffer until a structural character shows
 * whether it is a name or a value, and keeps the open containers on a stack whose top is the one
 * being filled. AddValue stores finished values as text leaves, and ReadHex4 decodes unicode
 * escapes. State lives in locals, so calls share nothing.
 */
using System.Text;

namespace FishTable.Json;

/// <summary>The forgiving one-pass text parser of the tree.</summary>
internal static class JSONParser
{
    /// <summary>
    /// Gives null when the text opens no container, which covers null, empty and bare scalar input
    /// such as 12.
    /// </summary>
    public static JSONNode? Parse(string? aJSON)
    {
        aJSON ??= "";
        var stack = new Stack<JSONNode>();
        JSONNode? ctx = null;
        int i = 0;
        var token = new StringBuilder();
        string tokenName = "";
        bool quoteMode = false;
        while (i < aJSON.Length)
        {
            char c = aJSON[i];
            switch (c)
            {
                case '{':
                case '[':
                    if (quoteMode)
                    {
                        token.Append(c);
                        break;
                    }
                    // Checked before the push, so 64 open containers are accepted and the 65th
                    // throws.
                    if (stack.Count >= JSONNode.MaxDepth)
                    {
                        throw new JSONException("JSON Parse: Nesting is too deep");
                    }
                    JSONNode container = c == '{' ? new JSONClass() : new JSONArray();
                    stack.Push(container);
                    // A container joins its parent when it opens, so closing only has to pop it.
                    // Inside an object without a name, as in {[1]}, it is left unattached but
                    // still pushed, which keeps the brackets paired.
                    if (ctx is not null)
                    {
                        tokenName = tokenName.Trim();
                        if (ctx is JSONArray)
                        {
                            ctx.Add(container);
                        }
                        else if (tokenName != "")
                        {
                            ctx.Add(tokenName, container);
                        }
                    }
                    // Cleared so that the parent's member name is not taken for the first value
                    // inside the new container.
                    tokenName = "";
                    token.Clear();
                    ctx = container;
                    break;

                case '}':
                case ']':
                    if (quoteMode)
                    {
                        token.Append(c);
                        break;
                    }
                    if (stack.Count == 0)
                    {
                        throw new JSONException("JSON Parse: Too many closing brackets");
                    }
                    stack.Pop();
                    // The last value has no comma after it, so the closing bracket must store it.
                    if (token.Length > 0)
                    {
                        tokenName = tokenName.Trim();
                        AddValue(ctx, tokenName, token.ToString());
                    }
                    tokenName = "";
                    token.Clear();
                    // When the root closes the stack is empty and ctx stays on the root, which is
                    // what gets returned.
                    if (stack.Count > 0)
                    {
                        ctx = stack.Peek();
                    }
                    break;

                case ':':
                    if (quoteMode)
                    {
                        token.Append(c);
                        break;
                    }
                    // The text so far was a name: in {"a":1} the token "a" moves here, and "1"
                    // then collects in the emptied buffer.
                    tokenName = token.ToString();
                    token.Clear();
                    break;

                case '"':
                    quoteMode = !quoteMode;
                    break;

                case ',':
                    if (quoteMode)
                    {
                        token.Append(c);
                        break;
                    }
                    // After a nested container closes the token is empty, so the comma that
                    // follows it adds nothing.
                    if (token.Length > 0)
                    {
                        AddValue(ctx, tokenName, token.ToString());
                    }
                    tokenName = "";
                    token.Clear();
                    break;

                // Dropped even inside quotes; a line break in a value has to be written as an
                // escape.
                case '\r':
                case '\n':
                    break;

                case ' ':
                case '\t':
                    if (quoteMode)
                    {
                        token.Append(c);
                    }
                    break;

                case '\\':
                    // Steps onto the escaped character, which outside quotes is skipped along with
                    // the backslash.
                    ++i;
                    if (i >= aJSON.Length)
                    {
                        throw new JSONException("JSON Parse: Backslash at the end of the text");
                    }
                    if (quoteMode)
                    {
                        char e = aJSON[i];
                        switch (e)
                        {
                            case 't': token.Append('\t'); break;
                            case 'r': token.Append('\r'); break;
                            case 'n': token.Append('\n'); break;
                            case 'b': token.Append('\b'); break;
                            case 'f': token.Append('\f'); break;
                            case 'u':
                                token.Append(ReadHex4(aJSON, i + 1));
                                // Leaves i on the last hex digit; the shared increment below the
                                // switch moves past it.
                                i += 4;
                                break;
                            default: token.Append(e); break;
                        }
                    }
                    break;

                default:
                    // Quoted and bare text fill the same buffer, so 1 and "1" give the same leaf.
                    token.Append(c);
                    break;
            }
            ++i;
        }
        if (quoteMode)
        {
            throw new JSONException("JSON Parse: Quotation marks seems to be messed up.");
        }
        return ctx;
    }

    /// <summary>
    /// An array ignores the name; an object needs one, and text outside any container is dropped.
    /// </summary>
    private static void AddValue(JSONNode? ctx, string name, string text)
    {
        if (ctx is JSONArray)
        {
            ctx.Add(new JSONData(text));
        }
        else if (ctx is not null && name != "")
        {
            ctx.Add(name, new JSONData(text));
        }
    }

    private static char ReadHex4(string s, int start)
    {
        if (start + 4 > s.Length)
        {
            throw new JSONException("JSON Parse: Bad \\u escape");
        }
        int v = 0;
        for (int k = start; k < start + 4; k++)
        {
            char h = s[k];
            int d = h >= '0' && h <= '9' ? h - '0'
                : h >= 'a' && h <= 'f' ? h - 'a' + 10
                : h >= 'A' && h <= 'F' ? h - 'A' + 10
                : -1;
            if (d < 0)
            {
                throw new JSONException("JSON Parse: Bad \\u escape");
            }
            // Each digit adds four bits, so four fill a char exactly: 00e9 runs 0, 0, 14, 233.
            v = (v << 4) | d;
        }
        return (char)v;
    }
}
