namespace Quizora.Server.Public;

/// <summary>Answer of the country lookup.</summary>
public sealed record CountryResponse(string country);

/// <summary>Answer of the time endpoint: milliseconds since 1970-01-01 UTC.</summary>
public sealed record TimeResponse(long time);
