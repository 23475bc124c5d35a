// docs/protocol.md lists every host command and every event; these checks keep it true to the
// code: every registered command word with its JSON fields, and every event the event builders
// make with the keys it carries. A command or event added without its row fails here, and the
// failure message names the rows to add.
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;

public sealed partial class ProtocolTableTests
{
    static readonly string Doc = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "docs", "protocol.md"));

    [GeneratedRegex("`([^`]+)`")]
    private static partial Regex Quoted();

    /// <summary>The rows of the table under the heading: first column's quoted names, second column's quoted names.</summary>
    static List<(string[] names, HashSet<string> fields)> table(string heading)
    {
        int start = Doc.IndexOf("\n## " + heading + "\n", StringComparison.Ordinal);
        Assert.True(start >= 0, "docs/protocol.md has no section '## " + heading + "'");
        int end = Doc.IndexOf("\n## ", start + 4, StringComparison.Ordinal);
        string section = end < 0 ? Doc[start..] : Doc[start..end];
        var rows = new List<(string[], HashSet<string>)>();
        foreach (string line in section.Split('\n').Where(l => l.StartsWith("| `", StringComparison.Ordinal)))
        {
            string[] cells = line.Split('|');
            rows.Add((Quoted().Matches(cells[1]).Select(m => m.Groups[1].Value).ToArray(),
                Quoted().Matches(cells[2]).Select(m => m.Groups[1].Value).ToHashSet()));
        }
        return rows;
    }

    static string[] fieldsOf(Type command) => command.GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.Name != nameof(Command.name)).Select(f => f.Name).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Every_command_word_is_documented_with_its_fields_and_nothing_else()
    {
        var documented = table("Commands").SelectMany(r => r.names.Select(n => (name: n, r.fields))).ToList();
        var missing = CommandFactory.commands.Keys.Where(w => documented.All(d => d.name != w)).Order(StringComparer.Ordinal)
            .Select(w => "| `" + w + "` | " + string.Join(", ", fieldsOf(CommandFactory.commands[w]).Select(f => "`" + f + "`")) + " | |");
        Assert.True(!missing.Any(), "rows to add:\n" + string.Join("\n", missing));

        foreach (var (name, fields) in documented)
        {
            Assert.True(CommandFactory.commands.TryGetValue(name, out Type? type), "'" + name + "' is documented but not a command");
            Assert.True(fields.SetEquals(fieldsOf(type!)), name + ": documented fields " + string.Join(",", fields) + ", the command has " + string.Join(",", fieldsOf(type!)));
        }
    }

    /// <summary>A sample value for each parameter of an event builder.</summary>
    static object? sample(Type type) =>
        type == typeof(string) ? "x"
        : type == typeof(ObjectType) ? ObjectType.LINE_ROAD
        : type == typeof(IEnumerable<string>) ? Array.Empty<string>()
        : type == typeof(object) ? null
        : Activator.CreateInstance(type);

    /// <summary>Every event text the builders make, with the range form of "parameter" too.</summary>
    static IEnumerable<string> eventTexts()
    {
        string[] builders = { nameof(ClientMessages.format), nameof(ClientMessages.formatValue), nameof(ClientMessages.formatJson), nameof(ClientMessages.escape) };
        foreach (MethodInfo m in typeof(ClientMessages).GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            if (m.ReturnType != typeof(string) || builders.Contains(m.Name)) continue;
            yield return (string)m.Invoke(null, m.GetParameters().Select(p => sample(p.ParameterType)).ToArray())!;
        }
        yield return ClientMessages.parameter("road_width", new MinMaxParameter(1f, 0f, 2f));
    }

    [Fact]
    public void Every_event_is_documented_with_every_key_it_carries()
    {
        var rows = table("Events");
        var problems = new List<string>();
        foreach (string text in eventTexts())
        {
            JsonElement json = JsonDocument.Parse(text).RootElement;
            string name = json.GetProperty("name").GetString()!;
            string[] keys = json.EnumerateObject().Select(p => p.Name).Where(k => k != "name").ToArray();
            var row = rows.FirstOrDefault(r => r.names.Contains(name));
            if (row.names == null) problems.Add("| `" + name + "` | " + string.Join(", ", keys.Select(k => "`" + k + "`")) + " | |");
            else if (keys.Except(row.fields).Any()) problems.Add(name + ": undocumented keys " + string.Join(", ", keys.Except(row.fields)));
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
