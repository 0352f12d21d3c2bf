namespace Vexhunt.Servers.Hosting;

/// <summary>
/// One step of a schema's history: the statements that bring it from <see cref="Version"/> - 1 to
/// <see cref="Version"/>. Steps never change once released; a change to a table is a new step at the end.
/// </summary>
internal sealed record SchemaStep(int Version, string Sql);
