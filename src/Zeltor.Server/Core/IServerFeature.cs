namespace Zeltor.Server.Core;

/// <summary>A feature of the server (rooms, variables, chat, ...): registers its request handlers.</summary>
internal interface IServerFeature
{
    void Register(Dispatcher dispatcher);
}
