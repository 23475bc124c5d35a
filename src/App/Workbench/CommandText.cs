// CommandText: the host command texts the workbench sends, written as one line of JSON exactly as a
// phone host writes them ({"name":"road_width","value":7.5}). Numbers are JSON numbers (the
// command mapper reads them in any locale); texts are JSON strings, escaped.
using System.Text;
using System.Text.Json;

namespace App.Workbench;

public static class CommandText
{
    public static string Of(string name, params (string Key, object? Value)[] fields)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            json.WriteStartObject();
            json.WriteString("name", name);
            foreach (var (key, value) in fields)
            {
                switch (value)
                {
                    case null: json.WriteString(key, ""); break;
                    case bool b: json.WriteBoolean(key, b); break;
                    case int i: json.WriteNumber(key, i); break;
                    case float f: json.WriteNumber(key, float.IsFinite(f) ? f : 0f); break;
                    case double d: json.WriteNumber(key, double.IsFinite(d) ? d : 0d); break;
                    default: json.WriteString(key, value.ToString()); break;
                }
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static string Value(string name, object? value) => Of(name, ("value", value));
}
