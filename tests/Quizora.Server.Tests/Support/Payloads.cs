/*
 * Builds JSON bodies by plain interpolation: arguments go in unescaped, so a quote or backslash in
 * one would end or alter its JSON string.
 */
namespace Quizora.Server.Tests.Support;

/// <summary>Request bodies as the game sends them.</summary>
public static class Payloads
{
    public static string Base(string uid, string geo = "") =>
        $$"""{"gameName":"Quizora","UID":"{{uid}}","FBid":"{{uid}}","guest":true,"loginType":"None","version":"1.0","geo":"{{geo}}","platform":"Android","IDFA":""}""";

    /// <summary>
    /// The invariant culture writes 0.5 as 0.5 on every machine; a locale with a decimal comma
    /// would break the JSON.
    /// </summary>
    public static string Event(string uid, string description = "Wheel_Spin", float numberInfo = 0) =>
        $$"""{"UID":"{{uid}}","DBID":"","gameName":"Quizora","sessionID":"1","version":"1.0","IDFA":"","deviceModel":"desktop","os":"Linux","country":"GB","location":"Lobby","numberInfo":{{numberInfo.ToString(System.Globalization.CultureInfo.InvariantCulture)}},"numberInfo2":0,"eventDescription":"{{description}}","eventDescription2":null,"eventDescription3":null}""";

    public static string NewUid() => "uid-" + Guid.NewGuid().ToString("N");
}
