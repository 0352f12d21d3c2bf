using System.Text.Json;

namespace Vexhunt.Servers.Tests.Support;

/// <summary>Waiting on a player's chat lists for a message to show up.</summary>
internal static class ChatLists
{
    /// <summary>The first chat list that holds the message; fails when the link ends first or stays quiet too long.</summary>
    public static async Task<JsonElement> UntilShownAsync(this GameClient player, string message)
    {
        while (true)
        {
            JsonElement list = await player.NextChatListAsync();
            if (Texts(list).Contains(message))
            {
                return list;
            }
        }
    }

    public static List<string> Texts(JsonElement list) =>
        list.GetProperty("messages").EnumerateArray().Select(entry => entry.GetProperty("message").GetString()!).ToList();
}
