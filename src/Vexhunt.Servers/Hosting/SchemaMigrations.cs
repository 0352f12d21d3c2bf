namespace Vexhunt.Servers.Hosting;

/// <summary>What a database at some schema version still needs of a schema's steps, the same for both engines.</summary>
internal static class SchemaMigrations
{
    /// <summary>The steps after <paramref name="current"/>, in order.</summary>
    /// <param name="schema">Names the database (and the part of it) for the operator, as in "the account database /data/accounts.db".</param>
    /// <exception cref="ServerStartException">The database is newer than these steps: a newer server wrote it.</exception>
    public static IEnumerable<SchemaStep> Pending(string schema, int current, IReadOnlyList<SchemaStep> steps)
    {
        for (int i = 0; i < steps.Count; i++)
        {
            if (steps[i].Version != i + 1)
            {
                throw new InvalidOperationException($"the steps of {schema} must be numbered 1, 2, 3, ... in order; step {i + 1} says {steps[i].Version}");
            }
        }
        if (current > steps.Count)
        {
            throw new ServerStartException(
                $"{schema} has schema version {current}, newer than this server knows ({steps.Count}): "
                + "run the newer server again, or restore the backup taken before it upgraded the database");
        }
        return steps.Skip(current);
    }
}
