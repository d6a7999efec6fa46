using Zerin.Platform;
using Zerin.Platform.Audio;
using Zerin.Platform.Net;

namespace Zerin;

/// <summary>
/// Stand-in for the networked tank while it is built elsewhere: only the members the director and the HUD use, with
/// the tank's death and return call (a killer's view id or 0 takes an alive tank down, <see cref="ReturnId"/> brings
/// a dead one back; the owner's copy then runs the director's death screen). The real tank replaces this file.
/// </summary>
public class Player : NetworkBehaviour, INetworkedTank
{
    public const short ReturnId = -1;

    public AudioSource? m_MovementAudio;
    public SceneObject? killedBy;

    public NetworkIdentity GetView() => Identity!;

    public void CmdRespawn()
    {
        if (MultGameManager.instance?.IsGameOver() == true) return;
        GetView().Rpc("RpcRespawn", RpcTarget.AllViaServer, ReturnId);
    }

    [RemoteCall("RpcRespawn")]
    public virtual void RpcRespawn(short senderId)
    {
        bool returning = senderId == ReturnId;
        if (returning == SceneObject.ActiveSelf) return;
        SceneObject.SetActive(returning);
        killedBy = !returning && senderId >= 1 ? Network.GetIdentity(senderId)?.SceneObject : null;
        if (!returning && GetView().IsMine) MultGameManager.instance?.DisplayDeath();
    }
}
