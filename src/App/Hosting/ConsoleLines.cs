// ConsoleLines: host lines from a text reader (standard input) without blocking the frame loop.
//
// A background thread reads whole lines into a queue; the enumerator hands out what has arrived
// and a null ("nothing yet", one idle frame) while the queue is empty. At the end of the input
// it either ends (a console host without a window stops when its input ends) or keeps yielding
// nulls (a visible window stays until it is closed). The reader thread is a background thread so
// that a program ending while it waits for input is not held up.
using System.Collections.Concurrent;
using Engine.Logging;

namespace App.Hosting;

public sealed class ConsoleLines
{
    readonly ConcurrentQueue<string> queue = new();
    readonly TextReader reader;
    readonly bool endAtEndOfInput;
    volatile bool ended;

    public ConsoleLines(TextReader reader, bool endAtEndOfInput)
    {
        this.reader = reader;
        this.endAtEndOfInput = endAtEndOfInput;
        var thread = new Thread(ReadAll) { IsBackground = true, Name = "console host input" };
        thread.Start();
    }

    void ReadAll()
    {
        try
        {
            for (string? line = reader.ReadLine(); line is not null; line = reader.ReadLine()) queue.Enqueue(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            Log.Warning("Console host: input ended: " + e.Message);
        }
        ended = true;
    }

    /// <summary>Arrived lines in order, null while waiting; ends with the input when so configured.</summary>
    public IEnumerable<string?> Lines()
    {
        while (true)
        {
            if (queue.TryDequeue(out string? line))
            {
                yield return line;
                continue;
            }
            // Read the flag before the last look at the queue so no line is lost at the end.
            bool done = ended;
            if (queue.TryDequeue(out line))
            {
                yield return line;
                continue;
            }
            if (done && endAtEndOfInput) yield break;
            yield return null;
        }
    }
}
