
/*
 * Checks that JsonRead fills a class of public fields from JSON text, tolerating loose members but
 * refusing text that is not a well-formed object of that shape.
 */
namespace Brivolt.Engine.Tests;

public sealed class JsonReadTests
{
    public sealed class Reply
    {
#pragma warning disable CA1051, IDE1006 // A plain record with public fields, as game code writes them.
        public bool success;
        public string message = "unset";
        public int points;
        public float ratio;
        public string? username;
#pragma warning restore CA1051, IDE1006
    }

    [Fact]
    public void Missing_members_read_as_false_zero_or_empty_and_unknown_ones_are_ignored()
    {
        // The quoted "12" converts to the number 12. The explicit null replaces the "unset"
        // initialiser with an empty string, just as the absent username does.
        Assert.True(JsonRead.TryRead<Reply>("{\"success\":true,\"points\":\"12\",\"extra\":{\"a\":[1]},\"message\":null}", out var reply));

        Assert.True(reply.success);
        Assert.Equal(12, reply.points);
        Assert.Equal(0f, reply.ratio);
        Assert.Equal(string.Empty, reply.username);
        Assert.Equal(string.Empty, reply.message);
    }

    /// <summary>
    /// The cases cover empty text, HTML, a non-object root, a word for a boolean, a number beyond
    /// int range and a truncated object. TryRead reports false where FromJson returns null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("{\"success\":\"yes\"}")]
    [InlineData("{\"points\":1e40}")]
    [InlineData("{\"success\":true")]
    public void Text_that_is_not_a_record_cannot_be_read(string body)
    {
        Assert.False(JsonRead.TryRead<Reply>(body, out _));
        Assert.Null(JsonRead.FromJson<Reply>(body));
    }
}
