/*
 * Reads the LoggerMessage attributes off the static methods of the servers' assembly by reflection
 * and checks that event ids are unique and that each declaring class has one block to itself.
 */
using System.Reflection;
using Microsoft.Extensions.Logging;

namespace Vexhunt.Servers.Tests.Hosting;

/// <summary>Hosts filter the servers' lines by event identifier: each area keeps to its own block of a hundred.</summary>
public sealed class LogEventTests
{
    [Fact]
    public void Every_log_line_has_an_event_id_of_its_own_in_its_area_s_block()
    {
        var lines = typeof(ServerOptions).Assembly.GetTypes()
            .SelectMany(type => type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Select(method => (Method: method, Line: method.GetCustomAttribute<LoggerMessageAttribute>()))
            .Where(found => found.Line is not null)
            .Select(found => (Area: found.Method.DeclaringType!.Name, Id: found.Line!.EventId, found.Line.Message))
            .ToList();

        // A known line must turn up first, since the checks below would all pass on an empty list.
        Assert.Contains(("AccountLogMessages", 1000, "account {AccountId} registered"), lines);
        Assert.Empty(lines.GroupBy(line => line.Id).Where(same => same.Count() > 1).Select(same => same.Key));
        Assert.All(lines, line => Assert.InRange(line.Id % 1000, 0, 99));
        // Integer division gives the block: ids 1000 to 1099 give 1, while 1100 already fails the
        // range check above because 1100 % 1000 is 100.
        var blocks = lines.GroupBy(line => line.Area).ToDictionary(area => area.Key, area => area.Select(line => line.Id / 1000).Distinct().ToList());
        Assert.All(blocks, area => Assert.Single(area.Value));
        Assert.Equal(blocks.Count, blocks.Values.Select(block => block.Single()).Distinct().Count());
    }
}
