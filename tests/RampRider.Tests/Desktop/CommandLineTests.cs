using RampRider.Desktop;
using Xunit;

namespace RampRider.Tests.Desktop;

public class CommandLineTests
{
    static readonly Func<string, string?> NoEnv = name => name == "HOME" ? "/home/rider" : null;

    static CommandLineOptions Parse(params string[] args)
    {
        Assert.True(CommandLine.TryParse(args, out var o, out var error, NoEnv), error);
        return o;
    }

    static string Fail(params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error, NoEnv));
        Assert.False(string.IsNullOrWhiteSpace(error));
        return error!;
    }

    [Fact]
    public void No_arguments_give_the_defaults()
    {
        var o = Parse();
        Assert.Equal("/home/rider/.local/share/RampRider", o.DataDir);
        Assert.Null(o.Level);
        Assert.Null(o.Bike);
        Assert.Null(o.Frames);
        Assert.False(o.Headless);
        Assert.False(o.Autopilot);
        Assert.Null(o.Screenshot);
        Assert.Null(o.Script);
        Assert.Null(o.Dump);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        var o = Parse("--data-dir", "/tmp/rr", "--level", "22", "--bike=15", "--headless", "--frames", "1",
                      "--script", "s.txt", "--dump=out/d.json", "--autopilot");
        Assert.Equal("/tmp/rr", o.DataDir);
        Assert.Equal(22, o.Level);
        Assert.Equal(15, o.Bike);
        Assert.True(o.Headless);
        Assert.Equal(1, o.Frames);
        Assert.Equal(Path.GetFullPath("s.txt"), o.Script);
        Assert.Equal(Path.GetFullPath("out/d.json"), o.Dump);
        Assert.True(o.Autopilot);
    }

    [Fact]
    public void Screenshot_and_settings_paths_are_made_absolute()
    {
        var settings = Path.GetTempFileName();
        try
        {
            var o = Parse("--screenshot", "out/shot.PNG", "--settings", settings, "--frames", "300");
            Assert.Equal(Path.GetFullPath("out/shot.PNG"), o.Screenshot);
            Assert.Equal(Path.GetFullPath(settings), o.SettingsFile);
        }
        finally { File.Delete(settings); }
    }

    [Theory]
    [InlineData("unknown option '--fast'", "--fast")]
    [InlineData("unexpected argument 'level'", "level", "3")]
    [InlineData("between 1 and 22, not 0", "--level", "0")]
    [InlineData("between 1 and 22, not 23", "--level", "23")]
    [InlineData("between 1 and 15, not 16", "--bike", "16")]
    [InlineData("between 1 and 15, not 0", "--bike=0")]
    [InlineData("at least 1, not 0", "--frames", "0")]
    [InlineData("whole number, not '-5'", "--frames", "-5")]
    [InlineData("whole number, not '2.5'", "--level", "2.5")]
    [InlineData("whole number, not '99999999999'", "--frames", "99999999999")]
    [InlineData("'--level' needs a value", "--level")]
    [InlineData("'--data-dir' needs a value", "--data-dir", "--headless")]
    [InlineData("'--dump' needs a value", "--dump=")]
    [InlineData("more than once", "--level", "2", "--level", "3")]
    [InlineData("takes no value", "--headless=yes")]
    [InlineData("nothing to capture with --headless", "--headless", "--screenshot", "a.png")]
    [InlineData("must end in .png", "--screenshot", "shot.jpg")]
    [InlineData("does not exist", "--settings", "/nonexistent/settings.json")]
    public void Bad_command_lines_are_refused_with_a_reason(string expected, params string[] args)
    {
        Assert.Contains(expected, Fail(args));
    }

    [Fact]
    public void A_bad_command_line_exits_with_code_2_and_says_why_on_stderr()
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        int code;
        try { code = Program.Run(new[] { "--level", "40" }); }
        finally { Console.SetError(old); }
        Assert.Equal(CommandLine.UsageExitCode, code);
        Assert.Contains("--level", err.ToString());
        Assert.Contains("between 1 and 22", err.ToString());
    }

    [Fact]
    public void Help_lists_every_option_and_exits_cleanly()
    {
        var output = new StringWriter();
        var old = Console.Out;
        Console.SetOut(output);
        int code;
        try { code = Program.Run(new[] { "--help" }); }
        finally { Console.SetOut(old); }
        Assert.Equal(0, code);
        foreach (var option in new[] { "--data-dir", "--settings", "--level", "--bike", "--headless", "--frames", "--screenshot", "--script", "--dump", "--autopilot", "--help" })
            Assert.Contains(option, output.ToString());
    }

    [Theory]
    [InlineData("/xdg/data", "/home/u", "/xdg/data/RampRider")]
    [InlineData("relative/data", "/home/u", "/home/u/.local/share/RampRider")]
    [InlineData("", "/home/u", "/home/u/.local/share/RampRider")]
    [InlineData(null, "/home/u", "/home/u/.local/share/RampRider")]
    public void The_default_data_folder_follows_the_XDG_rules(string? xdg, string home, string expected)
    {
        string? Env(string name) => name == "XDG_DATA_HOME" ? xdg : name == "HOME" ? home : null;
        Assert.Equal(expected, CommandLine.DefaultDataDir(Env));
    }
}
