/*
 * Initialises a RemotesController with only a callback and checks that it reports failure yet
 * still publishes a configuration, whose InterstitialStartLevel is null.
 */
using Engine;
using Engine.Hosting;
using Velkor.Remotes;

namespace Game.Tests.Remotes;

public class RemotesStartTests
{
    [Fact]
    public void Without_an_address_the_start_goes_on_at_once_with_an_empty_configuration()
    {
        using var host = new HeadlessHost();
        var controller = new GameObject("Remotes").AddComponent<RemotesController>();
        bool? reported = null;

        controller.Initialize(success => reported = success);
        // Initialize must leave Configs null; the configuration is expected only after a frame.
        Assert.Null(RemotesController.Configs);
        host.RunFrame();

        Assert.False(reported);
        Assert.NotNull(RemotesController.Configs);
        Assert.Null(RemotesController.Configs!.InterstitialStartLevel);
        Assert.Contains("InterstitialStartLevel = ", host.Log);
    }
}
