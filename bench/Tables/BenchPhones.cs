using System.Security.Cryptography;
using Quorve.Game.Assets;
using Quorve.Game.Scenes;
using Quorve.Platform;
using Quorve.Realtime.Client;

namespace Quorve.Bench.Tables;

/// <summary>The bench's phones and rooms: a headless runtime with the real client, and the room a table meets in.</summary>
internal static class BenchPhones
{
    /// <summary>The scene a phone waits in between tables: nothing in it.</summary>
    public const int WaitingScene = 99;

    /// <summary>How long a table's room holds the seat of a phone whose connection dropped: the app's own hold.</summary>
    public const int SeatHoldSeconds = 60;

    /// <summary>
    /// A connected phone. An honest one knows every scene of the app; a modified one knows only the
    /// tables, so a load of the menu it asks its room for leaves it at its own table. As the app does,
    /// it says hello as a player whose name its own installation key holds, and comes back by itself
    /// after a drop: the service takes a dropped connection back into its room only as the same player.
    /// </summary>
    public static (Runtime Phone, SignalRMultiplayerClient Client) Create(string address, string nickName, int seed, bool modified)
    {
        var runtime = new Runtime(new RuntimeOptions
        {
            Store = new MemorySettingsStore(),
            Log = Log.InMemory(),
            Seed = seed,
            Config = new AppConfig(new Dictionary<string, string>
            {
                ["Service:Address"] = address,
                ["Service:AppId"] = "quorve",
                ["Service:AppVersion"] = "1.0",
                ["Wallet:Key"] = "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f",
                ["Wallet:Vector"] = "a0a1a2a3a4a5a6a7a8a9aaabacadaeaf",
            }),
            Resources = new GameResources(),
            AudioBackend = new SilentAudio(),
        });
        var client = new SignalRMultiplayerClient(runtime) { ReconnectsAfterDrops = true };
        runtime.Multiplayer = client;
        if (modified)
        {
            OnlineTableScene.Register(runtime);
        }
        else
        {
            GameScenes.RegisterAll(runtime);
        }

        runtime.RegisterScene(WaitingScene, _ => { });
        runtime.LoadSceneNow(WaitingScene);
        client.AutomaticallySyncScene = true;
        client.ConnectUsingSettings(new ServiceSettings(address, "quorve", "1.0"), new PlayerIdentity(nickName, RandomNumberGenerator.GetBytes(PlayerIdentity.KeyBytes)));
        return (runtime, client);
    }

    /// <summary>What a phone says of itself before it joins a table.</summary>
    public static Dictionary<string, object?> Seat(int avatar) => new()
    {
        ["isSeatedHash"] = false,
        ["myrank"] = 0,
        ["hasSeen"] = false,
        ["hasPacked"] = false,
        ["balance"] = 100,
        ["avatar"] = avatar,
    };

    /// <summary>A closed table's room, as the lobby makes one for a table of this many seats.</summary>
    public static RoomOptions Room(int seats, string tableName)
    {
        string mode = seats switch { 2 => "ludo2p", 4 => "ludo4p", _ => "ludo6p" };
        return new RoomOptions
        {
            MaxPlayers = seats,
            IsVisible = false,
            PublishUserId = true,
            // As the menu's tables: a dropped player keeps the seat, once the room is closed to newcomers.
            PlayerTtl = SeatHoldSeconds * 1000,
            CustomRoomProperties = new Dictionary<string, object?>
            {
                ["mode"] = mode,
                ["MO"] = mode,
                ["boot"] = 10,
                ["roundInProgressHash"] = false,
                ["roundNumber"] = 0,
                ["currentlyPlayingNumberHash"] = 0,
                ["existingRanks"] = new Dictionary<int, int>(),
                ["playerBalances"] = new Dictionary<int, int>(),
                ["roomChaalAmount"] = 0,
                ["HS"] = tableName,
            },
        };
    }
}
