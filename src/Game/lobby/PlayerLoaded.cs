using Quorve.Platform;

namespace Mervane;

/// <summary>One seat of a waiting room: a reeling animation until a player takes it, then their picture and name.</summary>
public sealed class PlayerLoaded : Component
{
    public GameObject? reeling;
    public GameObject? playerInfo;
    public Image? playerAvatar;
    public Label? playerName;

    /// <summary>The object names of the six seats, in seat order.</summary>
    public static readonly IReadOnlyList<string> SlotNames =
        ["PlayerOneLoaded", "PlayerTwoLoaded", "PlayerThreeLoaded", "PlayerFourLoaded", "PlayerFiveLoaded", "PlayerSixLoaded"];

    public bool IsFilled => playerInfo?.ActiveSelf == true;

    protected override void Awake() => Waiting();

    public void PlayerConnected(int avatar, string name)
    {
        reeling?.SetActive(false);
        playerInfo?.SetActive(true);
        if (playerAvatar is not null)
        {
            playerAvatar.sprite = Runtime.Resources.LoadSprite(RelayConnect.AvatarResource(avatar));
        }

        if (playerName is not null)
        {
            playerName.text = name;
        }
    }

    /// <summary>A computer player took the seat: the computer's picture and <paramref name="name"/>.</summary>
    public void ComputerConnected(string name)
    {
        reeling?.SetActive(false);
        playerInfo?.SetActive(true);
        if (playerAvatar is not null)
        {
            playerAvatar.sprite = Runtime.Resources.LoadSprite(Quorve.Game.Assets.ComputerAvatarArt.Name);
        }

        if (playerName is not null)
        {
            playerName.text = name;
        }
    }

    /// <summary>Back to waiting for a player: the seat's player left.</summary>
    public void Waiting()
    {
        reeling?.SetActive(true);
        playerInfo?.SetActive(false);
    }
}
