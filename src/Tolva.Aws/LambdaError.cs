namespace Tolva.Aws;

/// <summary>The error answer of a function; its other keys are ignored.</summary>
public sealed class LambdaError
{
    public string? errorMessage;

    public override string ToString() => TolvaJson.Serialize(this);
}
