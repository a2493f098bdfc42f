/*
 * Checks the word for each digit, and that three digits give a challenge of words joined by " , "
 * and an answer of the same digits with nothing between them.
 */
namespace KitLens.Shell.Tests;

public sealed class NumberWordsTests
{
    [Theory]
    [InlineData(0, "ZERO")]
    [InlineData(1, "ONE")]
    [InlineData(2, "TWO")]
    [InlineData(3, "THREE")]
    [InlineData(4, "FOUR")]
    [InlineData(5, "FIVE")]
    [InlineData(6, "SIX")]
    [InlineData(7, "SEVEN")]
    [InlineData(8, "EIGHT")]
    [InlineData(9, "NINE")]
    [InlineData(10, "")]
    [InlineData(-1, "")]
    public void Each_digit_has_its_word_and_nothing_else_has_one(int digit, string word)
    {
        Assert.Equal(word, NumberWords.Of(digit));
    }

    /// <summary>
    /// Leading zeros must survive: 0, 0, 1 gives "001", so the answer is text and not a number.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 7, "THREE , ZERO , SEVEN", "307")]
    [InlineData(0, 0, 1, "ZERO , ZERO , ONE", "001")]
    [InlineData(0, 0, 0, "ZERO , ZERO , ZERO", "000")]
    [InlineData(8, 8, 8, "EIGHT , EIGHT , EIGHT", "888")]
    public void Challenge_and_answer_of_three_digits(int a, int b, int c, string challenge, string answer)
    {
        Assert.Equal(challenge, NumberWords.Challenge(a, b, c));
        Assert.Equal(answer, NumberWords.Answer(a, b, c));
    }
}
