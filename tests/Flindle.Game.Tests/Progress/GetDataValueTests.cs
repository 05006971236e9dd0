using Flindle.Game;

namespace Flindle.Game.Tests.Progress;

public sealed class GetDataValueTests
{
    [Theory]
    [InlineData("Created:4711?more", "Created:", "4711")]
    [InlineData("id=1?id=2?", "id=", "1")]                      // first occurrence wins
    [InlineData("Level2|27;Level3|0?x", "Level2|", "27;Level3|0")] // ";" does not end the value here
    [InlineData("key=5", "key=", "5")]                         // no "?" runs to the end
    [InlineData("key=?", "key=", "")]
    [InlineData("x?key=5", "key=", "5")]
    [InlineData("nothing here", "key=", "")]                   // absent index
    public void ValueRunsFromAfterIndexToTheNextQuestionMark(string data, string index, string expected)
    {
        Assert.Equal(expected, saveload.GetDataValue(data, index));
    }
}
