namespace Zerin.Platform.Net;

public sealed partial class NetworkSystem
{
    private readonly List<INetworkCallbacks> _notifyScratch = new();

    /// <summary>
    /// Delivers a notification to every enabled component (of an active object) that implements
    /// <see cref="INetworkCallbacks"/>, then to the explicitly added targets. Components need no
    /// registration, so an override of OnEnable that forgets its base cannot silence them.
    /// </summary>
    private void Notify(Action<INetworkCallbacks> call, string what)
    {
        var targets = new List<INetworkCallbacks>();
        _notifyScratch.Clear();
        Engine.CollectLive(_notifyScratch);
        targets.AddRange(_notifyScratch);
        foreach (var t in _targets)
            if (!targets.Contains(t)) targets.Add(t);
        foreach (var target in targets)
        {
            if (target is Component c && (c.IsDestroyed || !c.IsActiveAndEnabled)) continue;
            try
            {
                call(target);
            }
            catch (Exception e)
            {
                Engine.Log.Error($"{target} failed in {what}: {e}");
            }
        }
    }

    /// <summary>Turns what the room client reports into engine work and notifications.</summary>
    private sealed class Listener(NetworkSystem system) : IRoomClientListener
    {
        private Engine Engine => system.Engine;

        public void OnConnectedToServer() => system.Notify(t => t.OnConnectedToMaster(), "OnConnectedToMaster");

        public void OnDisconnected(NetDisconnect info)
        {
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

        public void OnRoomPropertiesUpdate(PropertyTable changed) => system.Notify(t => t.OnRoomPropertiesUpdate(changed), "OnRoomPropertiesUpdate");

        public void OnPlayerPropertiesUpdate(NetPlayer player, PropertyTable changed) =>
            system.Notify(t => t.OnPlayerPropertiesUpdate(player, changed), "OnPlayerPropertiesUpdate");

        public void OnSceneChanged(int buildIndex, string name)
        {
            if (!system.AutomaticallySyncScene) return;
            if ((uint)buildIndex >= (uint)Engine.Scenes.BuildList.Count)
            {
                Engine.Log.Warning($"the room's scene {buildIndex} ('{name}') is not in this build");
                return;
            }
            if (Engine.Scenes.ActiveScene.BuildIndex == buildIndex && !Engine.Scenes.IsLoadPending) return;
            // From here on the client holds further messages until the scene has loaded.
            Engine.Scenes.Load(buildIndex);
        }

        public void OnRpc(RpcMessage call)
        {
            var identity = system.GetIdentity(call.ViewId);
            if (identity == null)
            {
                Engine.Log.Warning($"remote call {call.Method} ignored: no identity has view id {call.ViewId}");
                return;
            }
            var info = new NetMessageInfo(system.CurrentRoom?.GetPlayer(call.SenderActor), call.ServerTime, identity);
            RemoteCallDispatcher.Invoke(identity.SceneObject, call.Method, call.Args, info, Engine.Log);
        }

        public void OnInstantiate(InstantiateMessage m)
        {
            if (system.GetIdentity(m.FirstViewId) != null) return;
            if (!Engine.Templates.TryGet(m.Template, out var template))
            {
                Engine.Log.Error($"networked creation of '{m.Template}' by player {m.CreatorActor} failed: no template of that name is registered");
                return;
            }
            int last = m.FirstViewId + m.ViewCount - 1;
            var (_, count) = system.Build(template, m.FirstViewId, m.CreatorActor, m.Data, m.Position, m.Rotation,
                id => id <= last && system.GetIdentity(id) == null);
            if (count != m.ViewCount)
                Engine.Log.Warning($"networked creation of '{m.Template}': the template has {count} identities here, the creator's had {m.ViewCount}");
        }

        public void OnDestroy(int senderActor, IReadOnlyList<int> viewIds)
        {
            foreach (var id in viewIds)
                if (system.GetIdentity(id) is { } identity) system.DestroyLocal(identity);
        }

        public void OnStream(int senderActor, double serverTime, int viewId, object?[] values)
        {
            var identity = system.GetIdentity(viewId);
            if (identity == null) return;
            var stream = system._received;
            stream.ResetForReading(values);
            var info = new NetMessageInfo(system.CurrentRoom?.GetPlayer(senderActor), serverTime, identity);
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

        public void OnRefused(OpCode operation, string reason) { }
    }
}
