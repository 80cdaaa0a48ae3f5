using Quorve.Realtime.Contracts;

namespace Quorve.Server.Grains;

/// <summary>Membership: opening the room, admitting members and members coming back, leaving, expiry and closing.</summary>
public sealed partial class RoomGrain
{
    /// <summary>
    /// Opens the room with what it was created with and the player properties its creator brings, taken
    /// from its own budget and the node's; the refused join when either has no room for them, and the
    /// room stays unopened.
    /// </summary>
    private JoinResult? TryOpen(RoomSettings settings, MemberJoin creator)
    {
        if (ServiceKeyWritten(settings.Properties) is string ownKey)
        {
            return JoinResult.Refused(ErrorCodes.InvalidRequest, ownKey[(ownKey.IndexOf(':', StringComparison.Ordinal) + 2)..]);
        }

        long bytes = HeapCost.Properties(settings.Properties) + MemberCost(creator.Properties);
        if (bytes > Budget)
        {
            return JoinResult.Refused(ErrorCodes.RoomBudgetSpent, BudgetReason);
        }

        if (!nodeBudget.TryTakeRoom())
        {
            return JoinResult.Refused(ErrorCodes.RoomBudgetSpent, $"this node holds as many rooms as it may ({options.Value.MaxRoomsPerNode}); try again later");
        }

        string? refused = RefusalOf(nodeBudget.Take(creator.UserId, bytes + HeapCost.Room));
        if (refused is not null)
        {
            nodeBudget.GiveRoom();
            return JoinResult.Refused(ErrorCodes.RoomBudgetSpent, refused[(refused.IndexOf(':', StringComparison.Ordinal) + 2)..]);
        }

        m_Creator = creator.UserId;
        m_HoldsRoomPlace = true;
        Open(settings, bytes);
        return null;
    }

    private void Open(RoomSettings settings, long keptBytes)
    {
        m_Settings = settings;
        m_Properties = new Dictionary<string, object?>(settings.Properties);
        m_KeptBytes = keptBytes;
        m_IsOpen = settings.IsOpen;
        m_IsVisible = settings.IsVisible;
        m_Created = time.GetUtcNow().UtcTicks;
        m_Scene = null;
        m_ComputerSeats.Clear();
        m_Dice = new RoomDice();
        m_Backlog = new RoomBacklog(options.Value.MaxRoomBacklogBytes, nodeBudget, m_Creator);
        metrics.RoomOpened();
        log.LogDebug("room {Room} opened, {Max} players", Key, settings.MaxPlayers);
    }

    /// <summary>
    /// Seats the member with the player properties it brings; <paramref name="counted"/> when opening the
    /// room has already taken their bytes. A returning member's properties become the ones it brings.
    /// </summary>
    private async Task<JoinResult> Admit(MemberJoin join, bool counted)
    {
        RoomSettings settings = m_Settings!;
        if (Find(join.ConnectionId) is not null)
        {
            return JoinResult.Refused(ErrorCodes.InvalidRequest, "already in this room");
        }

        // A member coming back within its time to live takes its old place.
        Member? returning = m_Members.FirstOrDefault(m => m.IsInactive && m.UserId == join.UserId);

        // A room created closed still takes its creator: closed keeps others out. Refusing the creator
        // would leave the room open with nobody in it and no timer to close it.
        bool creator = m_NextActor == 1;
        if (returning is null && !creator)
        {
            if (!m_IsOpen)
            {
                return JoinResult.Refused(ErrorCodes.GameClosed, $"room \"{Name}\" is closed");
            }

            if (settings.MaxPlayers > 0 && SeatsTaken >= settings.MaxPlayers)
            {
                return JoinResult.Refused(ErrorCodes.GameFull, $"room \"{Name}\" is full");
            }
        }

        long grows = returning is null ? MemberCost(join.Properties) : HeapCost.Properties(join.Properties) - HeapCost.Properties(returning.Properties);
        if (!counted && grows > 0 && Grow(grows) is string overBudget)
        {
            return JoinResult.Refused(ErrorCodes.RoomBudgetSpent, overBudget[(overBudget.IndexOf(':', StringComparison.Ordinal) + 2)..]);
        }

        if (!counted && grows < 0)
        {
            Shrink(-grows);
        }

        Member member;
        if (returning is not null)
        {
            returning.Expiry?.Dispose();
            returning.IsInactive = false;
            returning.ConnectionId = join.ConnectionId;
            returning.Node = join.Node;
            returning.NodeId = join.NodeId;
            returning.NickName = join.NickName;
            returning.Properties.Clear();
            member = returning;
        }
        else
        {
            member = new Member
            {
                ActorNumber = m_NextActor++,
                ConnectionId = join.ConnectionId,
                UserId = join.UserId,
                NickName = join.NickName,
                Node = join.Node,
                NodeId = join.NodeId,
            };
            m_Members.Add(member);
        }

        foreach (var (key, value) in join.Properties)
        {
            member.Properties[key] = value;
        }

        if (returning is not null)
        {
            // Cleared, it kept the places of what it held before: see PropertyMerge.
            member.Properties.TrimExcess();
        }

        m_Plans.Clear();

        m_EmptyTimer?.Dispose();
        m_EmptyTimer = null;
        ReleaseEmptyHold();
        metrics.PlayerJoined();
        long before = m_Sequence;
        Publish(new RoomEventMessage(++m_Sequence, (int)RoomEventKind.PlayerEntered, member.ActorNumber, StateOf(member), null, 0, null, null, Now, false, m_IsOpen, m_IsVisible, Name), skipConnection: member.ConnectionId);
        await AfterMembershipChange();
        return new JoinResult(
            0,
            "",
            Name,
            settings.MaxPlayers,
            m_IsOpen,
            m_IsVisible,
            new Dictionary<string, object?>(m_Properties),
            [.. m_Members.OrderBy(m => m.ActorNumber).Select(StateOf)],
            member.ActorNumber,
            m_Master,
            // The new member has seen everything up to its own arrival.
            m_Sequence,
            Now,
            settings.Listed,
            [.. m_Buffered],
            m_Scene,
            m_Dice.Committed);
    }

