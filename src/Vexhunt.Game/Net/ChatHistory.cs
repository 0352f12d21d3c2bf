namespace Vexhunt.Game.Net;

/// <summary>Key of one chat message: the sender's user number, when it was sent (UTC), and a selection mark.</summary>
public readonly record struct ChatUser(string Name, DateTime SentTime, bool Selected);

public readonly record struct ChatMessage(string Message);

/// <summary>Chat messages in the order they were added; a key occurs once.</summary>
public sealed class ChatHistory
{
    public OrderedDictionary<ChatUser, ChatMessage> Messages = new();
}
