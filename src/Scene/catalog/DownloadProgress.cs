// DownloadProgress: turns a download's fraction done into whole percents and passes on each
// percent once, when it changes, so a download that reports often sends at most 101 values
// (0 to 100) to the host.
namespace Scene.Catalogs;

public sealed class DownloadProgress
{
    readonly Action<int> send;
    int last = -1;

    public DownloadProgress(Action<int> send) => this.send = send;

    /// <summary>The fraction done (0..1; values outside, and NaN, are held to the range).</summary>
    public void report(float fraction)
    {
        if (float.IsNaN(fraction)) fraction = 0f;
        int percent = (int)(Math.Clamp(fraction, 0f, 1f) * 100f);
        if (percent == last) return;
        last = percent;
        send(percent);
    }
}
