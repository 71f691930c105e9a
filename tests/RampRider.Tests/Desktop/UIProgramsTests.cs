/*
 * Drives UIPrograms with strings in place of GPU programs, recording each compile and release in
 * lists, to show that programs are made on demand, reused, and released once.
 */
using RampRider.Desktop.Rendering;
using Xunit;

namespace RampRider.Tests.Desktop;

public class UIProgramsTests
{
    [Fact]
    public void Each_specialisation_is_compiled_once_when_first_asked_for_and_only_those_are_released()
    {
        var compiled = new List<string>();
        var released = new List<string>();
        // Each call builds a new string, so a repeated compile would show both as an extra list
        // entry and as a different object in the Assert.Same check.
        var programs = new UIPrograms<string>((i, e) => { var n = $"{i}/{e}"; compiled.Add(n); return n; }, released.Add);

        Assert.Equal(0, programs.Count);
        Assert.Null(programs.Peek(icons: true, effects: true));
        Assert.Empty(compiled);   // looking does not compile

        Assert.Equal("False/False", programs.Get(icons: false, effects: false));
        Assert.Equal("True/True", programs.Get(icons: true, effects: true));
        Assert.Same(programs.Get(icons: false, effects: false), programs.Get(icons: false, effects: false));
        Assert.Equal("True/True", programs.Peek(icons: true, effects: true));
        Assert.Equal(new[] { "False/False", "True/True" }, compiled);
        Assert.Equal(2, programs.Count);

        programs.Dispose();
        // Both lists are sorted because the order of release does not matter, only that the same
        // programs appear.
        Assert.Equal(compiled.OrderBy(x => x), released.OrderBy(x => x));
        programs.Dispose();
        Assert.Equal(2, released.Count);   // a second dispose releases nothing twice
    }
}
