namespace Quizora.Monetisation.Sdk;

/// <summary>Whether the consent dialog applies to the player, as the SDK learns at initialisation.</summary>
public enum ConsentDialogState
{
    Unknown = 0,
    Applies = 1,
    DoesNotApply = 2,
}

/// <summary>Where a banner sits.</summary>
public enum BannerPosition
{
    BottomCenter,
    TopCenter,
}

/// <summary>What the SDK reports once it has started.</summary>
public sealed record AdSdkConfiguration(ConsentDialogState ConsentDialogState, string CountryCode);

/// <summary>The ad that filled a unit: who filled it, what one impression earns (US dollars) and where it shows.</summary>
public sealed record AdInfo(string AdUnitIdentifier, string Format, string NetworkName, double Revenue, string? Placement = null,
    string? CreativeIdentifier = null);

/// <summary>Why a load or a show failed.</summary>
public sealed record AdErrorInfo(int Code, string Message);

/// <summary>The reward a rewarded video pays.</summary>
public sealed record AdReward(string Label, int Amount);
