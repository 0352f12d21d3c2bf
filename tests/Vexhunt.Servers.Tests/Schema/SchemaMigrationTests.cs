/*
 * Runs small schema steps through the migration runner on SQLite and PostgreSQL and checks the
 * version and the objects that are left. SchemaTarget hides the engine, so each database test is
 * written once and run for both. The last test needs no database and checks the numbering of the
 * steps alone.
 */
using Vexhunt.Servers.Hosting;

namespace Vexhunt.Servers.Tests.Schema;

/// <summary>The migration runner on both engines, with steps of the test's own.</summary>
public sealed class SchemaMigrationTests
{
    private static readonly SchemaStep Birds = new(1, "CREATE TABLE birds (id integer PRIMARY KEY)");

    // Each step needs the one before it: run out of order, or twice, they fail.
    private static readonly SchemaStep[] ThreeSteps =
    [
        Birds,
        new(2, "ALTER TABLE birds ADD COLUMN name text"),
        new(3, "CREATE INDEX birds_name ON birds (name)"),
    ];

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Steps_run_once_each_in_order_from_the_version_the_database_is_at(string engine)
    {
        await using SchemaTarget database = await SchemaTarget.CreateAsync(engine);

        await database.MigrateAsync([Birds]);
        int first = await database.VersionAsync();
        await database.MigrateAsync(ThreeSteps);
        // Nothing is left to do on this run. Had the runner repeated a step, creating the table or
        // the column again would have failed.
        await database.MigrateAsync(ThreeSteps);

        Assert.Equal(1, first);
        Assert.Equal(3, await database.VersionAsync());
        Assert.True(await database.HasAsync("birds_name"));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_failing_step_leaves_the_database_as_it_was_before_the_steps_it_ran_with(string engine)
    {
        await using SchemaTarget database = await SchemaTarget.CreateAsync(engine);
        await database.MigrateAsync([Birds]);

        // Step 1 is already applied and step 2 is valid, but step 3 names a missing column. Steps
        // 2 and 3 must be undone together, so the version stays at 1 and not 2. Each engine throws
        // its own exception type, so any is accepted.
        await Assert.ThrowsAnyAsync<Exception>(() => database.MigrateAsync(
            [Birds, new(2, "CREATE TABLE nests (id integer)"), new(3, "CREATE INDEX nests_size ON nests (no_such_column)")]));

        Assert.Equal(1, await database.VersionAsync());
        Assert.False(await database.HasAsync("nests"));
    }

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task A_database_newer_than_the_steps_is_refused_and_left_alone(string engine)
    {
        await using SchemaTarget database = await SchemaTarget.CreateAsync(engine);
        await database.MigrateAsync(ThreeSteps);

        // The database is at 3 and the steps given end at 1, as when an older server meets a newer
        // database.
        ServerStartException refusal = await Assert.ThrowsAsync<ServerStartException>(() => database.MigrateAsync([Birds]));

        Assert.Contains("has schema version 3, newer than this server knows (1)", refusal.Message);
        Assert.Equal(3, await database.VersionAsync());
    }

    [Fact]
    public void Steps_numbered_out_of_order_are_a_mistake_of_the_code_not_of_the_database()
    {
        // Step 3 straight after step 1 leaves a gap. ToList draws the whole sequence, so a check
        // made during enumeration runs too.
        Assert.Throws<InvalidOperationException>(() => SchemaMigrations.Pending("a test", 0, [Birds, new(3, "SELECT 1")]).ToList());
    }
}
