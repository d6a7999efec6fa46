using Zerin.Platform;
using Zerin.Platform.Audio;
using Zerin.Platform.Net;

namespace Zerin;

/// <summary>
/// Stand-in for the networked tank while it is built elsewhere: only the members the director and the HUD use, with
/// the respawn toggle the tank has (one call inverts alive and dead on every client). The real tank replaces this file.
/// </summary>
public class Player : NetworkBehaviour, INetworkedTank
{
    public AudioSource? m_MovementAudio;
    public SceneObject? killedBy;

    public NetworkIdentity GetView() => Identity!;

    public void CmdRespawn() => Identity?.Rpc("RpcRespawn", RpcTarget.AllViaServer, (object)0);

    [RemoteCall("RpcRespawn")]
    public virtual void RpcRespawn(int senderId) => SceneObject.SetActive(!SceneObject.ActiveSelf);
}
