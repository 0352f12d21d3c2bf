namespace Vexhunt.Servers.Maps;

/// <summary>The map file cannot be used at all; the message says which file and why.</summary>
internal sealed class MapFileException(string message, Exception? inner = null) : Exception(message, inner);
