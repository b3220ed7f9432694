using Quizora.Engine.Mathematics;

namespace Tolva.Common.Tests;

/// <summary>Pure functions: no statics beyond the shared random source, so no host needed.</summary>
public sealed class ConversionTests : FrameworkTest
{
    public static TheoryData<string?, Color> Colours => new()
    {
        { null, Color.White },
        { "#FF000080", new Color(1f, 0f, 0f, 128 / 255f) },
        { "0x00FF00", new Color(0f, 1f, 0f, 1f) },
        { "0000ff", new Color(0f, 0f, 1f, 1f) },
        { "#102030", Color.FromBytes(0x10, 0x20, 0x30) },
        // Seven characters: not eight, so the alpha pair is not read.
        { "1020304", Color.FromBytes(0x10, 0x20, 0x30) },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void HexToColor_reads_pairs_after_removing_prefixes(string? text, Color expected) =>
        Assert.Equal(expected, text.HexToColor());

    [Theory]
    [InlineData(1f, ">", 2f, false)]
    [InlineData(3f, ">", 2f, true)]
    [InlineData(2f, ">=", 2f, true)]
    [InlineData(1f, "<", 2f, true)]
    [InlineData(2f, "<=", 2f, true)]
    [InlineData(2f, "=", 2f, true)]
    [InlineData(1f, "!-", 2f, true)]
    [InlineData(2f, "!-", 2f, false)]
    [InlineData(1f, "!=", 2f, false)]
    [InlineData(1f, null, 2f, false)]
    public void CheckOperand_compares_by_operator_text(float a, string? operand, float b, bool expected) =>
        Assert.Equal(expected, a.CheckOperand(operand, b));

    [Fact]
    public void Json_keys_are_the_field_names_nulls_are_written_missing_keys_keep_defaults_and_floats_round_trip()
    {
        var record = new Sample { UID = "u", ratio = 0.1f };
        var json = record.ToJson();
        var read = """{"UID":"x"}""".Parse<Sample>()!;

        Assert.Equal("""{"UID":"u","DBID":null,"ratio":0.1,"count":5}""", json);
        Assert.Equal(("x", 5, 0.1f), (read.UID, read.count, json.Parse<Sample>()!.ratio));
        Assert.Null("""{"uid":"x"}""".Parse<Sample>()!.UID);
        Assert.Equal("x", TolvaJson.Deserialize<Sample>("""{"uid":"x"}""", caseInsensitive: true)!.UID);
        Assert.Equal("a-b.", "a".Add("-b", "."));
    }

    [Fact]
    public void Sequences_and_counters()
    {
        Assert.True(((string?)null).IsNullOrEmpty());
        Assert.True("".IsNullOrEmpty());
        Assert.False("x".IsNullOrEmpty());
        Assert.True(Enumerable.Empty<int>().IsNullOrEmpty());
        Assert.False(Enumerable.Range(0, 1).Where(_ => true).IsNullOrEmpty());

        var stats = new Dictionary<string, float> { ["spins"] = 2f };
        stats.IncrementFloat("spins", 3f, out var to, out var from);
        stats.IncrementFloat("new", 1.5f, out var newTo, out var newFrom);
        Assert.Equal((5f, 2f, 1.5f, 0f), (to, from, newTo, newFrom));
        Assert.Equal(1.5f, stats["new"]);
    }

    [Fact]
    public void Shuffles_and_random_picks_come_from_the_seeded_game_random()
    {
        GameRandom.Seed(7);
        var first = Enumerable.Range(0, 20).ToArray();
        first.Shuffle();
        GameRandom.Seed(7);
        var second = Enumerable.Range(0, 20).ToArray();
        second.Shuffle();
        GameRandom.Reset();

        Assert.Equal(first, second);
        Assert.Equal(Enumerable.Range(0, 20), first.Order());
        Assert.NotEqual(Enumerable.Range(0, 20), first);
        for (var i = 0; i < 100; i++)
        {
            var value = new System.Numerics.Vector2(2f, 3f).GetRandom();
            Assert.InRange(value, 2f, 3f);
        }
        Assert.Equal(4, new System.Numerics.Vector2(4f, 4f).GetRandom());
        Assert.Equal("only", new List<string> { "only" }.GetRandom());
        Assert.Throws<ArgumentException>(() => new List<string>().GetRandom());
    }

    [Fact]
    public void Template_texts_come_from_build_facts()
    {
        TolvaPlatform.ProductName = "Quizora";
        string Text(FormatString format, string? custom = null) =>
            new FormatArgs { Format = format, CustomValues = new CustomFormat { AndroidValue = custom } }.GetFormatString();

        Assert.Equal(
            ["Quizora", DateTime.UtcNow.Year.ToString(), "Google", "Tolva Games Ltd.", "Avlot Games Ltd.", "c", ""],
            [Text(FormatString.ProductName), Text(FormatString.Year), Text(FormatString.Platform), Text(FormatString.Tolva),
             Text(FormatString.Avlot), Text(FormatString.Custom, "c"), Text((FormatString)2)]);
    }

    public sealed class Sample
    {
        public string? UID;
        public string? DBID;
        public float ratio;
        public int count = 5;
    }
}
