using System.Security.Cryptography;
using System.Text.Json;
using Quizora.Server.Content;
using Quizora.Server.Lambda;

namespace Quizora.Server.Economy;

/// <summary>One outcome of the wheel: a wheel option's id (or "empty") and the satoshis it is worth.</summary>
public sealed record Prize(string Id, long Amount, int Weight);

/// <summary>The wheel's outcomes with integer weights, drawn with the operating system's secure generator.</summary>
public sealed class PrizeTable
{
    public const string EmptyId = "empty";

    private readonly Prize[] _prizes;
    private readonly long _totalWeight;

    private PrizeTable(Prize[] prizes)
    {
        _prizes = prizes;
        foreach (var prize in prizes)
            _totalWeight += prize.Weight;
    }

    public IReadOnlyList<Prize> Prizes => _prizes;

    /// <summary>The outcome that pays nothing.</summary>
    public static Prize Empty { get; } = new(EmptyId, 0, 0);

    /// <summary>A weighted draw; only "empty" when prizes are not allowed (the daily ceiling is reached).</summary>
    public Prize Draw(bool allowPrize)
    {
        if (!allowPrize || _totalWeight == 0)
            return Empty;
        var ticket = RandomNumberGenerator.GetInt32(checked((int)_totalWeight));
        foreach (var prize in _prizes)
        {
            if (ticket < prize.Weight)
                return prize.Id == EmptyId ? Empty : prize;
            ticket -= prize.Weight;
        }
        return Empty;
    }

    /// <summary>Reads and checks the table; throws <see cref="ContentException"/> naming what is wrong.</summary>
    public static PrizeTable Parse(string source, RawJson json)
    {
        using var document = JsonDocument.Parse(json.Utf8);
        if (!document.RootElement.TryGetProperty("prizes", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new ContentException($"Content file {source} needs a \"prizes\" array.");
        var prizes = new List<Prize>();
        long total = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object
                || !item.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.String || id.GetString() is not { Length: > 0 } idText
                || !item.TryGetProperty("amount", out var amount) || !amount.TryGetInt64(out var amountValue) || amountValue < 0
                || !item.TryGetProperty("weight", out var weight) || !weight.TryGetInt32(out var weightValue) || weightValue < 0)
                throw new ContentException($"Content file {source}: every prize needs an id, an amount >= 0 and a weight >= 0.");
            if (idText == EmptyId && amountValue != 0)
                throw new ContentException($"Content file {source}: \"empty\" must be worth 0.");
            prizes.Add(new Prize(idText, amountValue, weightValue));
            total += weightValue;
        }
        if (total is 0 or > int.MaxValue)
            throw new ContentException($"Content file {source}: the weights must add up to between 1 and {int.MaxValue}.");
        return new PrizeTable([.. prizes]);
    }
}
