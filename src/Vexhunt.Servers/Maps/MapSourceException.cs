namespace Vexhunt.Servers.Maps;

/// <summary>A way source failed while answering one request; the next request tries again.</summary>
internal sealed class MapSourceException(string message, Exception? inner = null) : Exception(message, inner);
