using Quizora.Server.Content;
using Quizora.Server.Economy;
using Quizora.Server.Hosting;
using Quizora.Server.Players;
using Quizora.Server.Storage;

namespace Quizora.Server.Lambda;

/// <summary>
/// What a server function works with, handed to it with each call, so that a function names what it uses instead of
/// looking it up.
/// </summary>
public sealed record FunctionServices(IServerStore Store, ContentStore Content, ServerSettings Settings, TimeProvider Time,
    JackpotFeed Jackpots, PlayerBindings Bindings, Nft.INftVerifier Nfts, IReviewStore Reviews);
