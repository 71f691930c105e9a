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
        var programs = new UIPrograms<string>((i, e, a) => { var n = $"{i}/{e}/{a}"; compiled.Add(n); return n; }, released.Add);

        Assert.Equal(0, programs.Count);
        Assert.Null(programs.Peek(icons: true, effects: true, atlas: false));
        Assert.Empty(compiled);   // looking does not compile

        Assert.Equal("False/False/True", programs.Get(icons: false, effects: false, atlas: true));
        Assert.Equal("True/True/False", programs.Get(icons: true, effects: true, atlas: false));
        Assert.Same(programs.Get(icons: false, effects: false, atlas: true), programs.Get(icons: false, effects: false, atlas: true));
        Assert.Equal("True/True/False", programs.Peek(icons: true, effects: true, atlas: false));
        Assert.Equal(new[] { "False/False/True", "True/True/False" }, compiled);
        Assert.Equal(2, programs.Count);

        programs.Dispose();
        Assert.Equal(compiled.OrderBy(x => x), released.OrderBy(x => x));
        programs.Dispose();
        Assert.Equal(2, released.Count);   // a second dispose releases nothing twice
    }
}
