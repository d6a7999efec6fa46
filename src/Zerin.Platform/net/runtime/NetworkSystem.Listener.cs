/*
 * Turns events reported by the room client into callbacks for the game and changes to the local
 * scene. The listener handed to the client in the system's constructor receives each event and,
 * for most of them, forwards it through Notify, which gathers the receivers and calls them one by
 * one. Remote calls, creations, destructions and stream updates bypass Notify: they look up
 * identities by view id in the table that Register and Unregister keep. Callbacks run
 * synchronously and may cause further events, so working lists, argument arrays and streams are
 * borrowed per call and given back in finally blocks.
 */
namespace Zerin.Platform.Net;

public sealed partial class NetworkSystem
{
    // Lists lent to one notification each: a callback may cause another notification.
    private readonly Stack<List<INetworkCallbacks>> _notifyLists = new();

    /// <summary>
    /// Passes the delegate itself as the state, so both forms share one delivery loop.
    /// </summary>
    private void Notify(Action<INetworkCallbacks> call, string what) => Notify(call, static (t, c) => c(t), what);

    /// <summary>
    /// Delivers a notification to every enabled component (of an active object) that implements
    /// <see cref="INetworkCallbacks"/>, then to the explicitly added targets. Components need no
    /// registration, so an override of OnEnable that forgets its base cannot silence them. The
    /// state goes to a static call, so frequent notifications allocate no closure.
    /// </summary>
    private void Notify<TState>(TState state, Action<INetworkCallbacks, TState> call, string what)
    {
        // A nested notification finds the outer list already popped and takes or creates another,
        // so the stack grows only to the deepest nesting reached.
        var targets = _notifyLists.TryPop(out var kept) ? kept : new List<INetworkCallbacks>();
        try
        {
            Engine.CollectLive(targets);
            // An enabled component that was also added explicitly is called once. Copying the
            // targets before the first call lets a callback add or remove targets without breaking
            // this enumeration; the change counts from the next notification.
            foreach (var t in _targets)
                if (!targets.Contains(t)) targets.Add(t);
            foreach (var target in targets)
            {
                // Checked again at delivery because an earlier callback may have destroyed or
                // disabled this component. It also skips explicitly added components that are
                // disabled; targets that are not components have no such state and are called
                // regardless.
                if (target is Component c && (c.IsDestroyed || !c.IsActiveAndEnabled)) continue;
                try
                {
                    call(target, state);
                }
                catch (Exception e)
                {
                    Engine.Log.Error($"{target} failed in {what}: {e}");
                }
            }
        }
        finally
        {
            // Cleared before it goes back, so the kept list starts empty next time and holds no
            // reference to destroyed components.
            targets.Clear();
            _notifyLists.Push(targets);
        }
    }

    /// <summary>Turns what the room client reports into engine work and notifications.</summary>
    private sealed class Listener(NetworkSystem system) : IRoomClientListener
    {
        private Engine Engine => system.Engine;

        public void OnConnectedToServer() => system.Notify(t => t.OnConnectedToMaster(), "OnConnectedToMaster");

        public void OnDisconnected(NetDisconnect info)
        {
            // Runs before the notification, so callbacks already find the room's created objects
            // unregistered. Scene identities have creator 0 and stay.
            system.DestroyRoomObjects();
            system.Notify(t => t.OnDisconnected(info), "OnDisconnected");
        }

        public void OnJoinedLobby() => system.Notify(t => t.OnJoinedLobby(), "OnJoinedLobby");

        public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) => system.Notify(t => t.OnRoomListUpdate(rooms), "OnRoomListUpdate");

        public void OnCreatedRoom() => system.Notify(t => t.OnCreatedRoom(), "OnCreatedRoom");

        public void OnJoinedRoom() => system.Notify(t => t.OnJoinedRoom(), "OnJoinedRoom");

        public void OnJoinFailed(OpCode operation, JoinFailure code, string message)
        {
            switch (operation)
            {
                case OpCode.CreateRoom: system.Notify(t => t.OnCreateRoomFailed(code, message), "OnCreateRoomFailed"); break;
                case OpCode.JoinRandomRoom: system.Notify(t => t.OnJoinRandomFailed(code, message), "OnJoinRandomFailed"); break;
                // Every operation other than the two above, joining by name included, is reported
                // as a failed join.
                default: system.Notify(t => t.OnJoinRoomFailed(code, message), "OnJoinRoomFailed"); break;
            }
        }

        public void OnLeftRoom()
        {
            system.DestroyRoomObjects();
            system.Notify(t => t.OnLeftRoom(), "OnLeftRoom");
        }

        public void OnPlayerEnteredRoom(NetPlayer player) => system.Notify(t => t.OnPlayerEnteredRoom(player), "OnPlayerEnteredRoom");

        public void OnPlayerLeftRoom(NetPlayer player) => system.Notify(t => t.OnPlayerLeftRoom(player), "OnPlayerLeftRoom");

        public void OnMasterClientSwitched(NetPlayer newMaster) => system.Notify(t => t.OnMasterClientSwitched(newMaster), "OnMasterClientSwitched");

