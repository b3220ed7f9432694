namespace Quizora.Engine.Tests.Networking;

/// <summary>What <see cref="LoopbackServer"/>'s <c>/echo</c> saw of a request.</summary>
internal sealed record EchoReply(string Method, string Body, Dictionary<string, string> Headers);
