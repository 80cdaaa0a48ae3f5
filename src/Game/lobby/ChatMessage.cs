using Quorve.Platform;

namespace Mervane;

/// <summary>One line of the lobby chat list: who sent it and what they said.</summary>
public sealed class ChatMessage : Component
{
    public Label? senderTxt;
    public Label? message;

    public void SetMessage(string inSender, string inMessage)
    {
        if (senderTxt is not null)
        {
            senderTxt.text = inSender;
        }

        if (message is not null)
        {
            message.text = inMessage;
        }
    }
}
