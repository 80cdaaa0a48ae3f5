/*
 * Binds a picker item to an avatar number and its sprite, then on a tap passes that number to the
 * RelayConnect found by object name.
 */
using Quorve.Platform;

namespace Mervane;

/// <summary>One avatar of the picker; a tap chooses it and closes the picker.</summary>
public sealed class ProfilePicSelect : Component
{
    public const string PickerName = "ProfilePictureSelector";

    public int avatarNumber;

    public Image? avatarImage;

    public void SetThisPicture(int picNumber)
    {
        avatarNumber = picNumber;
        if (avatarImage is not null)
        {
            avatarImage.sprite = Runtime.Resources.LoadSprite(RelayConnect.AvatarResource(picNumber));
        }
    }

    public void OnClicked()
    {
        // If the object or component is missing, no avatar is chosen but the picker still closes.
        Scene.Find("RelayConnect")?.GetComponent<RelayConnect>()?.SelectedAvatar(avatarNumber);
        Scene.Find(PickerName)?.SetActive(false);
    }
}
