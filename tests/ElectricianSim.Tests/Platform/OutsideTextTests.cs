using ElectricianSim.Platform;

namespace ElectricianSim.Tests.Platform;

/// <summary>What a receiver's words become before they reach a log line or a file.</summary>
public sealed class OutsideTextTests
{
    [Theory]
    // An Authorization value echoed back, whoever's it is, and a password in an address.
    [InlineData("you sent Basic c2Nob29sOnMzY3JldA==, denied", "you sent Basic ***, denied")]
    [InlineData("authorization: bearer eyJhbGciOi.J9.x-y_z", "authorization: bearer ***")]
    [InlineData("at https://teacher:pa55@lrs.school.example/xAPI/", "at https://teacher:***@lrs.school.example/xAPI/")]
    // Words that only look alike stay as they are.
    [InlineData("Basically the store is down", "Basically the store is down")]
    [InlineData("see https://lrs.school.example/a@b", "see https://lrs.school.example/a@b")]
    // One line stays one line, and no terminal escape gets through.
    [InlineData("line\r\nERROR forged\u001b[2J", "line\\r\\nERROR forged\\u001B[2J")]
    // The secrets the app holds, wherever they stand.
    [InlineData("the secret is s3cret-of-the-school!", "the secret is ***!")]
    public void A_receivers_words_lose_their_secrets_and_their_control_characters(string said, string shown) =>
        Assert.Equal(shown, OutsideText.ForLog(said, ["s3cret-of-the-school"]));

    [Fact]
    public void A_long_answer_is_cut_and_says_how_much_more_there_was()
    {
        var shown = OutsideText.ForLog(new string('x', 10_000));
        Assert.Equal(new string('x', OutsideText.DefaultLength) + "… (9700 more characters)", shown);
    }
}
