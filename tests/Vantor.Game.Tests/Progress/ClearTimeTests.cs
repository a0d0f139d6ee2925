using Vantor.Progress;

namespace Vantor.Game.Tests.Progress;

public class ClearTimeTests
{
    [Theory]
    [InlineData(3723.4567, "01h:02m:03.457s")]
    [InlineData(59.9996, "00h:01m:00.000s")]     // rounded to the millisecond before it is split
    [InlineData(90061.5, "01h:01m:01.500s")]     // a whole day is not shown
    [InlineData(0.0005, "00h:00m:00.001s")]      // a half rounds away from zero
    [InlineData(0, "00h:00m:00.000s")]
    [InlineData(-3, "00h:00m:00.000s")]
    [InlineData(double.NaN, "00h:00m:00.000s")]
    public void TimesAreWrittenAsTheRewardShowsThem(double seconds, string text) => Assert.Equal(text, ClearTime.Format(seconds));

    [Fact]
    public void TheTimeIsEscapedForAMailSubject()
    {
        Assert.Equal("I%20Vantor%20with%20a%20time%20of%2001h%3a02m%3a03.457s", ClearTime.Escape("I Vantor with a time of " + ClearTime.Format(3723.4567)));
        Assert.Equal("%c3%a9%e2%82%ac", ClearTime.Escape("é€"));
    }
}
