// XmlText: the characters a project file (XML 1.0) can hold. Control characters other than tab,
// line feed and carriage return, lone surrogates and the two non-characters U+FFFE and U+FFFF
// cannot be written: one of them anywhere in a stored text would make every later save fail.
// The parameter store refuses such texts; texts read from files are cleaned by dropping them.
using System.Collections;
using System.Reflection;
using System.Xml;
using System.Xml.Serialization;

namespace Scene.Core;

public static class XmlText
{
    /// <summary>Whether every character of the text can be written to a project file.</summary>
    public static bool isLegal(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (XmlConvert.IsXmlChar(text[i])) continue;
            if (i + 1 < text.Length && XmlConvert.IsXmlSurrogatePair(text[i + 1], text[i]))
            {
                i++;
                continue;
            }
            return false;
        }
        return true;
    }

    /// <summary>The text without the characters a project file cannot hold.</summary>
    public static string legal(string text)
    {
        if (isLegal(text)) return text;
        var kept = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (XmlConvert.IsXmlChar(text[i])) kept.Append(text[i]);
            else if (i + 1 < text.Length && XmlConvert.IsXmlSurrogatePair(text[i + 1], text[i]))
            {
                kept.Append(text[i]).Append(text[i + 1]);
                i++;
            }
        }
        return kept.ToString();
    }

    /// <summary>
    /// Replaces, in a graph of file records (public fields, lists, nested records; members the
    /// serializer ignores are left alone), every text that holds characters a project file
    /// cannot hold by its legal form. Calls <paramref name="cleaned"/> with the member's path
    /// for each text changed.
    /// </summary>
    public static void clean(object record, string where, Action<string> cleaned) =>
        clean(record, new Where(null, where, -1), cleaned, new HashSet<object>(ReferenceEqualityComparer.Instance));

    static void clean(object record, Where where, Action<string> cleaned, HashSet<object> seen)
    {
        if (!seen.Add(record)) return;
        if (record is IList list)
        {
            for (int i = 0; i < list.Count; i++)
            {
                object? item = list[i];
                if (item is string text)
                {
                    if (isLegal(text)) continue;
                    list[i] = legal(text);
                    cleaned(new Where(where, null, i).ToString());
                }
                else if (isRecord(item)) clean(item!, new Where(where, null, i), cleaned, seen);
            }
            return;
        }
        foreach (FieldInfo field in textFields(record.GetType()))
        {
            object? value = field.GetValue(record);
            if (value is string text)
            {
                if (isLegal(text)) continue;
                field.SetValue(record, legal(text));
                cleaned(new Where(where, field.Name, -1).ToString());
            }
            else if (isRecord(value)) clean(value!, new Where(where, field.Name, -1), cleaned, seen);
        }
    }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> fieldsByType = new();

    // The public fields the serializer writes that can hold a text (a string, a list, a nested
    // record; a number or vector cannot), looked up once per record class.
    static FieldInfo[] textFields(Type type) => fieldsByType.GetOrAdd(type, static t =>
        t.GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => !f.IsInitOnly && !f.FieldType.IsValueType && !f.IsDefined(typeof(XmlIgnoreAttribute))).ToArray());

    /// <summary>A member's path, made into text only for a member that was cleaned.</summary>
    sealed class Where(Where? parent, string? name, int index)
    {
        public override string ToString() =>
            parent == null ? name ?? "" : index >= 0 ? parent + "[" + index + "]" : parent + "." + name;
    }

    // Records and lists of them; values (numbers, vectors, choices) and byte content hold no text.
    static bool isRecord(object? value) => value != null && !value.GetType().IsValueType && value is not byte[] && value is not string;
}