    /// <summary>Takes a member out of the room, and what its properties cost out of the budget.</summary>
    private void Remove(Member member)
    {
        m_Members.Remove(member);
        m_Plans.Clear();
        Shrink(MemberCost(member.Properties));
    }

    private async Task AfterMembershipChange()
    {
        int master = Active.Select(m => m.ActorNumber).DefaultIfEmpty(0).Min();
        if (master != m_Master)
        {
            m_Master = master;
            if (master != 0)
            {
                Publish(new RoomEventMessage(++m_Sequence, (int)RoomEventKind.MasterChanged, master, null, null, 0, null, null, Now, false, m_IsOpen, m_IsVisible, Name));
            }
        }

        if (!Active.Any())
        {
            // With a member held to come back the room waits for it; with nobody, briefly at most.
            int ttl = m_Members.Count > 0
                ? Math.Max(m_Settings!.EmptyRoomTtlMs, m_Settings.PlayerTtlMs)
                : Math.Min(m_Settings!.EmptyRoomTtlMs, options.Value.MaxEmptyRoomSeconds * 1000);
            if (ttl <= 0 || !HoldEmpty())
            {
                await Close();
                return;
            }

            m_EmptyTimer?.Dispose();
            m_EmptyTimer = this.RegisterGrainTimer(Close, TimeSpan.FromMilliseconds(ttl), Timeout.InfiniteTimeSpan);
        }

        await UpdateLobby();
    }

    /// <summary>Whether the room may stay open with nobody active in it: its creator keeps few such rooms.</summary>
    private bool HoldEmpty()
    {
        if (!m_HeldEmpty && !nodeBudget.TryHoldEmpty(m_Creator))
        {
            log.LogDebug("room {Room} closes as it empties: its creator keeps {Max} empty rooms already", Key, options.Value.MaxRoomsPerUser);
            return false;
        }

        m_HeldEmpty = true;
        return true;
    }

    private void ReleaseEmptyHold()
    {
        if (m_HeldEmpty)
        {
            m_HeldEmpty = false;
            nodeBudget.ReleaseEmpty(m_Creator);
        }
    }

    private async Task Expire(int actor)
    {
        if (m_Members.FirstOrDefault(m => m.ActorNumber == actor && m.IsInactive) is Member gone)
        {
            Remove(gone);
            Publish(new RoomEventMessage(++m_Sequence, (int)RoomEventKind.PlayerLeft, actor, null, null, 0, null, null, Now, false, m_IsOpen, m_IsVisible, Name));
            await AfterMembershipChange();
        }
    }

    private async Task Close()
    {
        if (m_Settings is null)
        {
            return;
        }

        log.LogDebug("room {Room} closed", Key);
        m_Settings = null;
        m_Members.Clear();
        m_Plans.Clear();
        m_Buffered.Clear();
        ReleaseKept();
        metrics.RoomClosed();
        bool listed = m_Listed?.Findable == true;
        m_Listed = null;
        if (listed)
        {
            await GrainFactory.GetGrain<ILobbyGrain>(0).Remove(Key);
        }

        DeactivateOnIdle();
    }
}
