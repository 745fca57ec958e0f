/*
 * Checks how SpawnPoint.All follows the life of its points: the order they join in, when they
 * leave, and what happens when a caller puts in a list of its own. Most tests create a
 * ContentClient first and then make objects directly, while the last one reaches two separate
 * ClientContext objects through Run.
 */
using Thornwake.Engine;
using Thornwake.Game.Room;

namespace Thornwake.Game.Tests.Content;

public sealed class SpawnPointTests
{
    [Fact]
    public void Spawn_points_register_in_creation_order_and_leave_when_destroyed()
    {
        using var client = new ContentClient(templates: false);
        var a = new GameObject("a").AddComponent<SpawnPoint>(p => p.SpawnSpace = 0f);
        var b = new GameObject("b").AddComponent<SpawnPoint>();
        var c = new GameObject("c").AddComponent<SpawnPoint>();
        Assert.Equal([a, b, c], SpawnPoint.All);
        Assert.Equal(0f, a.SpawnRadius);

        EngineObject.DestroyImmediate(b.GameObject);
        Assert.Equal([a, c], SpawnPoint.All);
    }

    [Fact]
    public void A_spawn_point_on_an_inactive_object_registers_once_it_is_first_active()
    {
        using var client = new ContentClient(templates: false);
        var go = new GameObject("later");
        go.SetActive(false);
        var p = go.AddComponent<SpawnPoint>();
        // Adding the component to an inactive object must not register it yet.
        Assert.Empty(SpawnPoint.All);
        // Switching on, off and on again shows that a second activation adds no duplicate.
        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal([p], SpawnPoint.All);
    }

    [Fact]
    public void A_replacement_list_takes_the_registered_points_and_the_later_ones()
    {
        using var client = new ContentClient(templates: false);
        var a = new GameObject("a").AddComponent<SpawnPoint>();
        var mine = new List<SpawnPoint>();
        // The new list is empty while a is already registered, so the assignment itself has to
        // carry a over.
        SpawnPoint.All = mine;
        var b = new GameObject("b").AddComponent<SpawnPoint>();
        Assert.Same(mine, SpawnPoint.All);
        Assert.Equal([a, b], mine);
        EngineObject.DestroyImmediate(a.GameObject);
        Assert.Equal([b], mine);
    }

    [Fact]
    public void Each_client_has_its_own_spawn_points()
    {
        using var one = new ClientContext();
        using var two = new ClientContext();
        var p = one.Run(() => new GameObject("p").AddComponent<SpawnPoint>());
        // ToList copies the points inside Run, so the comparison outside does not depend on which
        // client is current.
        Assert.Equal([p], one.Run(() => SpawnPoint.All.ToList()));
        Assert.Empty(two.Run(() => SpawnPoint.All.ToList()));
    }
}
