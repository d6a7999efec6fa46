namespace Zerin.Platform.Net;

/// <summary>
/// Where a remote call or stream update came from. Add it as a last parameter of a remote call to
/// receive it. The default value ("empty message information") stands for a locally made update.
/// </summary>
/// <param name="Sender">The sending player, or null when unknown or local.</param>
/// <param name="SentServerTime">Server clock when it was relayed, in seconds; 0 when local.</param>
/// <param name="Identity">The identity it went through, or null.</param>
public readonly record struct NetMessageInfo(NetPlayer? Sender, double SentServerTime, NetworkIdentity? Identity);
