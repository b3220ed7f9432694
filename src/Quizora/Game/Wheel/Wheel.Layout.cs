namespace Quizora.Game;

/// <summary>How options become wedges: the shares of the disc they are drawn with, and a reshuffle's layout.</summary>
public sealed partial class Wheel
{
    /// <summary>How far from 1 a sum of weightings may be and still count as a whole disc.</summary>
    private const float WeightingTolerance = 0.001f;

    private List<WheelOption> WithNoPrizeWedges(List<WheelOption> options)
    {
        if (options.Exists(o => o.IsEmpty) || _collectables.Find(o => o.IsEmpty) is not { } noPrize)
            return options;
        var layout = new List<WheelOption>(options.Count * 2);
        foreach (var prize in options)
        {
            layout.Add(prize);
            layout.Add(noPrize);
        }
        return layout;
    }

    /// <summary>
    /// Each option's share of the disc, so that the wedges always fill it exactly. Weightings summing to 1 are kept;
    /// others are scaled by their sum, which keeps their relative sizes (six twelfths become six sixths); when any
    /// weighting is zero, negative or not a number, no size can be trusted and every wedge gets 1/n.
    /// </summary>
    internal static float[] Shares(IReadOnlyList<WheelOption> options)
    {
        var shares = new float[options.Count];
        var sum = 0f;
        var usable = true;
        for (var i = 0; i < options.Count; i++)
        {
            var w = options[i].weighting;
            usable &= float.IsFinite(w) && w > 0f;
            sum += w;
        }
        for (var i = 0; i < shares.Length; i++)
        {
            if (!usable)
                shares[i] = 1f / shares.Length;
            else if (MathF.Abs(sum - 1f) <= WeightingTolerance)
                shares[i] = options[i].weighting;
            else
                shares[i] = options[i].weighting / sum;
        }
        return shares;
    }
}
