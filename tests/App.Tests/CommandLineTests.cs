using App;

namespace App.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read_into_its_field()
    {
        var o = CommandLine.Parse(new[]
        {
            "--hidden", "--script", "s.txt", "--events", "-", "--out", "pics", "--project", "p.xml",
            "--data", "d", "--cache", "c", "--size", "640x480", "--log", "l.txt", "--verbose",
        }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o!.Hidden);
        Assert.False(o.Headless);
        Assert.Equal("s.txt", o.Script);
        Assert.True(o.EventsToStdout);
        Assert.Equal("pics", o.Out);
        Assert.Equal("p.xml", o.Project);
        Assert.Equal("d", o.Data);
        Assert.Equal("c", o.Cache);
        Assert.Equal((640, 480), (o.Width, o.Height));
        Assert.Equal("l.txt", o.LogFile);
        Assert.True(o.Verbose);
    }

    [Fact]
    public void Panel_goes_with_a_shown_window()
    {
        var o = CommandLine.Parse(new[] { "--panel", "--script", "s.txt" }, out var error);
        Assert.Null(error);
        Assert.True(o!.Panel);
    }

    [Theory]
    [InlineData("", true)]                         // a shown window has the workbench
    [InlineData("--no-workbench", false)]
    [InlineData("--hidden", false)]                // a hidden window keeps the bare scene for pictures
    [InlineData("--hidden --workbench", true)]
    [InlineData("--headless", false)]
    [InlineData("--panel --hidden --workbench", true)]
    public void The_workbench_is_in_a_shown_window_unless_asked_otherwise(string args, bool on)
    {
        var o = CommandLine.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error);
        Assert.Null(error);
        Assert.Equal(on, o!.WorkbenchOn);
    }

    [Fact]
    public void Defaults_are_a_window_of_default_size_without_script()
    {
        var o = CommandLine.Parse(Array.Empty<string>(), out var error)!;
        Assert.Null(error);
        Assert.False(o.Headless || o.Hidden || o.Help || o.Panel);
        Assert.Null(o.Script);
        Assert.True(o.EventsToStdout);
        Assert.Equal((1280, 800), (o.Width, o.Height));
    }

    [Theory]
    [InlineData("--script=-", "-")]
    [InlineData("--script -", "-")]
    [InlineData("--script=a b.txt", "a b.txt")]
    public void Script_may_come_inline_or_from_standard_input(string arg, string expected)
    {
        string[] args = arg.StartsWith("--script=") ? new[] { arg } : arg.Split(' ');
        var o = CommandLine.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(expected, o!.Script);
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--script", "option '--script' needs a value")]
    [InlineData("--script --headless", "option '--script' needs a value")]
    [InlineData("--size 0x10", "option '--size' expects WxH")]
    [InlineData("--size 100", "option '--size' expects WxH")]
    [InlineData("--size -5x10", "option '--size' expects WxH")]
    [InlineData("--size 99999x10", "option '--size' expects WxH")]
    [InlineData("--size 10x", "option '--size' expects WxH")]
    [InlineData("--headless --hidden", "exclude each other")]
    [InlineData("--panel --hidden", "needs the workbench")]
    [InlineData("--headless --panel", "needs the workbench")]
    [InlineData("--panel --no-workbench", "needs the workbench")]
    [InlineData("--workbench --no-workbench", "exclude each other")]
    [InlineData("--headless --workbench", "needs a window")]
    [InlineData("--workbench=yes", "takes no value")]
    [InlineData("--headless --headless", "given more than once")]
    [InlineData("--headless=yes", "takes no value")]
    [InlineData("--out -", "needs a folder")]
    [InlineData("--log=", "needs a non-empty value")]
    [InlineData("--batch list.txt", "needs '--out DIR'")]
    [InlineData("--batch list.txt --out o --script s.txt", "excludes '--script'")]
    [InlineData("--batch list.txt --out o --project p.xml", "excludes '--script'")]
    [InlineData("--shard 0/2", "go with '--batch'")]
    [InlineData("--workers 4", "go with '--batch'")]
    [InlineData("--batch l --out o --shard 2/2", "expects I/N with 0 <= I < N")]
    [InlineData("--batch l --out o --shard 1/0", "expects I/N")]
    [InlineData("--batch l --out o --shard -1/2", "expects I/N")]
    [InlineData("--batch l --out o --shard 1", "expects I/N")]
    [InlineData("--batch l --out o --workers 0", "expects a whole number of at least 1")]
    public void Bad_arguments_are_rejected_with_a_message(string args, string message)
    {
        var o = CommandLine.Parse(args.Split(' '), out var error);
        Assert.Null(o);
        Assert.NotNull(error);
        Assert.Contains(message, error);
    }

    [Fact]
    public void A_batch_takes_its_list_output_shard_and_workers()
    {
        var o = CommandLine.Parse("--batch list.txt --out results --shard 3/4 --workers 2 --hidden".Split(' '), out var error);
        Assert.Null(error);
        Assert.Equal(("list.txt", "results", 3, 4, 2), (o!.Batch, o.Out, o.ShardIndex, o.ShardCount, o.Workers));
    }

    [Theory]
    [InlineData("1280x800", 1280, 800)]
    [InlineData("1X1", 1, 1)]
    [InlineData("16384x16384", 16384, 16384)]
    public void Sizes_parse(string text, int w, int h)
    {
        Assert.True(CommandLine.TryParseSize(text, out int width, out int height));
        Assert.Equal((w, h), (width, height));
    }
}
