// What the desktop host does with what the system sends it: every event text becomes one line of
// the events output; every picture becomes a PNG file in the output folder plus one JSON line
//   {"name":"texture","lightId":"..","texture":"..","width":W,"height":H,"file":"/abs/path.png"}
// It also remembers the name of every event (the JSON "name" field, or the bare text such as
// touch_event) so that scripts can wait for one.
//
// Thread safety: the bridge is called on the main thread, but the lock keeps lines whole if a
// future caller is not.
using System.Text;
using System.Text.Json;
using Engine.Logging;

namespace App.Hosting;

public sealed class HostOutput : IDisposable
{
    readonly TextWriter events;
    readonly bool ownsWriter;
    readonly string outFolder;
    readonly object gate = new();
    readonly List<string> names = new();
    int pictureCount;

    public HostOutput(TextWriter events, bool ownsWriter, string outFolder)
    {
        this.events = events;
        this.ownsWriter = ownsWriter;
        this.outFolder = outFolder;
    }

    /// <summary>Raised on the writing thread after each line (an event or a picture line) has been written.</summary>
    public event Action<string>? LineWritten;

    /// <summary>Names of every event received so far, in order.</summary>
    public int EventCount { get { lock (gate) return names.Count; } }

    /// <summary>True when an event with this name arrived at index <paramref name="from"/> or later.</summary>
    public bool HasEventSince(int from, string name, out int index)
    {
        lock (gate)
        {
            for (int i = Math.Max(0, from); i < names.Count; i++)
            {
                if (string.Equals(names[i], name, StringComparison.Ordinal))
                {
                    index = i;
                    return true;
                }
            }
        }
        index = -1;
        return false;
    }

    public void WriteEvent(string message)
    {
        lock (gate)
        {
            names.Add(EventName(message));
            WriteLineLocked(message);
        }
        LineWritten?.Invoke(message);
    }

    /// <summary>Writes the picture as a PNG file and announces it; a bad payload is logged and dropped.</summary>
    public void WritePicture(string lightId, string name, int width, int height, byte[] bytes, int size)
    {
        byte[] png;
        try
        {
            var payload = bytes.AsSpan(0, Math.Clamp(size, 0, bytes.Length));
            png = Png.IsPng(payload)
                ? payload.ToArray()
                : Png.Encode(width, height, Png.ArgbBottomUpToRgba(width, height, payload));
        }
        catch (ArgumentException e)
        {
            Log.Error($"Host: picture '{name}' for '{lightId}' dropped: {e.Message}");
            return;
        }

        string file;
        lock (gate)
        {
            pictureCount++;
            file = Path.Combine(outFolder, $"{pictureCount:D4}_{SafeFilePart(name)}_{SafeFilePart(lightId)}.png");
        }
        try
        {
            Directory.CreateDirectory(outFolder);
            File.WriteAllBytes(file, png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Host: could not write picture '{file}': {e.Message}");
            return;
        }

        string line = PictureLine(lightId, name, width, height, file);
        lock (gate)
        {
            names.Add("texture");
            WriteLineLocked(line);
        }
        LineWritten?.Invoke(line);
    }

    public static string PictureLine(string lightId, string name, int width, int height, string file)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("name", "texture");
            json.WriteString("lightId", lightId);
            json.WriteString("texture", name);
            json.WriteNumber("width", width);
            json.WriteNumber("height", height);
            json.WriteString("file", file);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The "name" field of a JSON event, or the bare text of any other event.</summary>
    public static string EventName(string message)
    {
        string text = message.Trim();
        if (text.StartsWith('{'))
        {
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind == JsonValueKind.Object
                    && doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
                    return n.GetString() ?? "";
            }
            catch (JsonException)
            {
                // Not JSON after all: the whole text is the name.
            }
        }
        return text;
    }

    /// <summary>Keeps letters, digits, '-' and '_' so that names from outside never form a path.</summary>
    public static string SafeFilePart(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "none";
        var sb = new StringBuilder(Math.Min(text.Length, 64));
        foreach (char c in text)
        {
            if (sb.Length >= 64) break;
            sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_');
        }
        return sb.ToString();
    }

    void WriteLineLocked(string line)
    {
        try
        {
            events.WriteLine(line);
            events.Flush();
        }
        catch (IOException e)
        {
            Log.Error($"Host: could not write an event: {e.Message}");
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (ownsWriter) events.Dispose();
            else events.Flush();
        }
    }
}

/// <summary>The bridge the system sees on the desktop: events and pictures go to the host output.</summary>
public sealed class DesktopBridge : IQorraBridge
{
    readonly HostOutput output;
    readonly string? project;

    public DesktopBridge(HostOutput output, string? project)
    {
        this.output = output;
        this.project = project;
    }

    public void onQorraMessageReceived(string message) => output.WriteEvent(message);

    public void onReceiveTexture(string lightId, string name, int width, int height, byte[] bytes, int size) =>
        output.WritePicture(lightId, name, width, height, bytes, size);

    public string? getCurrentProject() => project;
}
