using System.Globalization;
using System.Numerics;
using System.Text;

/// <summary>
/// A small reader of ASCII DXF files for the tests: the group-code pairs, the header variables,
/// the layer table and the entities of the ENTITIES section, each with its layer and its pairs.
/// It checks the pair structure as it reads (a code line that is no number fails).
/// </summary>
sealed class DxfFile
{
    public sealed record Entity(string type, string layer, List<(int code, string value)> pairs)
    {
        public string? text(int code) => pairs.FirstOrDefault(p => p.code == code).value;
        public double number(int code) => double.Parse(text(code) ?? throw new KeyNotFoundException(type + " has no code " + code), CultureInfo.InvariantCulture);
        public IEnumerable<double> numbers(int code) => pairs.Where(p => p.code == code).Select(p => double.Parse(p.value, CultureInfo.InvariantCulture));
        public Vector2 point(int code = 10) => new((float)number(code), (float)number(code + 10));

        /// <summary>The vertices of an LWPOLYLINE.</summary>
        public Vector2[] vertices => numbers(10).Zip(numbers(20), (x, y) => new Vector2((float)x, (float)y)).ToArray();

        public bool closed => (int.Parse(text(70) ?? "0", CultureInfo.InvariantCulture) & 1) != 0;
    }

    public readonly List<(int code, string value)> pairs = new();
    public readonly Dictionary<string, List<(int code, string value)>> header = new();
    public readonly Dictionary<string, (short color, string lineType)> layers = new();
    public readonly List<Entity> entities = new();
    public readonly string text;

    public DxfFile(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        text = new UTF8Encoding(false, true).GetString(bytes);
        string[] lines = text.Split("\r\n");
        Assert.Equal("", lines[^1]);
        for (int i = 0; i + 1 < lines.Length; i += 2)
            pairs.Add((int.Parse(lines[i].Trim(), CultureInfo.InvariantCulture), lines[i + 1]));
        Assert.Equal((0, "EOF"), pairs[^1]);

        string section = "";
        string? variable = null;
        for (int i = 0; i < pairs.Count; i++)
        {
            var (code, value) = pairs[i];
            if (code == 0 && value == "SECTION") { section = pairs[i + 1].value; continue; }
            if (section != "HEADER" && code is 5 or 105) handles.Add(value);
            if (section == "HEADER")
            {
                if (code == 9) header[variable = value] = new();
                else if (variable != null && code != 0) header[variable].Add((code, value));
            }
            if (code != 0) continue;
            var body = new List<(int, string)>();
            for (int j = i + 1; j < pairs.Count && pairs[j].code != 0; j++) body.Add(pairs[j]);
            var e = new Entity(value, body.FirstOrDefault(p => p.Item1 == 8).Item2 ?? "", body);
            if (section == "TABLES" && value == "LAYER")
                layers[e.text(2)!] = (short.Parse(e.text(62)!, CultureInfo.InvariantCulture), e.text(6)!);
            if (section == "ENTITIES" && value != "ENDSEC") entities.Add(e);
        }
    }

    public string variable(string name, int code) => header[name].First(p => p.code == code).value;

    public IEnumerable<Entity> on(string layer, string? type = null) =>
        entities.Where(e => e.layer == layer && (type == null || e.type == type));

    /// <summary>Every handle the file gives an object (code 5, and 105 of a dimension style), outside the header.</summary>
    public readonly List<string> handles = new();
}
