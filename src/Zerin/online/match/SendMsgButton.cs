using Zerin.Platform;

namespace Zerin;

/// <summary>Marks the HUD's chat send button, so the local tank finds it as the one object that carries it.</summary>
public sealed class SendMsgButton : Component;