        // The client's lent tables go to the callbacks as they are: nothing here keeps them.
        public void OnRoomPropertiesChanged(PropertyTable changed) =>
            system.Notify(changed, static (t, c) => t.OnRoomPropertiesUpdate(c), "OnRoomPropertiesUpdate");

        public void OnPlayerPropertiesChanged(NetPlayer player, PropertyTable changed) =>
            system.Notify((player, changed), static (t, s) => t.OnPlayerPropertiesUpdate(s.player, s.changed), "OnPlayerPropertiesUpdate");

        public void OnSceneChanged(int buildIndex, string name)
        {
            if (!system.AutomaticallySyncScene) return;
            // The unsigned comparison rejects negative indexes too: -1 becomes 4294967295, which
            // is beyond any count.
            if ((uint)buildIndex >= (uint)Engine.Scenes.BuildList.Count)
            {
                Engine.Log.Warning($"the room's scene {buildIndex} ('{name}') is not in this build");
                return;
            }
            // While a load is pending, the active scene does not tell where this client will end
            // up. With scene 2 active and 3 loading, a room scene of 2 must still be requested.
            if (Engine.Scenes.ActiveScene.BuildIndex == buildIndex && !Engine.Scenes.IsLoadPending) return;
            // From here on the client holds further messages until the scene has loaded.
            Engine.Scenes.Load(buildIndex);
        }

        public void OnRpcValues(int senderActor, int viewId, string method, double serverTime, NetValues args)
        {
            var identity = system.GetIdentity(viewId);
            if (identity == null)
            {
                Engine.Log.Warning($"remote call {method} ignored: no identity has view id {viewId}");
                return;
            }
            // Counts on a copy, so args still stands at the first value for the reading loop
            // below. Counting stops at the first value that cannot be skipped.
            int count = 0;
            for (var copy = args; !copy.AtEnd && copy.TrySkip();) count++;
            // The values are taken out of the client's buffer before the call runs: what it does may reuse that buffer.
            var values = ArgumentPool.Rent(count);
            var lent = ArgumentPool.RentLent();
            try
            {
                for (int i = 0; i < count; i++)
                    if (!ArgumentPool.TryLendArray(ref args, lent, out values[i])) Boxes.TryRead(ref args, out values[i]);
                var info = new NetMessageInfo(system.CurrentRoom?.GetPlayer(senderActor), serverTime, identity);
                RemoteCallDispatcher.Invoke(identity.SceneObject, method, values, info, Engine.Log, lent);
            }
            finally
            {
                // Returned only after the call has finished, and also when it throws, because the
                // invoked method works on these arrays.
                ArgumentPool.Return(values);
                ArgumentPool.Return(lent);
            }
        }

        public void OnInstantiate(InstantiateMessage m)
        {
            // A creation whose first id is already registered is ignored, so a repeated message
            // builds no second object. This also covers the first id, which CreationContext.Next
            // hands out without asking the reserve function.
            if (system.GetIdentity(m.FirstViewId) != null) return;
            if (!Engine.Templates.TryGet(m.Template, out var template))
            {
                Engine.Log.Error($"networked creation of '{m.Template}' by player {m.CreatorActor} failed: no template of that name is registered");
                return;
            }
            // Last id the creator used: first id 2001 with 3 views gives 2003. The reserve
            // function refuses ids past it or already registered here; an identity refused that
            // way wakes without a view id.
            int last = m.FirstViewId + m.ViewCount - 1;
            var (_, count) = system.Build(template, m.FirstViewId, m.CreatorActor, m.Data, m.Position, m.Rotation,
                id => id <= last && system.GetIdentity(id) == null);
            // The count is the number of ids handed out, including the one for an identity that
            // Build adds to a template without any.
            if (count != m.ViewCount)
                Engine.Log.Warning($"networked creation of '{m.Template}': the template has {count} identities here, the creator's had {m.ViewCount}");
        }

        public void OnDestroy(int senderActor, IReadOnlyList<int> viewIds)
        {
            // Destroying one object unregisters the identities of its children too, so their ids
            // later in the same list find nothing and are skipped.
            foreach (var id in viewIds)
                if (system.GetIdentity(id) is { } identity) system.DestroyLocal(identity);
        }

        public void OnStreamValues(int senderActor, double serverTime, int viewId, NetValues values)
        {
            var identity = system.GetIdentity(viewId);
            if (identity == null) return;
            // One stream per update being read: an observer that makes another update arrive does not overwrite this one.
            var stream = system._received.TryPop(out var kept) ? kept : new StateStream();
            try
            {
                stream.ResetForReading(values);
                var info = new NetMessageInfo(system.CurrentRoom?.GetPlayer(senderActor), serverTime, identity);
                // The observers share one stream, so their order must match the order in which the
                // sender's SendStreams called its own. An exception is logged and the remaining
                // observers still run.
                foreach (var o in identity.ObservedComponents)
                {
                    try
                    {
                        o.OnSerializeState(stream, info);
                    }
                    catch (Exception e)
                    {
                        Engine.Log.Error($"state stream of {identity} failed: {e}");
                    }
                }
            }
            finally
            {
                system._received.Push(stream);
            }
        }

        public void OnRefused(OpCode operation, string reason) { }
    }
}
