// BatchResult: what one project of a batch came to. Written by the worker as the project's
// results file (NAME.json in the output folder) and as one line to the coordinator, which reads
// it back for the progress line and the summary. The "light_data", "road_evaluation" and
// "energy_evaluation" events are kept whole, as the host received them.
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace App.Batch;

public sealed class BatchResult
{
    public string Project = "";
    public string Name = "";
    public bool Ok;
    public string? Error;
    public double Seconds;
    public string? Pdf;
    public string? LightData;
    public string? RoadEvaluation;
    public string? EnergyEvaluation;

    public static BatchResult Failed(BatchTask task, string error, double seconds = 0) =>
        new() { Project = task.Path, Name = task.Name, Error = error, Seconds = seconds };

    public string ToJson(bool indented = false)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
        {
            json.WriteStartObject();
            json.WriteString("project", Project);
            json.WriteString("name", Name);
            json.WriteString("status", Ok ? "ok" : "failed");
            if (Error is not null) json.WriteString("error", Error);
            json.WriteNumber("seconds", Math.Round(Seconds, 3));
            if (Pdf is not null) json.WriteString("pdf", Pdf);
            WriteEvent(json, "light_data", LightData);
            WriteEvent(json, "road_evaluation", RoadEvaluation);
            WriteEvent(json, "energy_evaluation", EnergyEvaluation);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    static void WriteEvent(Utf8JsonWriter json, string name, string? text)
    {
        if (text is null) return;
        json.WritePropertyName(name);
        using var doc = JsonDocument.Parse(text);
        doc.RootElement.WriteTo(json);
    }

    /// <summary>The result from its JSON text; null when the text is no result.</summary>
    public static BatchResult? FromJson(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("status", out var status)) return null;
            return new BatchResult
            {
                Project = Text(root, "project") ?? "",
                Name = Text(root, "name") ?? "",
                Ok = status.GetString() == "ok",
                Error = Text(root, "error"),
                Seconds = root.TryGetProperty("seconds", out var s) && s.TryGetDouble(out double d) ? d : 0,
                Pdf = Text(root, "pdf"),
                LightData = root.TryGetProperty("light_data", out var l) ? l.GetRawText() : null,
                RoadEvaluation = root.TryGetProperty("road_evaluation", out var r) ? r.GetRawText() : null,
                EnergyEvaluation = root.TryGetProperty("energy_evaluation", out var en) ? en.GetRawText() : null,
            };
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>A field of the "light_data" event, as the event wrote it; empty when absent.</summary>
    public string LightValue(string field)
    {
        if (LightData is null) return "";
        using var doc = JsonDocument.Parse(LightData);
        return doc.RootElement.TryGetProperty(field, out var v) ? v.ToString() : "";
    }

    /// <summary>A field of the "energy_evaluation" event ("" without one or without the field).</summary>
    public string EnergyValue(string field)
    {
        if (EnergyEvaluation is null) return "";
        using var doc = JsonDocument.Parse(EnergyEvaluation);
        return doc.RootElement.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
    }

    /// <summary>Writes the results file beside, flushed, then renames it into place (a failure leaves no file half-written).</summary>
    public void WriteFile(string path) => Engine.Storage.DurableFiles.WriteAllText(path, ToJson(indented: true) + "\n");

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name}: {(Ok ? "ok" : Error)}");
}
