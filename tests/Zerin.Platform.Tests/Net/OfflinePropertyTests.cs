/*
 * Runs one engine in offline mode and checks that property writes can be read back at once. The
 * Rewriter component answers the notification for health 50 by writing 20 and reading it straight
 * back; the test then checks the final player and room tables.
 */
using Zerin.Platform;
using Zerin.Platform.Net;
using Zerin.TestSupport.Net;

namespace Zerin.Platform.Tests.Net;

using Engine = Zerin.Platform.Engine;

public sealed class OfflinePropertyTests : IDisposable
{
    private readonly NetHarness _net = new(Transport.Memory, new Zerin.Platform.Net.Server.ServerSettings());
    private readonly EngineClient _client;

    public OfflinePropertyTests() => _client = _net.Engine("solo");

    public void Dispose() => _net.Dispose();

    /// <summary>Writes a property from inside a property notification and reads it back at once.</summary>
    private sealed class Rewriter : NetworkCallbacksBehaviour
    {
        public override void OnPlayerPropertiesUpdate(NetPlayer player, PropertyTable changed)
        {
            // The nested write carries 20, so its own notification returns here and the rewrite
            // cannot loop. The cast unboxes a byte, so health must be written as (byte); a boxed
            // int would throw.
            if (!changed.ContainsKey("health") || (byte)changed["health"]! != 50) return;
            Network.SetPlayerProperties(player, new PropertyTable { ["health"] = (byte)20 });
            Journal.Write(Engine, $"inside: {player.Properties["health"]}");
        }
    }

    [Fact]
    public void OfflineUpdatesHoldAtOnceEvenWhenMadeInsideANotification()
    {
        _client.Do(e =>
        {
            // The component must exist before the health write, or nothing would answer the
            // notification for 50.
            new SceneObject("R", e).AddComponent<Rewriter>();
            Network.OfflineMode = true;
            Network.JoinRandomRoom();
            var sizes = new[] { 1, 0, 3, 2 };
            Network.SetRoomProperties(new PropertyTable { ["size"] = sizes });
            sizes[2] -= 1; // the in-place change is what the local table shows
            Network.SetPlayerProperties(Network.LocalPlayer!, new PropertyTable { ["health"] = (byte)50 });
        });
        _client.WaitForJournal("inside: 20");
        Assert.Equal((byte)20, _client.Get(_ => Network.LocalPlayer!.Properties["health"]));
        Assert.Equal(new[] { 1, 0, 2, 2 }, _client.Get(_ => (int[])Network.CurrentRoom!.Properties["size"]!));
    }
}
