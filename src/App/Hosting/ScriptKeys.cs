// ScriptKeys: key names and quoted texts of the script's device directives.
//   @key F5, @key delete, @key ctrl+z, @key ctrl+shift+s, @key 2, @key enter
// Names are the input layer's key names in any letter case; digits stand for the number row,
// "ctrl", "shift" and "alt" for the left-hand modifier keys, "plus"/"minus" for the keypad's.
//   @text "Новая улица", with \" for a quote and \\ for a backslash; an unquoted text is taken as written.
using System.Text;
using Engine.Input;

namespace App.Hosting;

public static class ScriptKeys
{
    public static bool TryParse(string text, out IReadOnlyList<Key> modifiers, out Key key, out string? error)
    {
        var mods = new List<Key>();
        modifiers = mods;
        key = Key.None;
        error = null;
        // "ctrl++" is Ctrl with the keypad's plus, "+" the plus alone.
        if (text == "+" || text.EndsWith("++", StringComparison.Ordinal)) text = text[..^1] + "plus";
        string[] parts = text.Split('+');
        for (int i = 0; i < parts.Length; i++)
        {
            string part = parts[i];
            if (Name(part) is not { } k)
            {
                error = $"unknown key '{part}'";
                return false;
            }
            if (i < parts.Length - 1)
            {
                if (k is not (Key.LeftControl or Key.LeftShift or Key.LeftAlt))
                {
                    error = $"'{part}' is not a modifier (ctrl, shift, alt)";
                    return false;
                }
                mods.Add(k);
            }
            else key = k;
        }
        return true;
    }

    static Key? Name(string name)
    {
        string n = name.Trim().ToLowerInvariant();
        switch (n)
        {
            case "": return null;
            case "ctrl" or "control": return Key.LeftControl;
            case "shift": return Key.LeftShift;
            case "alt": return Key.LeftAlt;
            case "plus": return Key.KeypadPlus;
            case "minus": return Key.Minus;
            case "del": return Key.Delete;
            case "esc": return Key.Escape;
            case "return": return Key.Enter;
        }
        if (n.Length == 1 && n[0] is >= '0' and <= '9') return Key.Alpha0 + (n[0] - '0');
        if (Enum.TryParse(n, ignoreCase: true, out Key key) && key != Key.None && Enum.IsDefined(key) && !n.All(char.IsDigit)) return key;
        return null;
    }

    public static bool Unquote(string text, out string value, out string? error)
    {
        error = null;
        value = text;
        if (text.Length == 0)
        {
            error = "expected a text";
            return false;
        }
        if (text[0] != '"') return true;
        if (text.Length < 2 || text[^1] != '"')
        {
            error = "the text has no closing quote";
            return false;
        }
        var sb = new StringBuilder(text.Length);
        for (int i = 1; i < text.Length - 1; i++)
        {
            char ch = text[i];
            if (ch == '\\' && i + 1 < text.Length - 1 && text[i + 1] is '"' or '\\')
            {
                sb.Append(text[++i]);
                continue;
            }
            sb.Append(ch);
        }
        value = sb.ToString();
        return true;
    }
}
