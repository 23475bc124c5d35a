using System.Globalization;

public class MonitorTests
{
    [Fact]
    public void A_mark_named_again_moves_to_the_end_with_its_laps_added_up()
    {
        long now = 1000;
        var monitor = new Monitor(() => now);
        now += 10;
        monitor.mark("a");
        now += 30;
        monitor.mark("b");
        now += 60;
        monitor.mark("a");

        Assert.Equal(new[] { ("b", 30L), ("a", 70L) }, monitor.times.Select(t => (t.Key, t.Value)));
        Assert.Equal(new[] { ("b", 40L), ("a", 100L) }, monitor.fullTimes.Select(t => (t.Key, t.Value)));
    }

    [Fact]
    public void The_report_lists_every_mark_with_its_shares()
    {
        CultureInfo previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            long now = 0;
            var monitor = new Monitor(() => now);
            now = 25;
            monitor.mark("load");
            monitor.start();
            now = 75;
            monitor.mark("cache");
            now = 100;

            Assert.Equal(new string('*', 58) + "\nTotal time:100\nload \t25\t25\t25.00%\t25.00%\ncache\t50\t75\t50.00%\t75.00%\n", monitor.report());
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void An_instant_task_reports_zero_shares_not_NaN()
    {
        var monitor = new Monitor(() => 5);
        monitor.mark("x");

        Assert.Contains("x\t0\t0\t0", monitor.report());
        Assert.DoesNotContain("NaN", monitor.report());
    }
}
