namespace Vexhunt.Servers;

/// <summary>A server could not start; the message is meant for the operator as it stands.</summary>
public sealed class ServerStartException(string message, Exception? inner = null) : Exception(message, inner);
