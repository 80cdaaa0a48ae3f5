using System.Globalization;
using System.Text.Json;
using Quorve.Platform;

namespace Mervane;

/// <summary>
/// The online game in progress, kept in the store under "resumegame" from its start to its result: the
/// room, the game, the player's seat, and when this app last played it. An app started again after a
/// crash or a closed window finds it there and offers to take the game back while the room still holds
/// the seat (<see cref="HoldSeconds"/> from the last time it was played).
/// </summary>
public sealed class ResumableGame
{
    public const string StoreKey = "resumegame";

    // The entry says the game is still being played this often; the hold is counted from the last time.
    public const double AliveEverySeconds = 5;

    private readonly ISettingsStore m_Store;
    private readonly Log m_Log;
    private readonly TimeProvider m_Clock;
    private long m_LastAlive = long.MinValue;

    private ResumableGame(ISettingsStore store, Log log, TimeProvider clock)
    {
        m_Store = store;
        m_Log = log;
        m_Clock = clock;
    }

    public static ResumableGame For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return new ResumableGame(runtime.Store, runtime.Log, runtime.WallClock);
    }

    /// <summary>Seconds a room holds the seat of a player who went away, for the game's mode ("Ludo:SeatHoldSeconds", "Chess:SeatHoldSeconds").</summary>
    public static int HoldSeconds(AppConfig config, string mode) =>
        int.TryParse(config[(mode == OnlineMode.Chess ? "Chess" : "Ludo") + ":SeatHoldSeconds"], NumberStyles.None, CultureInfo.InvariantCulture, out int seconds)
        && seconds is > 0 and <= 600 ? seconds : RelayConnect.DefaultSeatHoldSeconds;

    /// <summary>The kept game; null when there is none or the entry does not read.</summary>
    public GameToResume? Kept
    {
        get
        {
            if (!m_Store.HasKey(StoreKey))
            {
                return null;
            }

            try
            {
                return JsonSerializer.Deserialize<GameToResume>(m_Store.GetString(StoreKey)) is { Room.Length: > 0, Mode.Length: > 0 } kept ? kept : null;
            }
            catch (JsonException)
            {
                m_Log.Warn("the kept game does not read; it is forgotten");
                return null;
            }
        }
    }

    /// <summary>Seconds the room still holds the kept game's seat, by the time it was last played; 0 when it holds it no more.</summary>
    public double SecondsLeft(GameToResume kept, int holdSeconds) =>
        Math.Max(0, holdSeconds - ((m_Clock.GetUtcNow().ToUnixTimeMilliseconds() - kept.PlayedAtMs) / 1000.0));

    /// <summary>The game has started with this player seated as <paramref name="actor"/>.</summary>
    public void Started(string room, string mode, int actor) =>
        Save(new GameToResume(room, mode, actor, m_Clock.GetUtcNow().ToUnixTimeMilliseconds()), $"the game in room {room} is kept until its result");

    /// <summary>The game is still being played: now and then, the entry says so.</summary>
    public void StillPlaying()
    {
        long now = m_Clock.GetTimestamp();
        if (m_LastAlive != long.MinValue && m_Clock.GetElapsedTime(m_LastAlive, now).TotalSeconds < AliveEverySeconds)
        {
            return;
        }

        m_LastAlive = now;
        if (Kept is GameToResume kept)
        {
            Save(kept with { PlayedAtMs = m_Clock.GetUtcNow().ToUnixTimeMilliseconds() }, null);
        }
    }

    /// <summary>The game is over, or left for good: nothing is kept.</summary>
    public void Forget(string why)
    {
        if (!m_Store.HasKey(StoreKey))
        {
            return;
        }

        try
        {
            m_Store.DeleteKey(StoreKey);
            m_Log.Info("the kept game is forgotten: " + why);
        }
        catch (SettingsSaveException e)
        {
            m_Log.Warn("the kept game could not be forgotten: " + e.Message);
        }
    }

    private void Save(GameToResume game, string? line)
    {
        try
        {
            m_Store.SetString(StoreKey, JsonSerializer.Serialize(game));
            if (line is not null)
            {
                m_Log.Info(line);
            }
        }
        catch (SettingsSaveException e)
        {
            // The game goes on either way; only a restart could not take it back.
            m_Log.Warn("the game could not be kept for a restart: " + e.Message);
        }
    }
}
