using Vantor.Engine;
using Vantor.Service;

namespace Vantor.Game.Tests.Service;

public class WebOpenerTests
{
    [Theory]
    [InlineData("https://vantor.example/shop", true)]
    [InlineData("mailto:climb@vantor.example?subject=I%20Vantor", true)]
    [InlineData("http://vantor.example/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://vantor.example/a b", false)]
    [InlineData("https://vantor.example/;rm -rf ~", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void OnlyHttpsAndMailAddressesReachTheOpenerAsOneArgument(string address, bool opened)
    {
        var log = Log.Silent();
        var calls = new List<(string Program, string Argument)>();
        var opener = new WebOpener(log) { start = (p, a) => { calls.Add((p, a)); return true; } };

        Assert.Equal(opened, opener.Open(address));

        if (opened) Assert.Equal([(opener.program, address)], calls);
        else
        {
            Assert.Empty(calls);
            Assert.Equal(1, log.WarningCount);
        }
    }
}
