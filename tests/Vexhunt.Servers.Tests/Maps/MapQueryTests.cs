/*
 * Sends raw query strings to a map server started afresh in each test and checks the parsed reply.
 * The path is written out as text so that a parameter can be missing, doubled or malformed. A
 * refused query still parses into a MapReply, with Verify false, the reason in Description and no
 * ways.
 */
using Vexhunt.Servers.Tests.Support;

namespace Vexhunt.Servers.Tests.Maps;

public sealed class MapQueryTests
{
    /// <summary>
    /// Each row spoils one parameter: 91 and 181 lie just past the limits, NaN is text that parses
    /// as a double yet fits no range, and a doubled lat is refused like a missing one.
    /// </summary>
    [Theory]
    [InlineData("/location/?lon=11&zoom=4&type=way", "lat must be a number from -90 to 90")]
    [InlineData("/location/?lat=abc&lon=11&zoom=4&type=way", "lat must be a number from -90 to 90")]
    [InlineData("/location/?lat=91&lon=11&zoom=4&type=way", "lat must be a number from -90 to 90")]
    [InlineData("/location/?lat=46&lon=181&zoom=4&type=way", "lon must be a number from -180 to 180")]
    [InlineData("/location/?lat=46&lon=NaN&zoom=4&type=way", "lon must be a number from -180 to 180")]
    [InlineData("/location/?lat=46&lon=11&zoom=four&type=way", "zoom must be a number")]
    [InlineData("/location/?lat=46&lon=11&zoom=4&type=node", "only type=way is served")]
    [InlineData("/location/?lat=46&lat=47&lon=11&zoom=4&type=way", "lat must be a number from -90 to 90")]
    public async Task A_query_that_cannot_be_served_gets_a_reply_of_the_same_shape(string pathAndQuery, string description)
    {
        await using MapClient map = await MapClient.StartAsync();

        MapReply reply = await map.GetAsync(pathAndQuery);

        Assert.False(reply.Verify);
        Assert.Equal(description, reply.Description);
        Assert.Empty(reply.Ways);
    }

    [Fact]
    public async Task The_client_query_form_is_served()
    {
        await using MapClient map = await MapClient.StartAsync();

        MapReply reply = await map.GetAsync("/location/?lat=46.4983&lon=11.3548&zoom=4&type=way");

        Assert.True(reply.Verify);
        Assert.Equal($"{reply.Ways.Length} ways", reply.Description);
        Assert.Equal("generated city, seed 1", reply.Identifier);
        Assert.NotEmpty(reply.Ways);
    }
}
