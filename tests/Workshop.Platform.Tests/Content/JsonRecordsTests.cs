/*
 * Pins the exact JSON that JsonRecords writes for a small record and how it reads that text and
 * damaged text back. Field names go into the text unchanged, so renaming a field of the nested
 * types breaks the expected strings.
 */
using Workshop.Platform.Content;

namespace Workshop.Platform.Tests.Content;

public class JsonRecordsTests
{
    [Serializable]
    public sealed class SavedScore
    {
        public int levelID;
        public int score;
    }

    [Serializable]
    public sealed class SavedScores
    {
        public List<SavedScore> Scores = new();
    }

    [Fact]
    public void Records_are_written_compact_with_public_fields_in_declared_order()
    {
        var two = new SavedScores();
        two.Scores.Add(new SavedScore { levelID = 0, score = 3 });
        two.Scores.Add(new SavedScore { levelID = 2, score = 1 });

        Assert.Equal("""{"Scores":[{"levelID":0,"score":3},{"levelID":2,"score":1}]}""", JsonRecords.ToJson(two));
        // An empty list is still written, as [], and not left out.
        Assert.Equal("""{"Scores":[]}""", JsonRecords.ToJson(new SavedScores()));
    }

    [Fact]
    public void Written_text_reads_back_as_the_same_record()
    {
        Assert.True(JsonRecords.TryFromJson<SavedScores>("""{"Scores":[{"levelID":0,"score":3},{"levelID":2,"score":1}]}""", out var read));
        // SavedScore is a class without value equality, so the fields are compared as tuples.
        Assert.Equal(new[] { (0, 3), (2, 1) }, read!.Scores.Select(s => (s.levelID, s.score)));
    }

    /// <summary>
    /// Valid JSON can be refused too: "null" holds no record, a null list is not taken as empty,
    /// and 1.5 is not rounded to fit an int.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("null")]
    [InlineData("{")]
    [InlineData("[]")]
    [InlineData("not json at all")]
    [InlineData("""{"Scores":null}""")]
    [InlineData("""{"Scores":[{"levelID":"one","score":3}]}""")]
    [InlineData("""{"Scores":[{"levelID":1.5,"score":3}]}""")]
    [InlineData("""{"Scores":{}}""")]
    public void Text_that_is_not_a_record_reads_as_none_without_throwing(string? text)
    {
        Assert.False(JsonRecords.TryFromJson<SavedScores>(text, out var record));
        Assert.Null(record);
    }
}
