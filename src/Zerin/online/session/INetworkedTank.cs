namespace Zerin;

/// <summary>
/// Marks the component that makes an object a networked tank (bots included), so the session manager can find the
/// tank a player created among the scene's roots.
/// </summary>
public interface INetworkedTank;
