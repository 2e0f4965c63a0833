/*
 * Checks how a NetworkManager chooses start positions in a bare scene, without server or client.
 * The scene is stepped after each round of additions, removals or reactivations, before the
 * manager is asked again. Each place has its index as X, so the X of a pick tells which place was
 * chosen.
 */
using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Networking;

namespace Quorvale.Platform.Tests.Networking;

/// <summary>The manager picks among the scene's active start positions, round robin; inactive and destroyed ones drop out, reactivated ones return.</summary>
public sealed class StartPositionTests
{
    [Fact]
    public void Only_active_start_positions_are_picked_in_turn_and_the_manager_stands_in_when_there_are_none()
    {
        var scene = new Scene(new ManualClock());
        NetworkManager manager = scene.CreateObject("manager").AddComponent<NetworkManager>();
        manager.Transform.Position = new Vector3(9, 9, 0);
        scene.Step(0.01);
        // With no start position in the scene, the manager's own position is returned.
        Assert.Equal(new Vector3(9, 9, 0), manager.GetStartPosition());

        GameObject[] places = [.. Enumerable.Range(0, 3).Select(i =>
        {
            GameObject o = scene.CreateObject("start" + i);
            o.Transform.Position = new Vector3(i, 0, 0);
            o.AddComponent<NetworkStartPosition>();
            return o;
        })];
        // An unrelated crowd in the scene does not count.
        for (int i = 0; i < 50; i++)
        {
            scene.CreateObject("crowd" + i);
        }
        scene.Step(0.01);
        // Four picks over three places show the wrap back to the first.
        Assert.Equal([0f, 1f, 2f, 0f], Enumerable.Range(0, 4).Select(_ => manager.GetStartPosition().X));

        places[1].SetActive(false);
        scene.Destroy(places[2]);
        scene.Step(0.01);
        Assert.Equal([places[0]], manager.StartPositions.Select(p => p.GameObject));
        Assert.Equal([0f, 0f], Enumerable.Range(0, 2).Select(_ => manager.GetStartPosition().X));

        places[1].SetActive(true);
        scene.Step(0.01);
        Assert.Equal(2, manager.StartPositions.Count);
        // With two active places, two picks cover both, so 1 appears whichever comes first.
        Assert.Contains(1f, Enumerable.Range(0, 2).Select(_ => manager.GetStartPosition().X));
    }
}
