using System.Globalization;
using Quorve.Platform;

namespace Mervane;

/// <summary>
/// The menu's lobby object: the avatar picker and the chosen avatar, and the start of the service
/// connection once a name is confirmed. Found by other objects as "RelayConnect".
/// </summary>
public sealed class RelayConnect : Component
{
    public const string AvatarKey = "avatar";
    public const int DefaultAvatarsCount = 25;

    public QuorveLoginManager? quorveLoginManager;
    public int avatarsCount = DefaultAvatarsCount;
    public int selectedAvatar;
    public Template? avatarItemTemplate;
    public GameObject? profileAvatarsHolder;
    public Image? loginProfilePic;
    public SimpleAES? simpleAES;
    public bool connectedToRelay;

    public static string AvatarResource(int number) => "avatars/" + number.ToString(CultureInfo.InvariantCulture);

    protected override void Awake() => simpleAES ??= SimpleAES.ForBuild(Runtime.Config);

    protected override void Start()
    {
        connectedToRelay = false;
        LoadAvatars();
    }

    protected override void OnDestroy() => simpleAES?.Dispose();

    /// <summary>Fills the picker and shows the stored avatar, or a random one that is stored at once.</summary>
    public void LoadAvatars()
    {
        if (avatarItemTemplate is not null && profileAvatarsHolder is not null)
        {
            for (int i = 0; i < avatarsCount; i++)
            {
                GameObject item = Scene.Instantiate(avatarItemTemplate, profileAvatarsHolder);
                item.GetComponent<ProfilePicSelect>()?.SetThisPicture(i);
            }
        }

        int chosen;
        if (Runtime.Store.HasKey(AvatarKey))
        {
            chosen = Runtime.Store.GetInt(AvatarKey);
            selectedAvatar = chosen;
        }
        else
        {
            chosen = Runtime.Random.Range(0, 25);
        }

        SelectedAvatar(chosen);
    }

    public void SelectedAvatar(int avatarNumber)
    {
        selectedAvatar = avatarNumber;
        if (loginProfilePic is not null)
        {
            loginProfilePic.sprite = Runtime.Resources.LoadSprite(AvatarResource(avatarNumber));
        }

        Runtime.Store.SetInt(AvatarKey, avatarNumber);
    }

    /// <summary>
    /// Called once a name is confirmed: drops any earlier connection. Connecting to the room and chat
    /// services, and publishing the name and avatar, arrive with the online lobby.
    /// </summary>
    public void RelayConnectionsAfterName()
    {
        Runtime.Multiplayer.Disconnect();
        connectedToRelay = Runtime.Multiplayer.IsConnected;
        Runtime.Log.Info("name confirmed as " + (quorveLoginManager?.localUser ?? Runtime.Store.GetString("localuser")));
    }
}
